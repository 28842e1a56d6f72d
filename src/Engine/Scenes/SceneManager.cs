using Engine.Injection;

namespace Engine;

/// <summary>
/// Scenes by name: a registry of builders, additive loading (at least one frame, with progress),
/// unloading that tears down the scene's contexts and destroys its objects, an active scene, and a
/// persistent scene for run-wide objects.
/// </summary>
public sealed class SceneManager
{
    private readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.Ordinal);
    private readonly List<Scene> _loaded = new();
    private readonly List<(SceneLoadOperation Op, string Name, int StartFrame)> _pending = new();
    private Scene? _active;

    internal SceneManager()
    {
        PersistentScene = new Scene("DontDestroyOnLoad") { IsLoaded = true };
    }

    /// <summary>Holds run-wide objects; never unloaded, never the active scene.</summary>
    public Scene PersistentScene { get; }

    /// <summary>Scene that new objects go into.</summary>
    public Scene ActiveScene => _active ?? PersistentScene;

    public IReadOnlyList<Scene> LoadedScenes => _loaded;

    /// <summary>Frames an additive load takes; at least one.</summary>
    public int LoadFrames { get; set; } = 1;

    public event Action<Scene>? SceneLoaded;
    public event Action<Scene>? SceneUnloaded;
    public event Action<Scene?, Scene>? ActiveSceneChanged;

    /// <summary>Registers how to build a scene; the builder creates the scene's objects.</summary>
    public void Register(string name, Action<Scene> builder) => _builders[name] = builder;
    public bool IsRegistered(string name) => _builders.ContainsKey(name);
    public IEnumerable<string> RegisteredNames => _builders.Keys;

    public Scene? GetSceneByName(string name) => _loaded.FirstOrDefault(s => s.Name == name);

    public bool SetActiveScene(Scene scene)
    {
        if (!scene.IsLoaded || scene == PersistentScene) return false;
        var old = _active;
        _active = scene;
        if (old != scene) ActiveSceneChanged?.Invoke(old, scene);
        return true;
    }

    /// <summary>Creates an empty loaded scene at once (the bootstrap scene, tests).</summary>
    public Scene CreateScene(string name)
    {
        var s = new Scene(name) { IsLoaded = true };
        _loaded.Add(s);
        _active ??= s;
        return s;
    }

    /// <summary>Loads a registered scene beside the others; completes on a later frame. An unknown name fails at once.</summary>
    public SceneLoadOperation LoadSceneAsync(string name)
    {
        var op = new SceneLoadOperation();
        if (!_builders.ContainsKey(name))
        {
            op.Fail(new ArgumentException($"Scene '{name}' is not registered"));
            return op;
        }
        _pending.Add((op, name, EngineRuntime.Require().Time.FrameCount));
        return op;
    }

    /// <summary>Advances pending loads; called once per frame by the loop.</summary>
    internal void ProcessPendingLoads(int frame)
    {
        if (_pending.Count == 0) return;
        foreach (var p in _pending.ToArray())
        {
            int elapsed = frame - p.StartFrame;
            int frames = Math.Max(1, LoadFrames);
            if (elapsed < frames)
            {
                p.Op.Progress = Math.Min(0.9f, 0.9f * elapsed / frames);
                continue;
            }
            _pending.Remove(p);
            var scene = new Scene(p.Name);
            var previousActive = _active;
            try
            {
                _loaded.Add(scene);
                scene.IsLoaded = true;
                // objects made by the builder go into the new scene
                _active = scene;
                _builders[p.Name](scene);
                _active = previousActive ?? scene;
                SceneContextRunner.RunContexts(scene);
            }
            catch (Exception e)
            {
                _active = previousActive;
                EngineLog.LogException(e);
                TearDown(scene);
                p.Op.Fail(e);
                continue;
            }
            p.Op.Complete(scene);
            try { SceneLoaded?.Invoke(scene); } catch (Exception e) { EngineLog.LogException(e); }
        }
    }

    /// <summary>Unloads a scene by name: its contexts are torn down and its objects destroyed.</summary>
    public Task UnloadSceneAsync(string name)
    {
        var scene = GetSceneByName(name);
        if (scene == null) return Task.FromException(new ArgumentException($"Scene '{name}' is not loaded"));
        return UnloadSceneAsync(scene);
    }

    public Task UnloadSceneAsync(Scene scene)
    {
        if (!_loaded.Contains(scene)) return Task.FromException(new ArgumentException($"Scene '{scene.Name}' is not loaded"));
        TearDown(scene);
        try { SceneUnloaded?.Invoke(scene); } catch (Exception e) { EngineLog.LogException(e); }
        return Task.CompletedTask;
    }

    private void TearDown(Scene scene)
    {
        for (int i = scene.TeardownActions.Count - 1; i >= 0; i--)
        {
            try { scene.TeardownActions[i](); } catch (Exception e) { EngineLog.LogException(e); }
        }
        scene.TeardownActions.Clear();
        foreach (var root in scene.RootObjects.ToArray()) EngineObject.Destroy(root);
        scene.IsLoaded = false;
        _loaded.Remove(scene);
        if (_active == scene) _active = _loaded.LastOrDefault();
    }

    /// <summary>Tears every scene down (end of the run), the persistent one last.</summary>
    internal void UnloadAll()
    {
        foreach (var s in _loaded.ToArray().Reverse()) TearDown(s);
        foreach (var root in PersistentScene.RootObjects.ToArray()) EngineObject.Destroy(root);
        _pending.Clear();
    }

    internal IEnumerable<Scene> AllScenes()
    {
        foreach (var s in _loaded) yield return s;
        yield return PersistentScene;
    }

    /// <summary>The scenes a walk visits: the loaded ones in load order, then the persistent one (no iterator, so no allocation).</summary>
    internal int WalkCount => _loaded.Count + 1;
    internal Scene WalkAt(int index) => index < _loaded.Count ? _loaded[index] : PersistentScene;

    internal GameObject? FindActiveByName(string name)
    {
        foreach (var s in AllScenes())
            foreach (var root in s.RootObjects)
            {
                var found = FindActive(root, name);
                if (found != null) return found;
            }
        return null;
    }

    private static GameObject? FindActive(GameObject go, string name)
    {
        if (!go.ActiveInHierarchy) return null;
        if (go.Name == name) return go;
        foreach (var c in go.Transform.Children)
        {
            var f = FindActive(c.GameObject, name);
            if (f != null) return f;
        }
        return null;
    }

    internal List<T> FindObjectsByType<T>(bool includeInactive) where T : class
    {
        var list = new List<T>();
        foreach (var s in AllScenes())
            foreach (var root in s.RootObjects.ToArray())
                list.AddRange(root.GetComponentsInChildren<T>(includeInactive));
        return list;
    }
}
