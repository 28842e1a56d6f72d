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

    public override void InstallBindings()
    {
        Container.BindInterfaces<Bootstrap>();
        Container.BindSelf<GlobalModel>();
        Container.BindInterfaces<AddressablesInit>();
        Container.BindInterfaces<AddressablesLoader>();
        Container.BindInterfaces<ScenesManager>();
        Container.BindInterfaces<ImageLoader>();
        Container.BindInterfaces<VantorToFlutterMessenger>();
        Container.BindInterfaces<Log>();
        Container.BindSelf<TestingTogglesModel>();
        Container.BindInstance(DevConfig);
    }
}
