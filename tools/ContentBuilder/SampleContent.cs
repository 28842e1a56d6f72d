using System.IO.Compression;
using Engine.Content;
using Engine.Content.Gltf;

namespace ContentBuilder;

/// <summary>Finds the generated sample content for tests, generating it when the tree has none.</summary>
public static class SampleContent
{
    private static readonly Lazy<string> Root = new(Locate);

    /// <summary>
    /// content/ at the top of the source tree (the folder holding Vantor.slnx above this assembly) when it
    /// was written by this build of the generator; otherwise (none yet, or content left from an older
    /// generator) a copy generated for this build in the temporary folder, shared by every test process
    /// of the same build and made once.
    /// </summary>
    public static string Folder => Root.Value;

    /// <summary>The template record and model of an avatar's staging bundle, read from the zip as a content host serves it.</summary>
    public static (TemplateRecord Record, GltfModel Model) BundleTemplate(AvatarStyle style)
    {
        var bundle = Path.Combine(Folder, "stg", CatalogContent.BundleName(style) + ".bundle");
        using var zip = ZipFile.OpenRead(bundle);
        byte[] Read(string name)
        {
            using var s = zip.GetEntry(name)!.Open();
            using var m = new MemoryStream();
            s.CopyTo(m);
            return m.ToArray();
        }
        var record = TemplateRecord.Parse(Read(CatalogContent.TemplateRecordFile), bundle);
        return (record, GltfImporter.Load(Read(record.Model), style.Key));
    }

    private static string Locate()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            if (!File.Exists(Path.Combine(d.FullName, "Vantor.slnx"))) continue;
            var content = Path.Combine(d.FullName, "content");
            if (IsCurrent(content)) return content;
            break;
        }

        var dir = Path.Combine(Path.GetTempPath(), "vantor-sample-content-" + ContentGenerator.Stamp);
        if (IsCurrent(dir)) return dir;
        if (Directory.Exists(dir))
        {
            // Damaged (files removed by hand): moved aside first, so a copy another process has just
            // put in place is never deleted from under it.
            var stale = dir + ".stale-" + Environment.ProcessId;
            try
            {
                if (!IsCurrent(dir))
                {
                    Directory.Move(dir, stale);
                    Directory.Delete(stale, recursive: true);
                }
            }
            catch (IOException) { /* someone else moved or replaced it: the move below settles it */ }
            if (IsCurrent(dir)) return dir;
        }

        // Generated aside and moved into place whole, so test processes running side by side never
        // read a half-written copy; the one that loses the race uses the winner's.
        var work = dir + ".part-" + Environment.ProcessId;
        if (Directory.Exists(work)) Directory.Delete(work, recursive: true);
        ContentGenerator.Generate(work);
        try
        {
            Directory.Move(work, dir);
        }
        catch (IOException) when (IsCurrent(dir))
        {
            Directory.Delete(work, recursive: true);
        }
        return dir;
    }

    /// <summary>Both avatars are there and the stamp, written last, names this build of the generator.</summary>
    private static bool IsCurrent(string content)
    {
        var stamp = Path.Combine(content, ContentGenerator.StampFile);
        return AvatarStyle.All.All(s => File.Exists(Path.Combine(content, "avatars", s.Key, "avatar.glb"))) &&
            File.Exists(stamp) && File.ReadAllText(stamp) == ContentGenerator.Stamp;
    }
}
