namespace Engine.Injection;

/// <summary>
/// Collects the bindings of one context; <see cref="Build"/> turns them into the
/// <see cref="ObjectResolver"/> that makes and hands out the objects. Installers see only this
/// builder: nothing can be resolved while bindings are still being declared.
/// <para>
/// Bindings are single instances. A binding by interfaces binds every interface the class
/// implements (including the start, per-frame and stop hooks); a binding by own type binds the
/// class and nothing else. A component type bound by type is found in the context's hierarchy.
/// </para>
/// </summary>
public sealed class ContainerBuilder
{
    private readonly List<BindingBuilder> _bindings = new();
    private readonly List<object> _queuedInjects = new();
    private bool _built;

    /// <param name="name">The context's name, as error messages show it.</param>
    /// <param name="parent">Where lookups that find nothing here go next.</param>
    /// <param name="scene">Scene that objects made by the container go into.</param>
    /// <param name="root">Object that an object context lives on; new objects are parented under it.</param>
    public ContainerBuilder(string name, ObjectResolver? parent = null, Scene? scene = null, GameObject? root = null)
    {
        Name = name;
        Parent = parent;
        Scene = scene;
        Root = root;
    }

    public string Name { get; }
    public ObjectResolver? Parent { get; }
    public Scene? Scene { get; }
    public GameObject? Root { get; }

    public BindingBuilder BindInterfaces<T>() => BindType(typeof(T), interfaces: true, self: false);
    public BindingBuilder BindSelf<T>() => BindType(typeof(T), interfaces: false, self: true);
    public BindingBuilder BindInterfacesAndSelf<T>() => BindType(typeof(T), interfaces: true, self: true);

    /// <summary>Binds <typeparamref name="TContract"/> to a new <typeparamref name="TConcrete"/>.</summary>
    public BindingBuilder Bind<TContract, TConcrete>() where TConcrete : TContract =>
        Add(new BindingBuilder(BindingKind.Type, typeof(TConcrete), new[] { typeof(TContract) }));

    /// <summary>Binds an existing object under <typeparamref name="T"/>.</summary>
    public BindingBuilder BindInstance<T>(T instance) where T : notnull =>
        Add(new BindingBuilder(BindingKind.Instance, instance.GetType(), new[] { typeof(T) }, instance));

    /// <summary>Binds an existing object under one contract type, which it must be an instance of.</summary>
    public BindingBuilder BindInstanceAs(object instance, Type contract)
    {
        if (!contract.IsInstanceOfType(instance)) throw new InjectionException($"{instance.GetType().Name} is no {contract.Name} in context '{Name}'");
        return Add(new BindingBuilder(BindingKind.Instance, instance.GetType(), new[] { contract }, instance));
    }

    /// <summary>Binds an existing object under every interface it implements and its own type.</summary>
    public BindingBuilder BindInstanceInterfacesAndSelf(object instance)
    {
        var type = instance.GetType();
        return Add(new BindingBuilder(BindingKind.Instance, type, [.. type.GetInterfaces(), type], instance));
    }

    /// <summary>Binds a new component of type <typeparamref name="T"/> on a new object with this name.</summary>
    public BindingBuilder BindNewComponentOnNewObject<T>(string objectName) where T : Component, new() =>
        Add(new BindingBuilder(BindingKind.NewComponentOnNewObject, typeof(T), new[] { typeof(T) }, objectName: objectName));

    /// <summary>Binds the first component of this type found in the context's scene or object (inactive included).</summary>
    public BindingBuilder BindComponentInHierarchy<T>() where T : class =>
        Add(new BindingBuilder(BindingKind.ComponentInHierarchy, typeof(T), new[] { typeof(T) }));

    /// <summary>Queues an object (not bound) for injection before the context's start hooks run.</summary>
    public void QueueForInject(object target) => _queuedInjects.Add(target);

    /// <summary>The resolver of these bindings, in declaration order. A builder builds once.</summary>
    public ObjectResolver Build()
    {
        if (_built) throw new InvalidOperationException($"The container of context '{Name}' is built already");
        _built = true;
        var bindings = new List<Binding>(_bindings.Count);
        for (int i = 0; i < _bindings.Count; i++) bindings.Add(_bindings[i].Build(i));
        return new ObjectResolver(Name, Parent, Scene, Root, bindings, _queuedInjects.ToArray());
    }

    private BindingBuilder BindType(Type t, bool interfaces, bool self)
    {
        var kind = typeof(Component).IsAssignableFrom(t) ? BindingKind.ComponentInHierarchy : BindingKind.Type;
        var contracts = new List<Type>();
        if (interfaces) contracts.AddRange(t.GetInterfaces());
        if (self) contracts.Add(t);
        return Add(new BindingBuilder(kind, t, contracts.ToArray()));
    }

    private BindingBuilder Add(BindingBuilder b)
    {
        if (_built) throw new InvalidOperationException($"The container of context '{Name}' is built already; bind before it starts");
        _bindings.Add(b);
        return b;
    }
}
