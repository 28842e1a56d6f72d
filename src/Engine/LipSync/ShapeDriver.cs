using Engine.Rendering;

namespace Engine.LipSync;

/// <summary>
/// Combines every request that drives one blend shape of one mesh in a frame: the strongest
/// contribution is added to the weight the animator left this frame (or, when nothing else wrote
/// the shape since the driver's last write, to the weight the driver started from then), at most 100.
/// </summary>
internal sealed class ShapeDriver
{
    private readonly SkinnedMeshRenderer _mesh;
    private readonly int _index;
    private float _base, _contribution, _written = float.NaN;

    public ShapeDriver(SkinnedMeshRenderer mesh, int index) { _mesh = mesh; _index = index; }

    public SkinnedMeshRenderer Mesh => _mesh;
    public int Index => _index;

    public void Begin()
    {
        float w = _mesh.GetBlendShapeWeight(_index);
        if (!(MathF.Abs(w - _written) <= 1e-3f)) _base = w; // within rounding of the last write: not written since
        _contribution = 0f;
    }

    /// <summary>Adds a contribution of <paramref name="amount"/> (0..1 of the full shape) this frame.</summary>
    public void Blend(float amount)
    {
        float c = amount * 100f;
        if (c > _contribution) _contribution = c;
    }

    public void End()
    {
        float w = Math.Clamp(_base + _contribution, 0f, 100f);
        if (!_mesh.IsDestroyed) _mesh.SetBlendShapeWeight(_index, w);
        _written = _mesh.GetBlendShapeWeight(_index);
    }
}
