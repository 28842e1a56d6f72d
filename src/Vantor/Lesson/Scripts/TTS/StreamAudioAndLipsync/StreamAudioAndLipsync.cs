using Engine;
using Engine.Audio;
using Engine.Injection;
using Engine.LipSync;

namespace Corvelan.Lesson.TTS.StreamAudioAndLipsync;

/// <summary>
/// Playback front: appends decoded clips to the shared buffer, starts the streamed source when it
/// is idle, predicts each clip's start and end, and lets the lip-sync analyser read the buffer at
/// the linear playhead. Buffer positions count interleaved values and the playhead counts frames;
/// every meeting of the two converts with the running clip's channel count.
/// </summary>
public class StreamAudioAndLipsync : IStreamAudioAndLipsync
{
    [Inject] private IStreamAudioBuffer _audioBuffer = null!;
    [Inject] private IStreamAudioSource _streamAudioSource = null!;
    [Inject] private ILog _log = null!;

    public void Reset()
    {
        _log.Info(ELog.StreamAudio, "Reset()");
        _streamAudioSource.Reset();
        _audioBuffer.Reset();
    }

    public void Init(AudioSource? audioSource, LipSyncAnalyser? salsa)
    {
        _streamAudioSource.Init(audioSource);
        if (salsa != null) salsa.SampleReader = SalsaRead;
    }

    public void AddClip(MyAudioClip clip, out double startTime, out double endTime)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (clip.length > 0)
        {
            _audioBuffer.AddClip(clip);
            if (!_streamAudioSource.IsPlaying.CurrentValue) _streamAudioSource.CreateStreamAudioClip(clip.channels, clip.frequency);
        }

        int channels = Math.Max(1, _streamAudioSource.Channels);
        int p = _streamAudioSource.TimeSamples;
        long remainingValues = _audioBuffer.GetRemainingPlaybackSamplesCount(ToValues(p, channels));
        double now = Time.Now;
        int f = _streamAudioSource.Frequency;
        endTime = f == 0 ? now : now + remainingValues / (double)channels / f;
        startTime = endTime - clip.length;
    }

    private bool SalsaRead(float[] data, int salsaPointer)
    {
        int channels = Math.Max(1, _streamAudioSource.Channels);
        int start = _streamAudioSource.CycledToLinearTimeSamples(salsaPointer);
        int limit = _streamAudioSource.TimeSamples;
        _audioBuffer.LipsyncRead(data, ToValues(start, channels), ToValues(limit, channels));
        return true;
    }

    /// <summary>Frames on the playhead to values on the buffer's timeline.</summary>
    internal static int ToValues(int frames, int channels) => (int)Math.Min((long)frames * channels, int.MaxValue);
}
