using Corvelan.Common.Models;
using Engine.Injection;

namespace Corvelan.Testing.Installers;

/// <summary>
/// Listed by the lesson's scene context: in test mode it queues the registered test bindings for
/// injection, so they receive this lesson's model and receiver before the context's start hooks run.
/// </summary>
public sealed class TestingLessonInstaller : MonoInstaller
{
    [Inject] private GlobalModel _globalModel = null!;

    public override void InstallBindings(ContainerBuilder builder)
    {
        if (_globalModel.IsTesting && _globalModel.TestingLessonBindings is { IsDestroyed: false } bindings)
            builder.QueueForInject(bindings);
    }
}
