using Corvelan;
using Corvelan.Common.Flutter;
using Corvelan.Common.Models;
using Engine.Injection;

namespace Vantor.Chain.Tests;

/// <summary>What the speech chain takes from the run-wide context: the global model, the host messenger and the logger.</summary>
public sealed class RunBindings : Installer
{
    private readonly GlobalModel _globalModel;

    public RunBindings(GlobalModel globalModel) { _globalModel = globalModel; }

    public override void InstallBindings(ContainerBuilder builder)
    {
        builder.BindInstance(_globalModel);
        builder.BindInterfacesAndSelf<VantorToFlutterMessenger>();
        builder.BindInterfacesAndSelf<Log>();
    }
}
