/*
 * Computes eased progress with one stateless formula per curve; a running tween calls it at each
 * step and mirrors the result for backward runs.
 */
namespace Engine.Tweening;

/// <summary>Easing curves: map progress in [0, 1] to eased progress.</summary>
public enum Ease
{
    Linear,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InSine,
    OutSine,
    InOutSine,
}

public static class EaseCurves
{
    public static float Evaluate(Ease ease, float t)
    {
        // Progress past the end must not reach the formulas: OutQuad at 1.5 would fall back to
        // 0.75.
        t = Math.Clamp(t, 0f, 1f);
        // Linear has no arm of its own and takes the default, as does an undefined value. The
        // InOut curves join two halves at 0.5: InOutQuad gives 0.125 at 0.25 and 0.875 at 0.75.
        return ease switch
        {
            Ease.InQuad => t * t,
            Ease.OutQuad => 1 - (1 - t) * (1 - t),
            Ease.InOutQuad => t < 0.5f ? 2 * t * t : 1 - MathF.Pow(-2 * t + 2, 2) / 2,
            Ease.InCubic => t * t * t,
            Ease.OutCubic => 1 - MathF.Pow(1 - t, 3),
            Ease.InOutCubic => t < 0.5f ? 4 * t * t * t : 1 - MathF.Pow(-2 * t + 2, 3) / 2,
            Ease.InSine => 1 - MathF.Cos(t * MathF.PI / 2),
            Ease.OutSine => MathF.Sin(t * MathF.PI / 2),
            Ease.InOutSine => -(MathF.Cos(MathF.PI * t) - 1) / 2,
            _ => t,
        };
    }
}
