using Engine.Audio;
using Engine.LipSync;
using Engine.Tests.Audio;

namespace Engine.Tests.LipSync;

public class LipSyncAnalyserTests
{
    [Fact]
    public void The_replaced_reader_is_called_at_the_interval_with_the_source_playhead()
    {
        using var rig = new AudioRig(block: 100);
        var src = rig.NewSource();
        src.Clip = AudioClip.Create("s", 1000, 1, 24000, stream: true, d => d.Fill(0.1f));
        src.Loop = true;
        src.Play();
        var analyser = src.GameObject.AddComponent<LipSyncAnalyser>();
        analyser.AudioSource = src;
        analyser.BlockSize = 64;
        analyser.AnalysisInterval = 0.05f;
        var seen = new List<(int Length, int Playhead)>();
        analyser.SampleReader = (data, playhead) => { seen.Add((data.Length, playhead)); data.AsSpan().Fill(0.5f); return true; };

        rig.T.Step(); // start
        rig.Device.Pump(3);
        rig.T.Step(6, 0.02f);
        Assert.Equal(2, seen.Count); // 0.12 s of game time, one analysis every 0.05 s
        Assert.All(seen, s => Assert.Equal((64, 300), s));
        Assert.Equal(LipSyncAnalyser.Level(new float[] { 0.5f }, analyser.Gain), analyser.MouthLevel);
    }

    [Fact]
    public void A_reader_that_finds_nothing_or_a_stopped_source_closes_the_mouth()
    {
        using var rig = new AudioRig();
        var src = rig.NewSource();
        src.Clip = AudioRig.Ramp(24000, step: 0.00004f);
        src.Loop = true;
        src.Play();
        var analyser = src.GameObject.AddComponent<LipSyncAnalyser>();
        analyser.AudioSource = src;
        rig.Device.Pump(4);
        analyser.Analyse();
        Assert.True(analyser.MouthLevel > 0); // the default reader reads the static clip at the playhead
        analyser.SampleReader = (_, _) => false;
        analyser.Analyse();
        Assert.Equal(0f, analyser.MouthLevel);
        analyser.SampleReader = (d, _) => { d.AsSpan().Fill(1); return true; };
        src.Stop();
        rig.T.Step(10, 0.05f);
        Assert.Equal(0f, analyser.MouthLevel);
    }

    [Theory]
    [InlineData(new float[] { 0, 0, 0, 0 }, 1f, 0f)]
    [InlineData(new float[] { 0.5f, -0.5f }, 1f, 0.5f)]
    [InlineData(new float[] { 0.5f, -0.5f }, 4f, 1f)]
    public void The_mouth_level_is_the_block_rms_times_the_gain_at_most_one(float[] block, float gain, float expected)
    {
        Assert.Equal(expected, LipSyncAnalyser.Level(block, gain), 5);
    }
}
