/*
 * Checks what an audio source adds to the mix, value by value: looping, channel mapping, rate
 * conversion, volume, mute and one-shots. Clips are ramps, where each value tells its own
 * position, so a lost, repeated or shifted frame shows up at once. Each test sets up a source on
 * an AudioRig, pumps the device by hand and compares the returned values and the source's
 * counters.
 */
using Engine.Audio;

namespace Engine.Tests.Audio;

public class MixerTests
{
    [Fact]
    public void A_static_clip_plays_its_values_exactly_then_stops()
    {
        using var rig = new AudioRig(block: 256);
        var src = rig.NewSource();
        src.Clip = AudioRig.Ramp(300);
        src.Play();
        Assert.True(src.IsPlaying);

        // Two blocks are 512 frames: the 300 of the clip, then 212 of silence.
        var out1 = rig.Device.Pump(2);
        for (int i = 0; i < 300; i++) Assert.Equal((i + 1) * 0.001f, out1[i]);
        Assert.All(out1[300..], v => Assert.Equal(0f, v));
        Assert.False(src.IsPlaying);
        // The playhead stays at the end of the clip after it stops and does not go back to 0.
        Assert.Equal(300, src.TimeSamples);
    }

    [Fact]
    public void A_looping_static_clip_wraps_and_its_playhead_wraps_with_it()
    {
        using var rig = new AudioRig(block: 256);
        var src = rig.NewSource();
        src.Clip = AudioRig.Ramp(100);
        src.Loop = true;
        src.Play();
        var out1 = rig.Device.Pump(1);
        // Frame 100 is 0.001 again, and 256 frames cover the clip twice plus 56, which is the
        // playhead checked below. PlayedFrames does not wrap and stays at 256.
        for (int i = 0; i < 256; i++) Assert.Equal((i % 100 + 1) * 0.001f, out1[i]);
        Assert.True(src.IsPlaying);
        Assert.Equal(56, src.TimeSamples);
        Assert.Equal(256, src.PlayedFrames);
    }

    [Theory]
    [InlineData(1, 2)]
    [InlineData(2, 2)]
    [InlineData(2, 1)]
    public void Clip_channels_map_onto_the_output_channels(int clipChannels, int outChannels)
    {
        using var rig = new AudioRig(channels: outChannels, block: 64);
        var src = rig.NewSource();
        src.Clip = AudioRig.Ramp(64, clipChannels);
        src.Play();
        var output = rig.Device.Pump(1);
        for (int f = 0; f < 64; f++)
            for (int c = 0; c < outChannels; c++)
            {
                // A mono clip goes to every output channel. A stereo clip on a mono output is
                // heard through its first channel only, not as a mean: frame 3 gives 3 * 2 + 0 + 1
                // = 7, so 0.007.
                int sc = clipChannels == 1 ? 0 : c % clipChannels;
                Assert.Equal((f * clipChannels + sc + 1) * 0.001f, output[f * outChannels + c]);
            }
    }

    [Fact]
    public void A_clip_at_half_the_output_rate_plays_at_its_own_speed_interpolated()
    {
        using var rig = new AudioRig(rate: 48000, block: 128);
        var src = rig.NewSource();
        src.Clip = AudioRig.Ramp(1000, rate: 24000);
        src.Play();
        var output = rig.Device.Pump(2);
        // 256 output frames of a clip at half the rate take 128 frames, plus the one the last
        // output frame is interpolated towards.
        Assert.Equal(129, src.PlayedFrames);
        // Source frame k is heard at output frame 2k; halfway frames are the mean of neighbours.
        for (int k = 1; k < 100; k++)
        {
            // For k = 1, output frame 2 is 0.002 and output frame 1 is 0.0015, halfway between
            // 0.001 and 0.002.
            Assert.Equal((k + 1) * 0.001f, output[2 * k], 6);
            Assert.Equal((k + 0.5f) * 0.001f, output[2 * k - 1], 6);
        }
    }

    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1.5f, 1f)]
    [InlineData(-1f, 0f)]
    [InlineData(float.NaN, 0.25f)]
    public void Volume_is_clamped_to_0_1_and_NaN_is_ignored(float set, float expected)
    {
        using var rig = new AudioRig();
        var src = rig.NewSource();
        // A known value comes first, since the NaN case expects the earlier 0.25 to remain.
        src.Volume = 0.25f;
        src.Volume = set;
        Assert.Equal(expected, src.Volume);
    }

    [Fact]
    public void Volume_scales_and_mute_silences_the_output_while_the_clip_goes_on()
    {
        using var rig = new AudioRig(block: 16);
        var src = rig.NewSource();
        src.Clip = AudioRig.Ramp(64);
        src.Volume = 0.5f;
        src.Play();
        var a = rig.Device.Pump(1);
        Assert.Equal(0.0005f, a[0], 6);
        src.Mute = true;
        var b = rig.Device.Pump(1);
        Assert.All(b, v => Assert.Equal(0f, v));
        // 16 frames heard and 16 muted: a muted source still moves through its clip.
        Assert.Equal(32, src.PlayedFrames);
    }

    [Fact]
    public void A_one_shot_plays_over_the_clip_at_its_volume_and_ends_by_itself()
    {
        using var rig = new AudioRig(block: 16);
        var src = rig.NewSource();
        // A step of 0 makes the looping clip silent, so the output holds nothing but the one-shot.
        src.Clip = AudioRig.Ramp(64, step: 0f);
        src.Loop = true;
        src.Play();
        var shot = AudioRig.Ramp(8, step: 0.1f);
        src.PlayOneShot(shot, 0.5f);
        var output = rig.Device.Pump(1);
        // The shot rises by 0.1 per frame, and at a volume of 0.5 it is heard rising by 0.05.
        for (int i = 0; i < 8; i++) Assert.Equal((i + 1) * 0.05f, output[i], 5);
        Assert.All(output[8..], v => Assert.Equal(0f, v));
        Assert.True(src.IsPlaying);
    }

    [Fact]
    public void Devices_may_ask_for_any_number_of_frames_and_get_the_same_stream()
    {
        using var rig = new AudioRig(block: 64);
        var src = rig.NewSource();
        src.Clip = AudioRig.Ramp(1000);
        src.Play();
        var parts = new List<float>();
        // The requests add up to 400 frames and end before, on and past the edges of the 64-frame
        // blocks. What is left of a block must be kept for the next request, or the ramp would
        // jump.
        foreach (var n in new[] { 1, 63, 64, 65, 200, 7 }) parts.AddRange(rig.Device.PumpFrames(n));
        for (int i = 0; i < parts.Count; i++) Assert.Equal((i + 1) * 0.001f, parts[i]);
    }
}
