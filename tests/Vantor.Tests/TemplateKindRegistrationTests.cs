/*
 * Opens each generated sample bundle as a zip archive, parses its template record and checks that
 * the registry filled by the program's own registration contains the component kinds listed there.
 */
using System.IO.Compression;
using ContentBuilder;
using Engine.Content;

namespace Corvelan.Tests;

/// <summary>The program knows every component kind that the generated avatar templates list.</summary>
public class TemplateKindRegistrationTests
{
    [Fact]
    public void Every_kind_in_every_generated_template_is_registered_by_the_program()
    {
        var registry = new ComponentKindRegistry();
        VantorApp.RegisterContentKinds(registry);

        var bundles = Directory.GetFiles(SampleContent.Folder, "*.bundle", SearchOption.AllDirectories).Order(StringComparer.Ordinal).ToList();
        // Without this check an empty sample folder would let the test pass with nothing examined.
        Assert.NotEmpty(bundles);
        // Misses are collected across the bundles and asserted at the end, so one run names them
        // all with the bundle they came from.
        var unregistered = new List<string>();
        foreach (var bundle in bundles)
        {
            using var zip = ZipFile.OpenRead(bundle);
            var entry = zip.GetEntry(CatalogContent.TemplateRecordFile);
            Assert.True(entry != null, $"{bundle} has no {CatalogContent.TemplateRecordFile}");
            using var stream = entry!.Open();
            using var buffer = new MemoryStream();
            // Parse takes a byte array, so the decompressed entry is first copied into memory.
            stream.CopyTo(buffer);
            var record = TemplateRecord.Parse(buffer.ToArray(), bundle);
            Assert.NotEmpty(record.Components);
            foreach (var kind in record.Components.Select(c => c.Kind).Distinct())
                if (!registry.Contains(kind)) unregistered.Add($"{Path.GetRelativePath(SampleContent.Folder, bundle)}: {kind}");
        }
        Assert.Empty(unregistered);
    }
}
