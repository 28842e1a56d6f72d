/*
 * Tests two listener components that mute the mixed output, one of which also queues a copy of
 * each block. The device is pumped by hand on the test's thread, so each pump stands for the audio
 * thread's work and each runtime step for a frame. Blocks queued by pumps are thrown away in the
 * next frame, and blocks that don't fit are counted as dropped.
 */
using Corvelan.Lesson.SceneSetup;
using Engine;
using Engine.Audio;

namespace Corvelan.Tests.Audio;

public class ListenerVariantTests
{
    /// <summary>
    /// Returns a running audio system and a live runtime, so each caller has to dispose the runtime
    /// and call Shutdown itself.
    /// </summary>
    private static (VantorTestRuntime T, ManualAudioDevice Device) Rig(int block = 64)
    {
        var t = new VantorTestRuntime();
        var d = new ManualAudioDevice();
        Assert.True(AudioSystem.Start(d, new AudioConfiguration(24000, 2, block)));
        var src = new GameObject("voice").AddComponent<AudioSource>();
        var clip = AudioClip.Create("ramp", 10000, 2, 24000, stream: false);
        // 10000 stereo frames hold 20000 values. None of them is 0, so silence can come only from
        // the listener, and each differs, so a block's position can be read from its content.
        clip.SetData(Enumerable.Range(1, 20000).Select(i => i / 20000f).ToArray(), 0);
        src.Clip = clip;
        src.Play();
        return (t, d);
    }

    [Fact]
    public void Both_variants_silence_every_block()
    {
        foreach (var kind in new[] { typeof(DummyAudioListener), typeof(AudioListenerStream) })
        {
            var (t, d) = Rig();
            using (t)
            {
                new GameObject("Camera").AddComponent(kind);
                t.Step();
                var out1 = d.Pump(3);
                Assert.All(out1, v => Assert.Equal(0f, v));
                AudioSystem.Shutdown();
            }
        }
    }

    [Fact]
    public void The_stream_listener_queues_copies_as_they_were_and_discards_them_next_frame()
    {
        var (t, d) = Rig(block: 64);
        using (t)
        {
            var listener = new GameObject("Camera").AddComponent<AudioListenerStream>();
            t.Step();
            d.Pump(3);
            var queued = listener.Queued().ToList();
            Assert.Equal(3, queued.Count);
            for (int b = 0; b < 3; b++)
            {
                Assert.Equal(2, queued[b].channels);
                // A block of 64 stereo frames has 128 values, so block 2 starts at 2 * 128 + 1 =
                // 257. The copies hold the ramp, which shows they were taken before the output was
                // silenced.
                Assert.Equal(Enumerable.Range(b * 128 + 1, 128).Select(i => i / 20000f), queued[b].samples);
            }
            t.Step();
            Assert.Empty(listener.Queued());
            Assert.Equal(3, listener.DiscardedBlocks);
            Assert.Equal(24000, listener.SampleRate);
            AudioSystem.Shutdown();
        }
    }

    [Fact]
    public void The_stream_listener_allocates_nothing_on_the_audio_thread_and_drops_when_a_ring_behind()
    {
        var (t, d) = Rig(block: 64);
        using (t)
        {
            var listener = new GameObject("Camera").AddComponent<AudioListenerStream>();
            t.Step();
            // One buffer is reused for each pump, so the test itself adds nothing to the
            // allocation count.
            var buffer = new float[64 * 2];
            // One pump and one frame run before measuring, so first-use allocations aren't
            // counted. This block is the 1 in the discard count below.
            d.Pump(buffer);
            t.Step();
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 100; i++) d.Pump(buffer); // a frame that lasts 100 blocks
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
            // The 64 is the number of blocks the ring holds, not the block size: of 100 blocks in
            // one frame, 64 are kept and 36 dropped.
            Assert.Equal(100 - 64, listener.DroppedBlocks);
            t.Step();
            Assert.Equal(1 + 64, listener.DiscardedBlocks);
            AudioSystem.Shutdown();
        }
    }
}
