using Modules.Animation;

namespace Modules.SceneSetup;

/// <summary>The avatar's own clips, per body and per face animation type.</summary>
[Serializable]
public sealed class AnimationsData
{
    private readonly Dictionary<BodyAnimationType, BodyAnimationData> _bodyAnimations = new();
    private readonly Dictionary<FaceAnimationType, FaceAnimationData> _faceAnimations = new();

    public AnimationsData() { }

    /// <summary>Content loaders fill the tables through this constructor.</summary>
    public AnimationsData(IEnumerable<KeyValuePair<BodyAnimationType, BodyAnimationData>> body,
        IEnumerable<KeyValuePair<FaceAnimationType, FaceAnimationData>> face)
    {
        foreach (var (k, v) in body) _bodyAnimations[k] = v;
        foreach (var (k, v) in face) _faceAnimations[k] = v;
    }

    public IReadOnlyDictionary<BodyAnimationType, BodyAnimationData> GetBodyAnimations() => _bodyAnimations;
    public IReadOnlyDictionary<FaceAnimationType, FaceAnimationData> GetFaceAnimations() => _faceAnimations;
}
