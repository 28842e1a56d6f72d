namespace Engine.Injection;

/// <summary>
/// A container's life: run the installers on a builder, build the resolver, create the eager
/// objects, inject what was queued (and the context's own scene components), construct every
/// hook-bound service and call the start hooks in binding order, tick the per-frame hooks in
/// binding order, and at teardown stop child contexts first, then call the stop hooks in reverse
/// binding order.
/// </summary>
public abstract class Context
{
    private readonly List<Context> _children = new();
    private readonly List<IInitializable> _initializables = new();
    private readonly List<ITickable> _tickables = new();
    private readonly List<IDisposable> _disposables = new();
    private TickerAdapter? _ticker;
    private Context? _parentContext;

    /// <summary>The context's resolver; null until the context runs.</summary>
    public ObjectResolver Container { get; private set; } = null!;
    public bool Started { get; private set; }

    /// <summary>The services with a start hook, in the order their hooks are called.</summary>
    public IReadOnlyList<IInitializable> Initializables => _initializables;

    /// <summary>The services with a per-frame hook, in the order they are ticked.</summary>
    public IReadOnlyList<ITickable> Tickables => _tickables;
    public bool TornDown { get; private set; }

    /// <summary>
    /// Installs, builds and starts. Plain installers run first, in the order given, then the
    /// installer components. Installer components may take [Inject] members; they are filled from
    /// the parent context, since their own context is not built while they run.
    /// </summary>
    protected void RunInternal(ContainerBuilder builder, IEnumerable<Installer> installers, IEnumerable<MonoInstaller> monoInstallers, IEnumerable<Component>? sceneComponents, Context? parent)
    {
        _parentContext = parent;
        parent?._children.Add(this);
        foreach (var i in installers) i.InstallBindings(builder);
        foreach (var i in monoInstallers)
        {
            (builder.Parent ?? new ContainerBuilder(builder.Name).Build()).Inject(i);
            i.InstallBindings(builder);
        }
        var resolver = Container = builder.Build();

        var bindings = resolver.Bindings.ToArray();
        // eager objects exist before any start hook
        foreach (var b in bindings) if (b.Eager) resolver.GetInstance(b);
        resolver.FlushQueuedInjects();
        if (sceneComponents != null)
            foreach (var c in sceneComponents)
                if (!c.IsDestroyed && ObjectResolver.HasInjectableMembers(c.GetType())) resolver.Inject(c);

        var inits = _initializables;
        foreach (var b in bindings)
        {
            bool init = b.HasContract(typeof(IInitializable)), tick = b.HasContract(typeof(ITickable)), disp = b.HasContract(typeof(IDisposable));
            if (!init && !tick && !disp) continue;
            var obj = resolver.GetInstance(b);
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
