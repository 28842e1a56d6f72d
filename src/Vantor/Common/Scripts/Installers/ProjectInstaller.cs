/*
 * Registers the run-wide services for injection and shares the one DevConfig passed to the
 * constructor with whatever injects it, such as the initialization notifier.
 */
using Corvelan.Common.Addressable;
using Corvelan.Common.Data;
using Corvelan.Common.Flutter;
using Corvelan.Common.Models;
using Corvelan.Common.Services;
using Corvelan.Testing.Toggles;
using Engine.Injection;

namespace Corvelan.Common.Installers;

/// <summary>Bindings of the run-wide context, in start order.</summary>
public sealed class ProjectInstaller : Installer
{
    public DevConfig DevConfig;

    public ProjectInstaller(DevConfig devConfig) { DevConfig = devConfig; }

    public override void InstallBindings(ContainerBuilder builder)
    {
        builder.BindInterfaces<Bootstrap>();
        builder.BindSelf<GlobalModel>();
        builder.BindInterfaces<AddressablesInit>();
        builder.BindInterfaces<AddressablesLoader>();
        builder.BindInterfaces<ScenesManager>();
        builder.BindInterfaces<ImageLoader>();
        // Its Initialize creates the bridge object and Send throws until then, so services started
        // earlier cannot send from their own Initialize.
        builder.BindInterfaces<VantorToFlutterMessenger>();
        builder.BindInterfaces<Log>();
        builder.BindSelf<TestingTogglesModel>();
        builder.BindInstance(DevConfig);
    }
}
