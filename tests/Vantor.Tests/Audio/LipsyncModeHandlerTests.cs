/*
 * Tests playback of audio records that arrive from the host through FlutterRx. A record's samples
 * enter the shared buffer and start the avatar's source, and a per-frame check resets playback
 * once the playhead is past the end of what was queued. The tests pump whole blocks to place the
 * playhead exactly, then step a frame so that the check can run. Records that can't be played must
 * leave an idle system untouched.
 */
using Corvelan.Lesson.Flutter;
using Corvelan.Lesson.Models;
using Engine;
using Engine.Audio;

namespace Corvelan.Tests.Audio;

public class LipsyncModeHandlerTests
{
    private static AudioLessonRig Started(AudioConfiguration? config = null)
    {
        var rig = new AudioLessonRig(lipsyncOnly: true, config: config);
        // A frame runs before the avatar is published, so the handler has started by the time the
        // value changes.
        rig.T.Step();
        rig.Lesson.Avatar.Value = rig.Avatar; // published: the handler binds the scene's source and analyser
        return rig;
    }

    /// <summary>
    /// The first argument counts values over all channels, so a stereo record holds half as many
    /// frames.
    /// </summary>
    private static LipsyncData Record(int values, int channels = 1, int rate = 24000) =>
        new() { AudioData = Enumerable.Range(0, values).Select(i => (i % 100) / 100f).ToArray(), Channels = channels, SampleRate = rate };

    [Fact]
    public void A_record_plays_and_playback_resets_on_the_first_frame_the_playhead_is_past_its_end()
    {
        // Blocks of 1000 frames make the pump count readable: 24 blocks are 24000 frames, exactly
        // the record's length.
        using var rig = Started(new AudioConfiguration(24000, 1, 1000));
        rig.Resolve<FlutterRx>().Lipsync.Execute(Record(24000));
        Assert.True(rig.StreamSource.IsPlaying.CurrentValue);
        Assert.Equal("StreamClip", rig.Source.Clip!.Name); // the avatar's source carries the stream
        Assert.Equal(24000, rig.Buffer.GetTotalSamplesCount());

        rig.Manual!.Pump(24); // exactly the end: not past it yet
        rig.T.Step();
        Assert.True(rig.StreamSource.IsPlaying.CurrentValue);
        // One more block puts the playhead at 25000, past the end at 24000, and the next frame
        // resets and empties the buffer.
        rig.Manual.Pump(1);
        rig.T.Step();
        Assert.False(rig.StreamSource.IsPlaying.CurrentValue);
        Assert.Equal(0, rig.Buffer.GetTotalSamplesCount());
        Assert.Contains("(StreamAudio): Reset()", rig.T.Conditions);
    }

    [Fact]
    public void Records_that_arrive_while_playing_move_the_end_further()
    {
        using var rig = Started(new AudioConfiguration(24000, 1, 1000));
        var hub = rig.Resolve<FlutterRx>();
        hub.Lipsync.Execute(Record(24000));
        rig.Manual!.Pump(10);
        hub.Lipsync.Execute(Record(12000));
        Assert.Equal(36000, rig.Buffer.GetTotalSamplesCount());
        // The playhead is at 30000, past the first record's end at 24000 but short of the joint
        // end at 36000. Seven more blocks bring it to 37000.
        rig.Manual.Pump(20); // 30000 frames
        rig.T.Step();
        Assert.True(rig.StreamSource.IsPlaying.CurrentValue);
        rig.Manual.Pump(7);
        rig.T.Step();
        Assert.False(rig.StreamSource.IsPlaying.CurrentValue);
    }

    [Fact]
    public void A_stereo_record_ends_when_its_frames_are_played_not_twice_as_late()
    {
        using var rig = Started(new AudioConfiguration(24000, 2, 1000));
        // The 48000 values are 24000 stereo frames. An end counted in values but compared with
        // frames would still lie ahead at 25000, and playback would go on.
        rig.Resolve<FlutterRx>().Lipsync.Execute(Record(48000, channels: 2)); // one second of stereo
        Assert.Equal(2, rig.Source.Clip!.Channels);
        rig.Manual!.Pump(25); // 25,000 frames: past the 24,000 frames of the record
        rig.T.Step();
        Assert.False(rig.StreamSource.IsPlaying.CurrentValue);
    }

    /// <summary>
    /// Each entry fails for one reason: no record, no sample array, a zero rate, or a zero or
    /// negative channel count.
    /// </summary>
    public static TheoryData<LipsyncData?> Ignored => new()
    {
        null,
        new LipsyncData { AudioData = null, Channels = 1, SampleRate = 24000 },
        new LipsyncData { AudioData = new float[100], Channels = 1, SampleRate = 0 },
        new LipsyncData { AudioData = new float[100], Channels = 0, SampleRate = 24000 },
        new LipsyncData { AudioData = new float[100], Channels = -2, SampleRate = 24000 },
    };

    [Theory]
    [MemberData(nameof(Ignored))]
    public void Records_without_samples_or_with_a_rate_or_channel_count_below_one_change_nothing(LipsyncData? data)
    {
        using var rig = Started();
        rig.Resolve<FlutterRx>().Lipsync.Execute(data);
        rig.T.Step(3);
        Assert.False(rig.StreamSource.IsPlaying.CurrentValue);
        Assert.Equal(0, rig.Buffer.GetTotalSamplesCount());
        Assert.DoesNotContain("(StreamAudio): Reset()", rig.T.Conditions);
    }

    [Fact]
    public void An_empty_record_keeps_an_idle_system_idle()
    {
        using var rig = Started();
        // Rate and channel count are valid here, so only the empty sample array keeps playback
        // from starting.
        rig.Resolve<FlutterRx>().Lipsync.Execute(Record(0));
        rig.T.Step(3);
        Assert.False(rig.StreamSource.IsPlaying.CurrentValue);
        Assert.DoesNotContain("(StreamAudio): Reset()", rig.T.Conditions);
    }

    [Fact]
    public void The_analyser_follows_the_host_samples_through_the_same_buffer()
    {
        using var rig = Started(new AudioConfiguration(24000, 1, 240));
        rig.Analyser.Settings.AnalysisInterval = 1f / 60f;
        rig.Resolve<FlutterRx>().Lipsync.Execute(new LipsyncData { AudioData = Enumerable.Repeat(0.5f, 24000).ToArray(), Channels = 1, SampleRate = 24000 });
        // Two blocks of 240 frames are 20 ms of sound, more than the analysis interval of about
        // 16.7 ms.
        rig.Manual!.Pump(2);
        rig.T.Step(2);
        Assert.True(rig.Analyser.AnalysisCount > 0);
        Assert.True(rig.Analyser.MouthLevel > 0.5f);
    }
}
