namespace Bench;

/// <summary>A scripted signal: tone bursts of random length, loudness and pitch separated by silences.</summary>
public sealed class ToneBursts
{
    public required float[] Samples { get; init; }
    /// <summary>First and one-past-last sample of each burst.</summary>
    public required (int Start, int End)[] Bursts { get; init; }

    public static ToneBursts Make(int rate, int bursts, int seed)
    {
        var rnd = new Random(seed);
        var samples = new List<float>();
        var list = new List<(int, int)>();
        samples.AddRange(new float[rate / 2]);
        for (int b = 0; b < bursts; b++)
        {
            int length = rate * rnd.Next(150, 450) / 1000, gap = rate * rnd.Next(200, 500) / 1000;
            float amp = 0.15f + 0.5f * rnd.NextSingle(), freq = 140 + 160 * rnd.NextSingle();
            int ramp = rate / 400; // 2.5 ms edges, no clicks
            list.Add((samples.Count, samples.Count + length));
            for (int i = 0; i < length; i++)
            {
                float edge = Math.Min(1f, Math.Min(i + 1, length - i) / (float)ramp);
                samples.Add(amp * edge * MathF.Sin(2 * MathF.PI * freq * i / rate));
            }
            samples.AddRange(new float[gap]);
        }
        return new ToneBursts { Samples = samples.ToArray(), Bursts = list.ToArray() };
    }
}
