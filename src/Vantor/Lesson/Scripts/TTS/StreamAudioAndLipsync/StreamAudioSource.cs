using Corvelan.Lesson.Configs;
using Corvelan.Lesson.Models;
using Engine;
using Engine.Audio;
using Engine.Injection;
using R3;

namespace Corvelan.Lesson.TTS.StreamAudioAndLipsync;

/// <summary>
/// Plays the shared sample buffer through the avatar's audio source with one looping streamed
/// clip, and applies the lesson's sound switch and volume to that source. The linear playhead comes
/// from the source's 64-bit count of frames pulled since the clip started, so a loop wrap can never
/// be missed, however long a frame stalls.
/// </summary>
public class StreamAudioSource : IStreamAudioSource, ITickable, IDisposable
{
    public const string StreamClipName = "StreamClip";

    [Inject] private IStreamAudioBuffer _audioBuffer = null!;
    [Inject] private LessonModel _lessonModel = null!;
    [Inject] private StreamTtsConfig _streamTtsConfig = null!;

    private readonly CompositeDisposable _disposables = new();
    private AudioSource? _audioSource;
    private int _loopFrames;
    private readonly ReactiveProperty<bool> _isPlaying = new(false);

    public ReadOnlyReactiveProperty<bool> IsPlaying => _isPlaying;
    public int Frequency { get; private set; }
    public int Channels { get; private set; } = 1;

    public int TimeSamples
    {
        get
        {
            if (!_isPlaying.Value || _audioSource.Alive() is not { } source) return 0;
            long frames = source.PlayedFrames;
            return frames > int.MaxValue ? int.MaxValue : (int)frames;
        }
    }

    public int CycledToLinearTimeSamples(int cycledTimeSamples)
    {
        int linear = TimeSamples;
        if (_loopFrames <= 0) return cycledTimeSamples;
        // A reading lies within half a loop of the playhead: behind it when it was taken a moment ago
        // (the clip may have wrapped since), ahead of it when the analyser reads ahead (the reading may
        // have wrapped before the playhead did).
        long loopStart = linear - linear % _loopFrames;
        long candidate = loopStart + cycledTimeSamples;
        long half = _loopFrames / 2;
        if (candidate - linear > half && candidate - _loopFrames >= 0) candidate -= _loopFrames;
        else if (linear - candidate > half) candidate += _loopFrames;
        return (int)Math.Clamp(candidate, 0, int.MaxValue);
    }

    public void Init(AudioSource? audioSource)
    {
        _audioSource = audioSource;
        if (audioSource == null) return;
        _lessonModel.IsSoundEnabled.Subscribe(enabled => { if (_audioSource.Alive() is { } s) s.Mute = !enabled; }).AddTo(_disposables);
        _lessonModel.SoundVolume.Subscribe(volume => { if (_audioSource.Alive() is { } s) s.Volume = volume; }).AddTo(_disposables);
    }

    public void CreateStreamAudioClip(int channels, int frequency)
    {
        var source = _audioSource.Alive();
        if (source == null) return;
        if (channels < 1 || frequency < 1)
        {
            EngineLog.LogError($"StreamAudioSource: cannot create a clip of {channels} channels at {frequency} Hz");
            return;
        }
        Frequency = frequency;
        Channels = channels;
        int seconds = Math.Max(1, _streamTtsConfig.AudioBufferLengthInSec);
        long frames = (long)channels * frequency * seconds;
        _loopFrames = (int)Math.Min(frames, int.MaxValue);
        var clip = AudioClip.Create(StreamClipName, _loopFrames, channels, frequency, stream: true, _audioBuffer.AudioSourceRead);
        source.Clip = clip;
        source.Loop = true;
        source.Play();
        _isPlaying.Value = true;
    }

    public void Reset()
    {
        if (_audioSource.Alive() is { } source)
        {
            source.Stop();
            source.Clip = null;
        }
        if (_audioSource != null) _isPlaying.Value = false;
        _loopFrames = 0;
    }

    /// <summary>Tells the buffer where the playhead is, so that it drops what no reader needs any more.</summary>
    public void Tick() => _audioBuffer.SetPlayheadPointer(StreamAudioAndLipsync.ToValues(TimeSamples, Channels));

    public void Dispose() => _disposables.Dispose();
}
