using Corvelan.Lesson.TTS.StreamAudioAndLipsync;

namespace Corvelan.Tests.Audio;

/// <summary>
/// The shared buffer holds only what a reader can still need: while the source plays on (silence
/// after the last chunk, a bubble waiting for its audio), what the playhead has passed is dropped,
/// with or without a lip-sync analyser and whatever the time scale.
/// </summary>
public sealed class HeldAudioTests
{
    [Theory]
    [InlineData(true, 1f)]
    [InlineData(true, 0f)]
    [InlineData(false, 1f)]
    [InlineData(false, 0f)]
    public void Played_values_are_dropped_with_or_without_an_analyser_and_at_time_scale_zero(bool analyser, float timeScale)
    {
        using var rig = new AudioLessonRig(analyser: analyser);
        rig.InitFront(withAnalyser: analyser);
        rig.Front.AddClip(AudioLessonRig.Mono(2400), out _, out _);
        rig.T.Rt.Time.TimeScale = timeScale;
        var buffer = (StreamAudioBuffer)rig.Buffer;

        // Two minutes at 60 frames a second, the device pulling what each frame's time asks for:
        // 0.1 s of audio, then underrun silence that joins the timeline.
        for (int frame = 0; frame < 120 * 60; frame++)
        {
            rig.Manual!.PumpFrames(400);
            rig.T.Step();
        }

        Assert.True(buffer.ReadPointer >= 120 * 24000, $"the source played {buffer.ReadPointer} values");
        // What stays is the little that lies ahead of the playhead: a few blocks, not two minutes.
        Assert.InRange(buffer.HeldCount, 0, 4096);
        Assert.True(rig.StreamSource.IsPlaying.CurrentValue);
    }

    [Fact]
    public void Values_ahead_of_the_playhead_stay_for_the_analyser_and_the_audio_thread()
    {
        using var rig = new AudioLessonRig();
        rig.InitFront();
        rig.Front.AddClip(AudioLessonRig.Mono(24000), out _, out _);
        rig.Manual!.PumpFrames(4000);
        rig.T.Step();
        var buffer = (StreamAudioBuffer)rig.Buffer;
        Assert.Equal(24000, buffer.RemovedCount + buffer.HeldCount);
        Assert.InRange(buffer.RemovedCount, 0, 4096);
        Assert.True(buffer.HeldCount >= 24000 - 4096);
    }
}
