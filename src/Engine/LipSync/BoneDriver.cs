using System.Numerics;

namespace Engine.LipSync;

/// <summary>
/// Combines every request that drives one bone in a frame. The pose it starts from is the one the
/// animator left this frame; when nothing else wrote the bone since the driver's last write, it is the
/// pose the driver started from then, so the package's contribution never piles up frame after frame
/// and the bone returns to the animated (or rest) pose when no request drives it. A pose within
/// rounding of the driver's last write counts as not written.
/// </summary>
internal sealed class BoneDriver
{
    private readonly Transform _bone;
    private BonePose _base;
    private Vector3 _position, _scale;
    private Quaternion _rotation;
    private Vector3 _writtenPosition = new(float.NaN), _writtenScale = new(float.NaN);
    private Quaternion _writtenRotation = new(float.NaN, 0, 0, 0);
    private bool _touched;

    public BoneDriver(Transform bone)
    {
        _bone = bone;
        _base = new BonePose(bone.LocalPosition, bone.LocalRotation, bone.LocalScale);
    }

    public Transform Bone => _bone;

    /// <summary>The pose the driver blends from this frame.</summary>
    public BonePose BasePose => _base;

    public void Begin()
    {
        var p = _bone.LocalPosition;
        var r = _bone.LocalRotation;
        var s = _bone.LocalScale;
        if (!Same(p, _writtenPosition) || !Same(r, _writtenRotation) || !Same(s, _writtenScale)) _base = new BonePose(p, r, s);
        _position = _base.Position;
        _rotation = _base.Rotation;
        _scale = _base.Scale;
        _touched = false;
    }

    /// <summary>Moves this frame's pose towards <paramref name="pose"/> by <paramref name="weight"/> (0..1) on the given channels.</summary>
    public void Blend(in BonePose pose, BoneChannels channels, float weight)
    {
        if (weight <= 0f) return;
        if (weight > 1f) weight = 1f;
        if ((channels & BoneChannels.Position) != 0) _position = Vector3.Lerp(_position, pose.Position, weight);
        if ((channels & BoneChannels.Rotation) != 0) _rotation = Quaternion.Slerp(_rotation, pose.Rotation, weight);
        if ((channels & BoneChannels.Scale) != 0) _scale = Vector3.Lerp(_scale, pose.Scale, weight);
        _touched = true;
    }

    public void End()
    {
        if (!_touched && _bone.LocalPosition == _base.Position && _bone.LocalRotation == _base.Rotation && _bone.LocalScale == _base.Scale)
        {
            Remember();
            return;
        }
        _bone.LocalPosition = _position;
        _bone.LocalRotation = _rotation;
        _bone.LocalScale = _scale;
        Remember();
    }

    // A writer that only passes the pose on (a blend of a bone with itself, say) changes it by rounding
    // at most; that is not a new animated pose, so the comparisons allow for it.
    private const float Tolerance = 1e-5f;

    private static bool Same(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) <= Tolerance * Tolerance;

    private static bool Same(Quaternion a, Quaternion b) => MathF.Abs(Quaternion.Dot(a, b)) >= 1f - 1e-7f; // about 0.05 degrees

    private void Remember()
    {
        _writtenPosition = _bone.LocalPosition;
        _writtenRotation = _bone.LocalRotation;
        _writtenScale = _bone.LocalScale;
    }
}
