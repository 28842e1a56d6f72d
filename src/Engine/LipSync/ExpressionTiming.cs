namespace Engine.LipSync;

/// <summary>
/// How one expression component moves, in seconds: it eases to its amount over <see cref="On"/>,
/// stays there at least <see cref="Hold"/> and eases back over <see cref="Off"/>. Negative or
/// non-finite times count as 0 (a change at once).
/// </summary>
public readonly record struct ExpressionTiming(float On, float Hold, float Off)
{
    public float OnTime => Clean(On);
    public float HoldTime => Clean(Hold);
    public float OffTime => Clean(Off);

    private static float Clean(float v) => float.IsFinite(v) && v > 0 ? v : 0f;
}
