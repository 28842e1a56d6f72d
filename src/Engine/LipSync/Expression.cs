namespace Engine.LipSync;

/// <summary>
/// A named list of components that play together: a viseme of the lip-sync analyser or an emote of
/// the emote processor. The emote flags say how the emote processor fires it; visemes ignore them.
/// </summary>
public sealed class Expression
{
    public Expression(string name) { Name = name ?? ""; }

    public string Name { get; }
    public List<ExpressionComponent> Components { get; } = new();

    /// <summary>Fired by the emote processor's random timer.</summary>
    public bool IsRandom { get; set; }
    /// <summary>Fired when the speech level crosses the emphasis trigger.</summary>
    public bool IsEmphasis { get; set; }
    /// <summary>May start again while it still plays; other emotes wait until they have ended.</summary>
    public bool IsRepeater { get; set; }
    /// <summary>Fired on every emphasis, before the randomly chosen ones.</summary>
    public bool IsAlwaysEmphasis { get; set; }

    private float _fraction = 1f;
    /// <summary>How strongly the emote plays: its components' amounts are scaled by it (0..1).</summary>
    public float Fraction { get => _fraction; set => _fraction = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f; }

    /// <summary>Binds every component (see <see cref="ExpressionComponent.Bind"/>).</summary>
    public void Bind(Transform root, IReadOnlyList<Rendering.SkinnedMeshRenderer> meshes, QueueProcessor processor)
    {
        foreach (var c in Components) c.Bind(root, meshes, processor);
    }

    /// <summary>An unbound copy with the same flags and components.</summary>
    public Expression CloneUnbound()
    {
        var e = new Expression(Name) { IsRandom = IsRandom, IsEmphasis = IsEmphasis, IsRepeater = IsRepeater, IsAlwaysEmphasis = IsAlwaysEmphasis, Fraction = Fraction };
        foreach (var c in Components) e.Components.Add(c.CloneUnbound());
        return e;
    }

    public override string ToString() => $"{Name} ({Components.Count} components)";
}
