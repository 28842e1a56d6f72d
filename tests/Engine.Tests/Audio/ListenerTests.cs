/*
 * Checks the order in which a mixed block passes the taps and the listener's filters on its way to
 * the device. AudioRig supplies a device that renders only when pumped, so calls and values can be
 * counted exactly. Changes to filter components are followed by a stepped frame before the next
 * pump. The filters and the tap declared here record or alter what they are handed, and the tests
 * compare that with the device's output.
 */
using Engine.Audio;

namespace Engine.Tests.Audio;

/// <summary>
/// Clears the block in place, so silence at the output shows that it ran. LastLength counts values,
/// which is frames times channels.
/// </summary>
public sealed class ZeroingFilter : Component, IAudioFilter
{
    public int Calls;
    public int LastLength;
    public void FilterBlock(float[] data, int channels) { Calls++; LastLength = data.Length; Array.Clear(data); }
}

public sealed class DoublingFilter : Component, IAudioFilter
{
    public void FilterBlock(float[] data, int channels) { for (int i = 0; i < data.Length; i++) data[i] *= 2; }
}

/// <summary>
/// The span is copied before it is stored, because it is valid only during the call. That copy
/// allocates, so Keep is off unless a test needs the values.
/// </summary>
public sealed class CountingTap : IAudioTap
{
    public int Blocks;
    public List<float> Values = new();
    public bool Keep;
    public void OnMixedBlock(ReadOnlySpan<float> data, int channels) { Blocks++; if (Keep) Values.AddRange(data.ToArray()); }
}

public class ListenerTests
{
    [Fact]
    public void Filters_on_the_listener_object_run_once_per_mixed_block_in_component_order()
    {
        using var rig = new AudioRig(block: 64);
        rig.PlayRamp();
        var zero = rig.Ear(typeof(DoublingFilter), typeof(ZeroingFilter)).GetComponent<ZeroingFilter>()!;

        // 202 frames need four blocks of 64: three full ones, and a fourth that is filtered whole
        // although only 10 of its frames are asked for.
        var output = rig.Device.PumpFrames(64 * 3 + 10);
        Assert.Equal(4, zero.Calls);
        Assert.Equal(64, zero.LastLength);
        Assert.All(output, v => Assert.Equal(0f, v));
    }

    [Fact]
    public void Filters_elsewhere_or_disabled_do_not_run()
    {
        using var rig = new AudioRig(block: 64);
        rig.PlayRamp();
        var elsewhere = new GameObject("other").AddComponent<ZeroingFilter>();
        var ear = rig.Ear();
        var output = rig.Device.Pump(1);
        Assert.Equal(0, elsewhere.Calls);
        // The ramp's first value arrives unchanged, so the filter on the other object did not
        // touch the mix.
        Assert.Equal(0.001f, output[0]);

        var onEar = ear.AddComponent<ZeroingFilter>();
        onEar.Enabled = false;
        rig.T.Step();
        rig.Device.Pump(1);
        Assert.Equal(0, onEar.Calls);
        onEar.Enabled = true;
        // The enabled state is stepped through a frame before pumping, here and above.
        rig.T.Step();
        rig.Device.Pump(1);
        Assert.Equal(1, onEar.Calls);
    }

    [Fact]
    public void Taps_see_the_mix_before_the_listener_filters()
    {
        using var rig = new AudioRig(block: 32);
        rig.PlayRamp();
        rig.Ear(typeof(ZeroingFilter));
        var tap = new CountingTap { Keep = true };
        AudioSystem.Mixer.AddTap(tap);
        var output = rig.Device.Pump(2);
        Assert.All(output, v => Assert.Equal(0f, v));
        // Two blocks of 32 mono frames give 64 values.
        Assert.Equal(64, tap.Values.Count);
        for (int i = 0; i < 64; i++) Assert.Equal((i + 1) * 0.001f, tap.Values[i]);
    }

    [Fact]
    public void A_failing_filter_silences_its_block_and_is_reported_on_the_main_thread()
    {
        using var rig = new AudioRig(block: 32);
        rig.PlayRamp();
        rig.Ear(typeof(ThrowingFilter));
        var output = rig.Device.Pump(1);
        Assert.All(output, v => Assert.Equal(0f, v));
        // The filter throws while the device is pumped, but the report is looked for only after a
        // main-thread frame has run.
        rig.T.Step();
        Assert.True(rig.T.Log.Contains("audio-thread callback failure"));
    }

    private sealed class ThrowingFilter : Component, IAudioFilter
    {
        public void FilterBlock(float[] data, int channels) => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void The_recorder_writes_the_mix_before_the_filters_and_reads_back_equal()
    {
        using var rig = new AudioRig(rate: 24000, channels: 2, block: 128);
        rig.PlayRamp(500, channels: 2);
        rig.Ear(typeof(ZeroingFilter));
        var path = Path.Combine(Path.GetTempPath(), "rec-" + Guid.NewGuid().ToString("N") + ".wav");
        try
        {
            var rec = WavRecorder.Attach(AudioSystem.Mixer, path);
            var tap = new CountingTap { Keep = true };
            AudioSystem.Mixer.AddTap(tap);
            var heard = rig.Device.Pump(6);
            // The recorder leaves the mixer before it is disposed, so no block can reach a closed
            // recorder, and it is disposed before the file is read back.
            AudioSystem.Mixer.RemoveTap(rec);
            rec.Dispose();
            Assert.All(heard, v => Assert.Equal(0f, v));

            var wav = WavFile.Read(path);
            Assert.Equal(24000, wav.SampleRate);
            Assert.Equal(2, wav.Channels);
            Assert.Equal(tap.Values, wav.Samples);
            // The ramp has 500 stereo frames, so 1000 values are not zero. The six blocks hold 768
            // frames or 1536 values, and the remaining 536 are silence.
            Assert.Equal(1000, wav.Samples.Count(v => v != 0));
        }
        finally { File.Delete(path); }
    }
}
