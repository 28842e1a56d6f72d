namespace Engine.LipSync;

/// <summary>One configuration gathered by the preset builder: its kind, mesh searches and expressions.</summary>
public sealed class PresetConfiguration
{
    public PresetConfiguration(PresetKind kind) { Kind = kind; }

    public PresetKind Kind { get; }
    /// <summary>Regular expressions (matched ignoring case) for the names of the skinned meshes it drives.</summary>
    public List<string> MeshSearches { get; } = new();
    public List<Expression> Expressions { get; } = new();
}
