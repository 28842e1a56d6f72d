using System.Reflection;

namespace Engine.Injection;

internal enum BindingKind { Type, Instance, NewComponentOnNewObject, ComponentInHierarchy }

/// <summary>One binding: what is made, under which contracts, how.</summary>
public sealed class Binding
{
    internal BindingKind Kind;
    internal Type ConcreteType = null!;
    internal readonly List<Type> Contracts = new();
    internal object? Id;
    internal object[] Arguments = Array.Empty<object>();
    internal string? ObjectName;
    internal bool Eager;
    internal object? Instance;
    internal bool Creating;
    internal int Order;

    internal bool HasContract(Type t) => Contracts.Contains(t);
}

/// <summary>Fluent options of a binding.</summary>
public sealed class BindingBuilder
{
    private readonly Binding _b;
    private readonly DiContainer _c;
    internal BindingBuilder(DiContainer c, Binding b) { _c = c; _b = b; }

    /// <summary>Resolved only under this identifier.</summary>
    public BindingBuilder WithId(object id) { _c.Reindex(_b, id); return this; }

    /// <summary>Extra construction arguments, matched to constructor parameters by type.</summary>
    public BindingBuilder WithArguments(params object[] args) { _b.Arguments = args; return this; }

    /// <summary>Created when the context starts rather than on first use.</summary>
    public BindingBuilder Eager() { _b.Eager = true; return this; }
}

/// <summary>
/// A dependency-injection container. Bindings are single instances. A binding by interfaces binds
/// every interface the class implements (including the start, per-frame and stop hooks); a binding
/// by own type binds the class and nothing else. Lookups that fail here go to the parent.
/// <para>
/// Two bindings of one contract (and id) in one container make a list, not a replacement:
/// <see cref="ResolveAll{T}"/> gives every one in binding order (the start, per-frame and stop
/// hooks are found this way), while resolving a single value of that contract (<see cref="Resolve"/>,
/// a constructor parameter, an [Inject] member) is an error that names the bindings, because
/// silently taking one of them hides a wiring mistake. A binding in a child container hides the
/// parent's bindings of the same contract: that is how a context overrides what it inherits.
/// </para>
/// </summary>
public sealed class DiContainer
{
    private readonly List<Binding> _bindings = new();
    private readonly Dictionary<(Type, object?), List<Binding>> _lookup = new();
    private readonly Dictionary<Type, object> _singleByConcrete = new();
    private readonly List<object> _queuedInjects = new();
    internal Context? Owner;

    public DiContainer(DiContainer? parent, string name, Scene? scene = null, GameObject? root = null)
    {
        Parent = parent;
        Name = name;
        Scene = scene;
        Root = root;
    }

    public DiContainer? Parent { get; }
    public string Name { get; }
    /// <summary>Scene that objects made by this container go into.</summary>
    public Scene? Scene { get; }
    /// <summary>Object that an object context lives on; new objects are parented under it.</summary>
    public GameObject? Root { get; }

    internal IReadOnlyList<Binding> Bindings => _bindings;

    // ---- binding -------------------------------------------------------------------------

    public BindingBuilder BindInterfaces<T>() => BindType(typeof(T), interfaces: true, self: false);
    public BindingBuilder BindSelf<T>() => BindType(typeof(T), interfaces: false, self: true);
    public BindingBuilder BindInterfacesAndSelf<T>() => BindType(typeof(T), interfaces: true, self: true);

    /// <summary>Binds <typeparamref name="TContract"/> to a new <typeparamref name="TConcrete"/>.</summary>
    public BindingBuilder Bind<TContract, TConcrete>() where TConcrete : TContract
    {
        var b = NewBinding(BindingKind.Type, typeof(TConcrete));
        b.Contracts.Add(typeof(TContract));
        return Add(b);
    }

    /// <summary>Binds an existing object under its own type (or <typeparamref name="T"/>).</summary>
    public BindingBuilder BindInstance<T>(T instance) where T : notnull
    {
        var b = NewBinding(BindingKind.Instance, instance.GetType());
        b.Instance = instance;
        b.Contracts.Add(typeof(T));
        return Add(b);
    }

    /// <summary>Binds an existing object under one contract type, which it must be an instance of.</summary>
    public BindingBuilder BindInstanceAs(object instance, Type contract)
    {
        if (!contract.IsInstanceOfType(instance)) throw new InjectionException($"{instance.GetType().Name} is no {contract.Name} in context '{Name}'");
        var b = NewBinding(BindingKind.Instance, instance.GetType());
        b.Instance = instance;
        b.Contracts.Add(contract);
        return Add(b);
    }

    /// <summary>Binds an existing object under every interface it implements and its own type.</summary>
    public BindingBuilder BindInstanceInterfacesAndSelf(object instance)
    {
        var b = NewBinding(BindingKind.Instance, instance.GetType());
        b.Instance = instance;
        b.Contracts.AddRange(instance.GetType().GetInterfaces());
        b.Contracts.Add(instance.GetType());
        return Add(b);
    }

    /// <summary>Binds a new component of type <typeparamref name="T"/> on a new object with this name.</summary>
    public BindingBuilder BindNewComponentOnNewObject<T>(string objectName) where T : Component, new()
    {
        var b = NewBinding(BindingKind.NewComponentOnNewObject, typeof(T));
        b.ObjectName = objectName;
        b.Contracts.Add(typeof(T));
        return Add(b);
    }

    /// <summary>Binds the first component of this type found in the context's scene or object (inactive included).</summary>
    public BindingBuilder BindComponentInHierarchy<T>() where T : class
    {
        var b = NewBinding(BindingKind.ComponentInHierarchy, typeof(T));
        b.Contracts.Add(typeof(T));
        return Add(b);
    }

    /// <summary>
    /// Removes every binding of this container that serves <typeparamref name="T"/> (with any id);
    /// parents keep theirs. Instances already made stay where they were injected.
    /// </summary>
    public void UnbindAll<T>()
    {
        var contract = typeof(T);
        for (int i = _bindings.Count - 1; i >= 0; i--)
        {
            var b = _bindings[i];
            if (!b.Contracts.Contains(contract)) continue;
            foreach (var c in b.Contracts)
                if (_lookup.TryGetValue((c, b.Id), out var list)) list.Remove(b);
            _bindings.RemoveAt(i);
        }
    }

    private BindingBuilder BindType(Type t, bool interfaces, bool self)
    {
        var kind = typeof(Component).IsAssignableFrom(t) ? BindingKind.ComponentInHierarchy : BindingKind.Type;
        var b = NewBinding(kind, t);
        if (interfaces) b.Contracts.AddRange(t.GetInterfaces());
        if (self) b.Contracts.Add(t);
        return Add(b);
    }

    private Binding NewBinding(BindingKind kind, Type t) => new() { Kind = kind, ConcreteType = t, Order = _bindings.Count };

    private BindingBuilder Add(Binding b)
    {
        _bindings.Add(b);
        Index(b);
        return new BindingBuilder(this, b);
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

    internal void Reindex(Binding b, object id)
    {
        foreach (var c in b.Contracts)
            if (_lookup.TryGetValue((c, b.Id), out var list)) list.Remove(b);
        b.Id = id;
        Index(b);
    }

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
        if (type == typeof(DiContainer) && id == null) { value = this; return true; }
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
        if (b.Kind == BindingKind.Type && _singleByConcrete.TryGetValue(b.ConcreteType, out var shared))
            return b.Instance = shared;
        if (b.Creating) throw new InjectionException($"Circular construction of {b.ConcreteType.Name} in context '{Name}'");
        b.Creating = true;
        try
        {
            switch (b.Kind)
            {
                case BindingKind.Type:
                    b.Instance = Construct(b.ConcreteType, b.Arguments, afterCreate: o => { b.Instance = o; _singleByConcrete[b.ConcreteType] = o; });
                    break;
                case BindingKind.NewComponentOnNewObject:
                    b.Instance = NewComponentOnNewObject(b);
                    break;
                case BindingKind.ComponentInHierarchy:
                    b.Instance = FindInHierarchy(b.ConcreteType)
                        ?? throw new InjectionException($"No {b.ConcreteType.Name} component found in the hierarchy of context '{Name}'");
                    Inject(b.Instance);
                    break;
            }
            return b.Instance!;
        }
        finally { b.Creating = false; }
    }

    private object NewComponentOnNewObject(Binding b)
    {
        var go = new GameObject(b.ObjectName ?? b.ConcreteType.Name, Scene ?? EngineRuntime.Current?.Scenes.ActiveScene);
        if (Root != null) go.Transform.SetParent(Root.Transform, false);
        go.SetActive(false);
        var comp = (Component)Activator.CreateInstance(b.ConcreteType)!;
        go.AddComponent(comp);
        b.Instance = comp;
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

    /// <summary>Queues an object for injection before the context's start hooks run.</summary>
    public void QueueForInject(object target)
    {
        if (Owner is { Started: true }) Inject(target);
        else _queuedInjects.Add(target);
    }

    internal void FlushQueuedInjects()
    {
        foreach (var o in _queuedInjects.ToArray()) Inject(o);
        _queuedInjects.Clear();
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

    private static string Describe(Type t, object? id) => id == null ? t.Name : $"{t.Name} with id '{id}'";
    private string ParentChain() => Parent == null ? "" : $" (or its parents: {string.Join(", ", Parents().Select(p => "'" + p.Name + "'"))})";
    private IEnumerable<DiContainer> Parents() { for (var p = Parent; p != null; p = p.Parent) yield return p; }
}
