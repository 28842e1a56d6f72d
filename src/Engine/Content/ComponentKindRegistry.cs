using System.Text.Json;
using Engine.Content.Gltf;

namespace Engine.Content;

/// <summary>
/// What a component kind sees while a template is loaded: the component's entry of the template
/// record (its node path and its JSON settings), the template's imported glTF model and the files of
/// the bundle it came from. Runs once per template load, on the loading thread of the content system
/// (the main thread).
/// </summary>
public sealed class ComponentLoadContext
{
    private readonly Func<string, string> _resolveFile;

    internal ComponentLoadContext(string templateName, string kind, string path, JsonElement settings, GltfModel model,
        Func<string, string> resolveFile)
    {
        TemplateName = templateName;
        Kind = kind;
        Path = path;
        Settings = settings;
        Model = model;
        _resolveFile = resolveFile;
    }

    /// <summary>Name of the template (its address key or file) for error messages.</summary>
    public string TemplateName { get; }
    public string Kind { get; }
    /// <summary>Slash-separated node names below the template root; empty for the root itself.</summary>
    public string Path { get; }
    /// <summary>The component's settings object (an empty object when the record has none). Stays valid.</summary>
    public JsonElement Settings { get; }
    /// <summary>The template's glTF model: its clips, meshes and materials.</summary>
    public GltfModel Model { get; }

    /// <summary>
    /// Absolute path of a file of the template's bundle, given relative to the bundle's root. A path
    /// that leaves the bundle, or names a file the bundle lacks, is a <see cref="ContentException"/>.
    /// </summary>
    public string ResolveFile(string relativePath) => _resolveFile(relativePath);

    /// <summary>A load error that names the template, the kind and the node: throw it for bad settings.</summary>
    public ContentException Error(string problem) => new($"{Where}: {problem}");

    /// <summary>The settings, read with checks: a fault names the template, the kind, the node and the value's path.</summary>
    public ContentJson ReadSettings() => new(Settings, Where);

    private string Where => $"Template '{TemplateName}', component '{Kind}' at '{(Path.Length == 0 ? "/" : Path)}'";
}

/// <summary>
/// Puts one prepared component on one instance of a template. <paramref name="target"/> is the object
/// at the component's path, <paramref name="root"/> the instance's root; the instance is still
/// inactive, so components added here wake with their fields filled when it becomes active.
/// </summary>
public delegate void ComponentApplier(GameObject target, GameObject root);

/// <summary>
/// Reads a component's settings at template load time and returns what adds the component to each
/// instance. Bad settings throw (<see cref="ComponentLoadContext.Error"/>), which fails the load.
/// </summary>
public delegate ComponentApplier ComponentKind(ComponentLoadContext context);

/// <summary>
/// Component kinds by name, which templates list with their settings. The engine knows none of the
/// program's component types: the program registers each kind it ships before content loads (once per
/// run, on <see cref="Shared"/>). A template that names a kind nobody registered fails to load with a
/// clear error. Names compare ordinally, case-sensitively.
/// </summary>
public sealed class ComponentKindRegistry
{
    private readonly Dictionary<string, ComponentKind> _kinds = new(StringComparer.Ordinal);
    private readonly object _gate = new();

    /// <summary>The registry the content system reads templates with.</summary>
    public static ComponentKindRegistry Shared { get; } = new();

    /// <summary>Registers a kind. Registering the same name twice is a programming error.</summary>
    public void Register(string name, ComponentKind kind)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(kind);
        lock (_gate)
        {
            if (!_kinds.TryAdd(name, kind))
                throw new InvalidOperationException($"Component kind '{name}' is registered already");
        }
    }

    /// <summary>Registers a kind unless one of that name is there (for start-up code that may run twice).</summary>
    public bool TryRegister(string name, ComponentKind kind)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(kind);
        lock (_gate) return _kinds.TryAdd(name, kind);
    }

    /// <summary>
    /// Registers (unless registered already) a kind that takes no settings and puts a
    /// <typeparamref name="T"/> on its node unless the node has one.
    /// </summary>
    public bool TryRegisterPlain<T>(string name) where T : Component, new() =>
        TryRegister(name, context =>
        {
            foreach (var setting in context.Settings.EnumerateObject())
                throw context.Error($"unknown setting '{setting.Name}' ({typeof(T).Name} takes no settings)");
            return (target, _) =>
            {
                if (target.GetComponent<T>() == null) target.AddComponent<T>();
            };
        });

    public bool Contains(string name)
    {
        lock (_gate) return _kinds.ContainsKey(name);
    }

    public bool TryGet(string name, out ComponentKind kind)
    {
        lock (_gate) return _kinds.TryGetValue(name, out kind!);
    }

    /// <summary>The registered names, in ordinal order.</summary>
    public IReadOnlyList<string> GetNames()
    {
        lock (_gate) return _kinds.Keys.Order(StringComparer.Ordinal).ToList();
    }
}
