namespace Engine.LipSync;

/// <summary>
/// Drives the first bone whose name matches <see cref="BonePattern"/> towards <see cref="Pose"/> on the
/// flagged channels; channels left out keep the animated pose.
/// </summary>
public sealed class BoneComponent : ExpressionComponent
{
    private BoneDriver? _driver;

    public BoneComponent(string name, string bonePattern, BonePose pose, BoneChannels channels, ExpressionTiming timing)
        : base(name, timing)
    {
        BonePattern = bonePattern ?? throw new ArgumentNullException(nameof(bonePattern));
        Pose = pose;
        Channels = channels;
    }

    public string BonePattern { get; }
    /// <summary>The target pose; the eye controller moves it as the gaze changes.</summary>
    public BonePose Pose { get; set; }
    public BoneChannels Channels { get; }

    /// <summary>The bone found by binding, or null.</summary>
    public Transform? Bone => _driver?.Bone;

    public override bool IsBound => _driver != null;

    public override void Bind(Transform root, IReadOnlyList<Rendering.SkinnedMeshRenderer> meshes, QueueProcessor processor)
    {
        var bone = NamePattern.FindBone(root, NamePattern.Compile(BonePattern));
        if (bone == null)
        {
            EngineLog.LogWarning($"Lip-sync: component '{Name}' finds no bone matching '{BonePattern}' under '{root.Name}'");
            _driver = null;
            return;
        }
        _driver = processor.BoneDriverFor(bone);
    }

    /// <summary>The pose the bone starts from this frame (the animated or rest pose), once bound.</summary>
    public BonePose? BasePose => _driver?.BasePose;

    internal override void Apply(float fraction)
    {
        var pose = Pose;
        _driver?.Blend(pose, Channels, fraction);
    }

    public override ExpressionComponent CloneUnbound() => new BoneComponent(Name, BonePattern, Pose, Channels, Timing);
}
