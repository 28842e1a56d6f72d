using Corvelan.Core.Flutter;
using Corvelan.Lesson.Flutter;
using Corvelan.Lesson.Models;
using Engine;
using Engine.Injection;

namespace Corvelan.Tests;

/// <summary>A lesson context as the lesson scene will have it: model, receiver and command hub.</summary>
public sealed class TestLessonInstaller : Installer
{
    public override void InstallBindings(ContainerBuilder builder)
    {
        builder.BindSelf<LessonModel>();
        builder.BindNewComponentOnNewObject<FlutterReceiver>(FlutterConstants.ACTIVITY_MESSAGES_LISTENER_NAME).Eager();
        builder.BindSelf<FlutterRx>();
    }
}

public static class TestLesson
{
    public const string SceneName = "TestLesson";

    /// <summary>Creates the lesson scene with its context, started under the project context.</summary>
    public static SceneContext Start(VantorTestRuntime t)
    {
        var scene = t.Rt.Scenes.CreateScene(SceneName);
        var go = new GameObject("LessonSceneContext", scene);
        var ctx = go.AddComponent<SceneContext>();
        ctx.Installers.Add(new TestLessonInstaller());
        ctx.Run();
        return ctx;
    }

    public static void Unload(VantorTestRuntime t) =>
        Assert.True(t.Rt.Scenes.UnloadSceneAsync(SceneName).IsCompletedSuccessfully);
}
