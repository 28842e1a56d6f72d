using System.Numerics;
using System.Text.Json;
using Corvelan.Common.Data;
using Corvelan.Lesson.Configs;
using Engine;
using Engine.Content;
using Engine.Content.Gltf;
using Engine.Rendering;
using Engine.Video;
using Modules.Animation;
using Modules.SceneSetup;

namespace Corvelan.Common.Avatars;

/// <summary>
/// Reads an avatar package from its bundle: the package record (an "avatar.json" at the bundle's root)
/// with its character record ("CharacterData": the template in "Prefab", camera poses), its animation
/// tables ("AnimationsData": per type the clip's name in the template's model) and the bundle path of its
/// environment record ("EnvironmentData": background image, optional video, lights), and its optional
/// post-processing material ("PostProcessing": a shader name and grade settings). Paths are relative
/// to the bundle root. Anything missing or malformed fails the load with a message naming the field.
/// </summary>
public static class AvatarPackageReader
{
    /// <summary>The catalog provider id of avatar packages.</summary>
    public const string ProviderId = "AvatarPackage";

    /// <summary>Makes the provider known to the content system (once per run; later calls do nothing).</summary>
    public static void Register() => AssetProviders.TryRegister(ProviderId, Read);

    public static AvatarAddressable Read(AssetLoadContext c)
    {
        using var doc = Json(c, c.InternalId);
        var root = doc.RootElement;
        string where = $"Avatar package '{c.Key}' ({c.InternalId})";
        var package = new AvatarAddressable { Name = c.Key };

        GltfModel? model = null;
        if (Field(root, "CharacterData") is { } ch)
        {
            var character = ReadCharacter(c, ch, where + ", CharacterData");
            model = character.Prefab?.Metadata.GetValueOrDefault(TemplateLoader.ModelMetadataKey) as GltfModel;
            var name = Field(root, "Name") is { ValueKind: JsonValueKind.String } n ? n.GetString()! : c.Key;
            package.CharacterData = new CharacterDataScriptableObject(character) { Name = name };
        }
        if (Field(root, "AnimationsData") is { } an)
        {
            if (model == null) throw new ContentException($"{where}: AnimationsData needs the clips of a CharacterData template");
            package.AnimationsData = new AnimationsDataScriptableObject(ReadAnimations(an, model, where + ", AnimationsData"));
        }
        if (Field(root, "EnvironmentData") is { } envPath)
        {
            if (envPath.ValueKind != JsonValueKind.String) throw new ContentException($"{where}: EnvironmentData is not a bundle path");
            package.EnvironmentData = new EnvironmentDataScriptableObject(ReadEnvironment(c, envPath.GetString()!));
        }
        if (Field(root, "PostProcessing") is { } pp) package.PostProcessing = ReadPostProcessing(c, pp, where + ", PostProcessing");
        return package;
    }

    private static JsonElement? Field(JsonElement o, string name) =>
        o.TryGetProperty(name, out var v) && v.ValueKind != JsonValueKind.Null ? v : null;

    private static JsonDocument Json(AssetLoadContext c, string path)
    {
        try { return JsonDocument.Parse(File.ReadAllBytes(c.ResolveFile(path))); }
        catch (JsonException e) { throw new ContentException($"Bundle '{c.BundleName}': '{path}' is not valid JSON: {e.Message}", e); }
    }

    private static CharacterData ReadCharacter(AssetLoadContext c, JsonElement o, string where)
    {
        if (o.ValueKind != JsonValueKind.Object) throw new ContentException($"{where} is not an object");
        var prefab = Field(o, "Prefab") is { ValueKind: JsonValueKind.String } p ? p.GetString()! : throw new ContentException($"{where} has no \"Prefab\" path");
        var template = prefab.EndsWith(".glb", StringComparison.OrdinalIgnoreCase) || prefab.EndsWith(".gltf", StringComparison.OrdinalIgnoreCase)
            ? throw new ContentException($"{where}: \"Prefab\" must name a template record (.template.json), not the model '{prefab}'")
            : c.Load<ObjectTemplate>(prefab, AssetProviders.Template);
        CameraConfig? camera = null;
        if (Field(o, "CameraOverride") is { } co)
        {
            try { camera = ConfigFile.Parse<CameraConfig>(co.GetRawText(), c.InternalId + " CameraOverride"); }
            catch (ConfigFileException e) { throw new ContentException($"{where}: {e.Message}", e); }
        }
        return new CharacterData
        {
            Prefab = template,
            EnableBetterReflections = Flag(o, "EnableBetterReflections", where),
            EnablePostProcessing = Flag(o, "EnablePostProcessing", where),
            CameraPosition = Vec3(o, "CameraPosition", where),
            CameraRotation = Vec3(o, "CameraRotation", where),
            CameraPositionFullBody = Vec3(o, "CameraPositionFullBody", where),
            CameraRotationFullBody = Vec3(o, "CameraRotationFullBody", where),
            CameraFieldOfView = Number(o, "CameraFieldOfView", where),
            CameraOverride = camera,
        };
    }

    private static AnimationsData ReadAnimations(JsonElement o, GltfModel model, string where)
    {
        if (o.ValueKind != JsonValueKind.Object) throw new ContentException($"{where} is not an object");
        var body = new List<KeyValuePair<BodyAnimationType, BodyAnimationData>>();
        var face = new List<KeyValuePair<FaceAnimationType, FaceAnimationData>>();
        if (Field(o, "BodyAnimations") is { } b)
            foreach (var e in Entries(b, where + ".BodyAnimations"))
            {
                var type = EnumName<BodyAnimationType>(e.Name, where + ".BodyAnimations");
                body.Add(new(type, new BodyAnimationData(Clip(e.Value, model, $"{where}.BodyAnimations.{e.Name}"))
                {
                    IsIdle = Flag(e.Value, "IsIdle", where),
                }));
            }
        if (Field(o, "FaceAnimations") is { } f)
            foreach (var e in Entries(f, where + ".FaceAnimations"))
            {
                var type = EnumName<FaceAnimationType>(e.Name, where + ".FaceAnimations");
                face.Add(new(type, new FaceAnimationData(Clip(e.Value, model, $"{where}.FaceAnimations.{e.Name}"))
                {
                    IsIdle = Flag(e.Value, "IsIdle", where),
                    AnimateEyes = Flag(e.Value, "AnimateEyes", where),
                    AnimateEyelids = Flag(e.Value, "AnimateEyelids", where),
                }));
            }
        return new AnimationsData(body, face);
    }

    private static IEnumerable<JsonProperty> Entries(JsonElement o, string where) =>
        o.ValueKind == JsonValueKind.Object ? o.EnumerateObject() : throw new ContentException($"{where} is not an object");

    private static T EnumName<T>(string name, string where) where T : struct, Enum =>
        Enum.TryParse<T>(name, ignoreCase: false, out var v) && Enum.IsDefined(v) && !char.IsDigit(name[0])
            ? v : throw new ContentException($"{where}: '{name}' is not a {typeof(T).Name}");

    private static Engine.Animation.AnimationClip Clip(JsonElement o, GltfModel model, string where)
    {
        var name = Field(o, "Clip") is { ValueKind: JsonValueKind.String } s ? s.GetString()! : throw new ContentException($"{where} has no \"Clip\" name");
        return model.FindClip(name) ?? throw new ContentException($"{where}: the template's model has no clip '{name}'");
    }

    private static EnvironmentData ReadEnvironment(AssetLoadContext c, string path)
    {
        using var doc = Json(c, path);
        var o = doc.RootElement;
        string where = $"Environment '{path}' of '{c.Key}'";
        if (o.ValueKind != JsonValueKind.Object) throw new ContentException($"{where} is not an object");
        string folder = path.Contains('/') ? path[..(path.LastIndexOf('/') + 1)] : "";
        var background = Field(o, "Background") is { ValueKind: JsonValueKind.String } bg
            ? c.Load<Sprite>(folder + bg.GetString(), AssetProviders.Sprite)
            : throw new ContentException($"{where} has no \"Background\" image");
        VideoClip? video = Field(o, "VideoBackground") is { } v
            ? v.ValueKind == JsonValueKind.String ? c.Load<VideoClip>(folder + v.GetString(), AssetProviders.Video)
                : throw new ContentException($"{where}: \"VideoBackground\" is not a bundle path")
            : null;
        return new EnvironmentData
        {
            Background = background,
            VideoBackground = video,
            LightRotation = Vec3(o, "LightRotation", where),
            LightColor = Colour(o, "LightColor", where),
            LightTemperature = (int)Number(o, "LightTemperature", where),
            LightIntensity = Number(o, "LightIntensity", where),
            UseSpotLight = Flag(o, "UseSpotLight", where),
            SpotLightPosition = Vec3(o, "SpotLightPosition", where),
            SpotLightRotation = Vec3(o, "SpotLightRotation", where),
            SpotLightColor = Colour(o, "SpotLightColor", where),
            SpotLightTemperature = (int)Number(o, "SpotLightTemperature", where),
            SpotLightIntensity = Number(o, "SpotLightIntensity", where),
            SpotLightInnerSpotAngle = Number(o, "SpotLightInnerSpotAngle", where),
            SpotLightOuterSpotAngle = Number(o, "SpotLightOuterSpotAngle", where),
        };
    }

    /// <summary>The post-processing material: a shader the program has, and its grade settings (neutral when left out).</summary>
    private static Material ReadPostProcessing(AssetLoadContext c, JsonElement o, string where)
    {
        if (o.ValueKind != JsonValueKind.Object) throw new ContentException($"{where} is not an object");
        var name = Field(o, "Shader") is { ValueKind: JsonValueKind.String } s ? s.GetString()! : throw new ContentException($"{where} has no \"Shader\" name");
        var shader = Shader.Find(name) ?? throw new ContentException($"{where}: the program has no shader '{name}'");
        var material = new Material(shader) { Name = c.Key + " PostProcessing" };
        material.SetFloat(Shader.SaturationProperty, Field(o, "Saturation") is null ? 1f : Number(o, "Saturation", where));
        material.SetFloat(Shader.ContrastProperty, Field(o, "Contrast") is null ? 1f : Number(o, "Contrast", where));
        material.SetFloat(Shader.WarmthProperty, Number(o, "Warmth", where));
        material.SetFloat(Shader.VignetteProperty, Number(o, "Vignette", where));
        c.Track(material);
        return material;
    }

    private static bool Flag(JsonElement o, string name, string where) => Field(o, name) switch
    {
        null => false,
        { ValueKind: JsonValueKind.True } => true,
        { ValueKind: JsonValueKind.False } => false,
        _ => throw new ContentException($"{where}: \"{name}\" is not true or false"),
    };

    private static float Number(JsonElement o, string name, string where) => Field(o, name) switch
    {
        null => 0f,
        { ValueKind: JsonValueKind.Number } n when float.IsFinite(n.GetSingle()) => n.GetSingle(),
        _ => throw new ContentException($"{where}: \"{name}\" is not a finite number"),
    };

    private static float[] Numbers(JsonElement o, string name, int count, string where)
    {
        if (Field(o, name) is not { } a) return new float[count];
        if (a.ValueKind != JsonValueKind.Array || a.GetArrayLength() < count)
            throw new ContentException($"{where}: \"{name}\" is not a list of {count} numbers");
        var r = new float[count];
        for (int i = 0; i < count; i++)
            r[i] = a[i].ValueKind == JsonValueKind.Number && float.IsFinite(a[i].GetSingle()) ? a[i].GetSingle()
                : throw new ContentException($"{where}: \"{name}\" is not a list of {count} numbers");
        return r;
    }

    private static Vector3 Vec3(JsonElement o, string name, string where)
    {
        var v = Numbers(o, name, 3, where);
        return new Vector3(v[0], v[1], v[2]);
    }

    private static Color Colour(JsonElement o, string name, string where)
    {
        if (Field(o, name) is { ValueKind: JsonValueKind.Array } a && a.GetArrayLength() == 3)
        {
            var v3 = Numbers(o, name, 3, where);
            return new Color(v3[0], v3[1], v3[2], 1f);
        }
        var v = Numbers(o, name, 4, where);
        return new Color(v[0], v[1], v[2], v[3]);
    }
}
