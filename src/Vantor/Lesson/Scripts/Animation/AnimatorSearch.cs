using Engine;
using Engine.Animation;

namespace Corvelan.Lesson.Animation;

/// <summary>The scene-wide search the animators share: the first active animator of the loaded scenes.</summary>
internal static class AnimatorSearch
{
    public static Animator? FindFirstActive() => GameObject.FindFirstObjectByType<Animator>();

    /// <summary>
    /// Applies (placeholder, clip) pairs to the animator's override controller in one go; false when the
    /// animator has no override controller to take them.
    /// </summary>
    public static bool ApplyOverrides(Animator animator, IReadOnlyList<KeyValuePair<AnimationClip, AnimationClip?>> pairs)
    {
        if (animator.RuntimeAnimatorController is not AnimatorOverrideController overrides) return false;
        overrides.ApplyOverrides(pairs);
        return true;
    }
}
