namespace Engine.Injection;

/// <summary>
/// A container's life: install the bindings, create the eager objects, inject what was queued
/// (and the context's own scene components), construct every hook-bound service and call the
/// start hooks in binding order, tick the per-frame hooks in binding order, and at teardown
/// stop child contexts first, then call the stop hooks in reverse binding order.
/// </summary>
public abstract class Context
{
    private readonly List<Context> _children = new();
    private readonly List<ITickable> _tickables = new();
    private readonly List<IDisposable> _disposables = new();
    private TickerAdapter? _ticker;
    private Context? _parentContext;

    public DiContainer Container { get; protected set; } = null!;
    public bool Started { get; private set; }
    public bool TornDown { get; private set; }

    /// <summary>Installs, resolves and starts. Installers run in the order given.</summary>
    protected void RunInternal(IEnumerable<Installer> installers, IEnumerable<MonoInstaller> monoInstallers, IEnumerable<Component>? sceneComponents, Context? parent)
    {
        _parentContext = parent;
        parent?._children.Add(this);
        Container.Owner = this;
        foreach (var i in installers) { i.Container = Container; i.InstallBindings(); }
        foreach (var i in monoInstallers) { i.Container = Container; Container.Inject(i); i.InstallBindings(); }

        var bindings = Container.Bindings.ToArray();
        // eager objects exist before any start hook
        foreach (var b in bindings) if (b.Eager) Container.GetInstance(b);
        Container.FlushQueuedInjects();
        if (sceneComponents != null)
            foreach (var c in sceneComponents)
                if (!c.IsDestroyed && DiContainer.HasInjectableMembers(c.GetType())) Container.Inject(c);

        var inits = new List<IInitializable>();
        foreach (var b in bindings)
        {
            bool init = b.HasContract(typeof(IInitializable)), tick = b.HasContract(typeof(ITickable)), disp = b.HasContract(typeof(IDisposable));
            if (!init && !tick && !disp) continue;
            var obj = Container.GetInstance(b);
            if (init && obj is IInitializable i && !inits.Contains(i)) inits.Add(i);
            if (tick && obj is ITickable t && !_tickables.Contains(t)) _tickables.Add(t);
            if (disp && obj is IDisposable d && !_disposables.Contains(d)) _disposables.Add(d);
        }
        Started = true;
        foreach (var i in inits)
        {
            try { i.Initialize(); }
            catch (Exception e) { EngineLog.LogException(e); }
        }
        if (_tickables.Count > 0 && EngineRuntime.Current is { } rt)
        {
            _ticker = new TickerAdapter(_tickables);
            rt.Loop.AddTicker(_ticker);
        }
    }

    /// <summary>Stops the context: children first, then the stop hooks in reverse binding order.</summary>
    public void TearDown()
    {
        if (TornDown) return;
        TornDown = true;
        foreach (var c in _children.ToArray().Reverse()) c.TearDown();
        _children.Clear();
        if (_ticker != null) EngineRuntime.Current?.Loop.RemoveTicker(_ticker);
        for (int i = _disposables.Count - 1; i >= 0; i--)
        {
            try { _disposables[i].Dispose(); }
            catch (Exception e) { EngineLog.LogException(e); }
        }
        _disposables.Clear();
        _parentContext?._children.Remove(this);
    }

    private sealed class TickerAdapter : IFrameTicker
    {
        private readonly List<ITickable> _list;
        public TickerAdapter(List<ITickable> list) { _list = list; }
        public void Tick()
        {
            for (int i = 0; i < _list.Count; i++)
            {
                try { _list[i].Tick(); }
                catch (Exception e) { EngineLog.LogException(e); }
            }
        }
    }
}

/// <summary>The run-wide context; every scene context descends from it.</summary>
public sealed class ProjectContext : Context
{
    private ProjectContext() { }

    /// <summary>Creates and starts the project context of the current runtime.</summary>
    public static ProjectContext Create(params Installer[] installers)
    {
        var rt = EngineRuntime.Require();
        if (rt.ProjectContext != null) throw new InvalidOperationException("The project context exists already");
        var ctx = new ProjectContext();
        ctx.Container = new DiContainer(null, "Project", rt.Scenes.PersistentScene);
        rt.ProjectContext = ctx;
        ctx.RunInternal(installers, Array.Empty<MonoInstaller>(), null, null);
        return ctx;
    }
}

/// <summary>
/// A scene's context: a component on one of the scene's objects. It runs when the scene has been
/// built (or when <see cref="Run"/> is called for a scene made by hand) and is torn down when the
/// scene unloads.
/// </summary>
public sealed class SceneContext : Component
{
    private readonly ContextImpl _impl = new();

    /// <summary>Plain installers, run before the installer components on this object.</summary>
    public List<Installer> Installers { get; } = new();

    /// <summary>Optional parent; the project context when null.</summary>
    public Context? ParentContext { get; set; }

    public DiContainer Container => _impl.Container;
    public Context Context => _impl;
    public bool HasRun { get; private set; }

    public void Run()
    {
        if (HasRun) return;
        HasRun = true;
        var rt = EngineRuntime.Require();
        var parent = ParentContext ?? rt.ProjectContext;
        var scene = GameObject.Scene;
        _impl.Init(new DiContainer(parent?.Container, "Scene " + (scene?.Name ?? "?"), scene));
        // Services of the scene (and of object contexts below it) can take the scene context itself.
        _impl.Container.BindInstance(this);
        scene?.TeardownActions.Add(_impl.TearDown);
        var comps = scene == null ? new List<Component>() : scene.RootObjects.ToArray().SelectMany(r => r.GetComponentsInChildren<Component>(true)).ToList();
        _impl.Run(Installers, GameObject.GetComponents<MonoInstaller>(), comps, parent);
    }

    protected override void OnDestroy() => _impl.TearDown();

    internal sealed class ContextImpl : Context
    {
        public void Init(DiContainer c) => Container = c;
        public void Run(IEnumerable<Installer> i, IEnumerable<MonoInstaller> m, IEnumerable<Component> comps, Context? parent) => RunInternal(i, m, comps, parent);
    }
}

/// <summary>A context on one object, made at run time with a parent context (the avatar's sub-context).</summary>
public sealed class GameObjectContext : Component
{
    private readonly SceneContext.ContextImpl _impl = new();

    public List<Installer> Installers { get; } = new();
    public DiContainer Container => _impl.Container;
    public Context Context => _impl;
    public bool HasRun { get; private set; }

    /// <summary>Installs and starts the context as a child of <paramref name="parent"/>.</summary>
    public void Run(Context parent)
    {
        if (HasRun) return;
        HasRun = true;
        _impl.Init(new DiContainer(parent.Container, "Object " + GameObject.Name, GameObject.Scene, GameObject));
        var comps = GameObject.GetComponentsInChildren<Component>(true);
        _impl.Run(Installers, GameObject.GetComponents<MonoInstaller>(), comps, parent);
    }

    protected override void OnDestroy() => _impl.TearDown();
}

/// <summary>Runs the scene contexts that a scene builder placed in a new scene.</summary>
internal static class SceneContextRunner
{
    public static void RunContexts(Scene scene)
    {
        foreach (var root in scene.RootObjects.ToArray())
            foreach (var ctx in root.GetComponentsInChildren<SceneContext>(true))
                ctx.Run();
    }
}
