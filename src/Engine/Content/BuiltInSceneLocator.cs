namespace Engine.Content;

/// <summary>The content system's own locator: the scenes registered with the engine, by name, needing no bundle.</summary>
public sealed class BuiltInSceneLocator : IResourceLocator
{
    public const string Id = "BuiltInScenes";
    public const string SceneProvider = "Scene";

    public string LocatorId => Id;

    public bool Locate(string key, out ResourceLocation location)
    {
        var rt = EngineRuntime.Current;
        if (key != null && rt != null && rt.Scenes.IsRegistered(key))
        {
            location = new ResourceLocation(key, key, SceneProvider, Array.Empty<BundleLocation>(), Id);
            return true;
        }
        location = null!;
        return false;
    }

    public IEnumerable<string> Keys() => EngineRuntime.Current?.Scenes.RegisteredNames ?? Array.Empty<string>();
}
