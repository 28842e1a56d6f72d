/*
 * Checks clips whose values come from a reader callback while the mixer runs. CountingReader
 * writes a running index, so an output value tells which pull it came from and whether any was
 * skipped. Most tests pump the rig's device by hand; the one on Stop uses a paced device that
 * renders by itself, because it needs a reader that is running while Stop is called.
 */
using Engine.Audio;

namespace Engine.Tests.Audio;

public class StreamedClipTests
{
    [Fact]
    public void The_reader_is_pulled_on_demand_and_its_values_reach_the_output()
    {
        using var rig = new AudioRig(block: 128);
        var reader = new CountingReader();
        var src = rig.NewSource();
        src.Clip = AudioClip.Create("s", 1000, 1, 24000, stream: true, reader.Read);
        src.Loop = true;
        src.Play();
        var output = rig.Device.Pump(3);
        // Three blocks of 128 frames take exactly 384 values, so nothing is read ahead of need.
        Assert.Equal(384, reader.Values);
        for (int i = 0; i < output.Length; i++) Assert.Equal(i + 1f, output[i]);
    }

    [Fact]
    public void The_playhead_counts_every_frame_pulled_so_no_wrap_is_lost_in_a_long_stall()
    {
        using var rig = new AudioRig(block: 256);
        var reader = new CountingReader();
        var src = rig.NewSource();
        const int loop = 1000;
        src.Clip = AudioClip.Create("s", loop, 1, 24000, stream: true, reader.Read);
        src.Loop = true;
        src.Play();
        // One "frame" that lasts many loops: the device pulls 37 blocks before anyone looks.
        rig.Device.Pump(37);
        Assert.Equal(37 * 256, src.PlayedFrames);
        // 37 * 256 is 9472 frames, so the playhead has wrapped nine times and stands at 472.
        Assert.Equal(37 * 256 % loop, src.TimeSamples);
    }

    [Fact]
    public void Stop_is_a_barrier_no_reader_of_the_old_clip_runs_after_it_returns()
    {
        using var t = new TestRuntime();
        var device = new PacedAudioDevice();
        Assert.True(AudioSystem.Start(device, new AudioConfiguration(48000, 2, 64)));
        try
        {
            int calls = 0;
            var src = new GameObject("s").AddComponent<AudioSource>();
            // The reader can run on another thread than the test, so the counter is raised and
            // read with atomic operations.
            src.Clip = AudioClip.Create("s", 4800, 1, 48000, stream: true, d => { Interlocked.Increment(ref calls); d.Clear(); });
            src.Loop = true;
            src.Play();
            // Stop is called only once the stream is seen to be running; stopping a source that
            // had not been read yet would prove nothing.
            Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref calls) > 5, TimeSpan.FromSeconds(5)));
            src.Stop();
            int after = Volatile.Read(ref calls);
            long rendered = device.FramesRendered;
            // The device has to render more than five further blocks before the count is compared,
            // so that a late reader call has had time to show.
            Assert.True(SpinWait.SpinUntil(() => device.FramesRendered > rendered + 64 * 5, TimeSpan.FromSeconds(5)));
            Assert.Equal(after, Volatile.Read(ref calls));
            Assert.False(src.IsPlaying);
        }
        finally { AudioSystem.Shutdown(); }
    }

    [Fact]
    public void An_audio_reset_keeps_a_playing_stream_playing_from_where_it_was()
    {
        using var rig = new AudioRig(block: 128);
        var reader = new CountingReader();
        var src = rig.NewSource();
        src.Clip = AudioClip.Create("s", 100000, 1, 24000, stream: true, reader.Read);
        src.Loop = true;
        src.Play();
        rig.Device.Pump(2);
        Assert.True(AudioSystem.Reset());
        Assert.True(src.IsPlaying);
        var output = rig.Device.Pump(1);
        // Two blocks used values 1 to 256, so the first one after the reset must be 257: nothing
        // is lost or read again.
        Assert.Equal(257f, output[0]);
        Assert.Equal(384, src.PlayedFrames);
        Assert.Equal(rig.Config, AudioSystem.Configuration);
    }

    [Fact]
    public void Mixing_allocates_nothing_in_steady_state()
    {
        // The stream has half the output rate and one channel, and a filter and a tap are
        // attached, so conversion, channel mapping and both kinds of callback are all measured.
        using var rig = new AudioRig(rate: 48000, channels: 2, block: 256);
        var reader = new CountingReader();
        var src = rig.NewSource();
        src.Clip = AudioClip.Create("s", 24000, 1, 24000, stream: true, reader.Read);
        src.Loop = true;
        src.Play();
        var listener = new GameObject("ear");
        listener.AddComponent<AudioListener>();
        listener.AddComponent<ZeroingFilter>();
        var tap = new CountingTap();
        AudioSystem.Mixer.AddTap(tap);
        // 512 stereo frames are two blocks per pump, so 500 pumps give the tap at least 1000
        // blocks. The buffer is reused because a new array per pump would itself be counted.
        var buffer = new float[512 * 2];
        rig.Device.Pump(buffer); // warm-up
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 500; i++) rig.Device.Pump(buffer);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        Assert.True(tap.Blocks >= 1000);
    }

    [Fact]
    public void Without_a_device_the_mixer_has_the_default_format_and_a_reset_succeeds()
    {
        using var t = new TestRuntime();
        try
        {
            // Nothing has called Start here, so this is the format that applies before any device
            // is open.
            Assert.Equal(AudioConfiguration.Default, AudioSystem.Configuration);
            Assert.Equal(48000, AudioSystem.OutputSampleRate);
            Assert.True(AudioSystem.Reset());
        }
        finally { AudioSystem.Shutdown(); }
    }
}
