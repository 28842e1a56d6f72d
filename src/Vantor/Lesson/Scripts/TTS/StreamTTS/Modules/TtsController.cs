using Corvelan.Lesson.Flutter;
using Corvelan.Lesson.Models;
using Corvelan.Lesson.TTS.StreamAudioAndLipsync;
using Engine;
using Engine.Audio;
using Engine.Injection;
using Engine.LipSync;
using R3;

namespace Corvelan.Lesson.TTS;

/// <summary>
/// Ties the speech pipeline to the avatar and to the host's control commands: hands the avatar's
/// audio source to playback, serves repeats (from the cache or by synthesising again),
/// re-synthesises the unplayed bubbles when the speech rate changes and resets speech when
/// text-to-speech is switched off.
/// </summary>
public class TtsController : IInitializable, IDisposable
{
    [Inject] private ITtsAudioConsumer _ttsAudioConsumer = null!;
    [Inject] private ITtsTextConsumer _ttsTextConsumer = null!;
    [Inject] private ITtsAudioCache _ttsAudioCache = null!;
    [Inject] private ITtsQueue _ttsQueue = null!;
    [Inject] private TtsModel _ttsModel = null!;
    [Inject] private IStreamAudioAndLipsync _audioAndLipsync = null!;
    [Inject] private IStreamAudioBuffer _audioBuffer = null!;
    [Inject] private LessonModel _lessonModel = null!;
    [Inject] private FlutterRx _flutterRx = null!;
    [Inject] private ILog _log = null!;
    private readonly CompositeDisposable _disposables = new();

    public void Initialize()
    {
        _lessonModel.Avatar.Where(avatar => avatar != null).Take(1).Subscribe(_ => OnAvatarInstantiated()).AddTo(_disposables);
        _flutterRx.Repeat.Subscribe(OnFlutterRepeat).AddTo(_disposables);
        _lessonModel.SpeechRate.Skip(1).Subscribe(_ => OnSpeechRate()).AddTo(_disposables);
        _lessonModel.IsTtsEnabled.Where(enabled => !enabled).Subscribe(_ => Reset()).AddTo(_disposables);
        _log.Info(ELog.StreamTts, "TtsStream class initialized.");
    }

    public void Dispose() => _disposables.Dispose();

    private void OnAvatarInstantiated()
    {
        var audioSource = GameObject.FindFirstObjectByType<AudioSource>();
        var analyser = GameObject.FindFirstObjectByType<LipSyncAnalyser>();
        _audioAndLipsync.Init(audioSource, analyser);
    }

    /// <summary>The speech reset: bubbles, cursors, queue and playback start over; the cache stays.</summary>
    private void Reset()
    {
        _ttsTextConsumer.Reset();
        _ttsQueue.Reset();
        _ttsAudioConsumer.Reset();
        _audioAndLipsync.Reset();
        _ttsModel.PlayingBubbleIndex.Value = 0;
        _ttsModel.Bubbles.Clear();
    }

    /// <summary>
    /// Sends a bubble through the same path as host text. A known index keeps the bubble's place
    /// within its message, so its new audio is cached under the key a later repeat asks for.
    /// </summary>
    private void ConsumeFabricatedBubble(string? messageId, string? text, bool isRepeat, bool close, int index)
    {
        _ttsTextConsumer.ConsumeText(text, isRepeat);
        if (close) _ttsTextConsumer.ConsumeBubbleEnd(messageId, index);
    }

    private void OnFlutterRepeat(RepeatData? data)
    {
        if (data == null) return;
        Reset();
        if (!_ttsAudioCache.TryGet(data.MessageId, data.BubbleIndex, out var audioBubble))
        {
            ConsumeFabricatedBubble(data.MessageId, data.MessageText, isRepeat: true, close: data.MessageId != null, data.BubbleIndex);
            return;
        }

        double endTime = 0;
        foreach (var clip in audioBubble.AudioClips)
            _audioAndLipsync.AddClip(clip, out _, out endTime);
        _ttsTextConsumer.IncrementIndex();
        _ttsAudioConsumer.IncrementIndex();
        _ttsModel.Bubbles.Add(new SpeechBubble
        {
            IsRepeat = true,
            Text = data.MessageText,
            MessageId = data.MessageId,
            Index = data.BubbleIndex,
            IsFullTextReceived = true,
            IsFullAudioReceived = true,
            PlayEndTime = endTime,
            PlayEndSamples = _audioBuffer.GetTotalSamplesCount(),
        });
    }

    private void OnSpeechRate()
    {
        var bubbles = _ttsModel.Bubbles;
        int from = Math.Min(_ttsModel.PlayingBubbleIndex.Value, bubbles.Count);
        var unplayed = bubbles.GetRange(from, bubbles.Count - from);
        Reset();
        // Cached audio was spoken at the old rate.
        _ttsAudioCache.Clear();
        // A closed bubble is closed again under its id and index; an open one is fed as text only
        // and stays open for the host's next pieces and bubble end.
        foreach (var bubble in unplayed)
            ConsumeFabricatedBubble(bubble.MessageId, bubble.Text, bubble.IsRepeat, close: bubble.IsFullTextReceived, bubble.Index);
    }
}
