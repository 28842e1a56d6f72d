using System.Numerics;
using System.Text.Json;
using Engine;
using Engine.Animation;
using Engine.Content.Gltf;
using Engine.Rendering;
using Engine.UI;

namespace Vantor.Desktop.Scenes;

/// <summary>
/// One sample avatar in its lesson environment: the avatar from its glb file, the environment's
/// background (portrait or landscape to suit the screen) and its directional and spot light, and a
/// camera placed where the avatar record puts the lesson camera. Lets developer scenes and tests
/// pose the avatar by hand: blend-shape weights on every mesh that has the shape, the jaw, clips
/// sampled at a time, and a reset to the rest pose.
/// </summary>
public sealed partial class AvatarStage
{
    /// <summary>Head-and-shoulders height (metres) the close-up face view shows in its square.</summary>
    public const float FaceViewHeight = 0.30f;

    private readonly (Transform T, Vector3 P, Quaternion R, Vector3 S)[] _rest;
    private readonly Vector3 _lessonPosition, _fullBodyPosition;
    private readonly Quaternion _lessonRotation, _fullBodyRotation;
    private readonly float _lessonFov;

    public string Key { get; }
    public string DisplayName { get; }
    public GltfModel Model { get; }
    public GameObject Avatar { get; }
    public IReadOnlyList<SkinnedMeshRenderer> Meshes { get; }
    public Camera Camera { get; }
    public RawImage Background { get; }
    public Light Directional { get; }
    public Light? Spot { get; }
    public Transform Jaw { get; }
    public Transform LeftEye { get; }
    public Transform RightEye { get; }

    private AvatarStage(string key, string displayName, GltfModel model, GameObject avatar, Camera camera, RawImage background,
        Light directional, Light? spot, JsonElement character)
        : this(key, displayName, model, avatar, camera, background, directional, spot,
            Vec3(character, "CameraPosition"), Vec3(character, "CameraRotation"),
            Vec3(character, "CameraPositionFullBody"), Vec3(character, "CameraRotationFullBody"),
            character.TryGetProperty("CameraFieldOfView", out var fov) && fov.ValueKind == JsonValueKind.Number ? fov.GetSingle() : 30f)
    {
    }

    private AvatarStage(string key, string displayName, GltfModel model, GameObject avatar, Camera camera, RawImage background,
        Light directional, Light? spot, Vector3 cameraPosition, Vector3 cameraRotation, Vector3 fullBodyPosition, Vector3 fullBodyRotation,
        float fieldOfView)
    {
        Key = key;
        DisplayName = displayName;
        Model = model;
        Avatar = avatar;
        Camera = camera;
        Background = background;
        Directional = directional;
        Spot = spot;
        Meshes = avatar.GetComponentsInChildren<SkinnedMeshRenderer>(includeInactive: true);
        Jaw = Bone("CC_Base_JawRoot");
        LeftEye = Bone("CC_Base_L_Eye");
        RightEye = Bone("CC_Base_R_Eye");
        var all = new List<(Transform, Vector3, Quaternion, Vector3)>();
        void Walk(Transform t)
        {
            all.Add((t, t.LocalPosition, t.LocalRotation, t.LocalScale));
            foreach (var c in t.Children) Walk(c);
        }
        Walk(avatar.Transform);
        _rest = all.ToArray();

        _lessonPosition = cameraPosition;
        _lessonRotation = MathUtil.Euler(cameraRotation);
        _fullBodyPosition = fullBodyPosition;
        _fullBodyRotation = MathUtil.Euler(fullBodyRotation);
        // the content never leaves the full-body pose out, but fall back to the lesson pose if it does
        if (_fullBodyPosition.LengthSquared() < 1e-10f) { _fullBodyPosition = _lessonPosition; _fullBodyRotation = _lessonRotation; }
        _lessonFov = fieldOfView > 0 ? fieldOfView : 30f;
        UseLessonView();
    }

    private Transform Bone(string name) =>
        Avatar.Transform.FindDeep(name) ?? throw new InvalidDataException($"avatar '{Key}' has no '{name}'");

    /// <summary>Keys of the avatars under the content folder, in name order.</summary>
    public static IReadOnlyList<string> AvatarKeys(string contentRoot)
    {
        var dir = Path.Combine(contentRoot, "avatars");
        if (!Directory.Exists(dir)) return Array.Empty<string>();
        return Directory.GetDirectories(dir).Where(d => File.Exists(Path.Combine(d, "avatar.json")))
            .Select(Path.GetFileName).OfType<string>().Order(StringComparer.Ordinal).ToList();
    }

    /// <summary>
    /// Builds the stage in the active scene. <paramref name="key"/> null picks the first avatar. Missing or
    /// malformed content is an <see cref="InvalidDataException"/> naming the file.
    /// </summary>
    public static AvatarStage Load(string contentRoot, string? key, bool portrait)
    {
        var keys = AvatarKeys(contentRoot);
        if (keys.Count == 0) throw new InvalidDataException($"no avatars in {Path.Combine(contentRoot, "avatars")} (generate the content with ./setup.sh)");
        key ??= keys[0];
        if (!keys.Contains(key)) throw new InvalidDataException($"no avatar '{key}'; the content has {string.Join(", ", keys)}");

        var avatarDir = Path.Combine(contentRoot, "avatars", key);
        using var record = ReadJson(Path.Combine(avatarDir, "avatar.json"));
        var root = record.RootElement;
        var character = root.GetProperty("CharacterData");
        string prefab = character.GetProperty("Prefab").GetString() ?? "avatar.glb";
        string displayName = root.TryGetProperty("Name", out var n) ? n.GetString() ?? key : key;

        var camGo = new GameObject("Lesson Camera") { Tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.NearClipPlane = 0.3f;
        cam.FarClipPlane = 100f;
        cam.BackgroundColor = new Color(0.85f, 0.88f, 0.86f);

        Texture2D? backdrop = null;
        Light directional;
        Light? spot = null;
        var envRel = root.TryGetProperty("EnvironmentData", out var e) ? e.GetString() : null;
        if (envRel != null)
        {
            var envPath = Path.Combine(contentRoot, envRel);
            using var env = ReadJson(envPath);
            var er = env.RootElement;
            var image = er.GetProperty(portrait ? "BackgroundPortrait" : "Background").GetString();
            if (image != null)
            {
                var file = Path.Combine(Path.GetDirectoryName(envPath)!, image);
                backdrop = File.Exists(file) ? Texture2D.Decode(File.ReadAllBytes(file), image) : null;
                if (backdrop == null) EngineLog.LogWarning($"Background image {file} is missing or not an image; using a plain colour");
            }
            directional = EnvironmentLight(er, "Light", LightType.Directional);
            if (er.TryGetProperty("UseSpotLight", out var us) && us.ValueKind == JsonValueKind.True)
                spot = EnvironmentLight(er, "SpotLight", LightType.Spot);
        }
        else
        {
            var go = new GameObject("Directional Light");
            go.Transform.Rotation = MathUtil.Euler(30f, 20f, 0f);
            directional = go.AddComponent<Light>();
            directional.Type = LightType.Directional;
        }
        var background = BackgroundCanvas.Build(cam, backdrop);

        GltfModel model;
        try { model = GltfImporter.LoadFile(Path.Combine(avatarDir, prefab)); }
        catch (GltfImportException ex) { throw new InvalidDataException($"{Path.Combine(avatarDir, prefab)}: {ex.Message}", ex); }
        var avatar = model.Template.Instantiate();
        var (syncFrom, syncTo) = SamplePackage.BlendshapeSync(root);
        SamplePackage.AddBlendshapeSync(avatar, syncFrom, syncTo);
        return new AvatarStage(key, displayName, model, avatar, cam, background, directional, spot, character.Clone());
    }

    /// <summary>Builds the stage with the background that suits the screen (portrait when it is at least as tall as wide).</summary>
    public static AvatarStage LoadForScreen(string contentRoot, string? key)
    {
        var screen = EngineRuntime.Require().Screen;
        return Load(contentRoot, key, portrait: screen.Height >= screen.Width);
    }

    /// <summary>
    /// Registers a developer scene built on an avatar stage: content that is missing or malformed
    /// is an error in the log (headed by <paramref name="label"/>) and leaves the scene empty.
    /// </summary>
    public static void RegisterScene<TOptions>(EngineRuntime rt, string name, string label, Func<TOptions> options, Func<TOptions, AvatarStage> build) =>
        rt.Scenes.Register(name, _ =>
        {
            try { build(options()); }
            catch (InvalidDataException e) { EngineLog.LogError(label + ": " + e.Message); }
        });

    private static JsonDocument ReadJson(string path)
    {
        try { return JsonDocument.Parse(File.ReadAllBytes(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (Exception ex) when (ex is IOException or JsonException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"{path}: {ex.Message}", ex);
        }
    }

    private static Vector3 Vec3(JsonElement o, string name)
    {
        if (!o.TryGetProperty(name, out var a) || a.ValueKind != JsonValueKind.Array || a.GetArrayLength() < 3) return Vector3.Zero;
        return new Vector3(a[0].GetSingle(), a[1].GetSingle(), a[2].GetSingle());
    }

    private static float Number(JsonElement o, string name, float fallback) =>
        o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetSingle() : fallback;

    /// <summary>A light from the environment's fields with the given prefix ("Light" or "SpotLight").</summary>
    private static Light EnvironmentLight(JsonElement env, string prefix, LightType type)
    {
        var go = new GameObject(type == LightType.Spot ? "Spot Light" : "Directional Light");
        if (type == LightType.Spot) go.Transform.Position = Vec3(env, prefix + "Position");
        go.Transform.Rotation = MathUtil.Euler(Vec3(env, prefix + "Rotation"));
        var l = go.AddComponent<Light>();
        l.Type = type;
        if (env.TryGetProperty(prefix + "Color", out var c) && c.ValueKind == JsonValueKind.Array && c.GetArrayLength() >= 3)
            l.Color = new Color(c[0].GetSingle(), c[1].GetSingle(), c[2].GetSingle(), c.GetArrayLength() > 3 ? c[3].GetSingle() : 1f);
        l.UseColorTemperature = true;
        l.ColorTemperature = Number(env, prefix + "Temperature", 6500f);
        l.Intensity = Number(env, prefix + "Intensity", 1f);
        if (type == LightType.Spot)
        {
            l.SpotAngle = Number(env, "SpotLightOuterSpotAngle", 30f);
            l.InnerSpotAngle = Number(env, "SpotLightInnerSpotAngle", 20f);
            l.Range = 10f;
        }
        return l;
    }

    // ---- views ----

    /// <summary>The lesson camera: the avatar record's normal pose and field of view.</summary>
    public void UseLessonView() => SetCamera(_lessonPosition, _lessonRotation, _lessonFov);

    /// <summary>The avatar record's full-body camera pose.</summary>
    public void UseFullBodyView() => SetCamera(_fullBodyPosition, _fullBodyRotation, _lessonFov);

    /// <summary>
    /// From the lesson camera's place, turned to the face and zoomed so that the centred square of
    /// the screen (its shorter side) shows <see cref="FaceViewHeight"/> metres.
    /// </summary>
    public void UseFaceView()
    {
        var face = FaceCentre;
        float d = Vector3.Distance(_lessonPosition, face);
        float w = Math.Max(1, Camera.PixelWidth), h = Math.Max(1, Camera.PixelHeight);
        float tanHalf = FaceViewHeight * 0.5f / d * (h / Math.Min(w, h));
        SetCamera(_lessonPosition, MathUtil.LookRotation(face - _lessonPosition, Vector3.UnitY), 2f * MathF.Atan(tanHalf) * MathUtil.Rad2Deg);
    }

    private void SetCamera(Vector3 p, Quaternion r, float fov)
    {
        Camera.Transform.Position = p;
        Camera.Transform.Rotation = r;
        Camera.FieldOfView = fov;
    }

    /// <summary>Middle of the face: a little below the point between the eyes.</summary>
    public Vector3 FaceCentre => (LeftEye.Position + RightEye.Position) * 0.5f - new Vector3(0, 0.03f, 0);

    // ---- posing ----

    /// <summary>Back to the rest pose with every blend-shape weight at 0.</summary>
    public void ResetPose()
    {
        foreach (var (t, p, r, s) in _rest)
        {
            t.LocalPosition = p;
            t.LocalRotation = r;
            t.LocalScale = s;
        }
        foreach (var m in Meshes)
            for (int i = 0; i < (m.SharedMesh?.BlendShapeCount ?? 0); i++) m.SetBlendShapeWeight(i, 0f);
    }

    /// <summary>Sets a shape's weight (0..100) on every mesh that has it; false when none has.</summary>
    public bool SetShape(string name, float weight)
    {
        bool found = false;
        foreach (var m in Meshes)
        {
            int i = m.GetBlendShapeIndex(name);
            if (i < 0) continue;
            m.SetBlendShapeWeight(i, weight);
            found = true;
        }
        return found;
    }

    public AnimationClip Clip(string name) =>
        Model.FindClip(name) ?? throw new InvalidDataException($"avatar '{Key}' has no clip '{name}'");

    /// <summary>Samples a clip onto the avatar at a time.</summary>
    public void Apply(AnimationClip clip, float time) => new ClipBinding(clip, Avatar.Transform).Apply(time);

    /// <summary>
    /// The time at which a face clip's expression is strongest (the largest sum of its weights),
    /// sampled at 20 points: a fair single picture of the emotion.
    /// </summary>
    public static float PeakTime(AnimationClip clip)
    {
        float best = 0f, bestSum = -1f;
        for (int k = 0; k <= 20; k++)
        {
            float t = clip.Length * k / 20f;
            float sum = 0f;
            foreach (var c in clip.BlendShapeCurves) sum += MathF.Abs(c.Curve.Evaluate(t));
            if (sum > bestSum + 1e-3f) { bestSum = sum; best = t; }
        }
        return best;
    }
}
