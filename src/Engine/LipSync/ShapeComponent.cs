using Engine.Rendering;

namespace Engine.LipSync;

/// <summary>
/// Drives the named blend shapes to <see cref="Amount"/> (0..1 of the full shape) on every matching
/// mesh, or only on the mesh named <see cref="SpecificMesh"/> when that is set. With
/// <see cref="NamesArePatterns"/> the names are regular expressions matched ignoring case; otherwise
/// they are exact names.
/// </summary>
public sealed class ShapeComponent : ExpressionComponent
{
    private ShapeDriver[] _drivers = Array.Empty<ShapeDriver>();

    public ShapeComponent(string name, IReadOnlyList<string> shapeNames, float amount, bool namesArePatterns, string? specificMesh, ExpressionTiming timing)
        : base(name, timing)
    {
        ShapeNames = shapeNames?.ToArray() ?? throw new ArgumentNullException(nameof(shapeNames));
        Amount = amount;
        NamesArePatterns = namesArePatterns;
        SpecificMesh = string.IsNullOrEmpty(specificMesh) ? "" : specificMesh;
    }

    public IReadOnlyList<string> ShapeNames { get; }
    private float _amount;
    /// <summary>The shape amount at full effect, 0..1 (values outside are clamped).</summary>
    public float Amount { get => _amount; set => _amount = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f; }
    public bool NamesArePatterns { get; }
    /// <summary>Empty: every mesh of the configuration that has the shape.</summary>
    public string SpecificMesh { get; }

    /// <summary>How many (mesh, shape) pairs binding found.</summary>
    public int BoundCount => _drivers.Length;

    public override bool IsBound => _drivers.Length > 0;

    public override void Bind(Transform root, IReadOnlyList<SkinnedMeshRenderer> meshes, QueueProcessor processor)
    {
        var found = new List<ShapeDriver>();
        var patterns = NamesArePatterns ? ShapeNames.Select(NamePattern.Compile).ToArray() : null;
        foreach (var mesh in meshes)
        {
            if (SpecificMesh.Length > 0 && !string.Equals(mesh.Name, SpecificMesh, StringComparison.Ordinal)) continue;
            var shared = mesh.SharedMesh;
            if (shared == null) continue;
            for (int i = 0; i < shared.BlendShapeCount; i++)
            {
                string shape = shared.GetBlendShapeName(i);
                bool match = false;
                for (int n = 0; n < ShapeNames.Count && !match; n++)
                    match = patterns != null ? patterns[n].IsMatch(shape) : string.Equals(shape, ShapeNames[n], StringComparison.Ordinal);
                if (match) found.Add(processor.ShapeDriverFor(mesh, i));
            }
        }
        if (found.Count == 0)
            EngineLog.LogWarning($"Lip-sync: component '{Name}' finds no blend shape '{string.Join("', '", ShapeNames)}' on the meshes of '{root.Name}'");
        _drivers = found.ToArray();
    }

    internal override void Apply(float fraction)
    {
        float a = Amount * fraction;
        foreach (var d in _drivers) d.Blend(a);
    }

    public override ExpressionComponent CloneUnbound() => new ShapeComponent(Name, ShapeNames, Amount, NamesArePatterns, SpecificMesh, Timing);
}
