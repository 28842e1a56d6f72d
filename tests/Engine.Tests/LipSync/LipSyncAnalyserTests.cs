/*
 * Tests the path from voice to mouth: which clip position the analyser reads, how the level picks
 * a viseme, and when the mouth opens and closes. Reading tests pump the manual audio device to
 * place the playhead, then step a frame and look at what the reader was asked for. Mouth tests
 * leave the device alone and script FaceRig's amplitudes instead, since its reader makes up the
 * samples. Two tests call the level and silence measures directly, and the last one watches for
 * allocations.
 */
using Engine.Audio;
using Engine.LipSync;
using Engine.Tests.Audio;

namespace Engine.Tests.LipSync;

public class LipSyncAnalyserTests
{
    [Fact]
    public void The_replaced_reader_gets_the_block_and_look_ahead_at_the_source_playhead()
    {
        // Blocks of 100 frames make the playhead easy to follow: three pumps put it at 300.
        using var rig = new AudioRig(block: 100);
        var src = rig.NewSource();
        src.Clip = AudioClip.Create("s", 1000, 1, 24000, stream: true, d => d.Fill(0.1f));
        src.Loop = true;
        src.Play();
        var analyser = src.GameObject.AddComponent<LipSyncAnalyser>();
        analyser.AudioSource = src;
        analyser.Settings.BlockSize = 64;
        var seen = new List<(int Length, int Playhead)>();
        analyser.SampleReader = (data, playhead) => { seen.Add((data.Length, playhead)); data.AsSpan().Fill(0.5f); return true; };

        rig.T.Step(); // start
        // Drops the readings made while starting, so only those after the pumps are compared.
        seen.Clear();
        rig.Device.Pump(3);
        rig.T.Step(2, 0.02f);
        Assert.Equal([(64, 300), (64, 300)], seen);
        // The silence analyser adds its 32 samples of look-ahead to the block of 64, so after
        // Refresh the reader is handed 96.
        src.GameObject.AddComponent<SilenceAnalyser>().Settings.BufferSize = 32;
        analyser.Refresh();
        rig.T.Step(1, 0.02f);
        Assert.Equal((96, 300), seen[^1]);
    }

    [Theory]
    [InlineData(true, 3, 768 + 1500)]   // the override's on time 0.125 s: half weight after 62.5 ms = 1500 frames
    [InlineData(false, 3, 768 + 1320)]  // the visemes' own longest on time 0.11 s: 55 ms = 1320 frames
    [InlineData(true, 371, 476)]        // 94,976 + 1500 wraps past the end of the 96,000-frame loop
    public void The_reading_leads_the_playhead_by_the_time_to_half_weight(bool timingOverride, int blocks, int expected)
    {
        using var rig = new FaceRig();
        var a = rig.Rig();
        a.Settings.UseTimingOverride = timingOverride;
        var readings = new List<int>();
        // Records the position, then still fills the buffer through the rig's reader.
        a.SampleReader = (data, reading) => { readings.Add(reading); return rig.Read(data, reading); };
        rig.Play();
        rig.Audio.Device.Pump(blocks);
        readings.Clear();
        rig.Step();
        // The device plays 256-frame blocks, so 3 pumps give 768 and 371 give 94,976. The lead
        // shifts only where samples are read, not the source's own position; in the last row
        // 96,476 wraps to 476.
        Assert.Equal(blocks * 256, rig.Voice.TimeSamples);
        Assert.Equal([expected], readings);
    }

    [Theory]
    [InlineData(false, 13, 0f)]  // reading 3328 + 1500 lies past the end: the silence that follows it
    [InlineData(false, 4, 0f)]   // reading 2524: the quiet end of the clip
    [InlineData(true, 13, 0.1f)] // a looping clip is read on from its start: loud again
    [InlineData(false, 1, 0.1f)] // reading 1756: inside the loud start
    public void The_own_reader_reads_a_clip_ahead_and_hears_silence_after_its_end_unless_it_loops(bool loop, int blocks, float atLeast)
    {
        // A 0.2 s clip: loud for its first 2000 frames, silent for the rest.
        using var rig = new FaceRig();
        // Not streamed, and the rig's scripted reader is not installed, so the analyser's own
        // reader works on these samples.
        var clip = AudioClip.Create("word", 4800, 1, 24000, stream: false);
        clip.SetData(Enumerable.Range(0, 4800).Select(i => i < 2000 ? 0.5f * MathF.Sin(i * 0.05f) : 0f).ToArray(), 0);
        rig.Voice.Clip = clip;
        rig.Voice.Loop = loop;
        Engine.LipSync.Presets.OneClickCC4_GameReadyBuild.Setup(rig.Avatar, null);
        var a = rig.Avatar.GetComponent<LipSyncAnalyser>()!;
        a.AudioSource = rig.Voice;
        a.Settings.AutoAdjustAnalysis = false;
        rig.Play();
        rig.Audio.Device.Pump(blocks);
        rig.Step();
        // At most 3328 of 4800 frames have played, so a zero level comes from reading ahead into
        // silence and not from a source that stopped. With looping, 4828 wraps to 28, inside the
        // loud start.
        Assert.True(rig.Voice.IsPlaying);
        if (atLeast == 0f) Assert.Equal(0f, a.MouthLevel);
        else Assert.True(a.MouthLevel >= atLeast, $"level {a.MouthLevel}");
    }

    [Fact]
    public void A_reader_that_finds_nothing_or_a_stopped_source_closes_the_mouth()
    {
        using var rig = new FaceRig();
        var a = rig.Rig();
        rig.Play();
        rig.Amplitude = 0.4f;
        rig.Step(10);
        Assert.True(a.CurrentViseme >= 0);
        // A reader that returns false must close the mouth within one frame, even though the
        // source plays on.
        a.SampleReader = (_, _) => false;
        rig.Step();
        Assert.Equal(-1, a.CurrentViseme);
        a.SampleReader = rig.Read;
        rig.Step(10);
        Assert.True(a.CurrentViseme >= 0);
        rig.Voice.Stop();
        // 20 frames, a third of a second, give the open viseme time to ease out, so the jaw can be
        // checked at rest too.
        rig.Step(20);
        Assert.Equal((-1, 0f), (a.CurrentViseme, a.MouthLevel));
        Assert.True(rig.JawAngle() < 1e-3f);
    }

    [Fact]
    public void Silence_keeps_the_mouth_closed()
    {
        using var rig = new FaceRig();
        var a = rig.Rig();
        rig.Play();
        rig.Amplitude = 0f;
        rig.Step(120);
        Assert.Equal(-1, a.CurrentViseme);
        Assert.True(rig.JawAngle() < 1e-4f);
        Assert.All(FaceRig.AllShapes, s => Assert.Equal(0f, rig.Shape(rig.Body, s)));
    }

    [Fact]
    public void A_loud_vowel_opens_the_most_open_viseme_and_a_quieter_one_a_less_open_one()
    {
        using var rig = new FaceRig();
        var a = rig.Rig();
        rig.Play();
        rig.Amplitude = 0.6f;
        // 0.2 s, past the 0.125 s on time, so jaw and shapes have settled before they are
        // measured.
        rig.Step(12);
        Assert.Equal("oo", a.Visemes[a.CurrentViseme].Name);
        Assert.Equal(1f, a.CurrentStrength);
        float loudJaw = rig.JawAngle();
        Assert.True(loudJaw > 5f, $"jaw {loudJaw}");
        // The weight comes to 0.545 x 0.787 x 100, about 42.9, so the shape stays below its preset
        // amount even at full strength.
        Assert.Equal(0.545f * (1 - 0.213f) * 100f, rig.Shape(rig.Body, "V_Lip_Open"), 2); // nuance balance on the shapes

        // 0.15 against 0.6 must lead to one of the first four visemes, while "oo" is the last in
        // the list.
        rig.Amplitude = 0.15f; // a quarter of the recent peak
        rig.Step(12);
        Assert.InRange(a.CurrentViseme, 0, 3);
        Assert.True(rig.JawAngle() < loudJaw);
        Assert.Equal(0f, rig.Shape(rig.Body, "V_Affricate"), 1); // the "oo" shapes have eased out
    }

    [Fact]
    public void Opening_and_closing_do_not_wait_for_the_analysis_interval()
    {
        using var rig = new FaceRig();
        var a = rig.Rig();
        rig.Play();
        rig.Amplitude = 0.5f;
        rig.Step(2);
        Assert.True(a.CurrentViseme >= 0); // opened on the first frame with sound, not 0.095 s later
        rig.Step(30);
        rig.Amplitude = 0f;
        rig.Step();
        Assert.Equal(-1, a.CurrentViseme);
    }

    [Fact]
    public void The_silence_analyser_starts_closing_the_mouth_before_the_silence_reaches_the_block()
    {
        using var rig = new FaceRig();
        var a = rig.Rig();
        rig.Play();
        rig.Amplitude = 0.5f;
        rig.Step(30);
        Assert.True(a.CurrentViseme >= 0);
        // The rig's reader uses this level only past the analyser's block size, so the block
        // itself keeps its 0.5.
        rig.AheadAmplitude = 0f; // the block still sounds; the word ends just after it
        rig.Step();
        Assert.Equal(-1, a.CurrentViseme);
        rig.Step(5);
        Assert.Equal(-1, a.CurrentViseme); // and does not reopen while silence lies ahead
        // Null makes the look-ahead follow Amplitude again, so sound lies ahead and the mouth may
        // reopen.
        rig.AheadAmplitude = null;
        rig.Step();
        Assert.True(a.CurrentViseme >= 0);
    }

    [Theory]
    [InlineData(0f, 0f, true)]       // all quiet
    [InlineData(0.5f, 0.5f, false)]  // sound throughout
    [InlineData(0.5f, 0f, true)]     // sound ends before the start point
    [InlineData(0f, 0.5f, false)]    // sound comes back after the start point
    public void Silence_ahead_is_judged_from_the_start_point_on(float before, float after, bool silent)
    {
        var s = new SilenceAnalyser();
        var ahead = new float[512];
        // 0.4 x 512 is cut down to 204: samples 0 to 203 get the first level and the rest the
        // second. The sign flips on each sample, so the magnitude is steady and the mean is zero
        // within each part.
        int start = (int)(0.4f * ahead.Length);
        for (int i = 0; i < ahead.Length; i++) ahead[i] = (i < start ? before : after) * (i % 2 == 0 ? 1 : -1);
        Assert.Equal(silent, s.IsSilenceAhead(ahead, 0.01f));
    }

    /// <summary>
    /// The last row shows that it is a root mean square and not a plain mean: one 1 in four samples
    /// gives sqrt(1/4) = 0.5, where the mean would be 0.25.
    /// </summary>
    [Theory]
    [InlineData(new float[] { 0, 0, 0, 0 }, 0f)]
    [InlineData(new float[] { 0.5f, -0.5f }, 0.5f)]
    [InlineData(new float[] { 1f, 0f, 0f, 0f }, 0.5f)]
    public void The_level_is_measured_as_the_block_rms(float[] block, float expected)
    {
        Assert.Equal(expected, LipSyncAnalyser.Rms(block), 5);
    }

    [Fact]
    public void Analysis_and_the_queue_processor_allocate_nothing_per_frame()
    {
        using var rig = new FaceRig();
        var a = rig.Rig();
        var eyes = rig.Avatar.AddComponent<EyeController>();
        eyes.LookTarget = new GameObject("cam").Transform;
        rig.Play();
        // Warm up: speech, pauses, blinks and saccades, so every buffer has its size.
        for (int i = 0; i < 600; i++)
        {
            rig.Amplitude = (i / 20) % 3 == 0 ? 0f : 0.2f + 0.1f * ((i / 7) % 4);
            rig.Step();
        }
        // The counter covers this thread only, which is enough because the test steps the runtime
        // itself.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 600; i++)
        {
            rig.Amplitude = (i / 20) % 3 == 0 ? 0f : 0.2f + 0.1f * ((i / 7) % 4);
            // A direct call on top of the step makes sure an analysis runs in every measured
            // frame, whatever the interval.
            a.Analyse();
            rig.Step();
        }
        // Taken before the asserts, so that their own allocations are not counted.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(a.AnalysisCount > 1000);
        Assert.Equal(0, allocated);
    }
}
