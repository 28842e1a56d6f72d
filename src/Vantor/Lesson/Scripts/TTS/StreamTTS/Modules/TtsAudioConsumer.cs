using Corvelan.Lesson.Configs;
using Corvelan.Lesson.Models;
using Corvelan.Lesson.TTS.StreamAudioAndLipsync;
using Engine.Injection;
using R3;

namespace Corvelan.Lesson.TTS;

/// <summary>
/// Decodes each accepted chunk, plays it at once and records it in the bubble that receives audio;
/// when the bubble's stream has finished, completes the bubble and caches its audio.
/// </summary>
public class TtsAudioConsumer : ITtsAudioConsumer, IInitializable, IDisposable
{
    [Inject] private ITtsAudioCache _ttsAudioCache = null!;
    [Inject] private TtsModel _ttsModel = null!;
    [Inject] private TtsStreamStats _ttsStreamStats = null!;
    [Inject] private ITtsQueue _ttsQueue = null!;
    [Inject] private IStreamAudioAndLipsync _audioAndLipsync = null!;
    [Inject] private IStreamAudioBuffer _audioBuffer = null!;
    [Inject] private IAudioDecoder _audioDecoder = null!;
    [Inject] private LessonModel _lessonModel = null!;
    [Inject] private ILog _log = null!;
    [Inject] private StreamTtsConfig _streamTtsConfig = null!;
    private readonly CompositeDisposable _disposables = new();

    /// <summary>The bubble that receives audio.</summary>
    private int _ttsBubbleIndex;

    /// <summary>Audio of the bubble at the cursor collected so far; null until its first chunk.</summary>
    private AudioBubble? _audioBubble;

    /// <summary>Sample rate of the configured format; null when the format has none (chunks are then dropped).</summary>
    private int? _sampleRate;

    public void Initialize()
    {
        _ = _lessonModel;
        _sampleRate = ReadSampleRate();
        _ttsQueue.OnTtsChunkReady.Subscribe(OnTtsChunkReady).AddTo(_disposables);
        _ttsQueue.OnAllBubbleChunksReceived.Subscribe(_ => OnTtsStreamFinished()).AddTo(_disposables);
        _ttsQueue.OnBubbleAudioLost.Subscribe(_ => OnBubbleAudioLost()).AddTo(_disposables);
        _log.Info(ELog.StreamTts, "TtsAudioConsumer class initialized.");
    }

    public void Dispose() => _disposables.Dispose();

    public void Reset()
    {
        _ttsBubbleIndex = 0;
        _audioBubble = null;
    }

    public void IncrementIndex() => _ttsBubbleIndex++;

    /// <summary>
    /// A format without a sample rate cannot be decoded: it is reported once, here, instead of
    /// failing inside every chunk event of the socket.
    /// </summary>
    private int? ReadSampleRate()
    {
        try
        {
            return _streamTtsConfig.AudioSampleRate;
        }
        catch (ArgumentOutOfRangeException)
        {
            _log.Error(ELog.StreamTts, string.Format("Audio format {0} has no sample rate; speech audio will not play.", _streamTtsConfig.AudioFormat));
            return null;
        }
    }

    private void OnTtsChunkReady(string base64)
    {
        if (_sampleRate is not { } sampleRate) return;
        var clip = _audioDecoder.DecodePcm(base64, sampleRate);
        if (clip == null) return;

        _audioAndLipsync.AddClip(clip, out _, out var endTime);
        _ttsStreamStats.TotalAudioTime += clip.length;
        _ttsStreamStats.TotalSamples += clip.samples;

        var bubbles = _ttsModel.Bubbles;
        if (_ttsBubbleIndex >= bubbles.Count)
        {
            _log.Error(ELog.StreamTts, string.Format("_ttsBubbleIndex ({0}) >= Bubbles.Count ({1})", _ttsBubbleIndex, bubbles.Count));
            return;
        }
        _audioBubble ??= new AudioBubble();
        _audioBubble.AudioClips.Add(clip);
        var bubble = bubbles[_ttsBubbleIndex];
        bubble.PlayEndTime = endTime;
        bubble.PlayEndSamples = _audioBuffer.GetTotalSamplesCount();
    }

    /// <summary>
    /// The bubble is synthesised again from its start: what was collected of it is dropped, so that
    /// the cache gets its whole audio once, and the bubble stays incomplete until the new stream has
    /// finished (its end moves on with the new audio, which plays after what is already buffered).
    /// </summary>
    private void OnBubbleAudioLost()
    {
        if (_audioBubble != null)
            _log.Info(ELog.StreamTts, string.Format("Dropping {0} collected chunks of bubble {1}: it is synthesised again", _audioBubble.AudioClips.Count, _ttsBubbleIndex));
        _audioBubble = null;
    }

    private void OnTtsStreamFinished()
    {
        var bubbles = _ttsModel.Bubbles;
        if (_ttsBubbleIndex >= bubbles.Count) return;
        var bubble = bubbles[_ttsBubbleIndex];
        bubble.IsFullAudioReceived = true;
        if (_audioBubble != null && _audioBubble.AudioClips.Count > 0 && _audioBubble.AudioClips.Sum(c => (long)c.samples) > 0)
            _ttsAudioCache.Set(bubble.MessageId, bubble.Index, _audioBubble);
        _audioBubble = null;
        _ttsBubbleIndex++;
    }
}
