/*
 * Turns the JSON records of an avatar and its environment into the objects a lesson uses. Load
 * picks an avatar, imports its glb, and hangs audio, animation and lip-sync components on the
 * template. It then gathers camera settings, environment, clips and post-processing material into
 * one model, which it marks as loaded at the very end. The private helpers read single parts of
 * the open JSON document and return null where an optional part is absent, while a missing
 * required property throws. No state is kept between calls.
 */
using System.Numerics;
using System.Text.Json;
using Corvelan.Common.Avatars;
using Corvelan.Lesson.Configs;
using Engine;
using Engine.Audio;
using Engine.Content.Gltf;
using Engine.LipSync.Presets;
using Engine.Rendering;
using Engine.Video;
using Modules.Animation;
using Modules.SceneSetup;

namespace Vantor.Desktop.Scenes;

/// <summary>
/// An avatar package read straight from the generated content folder (avatar.json, its glb and its
/// environment record) into a loaded package model, for developer scenes and tests that show the
/// lesson without a content catalog. The avatar template gets the audio source, the animator and the
/// lip-sync rig (visemes, eyes, suppressor) that the bundles' templates carry. Missing or malformed
/// content is an <see cref="InvalidDataException"/> naming the file.
/// </summary>
public static class SamplePackage
{
    /// <summary>
    /// A null key selects the first avatar that AvatarStage.AvatarKeys lists; any other key must be
    /// in that list. Everything is read synchronously, so the returned model is complete.
    /// </summary>
    public static AvatarAddressableModel Load(string contentRoot, string? key)
    {
        var keys = AvatarStage.AvatarKeys(contentRoot);
        if (keys.Count == 0) throw new InvalidDataException($"no avatars in {Path.Combine(contentRoot, "avatars")} (generate the content with ./setup.sh)");
        key ??= keys[0];
        if (!keys.Contains(key)) throw new InvalidDataException($"no avatar '{key}'; the content has {string.Join(", ", keys)}");
        var dir = Path.Combine(contentRoot, "avatars", key);
        // Built outside the try so that the catch below can name it in the message.
        var file = Path.Combine(dir, "avatar.json");
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(file));
            var root = doc.RootElement;
            var c = root.GetProperty("CharacterData");
            // The path is relative to the avatar's own folder. A JSON null falls back to
            // avatar.glb, but a record without a Prefab property fails.
            var glb = Path.Combine(dir, c.GetProperty("Prefab").GetString() ?? "avatar.glb");
            GltfModel model;
            // Wrapped here so the message names the glb; the outer catch would not handle this
            // exception type and names avatar.json.
            try { model = GltfImporter.LoadFile(glb); }
            catch (GltfImportException e) { throw new InvalidDataException($"{glb}: {e.Message}", e); }

            // The components the bundles' templates carry: the audio source, the animator, the lip-sync rig
            // and the synchroniser that has the brows follow the face mesh's shapes.
            var (syncFrom, syncTo) = BlendshapeSync(root);
            // The callback captures plain strings, not JSON elements, so it does not depend on the
            // document, which is disposed when Load returns.
            var template = model.Template.Then(key, avatar =>
            {
                // Added before the rig, which takes this source as its argument.
                var source = avatar.AddComponent<AudioSource>();
                avatar.AddComponent<Engine.Animation.Animator>();
                AvatarLipSync.Rig(avatar, source);
                AddBlendshapeSync(avatar, syncFrom, syncTo);
            });
            // CameraOverride is optional: missing or not an object gives null. Once it is an
            // object, its four numbers are required, like the other camera values.
            var character = new CharacterData
            {
                Prefab = template,
                EnableBetterReflections = c.GetProperty("EnableBetterReflections").GetBoolean(),
                EnablePostProcessing = c.GetProperty("EnablePostProcessing").GetBoolean(),
                CameraPosition = Vec3(c, "CameraPosition"),
                CameraRotation = Vec3(c, "CameraRotation"),
                CameraPositionFullBody = Vec3(c, "CameraPositionFullBody"),
                CameraRotationFullBody = Vec3(c, "CameraRotationFullBody"),
                CameraFieldOfView = c.GetProperty("CameraFieldOfView").GetSingle(),
                CameraOverride = c.TryGetProperty("CameraOverride", out var o) && o.ValueKind == JsonValueKind.Object
                    ? new CameraConfig { FoV = o.GetProperty("FoV").GetSingle(), RotationX = o.GetProperty("RotationX").GetSingle(), RotationY = o.GetProperty("RotationY").GetSingle(), OffsetY = o.GetProperty("OffsetY").GetSingle() }
                    : null,
            };
            // EnvironmentData is a path relative to the content root, not to the avatar's folder.
            // A missing property or a JSON null leaves the package without an environment.
            var environment = root.TryGetProperty("EnvironmentData", out var e2) && e2.GetString() is { } envRel
                ? Environment(Path.Combine(contentRoot, envRel))
                : null;
            var package = new AvatarAddressable { Name = key, PostProcessing = Material(root) };
            var animations = Animations(root, model);
            var model2 = new AvatarAddressableModel
            {
                AvatarAddressable = package,
                AnimationsData = animations,
                CharacterData = character,
                CharacterDataSo = new CharacterDataScriptableObject(character),
                EnvironmentData = environment,
            };
            // Set after the other fields are filled, because waiting code such as TutorDemoStarter
            // takes this flag as the signal that the package can be used.
            model2.IsLoaded.Value = true;
            return model2;
        }
        catch (Exception e) when (e is IOException or JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            // InvalidDataException is not in the filter, so errors raised above or in Environment
            // that already name their file pass through unchanged.
            throw new InvalidDataException($"{file}: {e.Message}", e);
        }
    }

    /// <summary>The environment record: landscape background sprite, optional video, lights.</summary>
    public static EnvironmentData Environment(string path)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
        var e = doc.RootElement;
        // Background and video paths are resolved against the folder of the environment record
        // itself.
        var folder = Path.GetDirectoryName(path)!;
        var image = Path.Combine(folder, e.GetProperty("Background").GetString() ?? throw new InvalidDataException($"{path}: no Background"));
        var sprite = Sprite.Decode(File.ReadAllBytes(image), Path.GetFileName(image)) ?? throw new InvalidDataException($"{image} is not an image");
        VideoClip? video = null;
        // Optional: missing or null leaves the video null. A value of "clips/loop.mp4" gives a
        // clip named "loop" with its path under the record's folder.
        if (e.TryGetProperty("VideoBackground", out var v) && v.GetString() is { } videoFile)
            video = new VideoClip(Path.GetFileNameWithoutExtension(videoFile), Path.Combine(folder, videoFile));
        // The light values are all required, the spot light's too, even when UseSpotLight is
        // false.
        return new EnvironmentData
        {
            Background = sprite,
            VideoBackground = video,
            LightRotation = Vec3(e, "LightRotation"),
            LightColor = Color4(e, "LightColor"),
            LightTemperature = e.GetProperty("LightTemperature").GetInt32(),
            LightIntensity = e.GetProperty("LightIntensity").GetSingle(),
            UseSpotLight = e.GetProperty("UseSpotLight").GetBoolean(),
            SpotLightPosition = Vec3(e, "SpotLightPosition"),
            SpotLightRotation = Vec3(e, "SpotLightRotation"),
            SpotLightColor = Color4(e, "SpotLightColor"),
            SpotLightTemperature = e.GetProperty("SpotLightTemperature").GetInt32(),
            SpotLightIntensity = e.GetProperty("SpotLightIntensity").GetSingle(),
            SpotLightInnerSpotAngle = e.GetProperty("SpotLightInnerSpotAngle").GetSingle(),
            SpotLightOuterSpotAngle = e.GetProperty("SpotLightOuterSpotAngle").GetSingle(),
        };
    }

    /// <summary>Puts the synchroniser of the avatar record's blend-shape sync on the avatar's face mesh (nothing without one).</summary>
    internal static void AddBlendshapeSync(GameObject avatar, string? fromMesh, string[] toMeshes)
    {
        if (fromMesh == null || Mesh(avatar, fromMesh) is not { } from) return;
        // The component goes on the object of the source mesh, not on the avatar's root.
        var sync = from.GameObject.AddComponent<Modules.Animation.BlendshapeSynchronizerComponent>();
        sync.CopyFrom = from;
        // Names without a skinned mesh on this avatar are dropped, so CopyTo can be shorter than
        // the record's list, or empty.
        sync.CopyTo = toMeshes.Select(name => Mesh(avatar, name)).Where(m => m != null).ToArray();
    }

    /// <summary>The avatar record's blend-shape sync: the mesh copied from and the meshes copied to (none when it has no record).</summary>
    internal static (string? From, string[] To) BlendshapeSync(JsonElement root)
    {
        if (!root.TryGetProperty("BlendshapeSync", out var sync) || sync.ValueKind != JsonValueKind.Object) return (null, Array.Empty<string>());
        // Null entries are filtered out: ["A", null, "B"] gives A and B. An entry of another kind,
        // such as a number, makes GetString throw.
        var to = sync.TryGetProperty("To", out var t) && t.ValueKind == JsonValueKind.Array
            ? t.EnumerateArray().Select(v => v.GetString()).OfType<string>().ToArray()
            : Array.Empty<string>();
        // A null From makes AddBlendshapeSync do nothing, whatever To holds.
        return (sync.TryGetProperty("From", out var f) ? f.GetString() : null, to);
    }

    /// <summary>
    /// Null both when no object has the name and when the object found has no skinned mesh
    /// renderer.
    /// </summary>
    private static Engine.Rendering.SkinnedMeshRenderer? Mesh(GameObject avatar, string name) =>
        avatar.Transform.FindDeep(name)?.GameObject.GetComponent<Engine.Rendering.SkinnedMeshRenderer>();

    /// <summary>
    /// Matches the record's entries to clips in the glb by name. Null without a record; with one,
    /// both BodyAnimations and FaceAnimations must be present, though either may be empty.
    /// </summary>
    private static AnimationsData? Animations(JsonElement root, GltfModel model)
    {
        if (!root.TryGetProperty("AnimationsData", out var a) || a.ValueKind != JsonValueKind.Object) return null;
        // A list of pairs keeps the record's order, and a type that occurs twice yields two pairs.
        var body = new List<KeyValuePair<BodyAnimationType, BodyAnimationData>>();
        // An entry is skipped silently when its name does not parse as a BodyAnimationType or the
        // model lacks its clip. Its IsIdle flag is read, and required, only once both checks pass.
        foreach (var p in a.GetProperty("BodyAnimations").EnumerateObject())
            if (Enum.TryParse<BodyAnimationType>(p.Name, out var t) && model.FindClip(p.Value.GetProperty("Clip").GetString() ?? "") is { } clip)
                body.Add(new(t, new BodyAnimationData(clip) { IsIdle = p.Value.GetProperty("IsIdle").GetBoolean() }));
        var face = new List<KeyValuePair<FaceAnimationType, FaceAnimationData>>();
        // Same skipping as for the body; a kept entry must also carry both eye flags.
        foreach (var p in a.GetProperty("FaceAnimations").EnumerateObject())
            if (Enum.TryParse<FaceAnimationType>(p.Name, out var t) && model.FindClip(p.Value.GetProperty("Clip").GetString() ?? "") is { } clip)
                face.Add(new(t, new FaceAnimationData(clip)
                {
                    IsIdle = p.Value.GetProperty("IsIdle").GetBoolean(),
                    AnimateEyes = p.Value.GetProperty("AnimateEyes").GetBoolean(),
                    AnimateEyelids = p.Value.GetProperty("AnimateEyelids").GetBoolean(),
                }));
        return new AnimationsData(body, face);
    }

    /// <summary>The package's post-processing material; null when the record has none.</summary>
    private static Material? Material(JsonElement root)
    {
        if (!root.TryGetProperty("PostProcessing", out var m) || m.ValueKind != JsonValueKind.Object) return null;
        // A null Shader selects the colour grade shader, while a missing one throws.
        var material = new Material(m.GetProperty("Shader").GetString() ?? Shader.ColorGradeName) { Name = "PostProcessing" };
        // Pairs the record's field names with shader properties. A field left out is not set, so
        // the material keeps what it had for it.
        foreach (var (field, property) in new[] { ("Saturation", Shader.SaturationProperty), ("Contrast", Shader.ContrastProperty), ("Warmth", Shader.WarmthProperty), ("Vignette", Shader.VignetteProperty) })
            if (m.TryGetProperty(field, out var value)) material.SetFloat(property, value.GetSingle());
        return material;
    }

    /// <summary>
    /// Takes the first three elements as X, Y, Z and ignores any after them.
    /// </summary>
    private static Vector3 Vec3(JsonElement o, string name)
    {
        var a = o.GetProperty(name);
        return new Vector3(a[0].GetSingle(), a[1].GetSingle(), a[2].GetSingle());
    }

    private static Color Color4(JsonElement o, string name)
    {
        var a = o.GetProperty(name);
        // Alpha is optional: [1, 0.5, 0] is opaque with alpha 1, and [1, 0.5, 0, 0.25] has alpha
        // 0.25.
        return new Color(a[0].GetSingle(), a[1].GetSingle(), a[2].GetSingle(), a.GetArrayLength() > 3 ? a[3].GetSingle() : 1f);
    }
}
