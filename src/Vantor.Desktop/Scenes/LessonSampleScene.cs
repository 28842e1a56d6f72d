using Corvelan.Common.Avatars;
using Corvelan.Lesson;
using Engine;
using Engine.Injection;

namespace Vantor.Desktop.Scenes;

/// <summary>Choices for the lesson sample scene.</summary>
public sealed class LessonSampleOptions
{
    public required string ContentRoot { get; init; }
    /// <summary>Avatar key; null takes the first.</summary>
    public string? AvatarKey { get; init; }
}

/// <summary>
/// Developer scene: the lesson scene with a sample avatar package read straight from the content
/// folder (no content catalog), and a field-of-view tuner on the lesson camera. The lesson receiver
/// takes host commands as in a lesson (SetFullbodyView, SetOrientation, SendEmotion…).
/// </summary>
public static class LessonSampleScene
{
    public const string Name = "lesson-sample";
    public const string TunerObjectName = "FovTuner";

    public static void Register(EngineRuntime rt, Func<LessonSampleOptions> options) =>
        rt.Scenes.Register(Name, _ =>
        {
            var o = options();
            AvatarAddressableModel package;
            try { package = SamplePackage.Load(o.ContentRoot, o.AvatarKey); }
            catch (InvalidDataException e)
            {
                EngineLog.LogError("Lesson sample: " + e.Message);
                return;
            }
            var lesson = new LessonSceneOptions { LoadAvatarPackage = false };
            lesson.Installers.Add(new PackageInstaller(package));
            LessonScene.Build(lesson);
            new GameObject(TunerObjectName).AddComponent<FovTuner>();
            EngineLog.Log($"Lesson sample: {package.AvatarAddressable?.Name}");
        });
}

/// <summary>Binds an avatar package model that is already loaded, in place of the package loader.</summary>
public sealed class PackageInstaller : Installer
{
    private readonly AvatarAddressableModel _model;
    public PackageInstaller(AvatarAddressableModel model) { _model = model; }
    public override void InstallBindings(ContainerBuilder builder) => builder.BindInstance(_model);
}
