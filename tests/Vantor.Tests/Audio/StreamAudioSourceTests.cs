/*
 * Tests the source that plays the buffer through a short looping clip while reporting a playhead
 * that keeps growing. A looping clip only tells its place inside the loop, so the stream source
 * must count wraps and convert such readings to linear positions. The tests create the clip
 * directly or let AddClip do it, pump blocks by hand and compare positions. The others cover
 * volume and mute, which follow the lesson model, and a front that starts without an audio source.
 */
using Corvelan.Lesson.TTS.StreamAudioAndLipsync;
using Engine.Audio;

namespace Corvelan.Tests.Audio;

public class StreamAudioSourceTests
{
    [Fact]
    public void Creating_the_clip_starts_a_looping_streamed_clip_of_the_configured_length()
    {
        using var rig = new AudioLessonRig(loopSeconds: 10);
        rig.InitFront();
        rig.StreamSource.CreateStreamAudioClip(1, 24000);
        var clip = rig.Source.Clip!;
        Assert.Equal("StreamClip", clip.Name);
        Assert.True(clip.IsStreamed);
        // The clip is as long as the loop, not as the speech: 10 s × 24000 Hz = 240000 frames.
        Assert.Equal(240000, clip.Samples);
        Assert.True(rig.Source.Loop);
        Assert.True(rig.Source.IsPlaying);
        Assert.True(rig.StreamSource.IsPlaying.CurrentValue);
        Assert.Equal(24000, rig.StreamSource.Frequency);

        rig.StreamSource.Reset();
        Assert.False(rig.StreamSource.IsPlaying.CurrentValue);
        Assert.False(rig.Source.IsPlaying);
        Assert.Null(rig.Source.Clip);
        // Reset removes the clip and returns the playhead to 0, but the frequency of the last clip
        // stays readable.
        Assert.Equal(24000, rig.StreamSource.Frequency);
        Assert.Equal(0, rig.StreamSource.TimeSamples);
    }

    [Theory]
    [InlineData(1, 3)]
    [InlineData(5, 1)]
    [InlineData(40, 1)]  // one frame stalls for forty loops
    public void The_linear_playhead_counts_every_wrap_however_long_a_frame_stalls(int blocksPerFrame, int loopSeconds)
    {
        // A loop of loopSeconds × 1000 frames at 1000 Hz, pulled 250 frames a block.
        using var rig = new AudioLessonRig(loopSeconds: loopSeconds, config: new AudioConfiguration(1000, 1, 250));
        rig.InitFront();
        rig.StreamSource.CreateStreamAudioClip(1, 1000);
        int pumped = 0;
        for (int frame = 0; frame < 12; frame++)
        {
            rig.Manual!.Pump(blocksPerFrame);
            pumped += blocksPerFrame * 250;
            rig.T.Step();
            // With 40 blocks a frame, 40 × 250 = 10000 frames pass between two steps, ten wraps of
            // a 1000-frame loop that end at the same place inside it. Comparing the place before
            // and after would see no movement, so wraps have to be counted as they happen.
            Assert.Equal(pumped, rig.StreamSource.TimeSamples);
        }
    }

    [Fact]
    public void A_playhead_reading_taken_before_a_wrap_maps_to_the_loop_it_was_taken_in()
    {
        using var rig = new AudioLessonRig(loopSeconds: 1, config: new AudioConfiguration(1000, 1, 100));
        rig.InitFront();
        rig.StreamSource.CreateStreamAudioClip(1, 1000); // loop of 1000 frames
        rig.Manual!.Pump(29);                            // linear 2900: third wrap done, inside the loop 900
        int reading = rig.Source.TimeSamples;
        Assert.Equal(900, reading);
        // Two full loops lie behind the playhead: 2 × 1000 + 900 = 2900.
        Assert.Equal(2900, rig.StreamSource.CycledToLinearTimeSamples(reading));
        rig.Manual.Pump(2);                              // the clip wraps before the reading is converted
        Assert.Equal(3100, rig.StreamSource.TimeSamples);
        // The playhead is now at 3100, inside the loop 100. Adding the current loop's start to the
        // old reading would give 3900, which is 800 ahead; 2900 is only 200 behind and is the
        // position meant.
        Assert.Equal(2900, rig.StreamSource.CycledToLinearTimeSamples(reading));
        Assert.Equal(3050, rig.StreamSource.CycledToLinearTimeSamples(50));
    }

    [Fact]
    public void A_reading_ahead_of_the_playhead_that_wrapped_first_maps_to_the_next_loop()
    {
        using var rig = new AudioLessonRig(loopSeconds: 1, config: new AudioConfiguration(1000, 1, 100));
        rig.InitFront();
        rig.StreamSource.CreateStreamAudioClip(1, 1000); // loop of 1000 frames
        rig.Manual!.Pump(29);                            // linear 2900, inside the loop 900
        // In the current loop 50 would mean 2050, which is 850 behind the playhead at 2900. In the
        // next loop it is 3050, only 150 ahead, so the nearer one is taken.
        Assert.Equal(3050, rig.StreamSource.CycledToLinearTimeSamples(50));   // 150 ahead, past the wrap
        Assert.Equal(2980, rig.StreamSource.CycledToLinearTimeSamples(980));  // 80 ahead, before it
        Assert.Equal(2700, rig.StreamSource.CycledToLinearTimeSamples(700));  // 200 behind
    }

    [Fact]
    public void Sound_switch_and_volume_follow_the_lesson_model_at_once_and_on_change()
    {
        using var rig = new AudioLessonRig();
        // Set before InitFront, so the first volume assertion shows that binding applies the
        // current value and does not wait for a change. Later changes are checked without running
        // a frame in between.
        rig.Lesson.SoundVolume.Value = 0.3f;
        rig.InitFront();
        Assert.Equal(0.3f, rig.Source.Volume);
        Assert.False(rig.Source.Mute);
        rig.Lesson.IsSoundEnabled.Value = false;
        Assert.True(rig.Source.Mute);
        rig.Lesson.SoundVolume.Value = 0.5f;
        Assert.Equal(0.5f, rig.Source.Volume);
        rig.Lesson.IsSoundEnabled.Value = true;
        Assert.False(rig.Source.Mute);
    }

    [Fact]
    public void Without_an_audio_source_nothing_is_created_and_audio_waits_in_the_buffer()
    {
        using var rig = new AudioLessonRig();
        rig.Front.Init(null, null);
        // With no source there is nothing to start, yet the samples are still appended and keep
        // their place in the timeline.
        rig.Front.AddClip(AudioLessonRig.Mono(1000), out _, out _);
        Assert.False(rig.StreamSource.IsPlaying.CurrentValue);
        Assert.Equal(0, rig.StreamSource.TimeSamples);
        Assert.Equal(0, rig.StreamSource.Frequency);
        Assert.Equal(1000, rig.Buffer.GetTotalSamplesCount());

        rig.StreamSource.Init(rig.Source);
        // Binding the source late is not what is tested to start playback; the next clip is. The
        // first pulled block then begins with a real sample, not silence.
        rig.Front.AddClip(AudioLessonRig.Mono(10), out _, out _);
        Assert.True(rig.StreamSource.IsPlaying.CurrentValue);
        var heard = rig.Manual!.Pump(1);
        Assert.Equal(0.0001f, heard[0]);
    }
}
