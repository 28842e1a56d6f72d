namespace Engine.Injection;

/// <summary>A context on one object, made at run time with a parent context (the avatar's sub-context).</summary>
public sealed class GameObjectContext : Component
{
    private readonly ObjectScope _scope = new();

    public List<Installer> Installers { get; } = new();
    public ObjectResolver Container => _scope.Container;
    public Context Context => _scope;
    public bool HasRun { get; private set; }

    /// <summary>Installs and starts the context as a child of <paramref name="parent"/>.</summary>
    public void Run(Context parent)
    {
        if (HasRun) return;
        HasRun = true;
        _scope.Start(this, parent);
    }

    protected override void OnDestroy() => _scope.TearDown();

    /// <summary>The context of one object: its new objects are parented under it and found among its children.</summary>
    private sealed class ObjectScope : Context
    {
        public void Start(GameObjectContext owner, Context parent)
        {
            var go = owner.GameObject;
            var builder = new ContainerBuilder("Object " + go.Name, parent.Container, go.Scene, go);
            RunInternal(builder, owner.Installers, go.GetComponents<MonoInstaller>(), go.GetComponentsInChildren<Component>(true), parent);
        }
    }
}
