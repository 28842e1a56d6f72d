using Engine.Animation;

namespace Modules.Animation;

/// <summary>A record that gives one animation clip.</summary>
public interface IAnimationData
{
    AnimationClip GetClip();
}

public abstract class AnimationData : IAnimationData
{
    private readonly AnimationClip _clip;

    protected AnimationData(AnimationClip clip) { _clip = clip; }

    public AnimationClip GetClip() => _clip;
}

public sealed class BodyAnimationData : AnimationData
{
    public BodyAnimationData(AnimationClip clip) : base(clip) { }

    /// <summary>Authored; nothing reads it at run time.</summary>
    public bool IsIdle;
}

public sealed class FaceAnimationData : AnimationData
{
    public FaceAnimationData(AnimationClip clip) : base(clip) { }

    /// <summary>Authored; nothing reads it at run time.</summary>
    public bool IsIdle;
    /// <summary>The clip moves the eyes itself: the lip-sync eye motion is held back while it plays.</summary>
    public bool AnimateEyes;
    /// <summary>The clip moves the eyelids itself: blinking is held back while it plays.</summary>
    public bool AnimateEyelids;
}
