using Corvelan.Lesson.Flutter;
using Corvelan.Lesson.Models;
using Engine;
using Engine.Audio;
using Engine.Injection;
using Engine.LipSync;
using R3;

namespace Corvelan.Lesson.TTS.StreamAudioAndLipsync;

/// <summary>
/// Lip-sync-only mode: the host plays the voice itself and sends its samples so the avatar's lips
/// move with them. Each record plays through the shared buffer and the streamed source (silenced at
/// the listener), and playback is reset on the first frame after the playhead has passed the end of
/// the last record.
/// </summary>
public class LipsyncModeHandler : IInitializable, ITickable, IDisposable
{
    [Inject] private IStreamAudioAndLipsync _audioAndLipsync = null!;
    [Inject] private IStreamAudioSource _audioSource = null!;
    [Inject] private IStreamAudioBuffer _audioBuffer = null!;
    [Inject] private LessonModel _lessonModel = null!;
    [Inject] private FlutterRx _flutterRx = null!;

    private readonly CompositeDisposable _disposables = new();
    /// <summary>Buffer position (values) right after the last record; 0 when nothing waits to finish.</summary>
    private long _samplesEnd;

    public void Initialize()
    {
        _lessonModel.Avatar.Where(avatar => avatar != null).Take(1).Subscribe(_ => OnAvatarInstantiated()).AddTo(_disposables);
        _flutterRx.Lipsync.Subscribe(OnLipsyncData).AddTo(_disposables);
    }

    private void OnAvatarInstantiated()
    {
        var source = GameObject.FindFirstObjectByType<AudioSource>();
        var analyser = GameObject.FindFirstObjectByType<LipSyncAnalyser>();
        _audioAndLipsync.Init(source, analyser);
    }

    private void OnLipsyncData(LipsyncData? data)
    {
        if (data?.AudioData == null || data.SampleRate < 1 || data.Channels < 1) return;
        var clip = MyAudioClip.Create(data.AudioData, data.SampleRate, data.Channels);
        _audioAndLipsync.AddClip(clip, out _, out _);
        _samplesEnd = _audioBuffer.GetTotalSamplesCount();
    }

    public void Tick()
    {
        if (_samplesEnd < 1) return;
        // The end is a buffer position in values; the playhead counts frames of the running clip.
        long playedValues = (long)_audioSource.TimeSamples * Math.Max(1, _audioSource.Channels);
        if (_samplesEnd < playedValues)
        {
            _samplesEnd = 0;
            _audioAndLipsync.Reset();
        }
    }

    public void Dispose() => _disposables.Dispose();
}
