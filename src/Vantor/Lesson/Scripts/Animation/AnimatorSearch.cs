using Engine;
using Engine.Animation;

namespace Corvelan.Lesson.Animation;

/// <summary>What the body and face animators share at start: finding the animator and filling placeholders.</summary>
internal static class AnimatorSearch
{
    /// <summary>The first active animator of the loaded scenes (the lesson holds one, the avatar's).</summary>
    public static Animator? FindFirstActive() => GameObject.FindFirstObjectByType<Animator>();

    /// <summary>
    /// The scene's animator with its root motion set, or null (with an error naming <paramref name="who"/>)
    /// when the scene has none.
    /// </summary>
    public static Animator? FindAndSetRootMotion(ILog log, string who, bool rootMotion)
    {
        var animator = FindFirstActive();
        if (animator == null)
        {
            log.Error(ELog.Animation, who + ": no active animator in the scene; the avatar is not animated by it");
            return null;
        }
        animator.ApplyRootMotion = rootMotion;
        return animator;
    }

    /// <summary>
    /// Puts <paramref name="clipOf"/> of each type in place of its placeholder, in table order, as one
    /// list; types without a clip keep their placeholder and are named in one warning.
    /// </summary>
    public static void ApplyOverrides<TType>(Animator animator, Dictionary<TType, AnimationClip> placeholders, Func<TType, AnimationClip?> clipOf,
        ILog log, string who, string unfilled) where TType : struct, Enum
    {
        var pairs = new List<KeyValuePair<AnimationClip, AnimationClip?>>(placeholders.Count);
        List<TType>? missing = null;
        foreach (var (type, placeholder) in placeholders)
        {
            var clip = clipOf(type);
            if (clip == null) (missing ??= new()).Add(type);
            pairs.Add(new(placeholder, clip));
        }
        if (missing != null) log.Warning(ELog.Animation, unfilled + string.Join(", ", missing));
        if (animator.RuntimeAnimatorController is AnimatorOverrideController overrides) overrides.ApplyOverrides(pairs);
        else log.Error(ELog.Animation, who + ": the animator has no override controller; the avatar's own clips are not used");
    }
}
