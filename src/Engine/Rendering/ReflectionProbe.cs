using System.Numerics;

namespace Engine.Rendering;

public enum ReflectionProbeMode { Baked = 0, Realtime = 1, Custom = 2 }

/// <summary>
/// A box of the world whose surroundings reflect on shiny surfaces inside it. The desktop renderer
/// uses its intensity to brighten the ambient term of objects inside the box.
/// </summary>
public sealed class ReflectionProbe : Component
{
    private static readonly LiveSet<ReflectionProbe> Live = new();

    public ReflectionProbeMode Mode { get; set; } = ReflectionProbeMode.Baked;
    public float Intensity { get; set; } = 1f;
    public Vector3 Size { get; set; } = new(10, 10, 10);
    public Vector3 Center { get; set; }
    public int Resolution { get; set; } = 128;
    public int Importance { get; set; } = 1;
    public bool BoxProjection { get; set; }
    public Texture? CustomBakedTexture { get; set; }

    /// <summary>Enabled probes on active objects, in the order they were enabled (a cached list: reading allocates nothing).</summary>
    public static IReadOnlyList<ReflectionProbe> All() => Live.Active();

    protected override void OnEnable() => Live.Add(this);
    protected override void OnDisable() => Live.Remove(this);
    protected override void OnDestroy() => Live.Remove(this);

    /// <summary>True when a world point lies inside the probe's box.</summary>
    public bool Contains(Vector3 world)
    {
        var c = Transform.Position + Center;
        var h = Size / 2f;
        var d = Vector3.Abs(world - c);
        return d.X <= h.X && d.Y <= h.Y && d.Z <= h.Z;
    }
}
