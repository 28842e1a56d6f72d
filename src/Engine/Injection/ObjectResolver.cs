using System.Reflection;

namespace Engine.Injection;

/// <summary>
/// Makes and hands out the objects of one context's bindings; made by
/// <see cref="ContainerBuilder.Build"/>. Lookups that find nothing here go to the parent.
/// <para>
/// Two bindings of one contract (and id) in one container make a list, not a replacement:
/// <see cref="ResolveAll{T}"/> gives every one in binding order (the start, per-frame and stop
/// hooks are found this way), while resolving a single value of that contract (<see cref="Resolve"/>,
/// a constructor parameter, an [Inject] member) is an error that names the bindings, because
/// silently taking one of them hides a wiring mistake. A binding in a child container hides the
/// parent's bindings of the same contract: that is how a context overrides what it inherits.
/// </para>
/// <para>
/// The bindings are fixed once built, with one exception: <see cref="Rebind{T}"/>, for an object
/// chosen while the run goes on (the test panel's avatar choice).
/// </para>
/// </summary>
public sealed class ObjectResolver
{
    private readonly List<Binding> _bindings;
    private readonly Dictionary<(Type, object?), List<Binding>> _lookup = new();
    // What each binding has made, and which are being made now (to report a cycle).
    private readonly Dictionary<Binding, object> _made = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<Binding> _making = new(ReferenceEqualityComparer.Instance);
    // Two type bindings of one class (by interfaces here, by own type there) share one object.
    private readonly Dictionary<Type, object> _singleByConcrete = new();
    private object[] _queuedInjects;

    internal ObjectResolver(string name, ObjectResolver? parent, Scene? scene, GameObject? root, List<Binding> bindings, object[] queuedInjects)
    {
        Name = name;
        Parent = parent;
        Scene = scene;
        Root = root;
        _bindings = bindings;
        _queuedInjects = queuedInjects;
        foreach (var b in bindings) Index(b);
    }

    public ObjectResolver? Parent { get; }
    public string Name { get; }
    /// <summary>Scene that objects made by this container go into.</summary>
    public Scene? Scene { get; }
    /// <summary>Object that an object context lives on; new objects are parented under it.</summary>
    public GameObject? Root { get; }

    internal IReadOnlyList<Binding> Bindings => _bindings;

    // ---- resolving -------------------------------------------------------------------------

    public T Resolve<T>(object? id = null) => (T)Resolve(typeof(T), id);

    public object Resolve(Type type, object? id = null)
    {
        if (TryResolve(type, id, out var value)) return value;
        throw new InjectionException($"No binding for {Describe(type, id)} in context '{Name}'{ParentChain()}");
    }

    public bool TryResolve<T>(out T value, object? id = null)
    {
        if (TryResolve(typeof(T), id, out var v)) { value = (T)v; return true; }
        value = default!;
        return false;
    }

    public bool TryResolve(Type type, object? id, out object value)
    {
        if (type == typeof(ObjectResolver) && id == null) { value = this; return true; }
        for (var c = this; c != null; c = c.Parent)
        {
            if (c._lookup.TryGetValue((type, id), out var list) && list.Count > 0)
            {
                if (list.Count > 1)
                    throw new InjectionException($"{Describe(type, id)} is bound {list.Count} times in context '{c.Name}' ({string.Join(", ", list.Select(b => b.ConcreteType.Name))}): "
                        + "resolve them all with ResolveAll, or tell them apart with ids");
                value = c.GetInstance(list[0]);
                return true;
            }
        }
        value = null!;
        return false;
    }

    /// <summary>Every instance bound under this contract in this container (not the parents), in binding order.</summary>
    public List<T> ResolveAll<T>()
    {
        var result = new List<T>();
        foreach (var b in _bindings)
            if (b.HasContract(typeof(T))) result.Add((T)GetInstance(b));
        return result;
    }

    internal object GetInstance(Binding b)
    {
        if (b.Instance != null) return b.Instance;
        if (_made.TryGetValue(b, out var made)) return made;
        if (b.Kind == BindingKind.Type && _singleByConcrete.TryGetValue(b.ConcreteType, out var shared))
            return _made[b] = shared;
        if (!_making.Add(b)) throw new InjectionException($"Circular construction of {b.ConcreteType.Name} in context '{Name}'");
        try
        {
            switch (b.Kind)
            {
                case BindingKind.Type:
                    return Construct(b.ConcreteType, b.Arguments, afterCreate: o => { _made[b] = o; _singleByConcrete[b.ConcreteType] = o; });
                case BindingKind.NewComponentOnNewObject:
                    return NewComponentOnNewObject(b);
                default:
                    var found = FindInHierarchy(b.ConcreteType)
                        ?? throw new InjectionException($"No {b.ConcreteType.Name} component found in the hierarchy of context '{Name}'");
                    _made[b] = found;
                    Inject(found);
                    return found;
            }
        }
        finally { _making.Remove(b); }
    }

    private object NewComponentOnNewObject(Binding b)
    {
        var go = new GameObject(b.ObjectName ?? b.ConcreteType.Name, Scene ?? EngineRuntime.Current?.Scenes.ActiveScene);
        if (Root != null) go.Transform.SetParent(Root.Transform, false);
        go.SetActive(false);
        var comp = (Component)Activator.CreateInstance(b.ConcreteType)!;
        go.AddComponent(comp);
        _made[b] = comp;
        Inject(comp);
        go.SetActive(true);
        return comp;
    }

    private object? FindInHierarchy(Type type)
    {
        if (Root != null)
        {
            foreach (var c in Root.GetComponentsInChildren<Component>(true))
                if (type.IsInstanceOfType(c)) return c;
            return null;
        }
        if (Scene != null)
        {
            foreach (var root in Scene.RootObjects)
                foreach (var c in root.GetComponentsInChildren<Component>(true))
                    if (type.IsInstanceOfType(c)) return c;
        }
        return null;
    }

    // ---- making and injecting ----------------------------------------------------------------

    /// <summary>Creates an object of a plain class, resolving constructor parameters and injecting its fields.</summary>
    public T Instantiate<T>(params object[] extraArgs) => (T)Construct(typeof(T), extraArgs, null);

    public object Instantiate(Type type, params object[] extraArgs) => Construct(type, extraArgs, null);

    private object Construct(Type type, object[] extraArgs, Action<object>? afterCreate)
    {
        if (type.IsAbstract || type.IsInterface) throw new InjectionException($"Cannot construct abstract type {type.Name} in context '{Name}'");
        var plan = ConstructorPlan.For(type) ?? throw new InjectionException($"{type.Name} has no public constructor");
        var used = new bool[extraArgs.Length];
        var ps = plan.Parameters;
        var values = new object?[ps.Length];
        for (int i = 0; i < ps.Length; i++)
        {
            var p = ps[i];
            int match = -1;
            for (int a = 0; a < extraArgs.Length; a++)
                if (!used[a] && p.Type.IsInstanceOfType(extraArgs[a])) { match = a; break; }
            if (match >= 0) { used[match] = true; values[i] = extraArgs[match]; continue; }
            if (TryResolve(p.Type, p.Id, out var v)) values[i] = v;
            else if (p.HasDefault) values[i] = p.Default;
            else if (p.Optional) values[i] = null;
            else throw new InjectionException($"No binding for {Describe(p.Type, p.Id)} in context '{Name}' while constructing {type.Name}{ParentChain()}");
        }
        object obj;
        try { obj = plan.Constructor.Invoke(values); }
        catch (TargetInvocationException e) { throw new InjectionException($"Constructing {type.Name} failed: {e.InnerException?.Message}", e.InnerException); }
        afterCreate?.Invoke(obj);
        Inject(obj);
        return obj;
    }

    /// <summary>Fills the [Inject] fields and properties of an existing object.</summary>
    public void Inject(object target)
    {
        foreach (var (member, attr) in InjectableMembers(target.GetType()))
        {
            var type = member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;
            if (!TryResolve(type, attr.Id, out var value))
            {
                if (attr.Optional) continue;
                throw new InjectionException($"No binding for {Describe(type, attr.Id)} in context '{Name}' while injecting {target.GetType().Name}.{member.Name}{ParentChain()}");
            }
            if (member is FieldInfo fi) fi.SetValue(target, value);
            else ((PropertyInfo)member).SetValue(target, value);
        }
    }

    private static readonly Dictionary<Type, List<(MemberInfo, InjectAttribute)>> MemberCache = new();

    internal static bool HasInjectableMembers(Type t) => InjectableMembers(t).Count > 0;

    private static List<(MemberInfo, InjectAttribute)> InjectableMembers(Type type)
    {
        lock (MemberCache)
        {
            if (MemberCache.TryGetValue(type, out var cached)) return cached;
            var list = new List<(MemberInfo, InjectAttribute)>();
            var chain = new List<Type>();
            for (var t = type; t != null && t != typeof(object); t = t.BaseType) chain.Add(t);
            chain.Reverse();
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            foreach (var t in chain)
            {
                foreach (var f in t.GetFields(flags))
                    if (f.GetCustomAttribute<InjectAttribute>() is { } a) list.Add((f, a));
                foreach (var p in t.GetProperties(flags))
                    if (p.CanWrite && p.GetCustomAttribute<InjectAttribute>() is { } a) list.Add((p, a));
            }
            MemberCache[type] = list;
            return list;
        }
    }

    /// <summary>Injects the objects the installers queued; the context calls it before the start hooks.</summary>
    internal void FlushQueuedInjects()
    {
        var queued = _queuedInjects;
        _queuedInjects = Array.Empty<object>();
        foreach (var o in queued) Inject(o);
    }

    /// <summary>Builds a template under a parent and injects every component of the copy before it wakes.</summary>
    public GameObject InstantiateTemplate(ObjectTemplate template, Transform? parent = null) =>
        template.Instantiate(parent, root =>
        {
            foreach (var c in root.GetComponentsInChildren<Component>(true))
                if (HasInjectableMembers(c.GetType())) Inject(c);
        });

    /// <summary>Adds a component to an object and injects it before it wakes.</summary>
    public T InstantiateComponent<T>(GameObject go) where T : Component, new()
    {
        bool wasActive = go.ActiveSelf;
        go.SetActive(false);
        var c = new T();
        go.AddComponent(c);
        Inject(c);
        go.SetActive(wasActive);
        return c;
    }

    // ---- the late-binding door ---------------------------------------------------------------

    /// <summary>
    /// Binds <paramref name="instance"/> under <typeparamref name="T"/> in this container, in
    /// place of every binding of this container that serves <typeparamref name="T"/> (with any
    /// id); parents keep theirs. For an object chosen after the context started: what is resolved
    /// from now on gets it, while objects already made keep what they were given.
    /// </summary>
    public void Rebind<T>(T instance) where T : notnull
    {
        var contract = typeof(T);
        for (int i = _bindings.Count - 1; i >= 0; i--)
        {
            var old = _bindings[i];
            if (!old.HasContract(contract)) continue;
            foreach (var c in old.Contracts)
                if (_lookup.TryGetValue((c, old.Id), out var list)) list.Remove(old);
            _bindings.RemoveAt(i);
            _made.Remove(old);
        }
        int order = _bindings.Count == 0 ? 0 : _bindings[^1].Order + 1;
        var b = new Binding(BindingKind.Instance, instance.GetType(), new[] { contract }, null, Array.Empty<object>(), null, false, instance, order);
        _bindings.Add(b);
        Index(b);
    }

    private void Index(Binding b)
    {
        foreach (var c in b.Contracts)
        {
            var key = (c, b.Id);
            if (!_lookup.TryGetValue(key, out var list)) _lookup[key] = list = new List<Binding>();
            list.Add(b);
        }
    }

    private static string Describe(Type t, object? id) => id == null ? t.Name : $"{t.Name} with id '{id}'";
    private string ParentChain() => Parent == null ? "" : $" (or its parents: {string.Join(", ", Parents().Select(p => "'" + p.Name + "'"))})";
    private IEnumerable<ObjectResolver> Parents() { for (var p = Parent; p != null; p = p.Parent) yield return p; }
}
