namespace Engine.Injection;

/// <summary>Marks a field or property (private allowed) for injection by the container.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property | AttributeTargets.Parameter)]
public sealed class InjectAttribute : Attribute
{
    /// <summary>Binding identifier to resolve; null for the unnamed binding.</summary>
    public object? Id { get; set; }
    /// <summary>When nothing is bound, leave the member as it was instead of failing.</summary>
    public bool Optional { get; set; }
}

/// <summary>Start hook: called once when the owning context starts, in binding order.</summary>
public interface IInitializable { void Initialize(); }

/// <summary>Per-frame hook: called every frame in binding order while the context lives.</summary>
public interface ITickable { void Tick(); }

/// <summary>A missing binding or a failed construction.</summary>
public sealed class InjectionException : Exception
{
    public InjectionException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>Declares bindings for a context, on the builder of its container.</summary>
public abstract class Installer
{
    public abstract void InstallBindings(ContainerBuilder builder);
}

/// <summary>
/// An installer that lives on a scene object and can carry settings. Its [Inject] members are
/// filled from the parent context before it runs.
/// </summary>
public abstract class MonoInstaller : Component
{
    public abstract void InstallBindings(ContainerBuilder builder);
}
