namespace ContentBuilder;

/// <summary>Finds the generated sample content for tests, generating it when the tree has none.</summary>
public static class SampleContent
{
    private static readonly Lazy<string> Root = new(Locate);

    /// <summary>
    /// content/ at the top of the source tree (the folder holding Vantor.slnx above this assembly) when it
    /// holds both avatars and was written by this build of the generator; otherwise (none yet, or
    /// content left from an older generator) the content generated once into a temporary folder.
    /// </summary>
    public static string Folder => Root.Value;

    private static string Locate()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            if (!File.Exists(Path.Combine(d.FullName, "Vantor.slnx"))) continue;
            var content = Path.Combine(d.FullName, "content");
            var stamp = Path.Combine(content, ContentGenerator.StampFile);
            if (AvatarStyle.All.All(s => File.Exists(Path.Combine(content, "avatars", s.Key, "avatar.glb"))) &&
                File.Exists(stamp) && File.ReadAllText(stamp) == ContentGenerator.Stamp)
                return content;
            break;
        }
        var dir = Path.Combine(Path.GetTempPath(), "vantor-sample-content-" + Environment.ProcessId);
        ContentGenerator.Generate(dir);
        return dir;
    }
}
