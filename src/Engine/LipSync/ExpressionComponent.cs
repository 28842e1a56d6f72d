namespace Engine.LipSync;

/// <summary>
/// One part of an expression: something the package moves (a bone or a blend shape) with its timing.
/// A component is inert until it is bound to an avatar; binding finds what it drives by name.
/// </summary>
public abstract class ExpressionComponent
{
    protected ExpressionComponent(string name, ExpressionTiming timing)
    {
        Name = name ?? "";
        Timing = timing;
    }

    /// <summary>The component's name, for diagnostics and look-ups.</summary>
    public string Name { get; }

    public ExpressionTiming Timing { get; set; }

    /// <summary>True once binding found at least one thing to drive.</summary>
    public abstract bool IsBound { get; }

    /// <summary>
    /// Finds what the component drives under <paramref name="root"/> (bones) or on <paramref name="meshes"/>
    /// (blend shapes), through <paramref name="processor"/>'s shared drivers. A name that matches nothing
    /// is a warning naming the component and the avatar; the component then stays inert.
    /// </summary>
    public abstract void Bind(Transform root, IReadOnlyList<Rendering.SkinnedMeshRenderer> meshes, QueueProcessor processor);

    /// <summary>Drives the bound targets this frame at <paramref name="fraction"/> (0..1) of the component's full effect.</summary>
    internal abstract void Apply(float fraction);

    /// <summary>An unbound copy, for building the same expression onto another avatar.</summary>
    public abstract ExpressionComponent CloneUnbound();
}
