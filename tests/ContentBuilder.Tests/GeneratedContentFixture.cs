/*
 * Generates the avatar content once for the tests of the "content" collection and keeps each
 * loaded model under its style key. xUnit builds the fixture before those tests and disposes it
 * after them, so they share one folder and one set of models.
 */
using ContentBuilder;
using SharpGLTF.Schema2;

namespace ContentBuilder.Tests;

/// <summary>Generates the content once into a temporary folder and loads both avatars with a glTF reader.</summary>
public sealed class GeneratedContentFixture : IDisposable
{
    public GeneratedContentFixture()
    {
        Dir = Path.Combine(Path.GetTempPath(), "content-builder-tests-" + Guid.NewGuid().ToString("N"));
        Files = ContentGenerator.Generate(Dir);
        foreach (var style in AvatarStyle.All)
            Models[style.Key] = ModelRoot.Load(Path.Combine(Dir, "avatars", style.Key, "avatar.glb"));
    }

    public string Dir { get; }
    public List<string> Files { get; }
    public Dictionary<string, ModelRoot> Models { get; } = new();

    public static IEnumerable<object[]> AvatarKeys => AvatarStyle.All.Select(s => new object[] { s.Key });

    public void Dispose()
    {
        // A folder that can't be deleted because of an I/O error is left behind rather than
        // failing the run.
        try { Directory.Delete(Dir, true); }
        catch (IOException) { }
    }
}

[CollectionDefinition("content")]
public sealed class ContentCollection : ICollectionFixture<GeneratedContentFixture>;
