namespace Engine;

/// <summary>An object in a scene: a name, an active flag, a layer, a transform and components.</summary>
public sealed class GameObject : EngineObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;

    public Transform Transform { get; }
    public int Layer { get; set; }
    public string Tag { get; set; } = "Untagged";
    public Scene? Scene { get; private set; }

    /// <summary>Creates an object at the root of the active scene.</summary>
    public GameObject(string name = "GameObject") : this(name, null) { }

    /// <summary>Creates an object at the root of the given scene (the active scene when null).</summary>
    public GameObject(string name, Scene? scene)
    {
        Name = name;
        Transform = new Transform();
        Transform.Attach(this);
        _components.Add(Transform);
        var rt = EngineRuntime.Current;
        Scene = scene ?? rt?.Scenes.ActiveScene;
        Scene?.AddRoot(this);
        Transform.Awoken = true;
    }

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => !IsDestroyed && _activeSelf && (Transform.Parent == null || Transform.Parent.GameObject.ActiveInHierarchy);

    public IReadOnlyList<Component> Components => _components;

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        bool was = ActiveInHierarchy;
        _activeSelf = value;
        OnHierarchyActiveMaybeChanged(was);
    }

    internal void OnHierarchyActiveMaybeChanged(bool wasActive)
    {
        bool now = ActiveInHierarchy;
        if (now == wasActive) return;
        PropagateActive(now, changed: true);
    }

    /// <summary>
    /// Enables or disables the components of this object and of its children that follow it; a
    /// child that is inactive itself is left alone. The object whose state changed is always reached.
    /// </summary>
    private void PropagateActive(bool active, bool changed = false)
    {
        if (!changed && !_activeSelf) return;
        foreach (var c in _components.ToArray())
        {
            if (c.IsDestroyed || c is Engine.Transform) continue;
            if (active)
            {
                if (!c.Awoken) { c.InvokeAwake(); RegisterWithLoop(c); }
                else c.InvokeEnable();
            }
            else c.InvokeDisable();
        }
        foreach (var child in Transform.Children.ToArray()) child.GameObject.PropagateActive(active);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type == typeof(Transform))
            throw new ArgumentException($"{type.Name} is not a component type");
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    /// <summary>Attaches an already constructed component (used by the container).</summary>
    public Component AddComponent(Component component)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add a component to destroyed object {Name}");
        component.Attach(this);
        _components.Add(component);
        if (ActiveInHierarchy)
        {
            component.InvokeAwake();
            RegisterWithLoop(component);
        }
        return component;
    }

    private static void RegisterWithLoop(Component c)
    {
        if (c.IsDestroyed) return;
        EngineRuntime.Current?.Loop.Register(c);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components) if (!c.IsDestroyed && c is T t) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components) if (!c.IsDestroyed && type.IsInstanceOfType(c)) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components) if (!c.IsDestroyed && c is T t) list.Add(t);
        return list;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (IsDestroyed || (!includeInactive && !ActiveInHierarchy)) return;
        foreach (var c in _components) if (!c.IsDestroyed && c is T t) list.Add(t);
        foreach (var child in Transform.Children) child.GameObject.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    internal void RemoveComponentInternal(Component c) => _components.Remove(c);

    internal void SetSceneRecursive(Scene? scene)
    {
        Scene = scene;
        foreach (var child in Transform.Children) child.GameObject.SetSceneRecursive(scene);
    }

    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        foreach (var child in Transform.Children.ToArray()) child.GameObject.DestroyNow();
        var comps = _components.ToArray();
        foreach (var c in comps) if (c is not Engine.Transform) c.FinishDestroy();
        if (Transform.Parent != null) Transform.DetachFromParentForDestroy();
        else Scene?.RemoveRoot(this);
        IsDestroyed = true;
        Transform.FinishDestroy();
        _components.Clear();
    }

    /// <summary>The first active object with this name in any loaded scene, or null.</summary>
    public static GameObject? Find(string name) => EngineRuntime.Require().Scenes.FindActiveByName(name);

    /// <summary>The first component of a type in the loaded scenes (active objects unless asked).</summary>
    public static T? FindFirstObjectByType<T>(bool includeInactive = false) where T : class =>
        EngineRuntime.Require().Scenes.FindObjectsByType<T>(includeInactive).FirstOrDefault();

    public static List<T> FindObjectsByType<T>(bool includeInactive = false) where T : class =>
        EngineRuntime.Require().Scenes.FindObjectsByType<T>(includeInactive);

    /// <summary>Keeps an object alive across scene unloads (moves it into the persistent scene).</summary>
    public static void DontDestroyOnLoad(GameObject go)
    {
        var root = go.Transform.Root.GameObject;
        var persistent = EngineRuntime.Require().Scenes.PersistentScene;
        if (root.Scene == persistent) return;
        root.Scene?.RemoveRoot(root);
        root.SetSceneRecursive(persistent);
        persistent.AddRoot(root);
    }

    /// <summary>Builds a copy of a template under a parent; the template's pose becomes the local pose.</summary>
    public static GameObject Instantiate(ObjectTemplate template, Transform? parent = null) => template.Instantiate(parent);
}
