namespace Engine.Injection;

/// <summary>
/// A scene's context: a component on one of the scene's objects. It runs when the scene has been
/// built (or when <see cref="Run"/> is called for a scene made by hand) and is torn down when the
/// scene unloads.
/// </summary>
public sealed class SceneContext : Component
{
    private readonly SceneScope _scope = new();

    /// <summary>Plain installers, run before the installer components on this object.</summary>
    public List<Installer> Installers { get; } = new();

    /// <summary>Optional parent; the project context when null.</summary>
    public Context? ParentContext { get; set; }

    public ObjectResolver Container => _scope.Container;
    public Context Context => _scope;
    public bool HasRun { get; private set; }

    public void Run()
    {
        if (HasRun) return;
        HasRun = true;
        _scope.Start(this, ParentContext ?? EngineRuntime.Require().ProjectContext);
    }

    protected override void OnDestroy() => _scope.TearDown();

    /// <summary>The context of one scene: its objects are made in the scene and found among its roots.</summary>
    private sealed class SceneScope : Context
    {
        public void Start(SceneContext owner, Context? parent)
        {
            var scene = owner.GameObject.Scene;
            var builder = new ContainerBuilder("Scene " + (scene?.Name ?? "?"), parent?.Container, scene);
            // Services of the scene (and of object contexts below it) can take the scene context itself.
            builder.BindInstance(owner);
            scene?.TeardownActions.Add(TearDown);
            var components = scene == null ? new List<Component>() : scene.RootObjects.ToArray().SelectMany(r => r.GetComponentsInChildren<Component>(true)).ToList();
            RunInternal(builder, owner.Installers, owner.GameObject.GetComponents<MonoInstaller>(), components, parent);
        }
    }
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
