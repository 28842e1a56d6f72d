using System.IO.Compression;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace ContentBuilder;

/// <summary>
/// Writes the content catalogs and bundles beside the plain avatar folders:
///   catalog.json                                  main catalog; bundle locations "{AppSubPath}/NAME.bundle"
///   prod/{BundlesVer}/NAME.bundle, stg/NAME.bundle production and staging bundles
///   addressables/test1/None/catalog_override.json (+ .hash: its SHA-256) preview catalog and its bundle
/// A bundle is a zip holding one avatar package: avatar.json (the package record), avatar.template.json
/// (the template: the model and its components), avatar.glb, and the environment it names with its
/// images. Entries are written in a fixed order with a fixed time stamp, so the same generator writes the
/// same bytes (and hashes) every time.
/// </summary>
public static class CatalogContent
{
    /// <summary>Version folder of the production bundles; the program's developer configuration names the same.</summary>
    public const string BundlesVer = "1.0.0";
    public const string MainCatalog = "catalog.json";
    public const string PreviewFolder = "addressables/test1/None";
    public const string PreviewCatalogJson = "catalog_override.json";
    public const string PreviewCatalogHash = "catalog_override.hash";
    public const string PackageRecord = "avatar.json";
    public const string TemplateRecordFile = "avatar.template.json";
    public const string Provider = "AvatarPackage";

    private static readonly DateTimeOffset Stamp = new(2024, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Package keys and the avatar each shows. Personas 11, 14, 23 and 24 are tutors without a game-ready
    /// model: a lesson shows them with the first two looks, and outside a lesson the program shows persona 08.
    /// </summary>
    public static IReadOnlyList<(string Key, AvatarStyle Style)> Keys { get; } = new[]
    {
        (AvatarStyle.Mia.Key, AvatarStyle.Mia),
        (AvatarStyle.Leo.Key, AvatarStyle.Leo),
        (CatalogStyles.Ada.Key, CatalogStyles.Ada),
        ("Avatar_Persona11", AvatarStyle.Mia),
        ("Avatar_Persona14", AvatarStyle.Leo),
        ("Avatar_Persona23", AvatarStyle.Mia),
        ("Avatar_Persona24", AvatarStyle.Leo),
    };

    public static string BundleName(AvatarStyle style) => style.Key.ToLowerInvariant();

    /// <summary>Writes everything; <paramref name="avatarOf"/> gives an avatar's model and record for a style (reusing what was built already).</summary>
    public static List<string> Generate(string outDir, Func<AvatarStyle, (byte[] Glb, byte[] Json)> avatarOf)
    {
        var written = new List<string>();
        void Write(string rel, byte[] data)
        {
            var path = Path.Combine(outDir, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, data);
            written.Add(rel.Replace('\\', '/'));
        }

        var styles = Keys.Select(k => k.Style).Distinct().ToList();
        var bundles = new JsonObject();
        foreach (var style in styles)
        {
            var bytes = Bundle(style, avatarOf(style), outDir);
            var name = BundleName(style);
            Write($"prod/{BundlesVer}/{name}.bundle", bytes);
            Write($"stg/{name}.bundle", bytes);
            bundles[name] = BundleEntry("{AppSubPath}/" + name + ".bundle", bytes);
        }
        var entries = new JsonArray();
        foreach (var (key, style) in Keys) entries.Add(Entry(key, BundleName(style)));
        Write(MainCatalog, Json(new JsonObject { ["LocatorId"] = "main", ["Bundles"] = bundles, ["Entries"] = entries }));

        // The preview layer: one key, a visibly different package, beside the catalog that names it.
        var preview = CatalogStyles.MiaPreview;
        var previewBytes = Bundle(preview, avatarOf(preview), outDir);
        const string previewName = "avatar_persona01_preview";
        Write($"{PreviewFolder}/{previewName}.bundle", previewBytes);
        var catalog = Json(new JsonObject
        {
            ["LocatorId"] = "catalog_override",
            ["Bundles"] = new JsonObject { [previewName] = BundleEntry(previewName + ".bundle", previewBytes) },
            ["Entries"] = new JsonArray(Entry(preview.Key, previewName)),
        });
        Write($"{PreviewFolder}/{PreviewCatalogJson}", catalog);
        Write($"{PreviewFolder}/{PreviewCatalogHash}", System.Text.Encoding.ASCII.GetBytes(Sha256(catalog)));
        return written;
    }

    public static string Sha256(byte[] data) => Convert.ToHexStringLower(SHA256.HashData(data));

    private static JsonObject BundleEntry(string location, byte[] bytes) =>
        new() { ["Location"] = location, ["Size"] = bytes.LongLength, ["Hash"] = Sha256(bytes) };

    private static JsonObject Entry(string key, string bundle) => new()
    {
        ["Key"] = key,
        ["InternalId"] = PackageRecord,
        ["Provider"] = Provider,
        ["Dependencies"] = new JsonArray(bundle),
    };

    private static byte[] Json(JsonNode node) =>
        System.Text.Encoding.UTF8.GetBytes(node.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));

    /// <summary>
    /// The zip of one avatar package; the environment's files (record, images, video) are taken as the
    /// generator wrote them under <paramref name="outDir"/>.
    /// </summary>
    private static byte[] Bundle(AvatarStyle style, (byte[] Glb, byte[] Json) avatar, string outDir)
    {
        var glb = avatar.Glb;
        string envDir = "environments/" + style.Environment + "/";
        var record = JsonNode.Parse(avatar.Json)!.AsObject();
        record["Key"] = style.Key;
        record["Name"] = style.DisplayName;
        record["CharacterData"]!["Prefab"] = TemplateRecordFile;

        var files = new List<(string Name, byte[] Data)>
        {
            (PackageRecord, Json(record)),
            (TemplateRecordFile, Json(new JsonObject { ["Model"] = "avatar.glb", ["Components"] = TemplateComponents(glb, style) })),
            ("avatar.glb", glb),
        };
        foreach (var f in Directory.GetFiles(Path.Combine(outDir, envDir)).Order(StringComparer.Ordinal))
            files.Add((envDir + Path.GetFileName(f), File.ReadAllBytes(f)));
        using var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, data) in files)
            {
                var e = zip.CreateEntry(name, CompressionLevel.Optimal);
                e.LastWriteTime = Stamp;
                using var s = e.Open();
                s.Write(data);
            }
        }
        return ms.ToArray();
    }

    /// <summary>
    /// The template's components in the order they are added: the animator, then the lip-sync rig that
    /// applies after it, the face's blend-shape synchroniser and eye references, body trimming (on an avatar
    /// that has it), then the testing toggles.
    /// </summary>
    private static JsonArray TemplateComponents(byte[] glb, AvatarStyle style)
    {
        string key = style.Key;
        var components = LipSyncTemplate.Components(glb, key);
        var animation = AvatarTemplateComponents.All();
        for (int i = animation.Length - 1; i >= 0; i--) components.Insert(0, animation[i]);
        foreach (var follower in FaceSyncTemplate.All(glb, key)) components.Add(follower);
        foreach (var trim in BodyTrimTemplate.All(glb, style)) components.Add(trim);
        foreach (var toggle in TestingToggleTemplate.All(key)) components.Add(toggle);
        return components;
    }
}
