using System.Numerics;
using Engine.Rendering;

namespace Engine.LipSync;

/// <summary>
/// Turns one eye bone so that its gaze axis points at a world point, over the pose the animator left
/// this frame: the turn is worked out when the queue processor applies it, after the animator has
/// moved the head, so the eye stays on its point however the head moves. The turn is limited to
/// <see cref="MaxAngle"/> from the animated gaze, and <see cref="Saccade"/> (degrees about the head's
/// up and right axes) is added to it.
/// </summary>
public sealed class GazeComponent : ExpressionComponent
{
    private BoneDriver? _driver;

    public GazeComponent(string name, Transform bone, Vector3 gazeAxis, ExpressionTiming timing) : base(name, timing)
    {
        BoneRef = bone;
        GazeAxis = Vector3.Normalize(gazeAxis);
    }

    private Transform BoneRef { get; }

    /// <summary>The eye's gaze axis in its own space.</summary>
    public Vector3 GazeAxis { get; }

    /// <summary>The world point the eye looks at; null keeps the animated gaze.</summary>
    public Vector3? Target { get; set; }

    public Vector2 Saccade { get; set; }

    public float MaxAngle { get; set; } = 30f;

    public Transform? Bone => _driver?.Bone;

    public override bool IsBound => _driver != null;

    public override void Bind(Transform root, IReadOnlyList<SkinnedMeshRenderer> meshes, QueueProcessor processor) =>
        _driver = processor.BoneDriverFor(BoneRef);

    internal override void Apply(float fraction)
    {
        var d = _driver;
        if (d == null || Target is not { } target || d.Bone.IsDestroyed) return;
        var bone = d.Bone;
        var parent = bone.Parent?.Rotation ?? Quaternion.Identity;
        var baseWorld = parent * d.BasePose.Rotation;
        var gaze = Vector3.Normalize(Vector3.Transform(GazeAxis, baseWorld));
        var want = target - bone.Position;
        if (want.LengthSquared() < 1e-12f) return;
        want = Limit(gaze, Vector3.Normalize(want), MaxAngle);
        var up = Vector3.Transform(Vector3.UnitY, parent);
        var right = Vector3.Cross(up, want);
        if (right.LengthSquared() > 1e-12f && Saccade != Vector2.Zero)
            want = Vector3.Transform(want, Quaternion.CreateFromAxisAngle(up, Saccade.X * Deg) * Quaternion.CreateFromAxisAngle(Vector3.Normalize(right), Saccade.Y * Deg));
        var local = Quaternion.Normalize(Quaternion.Inverse(parent) * FromTo(gaze, want) * baseWorld);
        d.Blend(new BonePose(default, local, default), BoneChannels.Rotation, fraction);
    }

    public override ExpressionComponent CloneUnbound() =>
        new GazeComponent(Name, BoneRef, GazeAxis, Timing) { Target = Target, Saccade = Saccade, MaxAngle = MaxAngle };

    private const float Deg = MathF.PI / 180f;

    /// <summary>The shortest rotation taking unit vector <paramref name="from"/> to unit vector <paramref name="to"/>.</summary>
    private static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        float d = Math.Clamp(Vector3.Dot(from, to), -1f, 1f);
        var axis = Vector3.Cross(from, to);
        if (axis.LengthSquared() < 1e-12f) return Quaternion.Identity;
        return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.Acos(d));
    }

    /// <summary><paramref name="want"/>, turned back towards <paramref name="rest"/> to at most <paramref name="maxDegrees"/> from it.</summary>
    private static Vector3 Limit(Vector3 rest, Vector3 want, float maxDegrees)
    {
        float angle = MathF.Acos(Math.Clamp(Vector3.Dot(rest, want), -1f, 1f));
        float max = maxDegrees * Deg;
        if (angle <= max) return want;
        var axis = Vector3.Cross(rest, want);
        if (axis.LengthSquared() < 1e-12f) return rest;
        return Vector3.Transform(rest, Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), max));
    }
}
