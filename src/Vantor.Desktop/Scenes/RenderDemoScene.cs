/*
 * Builds the renderer's demo scene and holds the helpers that keep it moving and fitted to the
 * screen. RenderDemoScene.Build sets up the camera and lights, passes the camera to
 * BackgroundCanvas, imports the glTF bytes from DemoModel and adds the preview camera with its
 * picture, then returns handles to what it made. After that the work happens in per-frame updates:
 * ClipPlayer advances the clip, and CoverFit refits the background. BackgroundCanvas also serves
 * the avatar stage, so changes to it reach beyond this demo.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Content.Gltf;
using Engine.Rendering;
using Engine.UI;

namespace Vantor.Desktop.Scenes;

/// <summary>Choices for the renderer demo; the defaults animate it.</summary>
public sealed class RenderDemoOptions
{
    /// <summary>Plays the model's clip (sway and bulge) in real time.</summary>
    public bool Animate { get; set; } = true;
    /// <summary>The "Bulge" weight (0..100) while not animated.</summary>
    public float Bulge { get; set; }
    /// <summary>
    /// Lower colour temperatures look warmer, so 4500 gives the warm directional light and 9000 the
    /// cool spot.
    /// </summary>
    public float DirectionalKelvin { get; set; } = 4500f;
    public float SpotKelvin { get; set; } = 9000f;
    public bool SpotLight { get; set; } = true;
}

/// <summary>What the demo built, for tests that look at its pixels.</summary>
public sealed class RenderDemo
{
    public required Camera Camera { get; init; }
    public required GameObject Model { get; init; }
    public required SkinnedMeshRenderer Column { get; init; }
    public required Light Directional { get; init; }
    /// <summary>
    /// Null when the options switch the spot light off.
    /// </summary>
    public Light? Spot { get; init; }
    public required Camera PreviewCamera { get; init; }
    public required RawImage Preview { get; init; }
    public required GameObject PreviewCube { get; init; }
    public required RawImage Background { get; init; }
}

/// <summary>
/// The renderer's demo scene: a skinned, morphing glTF column lit by a warm directional light and a
/// cool spot light, over a background image in a screen-space-camera canvas, with a second camera
/// that renders a cube on its own layer into a render texture shown in the top-right corner.
/// </summary>
public static class RenderDemoScene
{
    public const string Name = "render-demo";
    /// <summary>The layer only the preview camera draws.</summary>
    public const int PreviewLayer = 8;

    /// <summary>
    /// Uses default options, so the registered scene is animated; the returned handles are dropped.
    /// </summary>
    public static void Register(EngineRuntime rt) => rt.Scenes.Register(Name, _ => Build(new RenderDemoOptions()));

    public static RenderDemo Build(RenderDemoOptions o)
    {
        var camGo = new GameObject("Camera") { Tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 1.2f, -6.5f);
        // Position is set before LookAt, because the direction is worked out from where the object
        // stands.
        cam.Transform.LookAt(new Vector3(0, 1f, 0));
        cam.FieldOfView = 40f;
        cam.NearClipPlane = 0.3f;
        cam.FarClipPlane = 100f;
        // Clears bit 8 only. The preview cube stands in the same world, in front of this camera,
        // and would otherwise appear in the main view too.
        cam.CullingMask = LayerMask.Everything & ~(1 << PreviewLayer);
        cam.BackgroundColor = new Color(0.1f, 0.1f, 0.12f);

        var dirGo = new GameObject("DirectionalLight");
        dirGo.Transform.Rotation = MathUtil.Euler(35f, 35f, 0f);
        var dir = dirGo.AddComponent<Light>();
        dir.Type = LightType.Directional;
        dir.UseColorTemperature = true;
        dir.ColorTemperature = o.DirectionalKelvin;
        dir.Color = Color.White;
        dir.RenderMode = LightRenderMode.ForceVertex;
        dir.ShadowBias = 2f;
        dir.Intensity = 0.9f;

        Light? spot = null;
        if (o.SpotLight)
        {
            var spotGo = new GameObject("SpotLight");
            spotGo.Transform.Position = new Vector3(-1.6f, 2.6f, -1.2f);
            spotGo.Transform.LookAt(new Vector3(0, 1.2f, 0));
            spot = spotGo.AddComponent<Light>();
            spot.Type = LightType.Spot;
            spot.UseColorTemperature = true;
            spot.ColorTemperature = o.SpotKelvin;
            spot.Color = new Color(0.8f, 0.9f, 1f);
            spot.Intensity = 1.3f;
            spot.SpotAngle = 50f;
            spot.InnerSpotAngle = 30f;
            spot.Range = 8f;
        }

        var background = BackgroundCanvas.Build(cam, BackgroundTexture());

        var model = GltfImporter.Load(DemoModel.Build(), "Totem");
        var root = model.Template.Instantiate();
        // The name must match the mesh node in DemoModel, as a failed lookup is not handled here.
        var column = root.Transform.FindDeep("Column")!.GameObject.GetComponent<SkinnedMeshRenderer>()!;
        // This weight lasts only without animation; the "Sway" clip has its own "Bulge" curve,
        // which takes over once ClipPlayer runs.
        column.SetBlendShapeWeight(column.GetBlendShapeIndex("Bulge"), o.Bulge);
        if (o.Animate) root.AddComponent<ClipPlayer>().Bind(model.FindClip("Sway")!);

        var (previewCam, preview, cube) = BuildPreview();
        return new RenderDemo
        {
            Camera = cam, Model = root, Column = column, Directional = dir, Spot = spot,
            PreviewCamera = previewCam, Preview = preview, PreviewCube = cube, Background = background,
        };
    }

    /// <summary>A 16:9 evening sky with a horizon band, drawn into a texture.</summary>
    private static Texture2D BackgroundTexture()
    {
        var t = new Texture2D(320, 180) { Name = "Sky" };
        for (int y = 0; y < t.Height; y++)
            for (int x = 0; x < t.Width; x++)
            {
                float v = y / (float)(t.Height - 1);   // 0 at the top row
                // The two gradients do not meet at 0.7, and that jump in colour draws the horizon.
                // With 180 rows, 0 to 125 are sky and 126 to 179 are ground.
                var c = v < 0.7f
                    ? Color.Lerp(new Color(0.25f, 0.4f, 0.75f), new Color(0.95f, 0.7f, 0.5f), v / 0.7f)
                    : Color.Lerp(new Color(0.35f, 0.3f, 0.25f), new Color(0.2f, 0.18f, 0.16f), (v - 0.7f) / 0.3f);
                t.SetPixel(x, y, (Color32)c);
            }
        t.Apply();
        return t;
    }

    /// <summary>
    /// Sets up the cube, the camera that films it and the canvas that shows the result. Cube and
    /// camera mask must use the same layer, or the picture holds only the background colour.
    /// </summary>
    private static (Camera, RawImage, GameObject) BuildPreview()
    {
        var cube = new GameObject("Preview Cube") { Layer = PreviewLayer };
        cube.Transform.Position = new Vector3(0.9f, 0.4f, -1.5f);
        cube.Transform.Rotation = MathUtil.Euler(20f, 30f, 0f);
        cube.AddComponent<MeshFilter>().SharedMesh = Primitives.Cube(0.5f);
        var mat = new Material(Shader.UnlitName) { Color = new Color(0.1f, 0.9f, 0.2f) };
        cube.AddComponent<MeshRenderer>().SharedMaterial = mat;

        var camGo = new GameObject("Preview Camera");
        camGo.Transform.Position = cube.Transform.Position + new Vector3(0, 0.8f, -1.6f);
        camGo.Transform.LookAt(cube.Transform.Position);
        var cam = camGo.AddComponent<Camera>();
        cam.CullingMask = 1 << PreviewLayer;
        cam.FieldOfView = 45f;
        cam.BackgroundColor = new Color(0.05f, 0.05f, 0.08f);
        // The square texture matches the square 120 by 120 image below, so the cube is not
        // stretched.
        cam.TargetTexture = new RenderTexture(256, 256, 16) { Name = "Preview" };

        var canvasGo = new GameObject("Preview Canvas");
        var canvas = canvasGo.AddComponent<Canvas>();
        canvas.SortingOrder = 10;
        var imgGo = new GameObject("Preview");
        imgGo.Transform.SetParent(canvasGo.Transform);
        var rt = imgGo.AddComponent<RectTransform>();
        // With anchors and pivot all at the top-right corner, the negative position below becomes
        // a margin of 12 from both edges.
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(1, 1);
        rt.AnchoredPosition = new Vector2(-12, -12);
        rt.SizeDelta = new Vector2(120, 120);
        var img = imgGo.AddComponent<RawImage>();
        // Camera and image share one texture object, so what the camera renders shows up without
        // copying.
        img.Texture = cam.TargetTexture;
        return (cam, img, cube);
    }
}

/// <summary>Plays one clip on its object's hierarchy in game time, looping as the clip says.</summary>
public sealed class ClipPlayer : Component
{
    private ClipBinding? _binding;
    private float _time;

    /// <summary>
    /// Binds to this object's own hierarchy, so the component belongs on the model's root. Binding
    /// again replaces the clip but keeps the time already run.
    /// </summary>
    public void Bind(AnimationClip clip) => _binding = new ClipBinding(clip, Transform);

    protected override void Update()
    {
        if (_binding == null) return;
        // Time is not wrapped here: after 4.5 seconds a 4-second clip is asked for 4.5, and
        // looping is left to the binding.
        _time += Time.DeltaTime;
        _binding.Apply(_time);
    }
}

/// <summary>A background image on a screen-space-camera canvas far behind the scene, covering the screen.</summary>
public static class BackgroundCanvas
{
    /// <summary>
    /// Accepts a null texture: the canvas is still built and the image returned, but disabled, so
    /// the camera's background colour shows.
    /// </summary>
    public static RawImage Build(Camera cam, Texture2D? texture)
    {
        var canvasGo = new GameObject("Background Canvas") { Layer = LayerMask.NameToLayer("UI") };
        var canvas = canvasGo.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = cam;
        // Must lie between the camera's clip planes, 0.3 and 100 for the callers here, and behind
        // the models, or the backdrop vanishes or covers them.
        canvas.PlaneDistance = 20f;
        var imageGo = new GameObject("Background") { Layer = canvasGo.Layer };
        imageGo.Transform.SetParent(canvasGo.Transform);
        imageGo.AddComponent<RectTransform>();
        var image = imageGo.AddComponent<RawImage>();
        image.Texture = texture;
        image.Enabled = texture != null;
        imageGo.AddComponent<AspectRatioFitter>();
        // CoverFit looks up the image, fitter and rect on its own object, so all of them sit
        // together here.
        imageGo.AddComponent<CoverFit>();
        return image;
    }
}

/// <summary>Keeps a raw image covering its canvas at the texture's aspect (cropping the overflow).</summary>
public sealed class CoverFit : Component
{
    /// <summary>
    /// Runs every frame, so a resized screen or a swapped texture is picked up without any
    /// notification.
    /// </summary>
    protected override void Update()
    {
        var img = GameObject.GetComponent<RawImage>();
        var fitter = GameObject.GetComponent<AspectRatioFitter>();
        var rt = GameObject.GetComponent<RectTransform>();
        var canvas = GameObject.GetComponentInParent<Canvas>();
        if (img?.Texture is not { } tex || fitter == null || rt == null || canvas == null) return;
        var screen = canvas.PixelRect;
        // Both heights are divisors below, so a canvas or texture without height skips the frame.
        if (screen.Height <= 0 || tex.Height <= 0) return;
        float s = screen.Width / screen.Height, a = (float)tex.Width / tex.Height;
        fitter.AspectRatio = a;
        // The screen is narrower than the picture, so height is filled and the sides are cropped.
        // A 1080 by 1920 screen (0.56) with a 16:9 picture (1.78) gives an image 1920 high and
        // about 3413 wide.
        if (s < a)
        {
            fitter.AspectMode = AspectMode.HeightControlsWidth;
            rt.AnchorMin = new Vector2(0.5f, 0);
            rt.AnchorMax = new Vector2(0.5f, 1);
            // Only the vertical offsets are zeroed, to fill the height; the horizontal ones carry
            // the width that the fitter controls.
            rt.OffsetMin = new Vector2(rt.OffsetMin.X, 0);
            rt.OffsetMax = new Vector2(rt.OffsetMax.X, 0);
        }
        else
        {
            // The screen is at least as wide in proportion, so width is filled and top and bottom
            // are cropped: at 2400 by 1080 a 16:9 picture becomes 1350 high, losing 270.
            fitter.AspectMode = AspectMode.WidthControlsHeight;
            rt.AnchorMin = new Vector2(0, 0.5f);
            rt.AnchorMax = new Vector2(1, 0.5f);
            rt.OffsetMin = new Vector2(0, rt.OffsetMin.Y);
            rt.OffsetMax = new Vector2(0, rt.OffsetMax.Y);
        }
    }
}
