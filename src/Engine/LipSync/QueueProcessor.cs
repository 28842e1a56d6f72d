using Engine.Rendering;

namespace Engine.LipSync;

/// <summary>
/// Plays the package's animation requests. The lip-sync analyser, the emote processor and the eye
/// controller fill its four priority queues; every frame, after the animator (in the late update),
/// it advances the requests and writes the bones and blend shapes they drive, queue by queue in
/// <see cref="AnimationQueueKind"/> order, over the pose the animator left. Components that drive
/// the same bone or shape share one driver, so their effects combine instead of overwriting each
/// other. Allocates nothing per frame once its drivers exist.
/// </summary>
public sealed class QueueProcessor : Component
{
    private readonly AnimationQueue[] _queues =
    [
        new(AnimationQueueKind.LipSync), new(AnimationQueueKind.Emote), new(AnimationQueueKind.Eye), new(AnimationQueueKind.Eyelid),
    ];
    private readonly Dictionary<Transform, BoneDriver> _bones = new();
    private readonly Dictionary<(SkinnedMeshRenderer, int), ShapeDriver> _shapes = new();
    private readonly List<BoneDriver> _boneList = new();
    private readonly List<ShapeDriver> _shapeList = new();

    public AnimationQueue LipSyncQueue => _queues[(int)AnimationQueueKind.LipSync];
    public AnimationQueue EmoteQueue => _queues[(int)AnimationQueueKind.Emote];
    public AnimationQueue EyeQueue => _queues[(int)AnimationQueueKind.Eye];
    public AnimationQueue EyelidQueue => _queues[(int)AnimationQueueKind.Eyelid];

    public AnimationQueue Queue(AnimationQueueKind kind) => _queues[(int)kind];

    internal BoneDriver BoneDriverFor(Transform bone)
    {
        if (!_bones.TryGetValue(bone, out var d))
        {
            d = new BoneDriver(bone);
            _bones.Add(bone, d);
            _boneList.Add(d);
        }
        return d;
    }

    internal ShapeDriver ShapeDriverFor(SkinnedMeshRenderer mesh, int index)
    {
        if (!_shapes.TryGetValue((mesh, index), out var d))
        {
            d = new ShapeDriver(mesh, index);
            _shapes.Add((mesh, index), d);
            _shapeList.Add(d);
        }
        return d;
    }

    protected override void LateUpdate() => Process(Time.DeltaTime);

    /// <summary>One frame of the queues: advance by <paramref name="dt"/> seconds and write the result.</summary>
    public void Process(float dt)
    {
        for (int i = 0; i < _boneList.Count; i++) if (!_boneList[i].Bone.IsDestroyed) _boneList[i].Begin();
        for (int i = 0; i < _shapeList.Count; i++) if (!_shapeList[i].Mesh.IsDestroyed) _shapeList[i].Begin();
        for (int q = 0; q < _queues.Length; q++) _queues[q].Advance(dt);
        for (int i = 0; i < _boneList.Count; i++) if (!_boneList[i].Bone.IsDestroyed) _boneList[i].End();
        for (int i = 0; i < _shapeList.Count; i++) if (!_shapeList[i].Mesh.IsDestroyed) _shapeList[i].End();
    }
}
