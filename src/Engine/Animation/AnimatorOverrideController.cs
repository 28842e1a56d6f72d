namespace Engine.Animation;

/// <summary>
/// A controller built over another that plays replacement clips in place of the clips its states
/// name. <see cref="ApplyOverrides"/> takes a whole list of (placeholder, replacement) pairs at
/// once; a pair without a replacement keeps the placeholder's own clip.
/// </summary>
public sealed class AnimatorOverrideController : RuntimeAnimatorController
{
    private readonly Dictionary<AnimationClip, AnimationClip> _overrides = new(ReferenceEqualityComparer.Instance);
    private int _version;

    public AnimatorOverrideController(RuntimeAnimatorController controller)
    {
        RuntimeAnimatorController = controller ?? throw new ArgumentNullException(nameof(controller));
        Name = controller.Name + " (override)";
    }

    /// <summary>The controller whose layers and states this one plays.</summary>
    public RuntimeAnimatorController RuntimeAnimatorController { get; }

    public override IReadOnlyList<AnimatorControllerLayer> Layers => RuntimeAnimatorController.Layers;
    public override int Version => _version + RuntimeAnimatorController.Version;

    public override AnimationClip? GetPlayedClip(AnimationClip? clip)
    {
        var inner = RuntimeAnimatorController.GetPlayedClip(clip);
        return clip != null && _overrides.TryGetValue(clip, out var r) ? r : inner;
    }

    /// <summary>The replacement of a placeholder, or null when it plays its own clip.</summary>
    public AnimationClip? this[AnimationClip placeholder]
    {
        get => _overrides.TryGetValue(placeholder, out var r) ? r : null;
        set => ApplyOverrides(new[] { new KeyValuePair<AnimationClip, AnimationClip?>(placeholder, value) });
    }

    /// <summary>
    /// Applies every pair in one go (an animator binds once afterwards). A null replacement takes a
    /// placeholder back to its own clip; pairs with a null placeholder are skipped.
    /// </summary>
    public void ApplyOverrides(IReadOnlyList<KeyValuePair<AnimationClip, AnimationClip?>> overrides)
    {
        ArgumentNullException.ThrowIfNull(overrides);
        foreach (var (placeholder, replacement) in overrides)
        {
            if (placeholder is null) continue;
            if (replacement is null) _overrides.Remove(placeholder);
            else _overrides[placeholder] = replacement;
        }
        _version++;
    }

    /// <summary>The pairs in force now, as (placeholder, replacement).</summary>
    public List<KeyValuePair<AnimationClip, AnimationClip>> GetOverrides() => _overrides.ToList();
}
