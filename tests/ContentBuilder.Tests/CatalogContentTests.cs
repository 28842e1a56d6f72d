/*
 * Checks the generated catalogs and the zip bundles they describe, by reading files under the
 * fixture's output folder. Catalog entries lead to bundle names, and the recorded sizes and
 * SHA-256 hashes are recomputed from the bundle files themselves. Another test opens bundles to
 * check their contents, and the last compares the production version folder with the program's own
 * configuration.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text.Json.Nodes;

namespace ContentBuilder.Tests;

/// <summary>The catalogs and bundles the generator writes beside the avatar folders.</summary>
[Collection("content")]
public sealed class CatalogContentTests(GeneratedContentFixture content)
{
    private string PathOf(string rel) => Path.Combine(content.Dir, rel);

    private JsonNode Json(string rel) => JsonNode.Parse(File.ReadAllText(PathOf(rel)))!;

    /// <summary>
    /// Lower case matters, because the hashes are compared as plain, case-sensitive text.
    /// </summary>
    private static string Sha(byte[] b) => Convert.ToHexStringLower(SHA256.HashData(b));

    [Fact]
    public void The_main_catalog_maps_every_persona_key_to_a_bundle_of_its_size_and_hash_in_production_and_staging()
    {
        var catalog = Json(CatalogContent.MainCatalog);
        var keys = catalog["Entries"]!.AsArray().Select(e => (string)e!["Key"]!).ToList();
        // Compares the sequences in order, so the catalog must list its keys in the order of
        // CatalogContent.Keys.
        Assert.Equal(CatalogContent.Keys.Select(k => k.Key), keys);
        Assert.Contains("Avatar_Persona08", keys);
        foreach (var (name, b) in catalog["Bundles"]!.AsObject())
        {
            // This string is not interpolated: the braces stay in the catalog as a literal
            // placeholder.
            Assert.Equal("{AppSubPath}/" + name + ".bundle", (string)b!["Location"]!);
            // Both folders are held to the same size and hash, so the production and staging
            // copies must be identical.
            foreach (var folder in new[] { "prod/" + CatalogContent.BundlesVer, "stg" })
            {
                var bytes = File.ReadAllBytes(PathOf($"{folder}/{name}.bundle"));
                Assert.Equal((long)b["Size"]!, bytes.LongLength);
                Assert.Equal((string)b["Hash"]!, Sha(bytes));
            }
        }
    }

    [Fact]
    public void The_preview_catalog_is_named_by_its_hash_file_and_maps_one_key_to_a_package_of_its_own()
    {
        // Hashes the raw bytes before parsing, since writing the JSON out again could change its
        // layout and so its hash.
        var json = File.ReadAllBytes(PathOf($"{CatalogContent.PreviewFolder}/{CatalogContent.PreviewCatalogJson}"));
        // The hash file must hold the digest alone; even a trailing line break would fail.
        Assert.Equal(Sha(json), File.ReadAllText(PathOf($"{CatalogContent.PreviewFolder}/{CatalogContent.PreviewCatalogHash}")));
        var catalog = JsonNode.Parse(json)!;
        var entry = Assert.Single(catalog["Entries"]!.AsArray())!;
        Assert.Equal("Avatar_Persona01", (string)entry["Key"]!);
        var bundle = (string)entry["Dependencies"]![0]!;
        var bytes = File.ReadAllBytes(PathOf($"{CatalogContent.PreviewFolder}/{bundle}.bundle"));
        Assert.Equal((string)catalog["Bundles"]![bundle]!["Hash"]!, Sha(bytes));
        // The same avatar key exists in the main catalog, so a differing hash shows that the
        // preview has separate package bytes.
        Assert.NotEqual(Sha(bytes), (string)Json(CatalogContent.MainCatalog)["Bundles"]!["avatar_persona01"]!["Hash"]!);
    }

    [Theory]
    [InlineData("avatar_persona01", "lesson_room")]
    [InlineData("avatar_persona08", "study_nook")]
    public void A_bundle_holds_the_package_record_its_template_model_and_environment_with_fixed_time_stamps(string bundle, string env)
    {
        using var zip = ZipFile.OpenRead(PathOf($"stg/{bundle}.bundle"));
        var names = zip.Entries.Select(e => e.FullName).ToList();
        // The first three entries are fixed in order as well as in name; later entries are looked
        // up without regard to position.
        Assert.Equal(new[] { CatalogContent.PackageRecord, CatalogContent.TemplateRecordFile, "avatar.glb" }, names.Take(3));
        Assert.Contains($"environments/{env}/environment.json", names);
        Assert.Contains($"environments/{env}/background_landscape.png", names);
        // The comparison covers the year alone, which must be 2024 for each entry.
        Assert.All(zip.Entries, e => Assert.Equal(new DateTimeOffset(2024, 1, 1, 0, 0, 0, TimeSpan.Zero).Year, e.LastWriteTime.Year));
        using var record = zip.GetEntry(CatalogContent.PackageRecord)!.Open();
        var r = JsonNode.Parse(record)!;
        Assert.Equal(CatalogContent.TemplateRecordFile, (string)r["CharacterData"]!["Prefab"]!);
        Assert.Equal($"environments/{env}/environment.json", (string)r["EnvironmentData"]!);
    }

    [Fact]
    public void The_production_version_folder_is_the_one_the_program_is_configured_with()
    {
        // Climbs from the test binaries to the folder holding the solution file. Above the drive
        // root Parent is null, which ends the loop and fails the next check.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Vantor.slnx"))) dir = dir.Parent;
        Assert.NotNull(dir);
        var dev = JsonNode.Parse(File.ReadAllText(Path.Combine(dir!.FullName, "src", "Vantor", "Config", "Dev.json")))!;
        // The generator's version constant and the value in Dev.json have to change together.
        Assert.Equal(CatalogContent.BundlesVer, (string)dev["BundlesVer"]!);
    }
}
