namespace Engine;

/// <summary>
/// A recipe for a hierarchy of objects (what content files and scene data produce). Each
/// instantiation builds a fresh copy: the builder fills an inactive root object, the root is
/// placed under the parent with the built pose as its local pose, an optional step (injection)
/// runs, and then the root becomes active so its components wake with their fields filled.
/// </summary>
public sealed class ObjectTemplate
{
    private readonly Action<GameObject> _build;

    public ObjectTemplate(string name, Action<GameObject> build, bool activeSelf = true)
    {
        Name = name;
        _build = build;
        ActiveSelf = activeSelf;
    }

    public string Name { get; }
    public bool ActiveSelf { get; }

    /// <summary>Extra data that travels with the template (content records, import info).</summary>
    public Dictionary<string, object> Metadata { get; } = new();

    /// <summary>
    /// A template that builds what this one builds, then runs <paramref name="then"/> on the same
    /// (still inactive) root; the metadata is copied.
    /// </summary>
    public ObjectTemplate Then(string name, Action<GameObject> then)
    {
        var t = new ObjectTemplate(name, root => { _build(root); then(root); }, ActiveSelf);
        foreach (var (k, v) in Metadata) t.Metadata[k] = v;
        return t;
    }

    public GameObject Instantiate(Transform? parent = null, Action<GameObject>? beforeActivate = null)
    {
        var root = new GameObject(Name);
        root.SetActive(false);
        _build(root);
        if (parent != null) root.Transform.SetParent(parent, worldPositionStays: false);
        beforeActivate?.Invoke(root);
        if (ActiveSelf) root.SetActive(true);
        return root;
    }
}
