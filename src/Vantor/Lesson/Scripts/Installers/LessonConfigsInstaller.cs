using Corvelan.Lesson.Configs;
using Engine.Injection;

namespace Corvelan.Lesson.Scripts;

/// <summary>Binds the lesson's root configuration and the three records it holds.</summary>
public sealed class LessonConfigsInstaller : MonoInstaller
{
    /// <summary>Set in the scene.</summary>
    public LessonRootConfig _rootConfig = null!;

    public override void InstallBindings(ContainerBuilder builder)
    {
        if (_rootConfig == null) throw new InjectionException($"{nameof(LessonConfigsInstaller)} on '{GameObject.Name}' has no root configuration");
        builder.BindInstance(_rootConfig);
        builder.BindInstance(_rootConfig.Animations);
        builder.BindInstance(_rootConfig.StreamTts);
        builder.BindInstance(_rootConfig.Camera);
    }
}
