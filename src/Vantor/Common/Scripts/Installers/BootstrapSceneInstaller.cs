using Corvelan.Common.Flutter;
using Corvelan.Common.Services;
using Corvelan.Core.Flutter;
using Engine.Injection;
using Modules.Logs;

namespace Corvelan.Common.Installers;

/// <summary>Bindings of the always-loaded bootstrap scene, in start order.</summary>
public sealed class BootstrapSceneInstaller : MonoInstaller
{
    public override void InstallBindings()
    {
        Install_Flutter();
        Container.BindInterfaces<ActivitiesManager>();
        Container.BindInterfaces<VantorInitializationNotifier>();
    }

    private void Install_Flutter()
    {
        // Eager: the host can address the receiver as soon as the context is resolved.
        Container.BindNewComponentOnNewObject<FlutterReceiverBootstrap>(FlutterConstants.CORE_MESSAGES_RECEIVER_NAME).Eager();
        Container.BindSelf<FlutterRxBootstrap>();
        Container.BindInterfaces<LoggerModule>();
    }
}
