using Engine;
using Engine.Rendering;

namespace Corvelan.Lesson.Configs;

/// <summary>
/// The lesson's root configuration: its animation, camera and speech settings, the post-processing
/// template and the material for the avatar's empty material slots. Content; no code writes it.
/// </summary>
public sealed class LessonRootConfig : DataAsset
{
    public const string MENU_NAME = "CorvelanAI/Lesson/Root";
    public const string FILE_NAME = "Root";

    public AnimationsConfig Animations = new();
    /// <summary>The lesson's default camera; an avatar can override it.</summary>
    public CameraConfig Camera = new();
    public StreamTtsConfig StreamTts = new();
    /// <summary>The post-processing object: a template whose root carries the post-processing component.</summary>
    public ObjectTemplate? PostProcessingPrefab;
    /// <summary>Put into the avatar's material slots that hold no material.</summary>
    public Material? Invisible;
}
