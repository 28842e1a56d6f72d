/*
 * Exercises the lesson's streamed speech from clip to sound: the front appends clips to a sample
 * buffer, a looping stream source plays from it, and the lip-sync analyser reads the same buffer
 * at the playhead. The tests use a real buffer and source inside a rig, and call InitFront before
 * the clip they add. Manual.Pump plays the part of the audio device by pulling blocks, while
 * T.Step runs frames. Playback moves with the pumping, but passed values are dropped in a frame,
 * so tests step before they check RemovedCount.
 */
using Corvelan.Lesson.TTS;
using Corvelan.Lesson.TTS.StreamAudioAndLipsync;
using Engine;
using Engine.Audio;

namespace Corvelan.Tests.Audio;

public class StreamAudioAndLipsyncTests
{
    [Fact]
    public void The_first_clip_starts_playback_and_predicts_its_start_and_end()
    {
        using var rig = new AudioLessonRig();
        rig.InitFront();
        rig.T.Step(30);
        rig.Front.AddClip(AudioLessonRig.Mono(12000), out var start, out var end);
        Assert.Equal(12000, rig.Buffer.GetTotalSamplesCount());
        Assert.True(rig.StreamSource.IsPlaying.CurrentValue);
        Assert.Equal(1, rig.Source.Clip!.Channels);
        Assert.Equal(24000, rig.Source.Clip.Frequency);
        double now = Time.Now;
        // 12000 samples at 24000 Hz last 0.5 s. Nothing was queued before them, so the predicted
        // start is now and the end is half a second later.
        Assert.Equal(now + 0.5, end, 9);
        Assert.Equal(end - 0.5, start, 9);

        rig.Manual!.Pump(10); // 2560 frames heard
        rig.Front.AddClip(AudioLessonRig.Mono(6000), out var start2, out var end2);
        Assert.Equal(18000, rig.Buffer.GetTotalSamplesCount());
        // The end counts what is still unheard, not all that was appended: (18000 - 2560) / 24000
        // is about 0.643 s from now. The start is the end minus this clip's own 6000 / 24000 =
        // 0.25 s.
        Assert.Equal(now + (18000 - 2560) / 24000.0, end2, 9);
        Assert.Equal(end2 - 0.25, start2, 9);
        Assert.Equal("StreamClip", rig.Source.Clip!.Name);
    }

    [Fact]
    public void A_clip_of_length_zero_appends_nothing_and_changes_no_state()
    {
        using var rig = new AudioLessonRig();
        rig.InitFront();
        rig.T.Step(5);
        rig.Front.AddClip(MyAudioClip.Create(Array.Empty<float>(), 24000, 1), out var start, out var end);
        Assert.False(rig.StreamSource.IsPlaying.CurrentValue);
        Assert.Equal(0, rig.Buffer.GetTotalSamplesCount());
        // With nothing left to play the end is now, and a clip without duration starts where it
        // ends.
        Assert.Equal(Time.Now, end);
        Assert.Equal(end, start);
    }

    [Fact]
    public void A_running_stereo_clip_predicts_in_frames_not_values()
    {
        using var rig = new AudioLessonRig();
        rig.InitFront();
        // 48000 values in two channels are 24000 frames, which is 1 s at 24000 Hz. Counting values
        // instead of frames would predict 2 s.
        var stereo = MyAudioClip.Create(new float[48000], 24000, 2); // one second
        rig.Front.AddClip(stereo, out var start, out var end);
        Assert.Equal(Time.Now + 1.0, end, 9);
        Assert.Equal(Time.Now, start, 6);
    }

    [Fact]
    public void Reset_logs_once_stops_the_source_and_empties_the_buffer_and_the_next_clip_starts_at_zero()
    {
        using var rig = new AudioLessonRig();
        rig.InitFront();
        rig.Front.AddClip(AudioLessonRig.Mono(5000), out _, out _);
        rig.Manual!.Pump(4);
        rig.Front.Reset();
        Assert.Single(rig.T.Conditions, c => c == "(StreamAudio): Reset()");
        Assert.False(rig.StreamSource.IsPlaying.CurrentValue);
        Assert.Equal(0, rig.Buffer.GetTotalSamplesCount());

        // 300 samples fill one block of 256, so the pump below hears only this clip. Its first
        // value shows that nothing of the 5000 samples queued before the reset is left in front of
        // it.
        rig.Front.AddClip(AudioLessonRig.Mono(300, start: 0.001f), out _, out _);
        Assert.Equal(0, rig.StreamSource.TimeSamples);
        var heard = rig.Manual.Pump(1);
        Assert.Equal(0.001f, heard[0]);
        Assert.Equal(256, rig.StreamSource.TimeSamples);
    }

    [Fact]
    public void The_analyser_reads_the_buffer_at_the_linear_playhead_and_lets_it_drop_what_is_passed()
    {
        using var rig = new AudioLessonRig(loopSeconds: 1, config: new AudioConfiguration(1000, 1, 100));
        rig.InitFront();
        var values = Enumerable.Range(0, 5000).Select(i => i / 5000f).ToArray();
        rig.Front.AddClip(MyAudioClip.Create(values, 1000, 1), out _, out _);
        rig.Analyser.Settings.BlockSize = 16;
        rig.Manual!.Pump(23); // linear 2300, inside the loop 300
        var block = new float[16];
        // The source reports 300, its place inside the 1000-frame loop. The reader must turn that
        // into 2 × 1000 + 300 = 2300 before it reads the buffer, or it would return values already
        // played.
        Assert.True(rig.Analyser.SampleReader(block, rig.Source.TimeSamples));
        Assert.Equal(values.AsSpan(2300, 16).ToArray(), block);
        rig.T.Step();
        var buffer = (StreamAudioBuffer)rig.Buffer;
        Assert.Equal(2300, buffer.RemovedCount);
    }

    [Fact]
    public void For_stereo_audio_the_analyser_reads_values_at_frames_times_channels()
    {
        using var rig = new AudioLessonRig(config: new AudioConfiguration(1000, 2, 100));
        rig.InitFront();
        var values = Enumerable.Range(0, 8000).Select(i => (float)i).ToArray();
        rig.Front.AddClip(MyAudioClip.Create(values, 1000, 2), out _, out _);
        rig.Manual!.Pump(10); // 1000 frames = 2000 values played
        var block = new float[4];
        rig.Analyser.SampleReader(block, rig.Source.TimeSamples);
        // Frame 1000 of two-channel audio begins at value 1000 × 2 = 2000. Using the frame number
        // as an index would give 1000 to 1003.
        Assert.Equal(new[] { 2000f, 2001, 2002, 2003 }, block);
        rig.T.Step();
        Assert.Equal(2000, ((StreamAudioBuffer)rig.Buffer).RemovedCount);
    }

    [Fact]
    public void Init_without_an_analyser_binds_the_source_only_and_what_was_played_is_dropped()
    {
        using var rig = new AudioLessonRig();
        rig.InitFront(withAnalyser: false);
        rig.Front.AddClip(AudioLessonRig.Mono(5000), out _, out _);
        // Ten blocks of 256 frames make the 2560 values that the last assertion expects to be
        // gone.
        rig.Manual!.Pump(10);
        rig.T.Step(10);
        Assert.True(rig.Source.IsPlaying);
        // The analyser keeps its own reader, which finds nothing to read in a streamed clip.
        Assert.False(rig.Analyser.SampleReader(new float[4], 0));
        // No analyser reads the buffer, so what the playhead passed is needed by no one.
        Assert.Equal(2560, ((StreamAudioBuffer)rig.Buffer).RemovedCount);
    }
}
