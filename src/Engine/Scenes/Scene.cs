namespace Engine;

/// <summary>A loaded scene: a named set of root objects.</summary>
public sealed class Scene
{
    private readonly List<GameObject> _roots = new();
    private static int _nextHandle;

    internal Scene(string name) { Name = name; Handle = Interlocked.Increment(ref _nextHandle); }

    public string Name { get; }
    public int Handle { get; }
    public bool IsLoaded { get; internal set; }
    public IReadOnlyList<GameObject> RootObjects => _roots;

    internal void AddRoot(GameObject go) { if (!_roots.Contains(go)) _roots.Add(go); }
    internal void RemoveRoot(GameObject go) => _roots.Remove(go);

    /// <summary>Scene contexts found on this scene's objects, in creation order.</summary>
    internal List<Action> TeardownActions { get; } = new();

    public override string ToString() => Name;
}

/// <summary>Progress and completion of an additive scene load.</summary>
public sealed class SceneLoadOperation
{
    private readonly TaskCompletionSource<Scene> _tcs = new();
    public float Progress { get; internal set; }
    public bool IsDone => _tcs.Task.IsCompleted;
    public Scene? Scene { get; internal set; }
    public Task<Scene> Task => _tcs.Task;
    public Exception? Error { get; private set; }
    internal void Complete(Scene s) { Progress = 1f; Scene = s; _tcs.TrySetResult(s); }
    internal void Fail(Exception e) { Error = e; _tcs.TrySetException(e); }
}
