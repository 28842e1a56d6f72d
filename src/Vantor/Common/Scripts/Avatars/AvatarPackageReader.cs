/*
 * Turns the JSON records of a bundle into one AvatarAddressable. Register hands Read to the
 * content system as the loader for the provider id; Read parses the root record and fills the
 * package section by section, leaving a section's property unset when its field is absent. The
 * character is read before the animations because the model behind its template supplies the clips
 * that the tables name. The environment lives in a JSON file of its own, while the other sections
 * sit inside the root record. Nothing is kept between loads: the AssetLoadContext and the parsed
 * ContentJson values carry all that the helpers need.
 */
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
        var root = Json(c, c.InternalId, $"Avatar package '{c.Key}' ({c.InternalId})").Object();
        var package = new AvatarAddressable { Name = c.Key };

        // Stays null when there is no CharacterData, or when its template carries no glTF model.
        // The AnimationsData step below depends on it, so the two sections cannot change places.
        GltfModel? model = null;
        if (root.Field("CharacterData") is { } ch)
        {
            var character = ReadCharacter(c, ch);
            // A missing metadata entry, or one of another type, gives null here instead of
            // throwing. The load then fails only if the package also has AnimationsData.
            model = character.Prefab?.Metadata.GetValueOrDefault(TemplateLoader.ModelMetadataKey) as GltfModel;
            // Only a JSON string counts as a name; with anything else, a number for example, the
            // package's key is used.
            var name = root.Field("Name") is { Kind: JsonValueKind.String } n ? n.Text() : c.Key;
            package.CharacterData = new CharacterDataScriptableObject(character) { Name = name };
        }
        if (root.Field("AnimationsData") is { } an)
        {
            if (model == null) throw an.Error("needs the clips of a CharacterData template");
            package.AnimationsData = new AnimationsDataScriptableObject(ReadAnimations(an, model));
        }
        if (root.Field("EnvironmentData") is { } envPath)
            package.EnvironmentData = new EnvironmentDataScriptableObject(ReadEnvironment(c, envPath.Text()));
        if (root.Field("PostProcessing") is { } pp) package.PostProcessing = ReadPostProcessing(c, pp);
        return package;
    }

    /// <summary>
    /// Reads the whole file and parses it. Only a failure caused by a JsonException is rethrown,
    /// with the bundle and path added to its message; file errors and other content errors reach
    /// the caller unchanged.
    /// </summary>
    private static ContentJson Json(AssetLoadContext c, string path, string where)
    {
        try { return ContentJson.Parse(File.ReadAllBytes(c.ResolveFile(path)), where); }
        catch (ContentException e) when (e.InnerException is JsonException j)
        {
            throw new ContentException($"Bundle '{c.BundleName}': '{path}' is not valid JSON: {j.Message}", j);
        }
    }

    private static CharacterData ReadCharacter(AssetLoadContext c, ContentJson o)
    {
        o.Object();
        var prefabValue = o.Required("Prefab");
        var prefab = prefabValue.Text();
        // The extension test ignores case, so "Hero.GLB" is refused just as "hero.glb" is. It runs
        // before the load, so a model path gives an error on the Prefab field and is not requested
        // as a template.
        var template = prefab.EndsWith(".glb", StringComparison.OrdinalIgnoreCase) || prefab.EndsWith(".gltf", StringComparison.OrdinalIgnoreCase)
            ? throw prefabValue.Error($"must name a template record (.template.json), not the model '{prefab}'")
            : c.Load<ObjectTemplate>(prefab, AssetProviders.Template);
        CameraConfig? camera = null;
        if (o.Field("CameraOverride") is { } co)
        {
            // The nested object goes back to text so that ConfigFile can apply its strict rules:
            // every public field present, no unknown keys, finite numbers. Its exception is turned
            // into an error on the CameraOverride field, like the other failures of the package.
            try { camera = ConfigFile.Parse<CameraConfig>(co.Value.GetRawText(), c.InternalId + " CameraOverride"); }
            catch (ConfigFileException e) { throw co.Error(e.Message); }
        }
        return new CharacterData
        {
            Prefab = template,
            EnableBetterReflections = o.Flag("EnableBetterReflections"),
            EnablePostProcessing = o.Flag("EnablePostProcessing"),
            CameraPosition = Vec3(o, "CameraPosition"),
            CameraRotation = Vec3(o, "CameraRotation"),
            CameraPositionFullBody = Vec3(o, "CameraPositionFullBody"),
            CameraRotationFullBody = Vec3(o, "CameraRotationFullBody"),
            CameraFieldOfView = o.Number("CameraFieldOfView"),
            CameraOverride = camera,
        };
    }

    /// <summary>
    /// Both tables are optional, and an absent one leaves its list empty. The key of each entry is
    /// checked before its clip is looked up, so an unknown type name is reported ahead of a bad
    /// clip.
    /// </summary>
    private static AnimationsData ReadAnimations(ContentJson o, GltfModel model)
    {
        o.Object();
        var body = new List<KeyValuePair<BodyAnimationType, BodyAnimationData>>();
        var face = new List<KeyValuePair<FaceAnimationType, FaceAnimationData>>();
        if (o.Field("BodyAnimations") is { } b)
            foreach (var (name, e) in b.Fields())
                body.Add(new(EnumName<BodyAnimationType>(name, e), new BodyAnimationData(Clip(e, model))
                {
                    IsIdle = e.Flag("IsIdle"),
                }));
        if (o.Field("FaceAnimations") is { } f)
            foreach (var (name, e) in f.Fields())
                face.Add(new(EnumName<FaceAnimationType>(name, e), new FaceAnimationData(Clip(e, model))
                {
                    IsIdle = e.Flag("IsIdle"),
                    AnimateEyes = e.Flag("AnimateEyes"),
                    AnimateEyelids = e.Flag("AnimateEyelids"),
                }));
        return new AnimationsData(body, face);
    }

    /// <summary>
    /// The match is case-sensitive. Enum.TryParse also accepts numeric text, so "0" would parse;
    /// the digit test refuses it even where 0 is a defined value. An empty name fails in TryParse,
    /// which keeps name[0] from being evaluated on it.
    /// </summary>
    private static T EnumName<T>(string name, ContentJson entry) where T : struct, Enum =>
        Enum.TryParse<T>(name, ignoreCase: false, out var v) && Enum.IsDefined(v) && !char.IsDigit(name[0])
            ? v : throw entry.Error($"is not a {typeof(T).Name}");

    private static Engine.Animation.AnimationClip Clip(ContentJson o, GltfModel model)
    {
        var clip = o.Required("Clip");
        // The error is raised on the Clip value, not on the whole entry, so it points at the name
        // to correct.
        return model.FindClip(clip.Text()) ?? throw clip.Error($"names '{clip.Text()}', a clip the template's model does not have");
    }

    private static EnvironmentData ReadEnvironment(AssetLoadContext c, string path)
    {
        var o = Json(c, path, $"Environment '{path}' of '{c.Key}'").Object();
        // Asset names in the record are relative to the record's own folder. For "rooms/env.json"
        // the last slash is at index 5, so folder is "rooms/" and "bg.png" loads as
        // "rooms/bg.png"; for "env.json" folder is empty and names start at the bundle root.
        string folder = path.Contains('/') ? path[..(path.LastIndexOf('/') + 1)] : "";
        var background = c.Load<Sprite>(folder + o.Required("Background").Text(), AssetProviders.Sprite);
        VideoClip? video = o.Text("VideoBackground") is { } v ? c.Load<VideoClip>(folder + v, AssetProviders.Video) : null;
        // The casts to int drop the fraction of a temperature and do not round: 6500.9 becomes
        // 6500.
        return new EnvironmentData
        {
            Background = background,
            VideoBackground = video,
            LightRotation = Vec3(o, "LightRotation"),
            LightColor = Colour(o, "LightColor"),
            LightTemperature = (int)o.Number("LightTemperature"),
            LightIntensity = o.Number("LightIntensity"),
            UseSpotLight = o.Flag("UseSpotLight"),
            SpotLightPosition = Vec3(o, "SpotLightPosition"),
            SpotLightRotation = Vec3(o, "SpotLightRotation"),
            SpotLightColor = Colour(o, "SpotLightColor"),
            SpotLightTemperature = (int)o.Number("SpotLightTemperature"),
            SpotLightIntensity = o.Number("SpotLightIntensity"),
            SpotLightInnerSpotAngle = o.Number("SpotLightInnerSpotAngle"),
            SpotLightOuterSpotAngle = o.Number("SpotLightOuterSpotAngle"),
        };
    }

    /// <summary>The post-processing material: a shader the program has, and its grade settings (neutral when left out).</summary>
    private static Material ReadPostProcessing(AssetLoadContext c, ContentJson o)
    {
        var shaderName = o.Object().Required("Shader");
        var shader = Shader.Find(shaderName.Text()) ?? throw shaderName.Error($"names '{shaderName.Text()}', a shader the program does not have");
        var material = new Material(shader) { Name = c.Key + " PostProcessing" };
        // Saturation and contrast pass 1 explicitly for an absent field, while warmth and vignette
        // rely on the default of Number.
        material.SetFloat(Shader.SaturationProperty, o.Number("Saturation", absent: 1f));
        material.SetFloat(Shader.ContrastProperty, o.Number("Contrast", absent: 1f));
        material.SetFloat(Shader.WarmthProperty, o.Number("Warmth"));
        material.SetFloat(Shader.VignetteProperty, o.Number("Vignette"));
        // The material is created here, not obtained through c.Load, so the context has to be told
        // about it.
        c.Track(material);
        return material;
    }

    /// <summary>Three numbers; an absent vector is zero.</summary>
    private static Vector3 Vec3(ContentJson o, string name)
    {
        if (o.Field(name) is not { } value) return Vector3.Zero;
        var v = value.Numbers(3);
        return new Vector3(v[0], v[1], v[2]);
    }

    /// <summary>Red, green, blue and, optionally, alpha; an absent colour is transparent black.</summary>
    private static Color Colour(ContentJson o, string name)
    {
        if (o.Field(name) is not { } value) return new Color(0, 0, 0, 0);
        // The array test comes first because GetArrayLength throws on other kinds. [1, 0.5, 0]
        // becomes opaque with alpha 1; every other shape goes to Numbers(4), which takes the alpha
        // from the file.
        if (value.Kind == JsonValueKind.Array && value.Value.GetArrayLength() == 3)
        {
            var rgb = value.Numbers(3);
            return new Color(rgb[0], rgb[1], rgb[2], 1f);
        }
        var v = value.Numbers(4);
        return new Color(v[0], v[1], v[2], v[3]);
    }
}
