namespace Engine;

/// <summary>A source of random numbers; tests replace it with a scripted one.</summary>
public interface IRandomSource
{
    /// <summary>An integer in [min, maxExclusive).</summary>
    int Range(int min, int maxExclusive);
    /// <summary>A float in [min, max].</summary>
    float Range(float min, float max);
}

public sealed class SystemRandomSource : IRandomSource
{
    private readonly Random _random;
    public SystemRandomSource(int? seed = null) { _random = seed is { } s ? new Random(s) : new Random(); }
    public int Range(int min, int maxExclusive) => maxExclusive <= min ? min : _random.Next(min, maxExclusive);
    public float Range(float min, float max) => max <= min ? min : min + (float)_random.NextDouble() * (max - min);
}

/// <summary>The run-wide random generator.</summary>
public static class EngineRandom
{
    public static IRandomSource Source { get; set; } = new SystemRandomSource();
    public static int Range(int min, int maxExclusive) => Source.Range(min, maxExclusive);
    public static float Range(float min, float max) => Source.Range(min, max);
    public static float Value => Source.Range(0f, 1f);
    internal static void Reset() => Source = new SystemRandomSource();
}
