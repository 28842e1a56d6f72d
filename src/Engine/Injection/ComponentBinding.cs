namespace Engine.Injection;

/// <summary>
/// Scene data that binds one of the scene's components in the context on the same object, under
/// its own type and an optional identifier.
/// </summary>
public sealed class ComponentBinding : MonoInstaller
{
    public Component? Target { get; set; }
    /// <summary>Resolved only under this identifier; null for the unnamed binding.</summary>
    public object? Id { get; set; }

    public override void InstallBindings(ContainerBuilder builder)
    {
        if (Target == null) throw new InjectionException($"{nameof(ComponentBinding)} on '{GameObject.Name}' has no component to bind");
        var b = builder.BindInstanceAs(Target, Target.GetType());
        if (Id != null) b.WithId(Id);
    }
}
