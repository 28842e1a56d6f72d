using Corvelan.Common.Data;
using Corvelan.Common.Installers;
using Corvelan.Lesson.Configs;
using Corvelan.Lesson.Installers;
using Corvelan.Lesson.SceneSetup;
using Corvelan.Lesson.Scripts;
using Engine;
using Engine.Injection;
using Engine.Rendering;
using Engine.UI;
using Engine.Video;

namespace Corvelan.Lesson;

/// <summary>Choices for building the lesson scene (tests give stand-ins here).</summary>
public sealed class LessonSceneOptions
{
    /// <summary>Plain installers that run before the scene's installer components.</summary>
    public List<Installer> Installers { get; } = new();
    /// <summary>False leaves the avatar package installer out, for a caller that binds a filled package model itself.</summary>
    public bool LoadAvatarPackage { get; init; } = true;
    /// <summary>Builds the speech chain; null for the real one.</summary>
    public SpeechChainInstaller? SpeechChain { get; init; }
}

/// <summary>
/// The lesson scene of the build, "LessonScene": its context (the background canvas binding, the
/// configuration and lesson installers, and the avatar package installer as a lesson), the
/// background canvas with its fitted raw image (shown once it has a texture), the loading screen
/// shown until the avatar package is in, the video player, and the root configuration with
/// the post-processing template and the Invisible material. Registering it also registers the
/// built-in resource "ReflectionProbe".
/// </summary>
public static class LessonScene
{
    public const string Name = "LessonScene";
    public const string ContextObjectName = "LessonSceneContext";
    public const string BackgroundCanvasName = "BackgroundCanvas";
    public const string BackgroundImageName = "Background";
    public const string VideoPlayerName = "VideoPlayer";
    /// <summary>The user layer of the post-processing quad, which only its display camera draws.</summary>
    public const int PostProcessingLayer = 8;
    public const string PostProcessingLayerName = "PostProcessing";
    /// <summary>Distance of the background plane in front of the lesson camera: behind any avatar.</summary>
    public const float BackgroundPlaneDistance = 50f;

    /// <summary>Registers the scene with the runtime's scene registry and the reflection-probe resource.</summary>
    public static void Register(EngineRuntime rt, Func<LessonSceneOptions>? options = null)
    {
        LayerMask.SetLayerName(PostProcessingLayer, PostProcessingLayerName);
        rt.Resources.Register(SceneSetupController.REFLECTIONS_PREFAB_NAME, ReflectionProbeTemplate());
        rt.Scenes.Register(Name, _ => Build(options?.Invoke() ?? new LessonSceneOptions()));
    }

    /// <summary>Creates the scene's objects in the active scene; the scene manager runs the context afterwards.</summary>
    public static SceneContext Build(LessonSceneOptions options)
    {
        var canvasObject = new GameObject(BackgroundCanvasName);
        canvasObject.Layer = LayerMask.NameToLayer("UI");
        canvasObject.AddComponent<RectTransform>();
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.PlaneDistance = BackgroundPlaneDistance;
        var imageObject = new GameObject(BackgroundImageName);
        imageObject.Layer = canvasObject.Layer;
        imageObject.Transform.SetParent(canvasObject.Transform, false);
        imageObject.AddComponent<RectTransform>();
        imageObject.AddComponent<AspectRatioFitter>();
        // drawn once the environment gives it a texture: without one it would be a white square
        imageObject.AddComponent<RawImage>().Enabled = false;
        LessonLoadingScreen.Build();

        var player = new GameObject(VideoPlayerName).AddComponent<VideoPlayer>();
        player.IsLooping = true;

        var contextObject = new GameObject(ContextObjectName);
        var context = contextObject.AddComponent<SceneContext>();
        context.Installers.AddRange(options.Installers);
        var canvasBinding = contextObject.AddComponent<ComponentBinding>();
        canvasBinding.Target = canvas;
        canvasBinding.Id = BindId.BackgroundCanvas;
        contextObject.AddComponent<LessonConfigsInstaller>()._rootConfig = RootConfig();
        var lesson = contextObject.AddComponent<LessonSceneInstaller>();
        if (options.SpeechChain != null) lesson.SpeechChain = options.SpeechChain;
        if (options.LoadAvatarPackage) contextObject.AddComponent<AvatarAddressableInstaller>().IsLesson = true;
        contextObject.AddComponent<Corvelan.Testing.Installers.TestingLessonInstaller>();
        return context;
    }

    /// <summary>
    /// The lesson's root configuration: the records read from the program's configuration files (the
    /// set registered at start, else the files beside the program), the post-processing template and
    /// the Invisible material.
    /// </summary>
    public static LessonRootConfig RootConfig()
    {
        var files = Resources.Load<LessonConfigFiles>(LessonConfigFiles.RESOURCE_NAME) ?? LessonConfigFiles.Load(ConfigFile.DefaultDirectory);
        return new LessonRootConfig
        {
            Name = LessonRootConfig.FILE_NAME,
            Animations = files.AnimationsConfig,
            Camera = files.CameraConfig,
            StreamTts = files.StreamTtsConfig,
            PostProcessingPrefab = PostProcessingTemplate(),
            Invisible = new Material(Shader.InvisibleName) { Name = "Invisible" },
        };
    }

    /// <summary>
    /// The post-processing object: the post-processing component and, on the post-processing layer
    /// far below the scene, the quad that shows the lesson camera's texture and the orthographic
    /// camera that shows the quad on the screen, filling it; and the testing toggle of post-processing.
    /// </summary>
    public static ObjectTemplate PostProcessingTemplate() => new("PostProcessing", root =>
    {
        root.Layer = PostProcessingLayer;
        root.Transform.LocalPosition = new System.Numerics.Vector3(0f, -1000f, 0f);
        var quad = new GameObject("Quad") { Layer = PostProcessingLayer };
        quad.Transform.SetParent(root.Transform, false);
        quad.Transform.LocalPosition = new System.Numerics.Vector3(0f, 0f, 1f);
        quad.AddComponent<MeshFilter>().SharedMesh = Primitives.Quad();
        var renderer = quad.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material(Shader.UnlitName) { Name = "PostProcessing Default" };
        var display = new GameObject("Display Camera") { Layer = PostProcessingLayer };
        display.Transform.SetParent(root.Transform, false);
        var cam = display.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 0.5f;
        cam.NearClipPlane = 0.01f;
        cam.FarClipPlane = 10f;
        cam.CullingMask = 1 << PostProcessingLayer;
        cam.Depth = 10f;
        cam.BackgroundColor = Color.Black;
        root.AddComponent<Corvelan.PostProcessing.PostProcessing>()._meshRenderer = renderer;
        // The tester's post-processing switch hides the whole object; the lesson camera then draws to the screen.
        root.AddComponent<Corvelan.Testing.Toggles.TestingToggleMono>().TestingToggle = Corvelan.Testing.Toggles.ETestingToggle.PostProcessing;
    });

    /// <summary>The built-in reflection probe: a box around the avatar that brightens its shiny surfaces.</summary>
    public static ObjectTemplate ReflectionProbeTemplate() => new(SceneSetupController.REFLECTIONS_PREFAB_NAME, root =>
    {
        var probe = root.AddComponent<ReflectionProbe>();
        probe.Mode = ReflectionProbeMode.Realtime;
        probe.Intensity = 1.6f;
        probe.Size = new System.Numerics.Vector3(6f, 4f, 6f);
        probe.Center = new System.Numerics.Vector3(0f, 1.2f, 0f);
    });
}
