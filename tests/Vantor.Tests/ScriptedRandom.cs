using Engine;

namespace Corvelan.Tests;

/// <summary>A random source that answers from a script and records every integer draw asked of it.</summary>
public sealed class ScriptedRandom : IRandomSource
{
    private readonly Queue<int> _answers;
    public readonly List<(int Min, int MaxExclusive)> Draws = new();

    public ScriptedRandom(params int[] answers) { _answers = new Queue<int>(answers); }

    public int Range(int min, int maxExclusive)
    {
        Draws.Add((min, maxExclusive));
        var v = _answers.Count > 0 ? _answers.Dequeue() : min;
        Assert.True(maxExclusive <= min || (v >= min && v < maxExclusive), $"scripted {v} outside [{min}, {maxExclusive})");
        return v;
    }

    public float Range(float min, float max) => min;
}
