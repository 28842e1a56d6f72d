/*
 * Checks that recording takes the mix as it was played while the listener's filter silences the
 * output. PeakProbe sits behind that filter on the camera and must stay at zero, while the WAV
 * file or PeakTap must hold the sound. The tests cover the virtual device, the whole headless
 * program and a real Raylib device, which is skipped if none opens. Clips come from Tone, whose
 * samples are never zero.
 */
using Corvelan.Lesson.SceneSetup;
using Engine;
using Engine.Audio;
using Engine.Raylib.Audio;

namespace Desktop.Tests;

/// <summary>Keeps the loudest value of every block it sees, after the filters before it.</summary>
public sealed class PeakProbe : Component, IAudioFilter
{
    /// <summary>
    /// The float is held as its bits and read and written with Volatile, so that a test can read it
    /// while blocks are filtered on another thread.
    /// </summary>
    private int _peakBits;
    public int Blocks;
    public float Peak => BitConverter.Int32BitsToSingle(Volatile.Read(ref _peakBits));

    public void FilterBlock(float[] data, int channels)
    {
        float peak = Peak;
        foreach (var v in data) peak = Math.Max(peak, Math.Abs(v));
        Volatile.Write(ref _peakBits, BitConverter.SingleToInt32Bits(peak));
        // Counted after the peak is stored, so a reader that sees Blocks above zero also sees the
        // peak of at least one block.
        Interlocked.Increment(ref Blocks);
    }
}

/// <summary>
/// Keeps the loudest absolute value of the mixed blocks it is handed as a tap on the mixer.
/// </summary>
public sealed class PeakTap : IAudioTap
{
    public volatile float Peak;
    public void OnMixedBlock(ReadOnlySpan<float> data, int channels)
    {
        foreach (var v in data) if (Math.Abs(v) > Peak) Peak = Math.Abs(v);
    }
}

public class AudioTests
{
    private static AudioClip Tone(int frames, int rate)
    {
        var clip = AudioClip.Create("tone", frames, 1, rate, stream: false);
        // The offset keeps the wave between 0.05 and 0.55. With no zero in it, the first non-zero
        // sample of a recording marks the exact start of the tone.
        clip.SetData(Enumerable.Range(0, frames).Select(i => 0.25f * MathF.Sin(i * 0.05f) + 0.3f).ToArray(), 0);
        return clip;
    }

    [Fact]
    public void The_recording_holds_what_was_played_although_the_listener_silences_the_output()
    {
        var path = Path.Combine(Path.GetTempPath(), "record-" + Guid.NewGuid().ToString("N") + ".wav");
        using var rt = EngineRuntime.Create();
        try
        {
            // The inner using disposes the audio before the file is read below; the engine runtime
            // outlives it.
            using (var audio = DesktopAudio.Create(headless: true, path, new AudioConfiguration(24000, 1, 256)))
            {
                Assert.True(audio.IsVirtual);
                var camera = new GameObject("Camera");
                camera.AddComponent<DummyAudioListener>();
                // Added after the listener, because a probe sees a block only as the filters
                // before it left it.
                var probe = camera.AddComponent<PeakProbe>();
                var source = new GameObject("voice").AddComponent<AudioSource>();
                var clip = Tone(4800, 24000);
                source.Clip = clip;
                source.Play();
                // The tone lasts 0.2 seconds (4800 frames at 24000 a second), so five seconds
                // leave ample room.
                Assert.True(rt.RunUntil(() => !source.IsPlaying, TimeSpan.FromSeconds(5)));
                // Without a block the peak would be zero too, and the next check would prove
                // nothing.
                Assert.True(probe.Blocks > 0);
                Assert.Equal(0f, probe.Peak);
            }

            var wav = WavFile.Read(path);
            Assert.Equal(24000, wav.SampleRate);
            Assert.Equal(1, wav.Channels);
            var expected = new float[4800];
            Tone(4800, 24000).GetData(expected, 0);
            int start = Array.FindIndex(wav.Samples, v => v != 0);
            Assert.True(start >= 0 && wav.Samples.Length >= start + expected.Length);
            // Rate and channel count of the clip match the configuration, so the samples must come
            // back exactly, with no tolerance.
            Assert.Equal(expected, wav.Samples.AsSpan(start, expected.Length).ToArray());
            Assert.All(wav.Samples[(start + expected.Length)..], v => Assert.Equal(0f, v));
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void The_headless_program_records_its_mix_to_the_file_given_on_the_command_line()
    {
        var path = Path.Combine(Path.GetTempPath(), "program-" + Guid.NewGuid().ToString("N") + ".wav");
        try
        {
            var (code, _, err) = DesktopProgram.Run(TimeSpan.FromSeconds(60), "--headless", "--host", "none", "--frames", "30", "--record-audio", path);
            // The error output serves as the failure message, which shows why the program stopped.
            Assert.True(code == 0, err);
            Assert.Contains("virtual audio device", err);
            var wav = WavFile.Read(path);
            Assert.Equal(48000, wav.SampleRate);
            Assert.Equal(2, wav.Channels);
            Assert.True(wav.Samples.Length > 0);
        }
        finally { File.Delete(path); }
    }

    [SkippableFact]
    public void Raylib_stream_callback_runs_and_a_zeroing_listener_filter_silences_it()
    {
        using var rt = EngineRuntime.Create();
        var device = new RaylibAudioDevice();
        bool opened = AudioSystem.Start(device, new AudioConfiguration(48000, 2, 512));
        try
        {
            Skip.IfNot(opened, "No audio device opens on this machine: " + device.LastError);
            var camera = new GameObject("Camera");
            camera.AddComponent<DummyAudioListener>();
            var probe = camera.AddComponent<PeakProbe>();
            var tap = new PeakTap();
            AudioSystem.Mixer.AddTap(tap);
            var source = new GameObject("voice").AddComponent<AudioSource>();
            source.Clip = Tone(48000, 48000);
            source.Loop = true;
            source.Play();
            // Waits for sound in the tap as well as for callbacks, so that the silent probe below
            // can't be explained by a source that hadn't started.
            Assert.True(rt.RunUntil(() => device.Callbacks > 10 && tap.Peak > 0, TimeSpan.FromSeconds(10)));
            Assert.True(probe.Blocks > 0);
            Assert.Equal(0f, probe.Peak);
        }
        finally { AudioSystem.Shutdown(); }
    }
}
