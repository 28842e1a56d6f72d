using System.Diagnostics;
using Corvelan.Lesson.TTS;
using Corvelan.Lesson.TTS.StreamAudioAndLipsync;
using Engine;
using Engine.Audio;

namespace Corvelan.Tests.Audio;

/// <summary>
/// The main thread and the real-time audio thread working the shared buffer at once: chunks are
/// appended faster than they play (with one pause long enough to run dry), frames tick at 60 Hz,
/// the lip-sync analyser reads every 20 to 80 ms, and the virtual device pulls in real time.
/// </summary>
public class StreamingStressTests
{
    private const int Rate = 24000;

    [Fact]
    public void Output_equals_the_appended_clips_with_zeros_only_at_underruns()
    {
        var captured = new float[Rate * 8];
        int capturedCount = 0;
        var device = new PacedAudioDevice((data, _) =>
        {
            int n = Math.Min(data.Length, captured.Length - capturedCount);
            data[..n].CopyTo(captured.AsSpan(capturedCount, n));
            Volatile.Write(ref capturedCount, capturedCount + n);
        });
        using var rig = new AudioLessonRig(loopSeconds: 1, device: device, config: new AudioConfiguration(Rate, 1, 256));
        rig.InitFront();
        var rnd = new Random(1234);
        rig.Analyser.Settings.AnalysisInterval = 0.02f;
        rig.Analyser.Analysed += _ => rig.Analyser.Settings.AnalysisInterval = 0.02f + (float)rnd.NextDouble() * 0.06f;
        var buffer = (StreamAudioBuffer)rig.Buffer;

        // Wall-clock seconds at which each one-second chunk is appended: ten times real time,
        // then a pause that lets playback run dry, then ten times real time again.
        double[] schedule = { 0.0, 0.1, 2.25, 2.35 };
        var chunks = new List<(int Start, float[] Values)>();
        int next = 0, valueIndex = 0;
        var violations = new List<string>();
        var clock = Stopwatch.StartNew();

        bool finished = rig.T.Rt.RunUntil(() =>
        {
            while (next < schedule.Length && clock.Elapsed.TotalSeconds >= schedule[next])
            {
                var values = new float[Rate];
                for (int i = 0; i < values.Length; i++) values[i] = (valueIndex++ % 9973 + 1) / 10000f;
                int start = rig.Buffer.GetTotalSamplesCount();
                rig.Front.AddClip(MyAudioClip.Create(values, Rate, 1), out _, out _);
                chunks.Add((start, values));
                next++;
            }
            var (removed, read, total) = buffer.Snapshot();
            if (!(removed <= read && read <= total)) violations.Add($"removed {removed}, read {read}, total {total}");
            // Done once everything appended has been pulled, and a little silence after it.
            return next == schedule.Length && read >= chunks[^1].Start + Rate + Rate / 10;
        }, TimeSpan.FromSeconds(15));
        device.Close();

        Assert.True(finished);
        Assert.Empty(violations);
        Assert.True(rig.Analyser.AnalysisCount > 20);
        Assert.True(buffer.RemovedCount > 0, "the buffer dropped what both readers had passed");
        Assert.NotNull(buffer.FirstZeroPointer);

        var output = captured.AsSpan(0, Volatile.Read(ref capturedCount));
        int offset = output.IndexOfAnyExcept(0f);
        Assert.True(offset >= 0, "something was heard");
        var heard = output[offset..];

        // Every appended value is heard at its timeline position; everything else is silence.
        int pos = 0, silent = 0;
        foreach (var (start, values) in chunks)
        {
            Assert.True(start >= pos, "chunks never overlap");
            Assert.True(heard.Length >= start + values.Length, "the whole chunk was played");
            Assert.True(heard[pos..start].IndexOfAnyExcept(0f) < 0, "only zeros between chunks");
            silent += start - pos;
            Assert.True(heard.Slice(start, values.Length).SequenceEqual(values), $"chunk at {start} plays intact");
            pos = start + values.Length;
        }
        Assert.True(heard[pos..].IndexOfAnyExcept(0f) < 0);
        Assert.True(silent > 0, "the pause ran playback dry for a while");
        Assert.Equal(chunks[2].Start, chunks[1].Start + Rate + silent);
    }
}
