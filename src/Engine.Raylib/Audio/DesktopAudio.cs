using Engine.Audio;

namespace Engine.Raylib.Audio;

/// <summary>
/// The desktop program's audio: the Raylib device when one opens, else the paced virtual device
/// (headless runs, machines without a sound card), optionally recording the mix to a WAV file.
/// Dispose at exit: it closes the device and completes the recording.
/// </summary>
public sealed class DesktopAudio : IDisposable
{
    private DesktopAudio(IAudioDevice device, WavRecorder? recorder)
    {
        Device = device;
        Recorder = recorder;
    }

    public IAudioDevice Device { get; }
    public WavRecorder? Recorder { get; }
    public bool IsVirtual => Device is PacedAudioDevice;

    /// <summary>Opens audio for the desktop program; <paramref name="headless"/> skips the sound card.</summary>
    public static DesktopAudio Create(bool headless, string? recordWavPath, AudioConfiguration? config = null)
    {
        var cfg = config ?? AudioConfiguration.Default;
        IAudioDevice device;
        if (headless)
        {
            device = new PacedAudioDevice();
            AudioSystem.Start(device, cfg);
            EngineLog.Log("Audio: headless run, using the virtual audio device");
        }
        else
        {
            var raylib = new RaylibAudioDevice();
            if (AudioSystem.Start(raylib, cfg))
            {
                device = raylib;
                EngineLog.Log($"Audio: sound card opened ({cfg.SampleRate} Hz, {cfg.Channels} channels)");
            }
            else
            {
                device = new PacedAudioDevice();
                AudioSystem.Start(device, cfg);
                EngineLog.LogWarning($"Audio: {raylib.LastError}; falling back to the virtual audio device");
            }
        }

        WavRecorder? recorder = null;
        if (!string.IsNullOrEmpty(recordWavPath))
        {
            try
            {
                recorder = WavRecorder.Attach(AudioSystem.Mixer, recordWavPath);
                EngineLog.Log($"Audio: recording the mix to {recordWavPath}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                EngineLog.LogError($"Audio: cannot record to {recordWavPath}: {e.Message}");
            }
        }
        return new DesktopAudio(device, recorder);
    }

    public void Dispose()
    {
        // Shutting down closes the device first and then drops the mixer with its taps.
        AudioSystem.Shutdown();
        Recorder?.Dispose();
    }
}
