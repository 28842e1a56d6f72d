using Corvelan.Common.Flutter;
using Corvelan.Common.Services;
using Corvelan.Core.Flutter;
using Engine.Injection;
using Modules.Logs;

namespace Corvelan.Common.Installers;

/// <summary>Bindings of the always-loaded bootstrap scene, in start order.</summary>
public sealed class BootstrapSceneInstaller : MonoInstaller
{
    public override void InstallBindings(ContainerBuilder builder)
    {
        Install_Flutter(builder);
        builder.BindInterfaces<ActivitiesManager>();
        builder.BindInterfaces<VantorInitializationNotifier>();
    }

    private static void Install_Flutter(ContainerBuilder builder)
    {
        // Eager: the host can address the receiver as soon as the context is resolved.
        builder.BindNewComponentOnNewObject<FlutterReceiverBootstrap>(FlutterConstants.CORE_MESSAGES_RECEIVER_NAME).Eager();
        builder.BindSelf<FlutterRxBootstrap>();
        builder.BindInterfaces<LoggerModule>();
    }
}
