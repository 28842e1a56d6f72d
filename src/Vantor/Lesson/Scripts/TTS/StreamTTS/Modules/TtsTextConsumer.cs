/*
 * Keeps an integer cursor into the model's bubble list and compares it with the list's count to
 * know whether a bubble is open. Initialize subscribes to three host events: text goes through
 * ConsumeText, while both end events meet in CloseBubble. Each path changes the bubble first and
 * enqueues the speech command afterwards. The cursor must not pass the count, so code that clears
 * the list has to call Reset as well.
 */
using Corvelan.Lesson.Flutter;
using Corvelan.Lesson.Models;
using Engine.Injection;
using R3;

namespace Corvelan.Lesson.TTS;

/// <summary>
/// Host text pieces join the open bubble and go to the speech queue at once; a bubble end closes
/// the bubble under its message id and queues the close of its stream.
/// </summary>
public class TtsTextConsumer : ITtsTextConsumer, IInitializable, IDisposable
{
    [Inject] private TtsModel _ttsModel = null!;
    [Inject] private ITtsQueue _ttsQueue = null!;
    [Inject] private LessonModel _lessonModel = null!;
    [Inject] private FlutterRx _flutterRx = null!;
    [Inject] private ILog _log = null!;
    private readonly CompositeDisposable _disposables = new();

    /// <summary>The bubble that receives text; equals the count of bubbles when none is open.</summary>
    private int _textBubbleIndex;

    public void Initialize()
    {
        _ = _lessonModel;
        _flutterRx.SendStreamText.Subscribe(piece => ConsumeText(piece, false)).AddTo(_disposables);
        _flutterRx.NotifyStreamTextBubbleEnd.Subscribe(ConsumeBubbleEnd).AddTo(_disposables);
        _flutterRx.NotifyStreamTextEnd.Subscribe(OnFlutterStreamEnd).AddTo(_disposables);
        _log.Info(ELog.StreamTts, "TtsTextConsumer class initialized.");
    }

    public void Dispose() => _disposables.Dispose();

    public void IncrementIndex() => _textBubbleIndex++;

    public void Reset() => _textBubbleIndex = 0;

    /// <summary>
    /// A null piece is dropped, but an empty one still opens a bubble and is queued. The repeat
    /// flag is taken only from the piece that opens the bubble.
    /// </summary>
    public void ConsumeText(string? text, bool isRepeat)
    {
        if (text == null) return;
        var bubbles = _ttsModel.Bubbles;
        if (_textBubbleIndex == bubbles.Count)
            bubbles.Add(new SpeechBubble { IsRepeat = isRepeat });
        var bubble = bubbles[_textBubbleIndex];
        bubble.Text += text;
        _ttsQueue.Enqueue(ETtsCommand.HandleChunk, text);
    }

    public void ConsumeBubbleEnd(string? messageId) => ConsumeBubbleEnd(messageId, null);

    /// <summary>
    /// The cast selects the private nullable overload; without it this method would call itself
    /// without end.
    /// </summary>
    public void ConsumeBubbleEnd(string? messageId, int index) => ConsumeBubbleEnd(messageId, (int?)index);

    private void ConsumeBubbleEnd(string? messageId, int? index)
    {
        if (!IsBubbleOpen)
        {
            _log.Warning(ELog.StreamTts, "Redundant BubbleEnd received?");
            return;
        }
        _log.Info(ELog.StreamTts, string.Format("Bubble end: {0}, {1} state: {2}", messageId, "SocketIo", _ttsQueue.State.CurrentValue));
        CloseBubble(messageId, index);
    }

    /// <summary>
    /// After a proper bubble end nothing is open and this returns; otherwise it closes the bubble,
    /// so the queue still gets its CloseBubble.
    /// </summary>
    private void OnFlutterStreamEnd(string? messageId)
    {
        if (!IsBubbleOpen) return;
        _log.Warning(ELog.StreamTts, "StreamEnd received before BubbleEnd");
        CloseBubble(messageId, null);
    }

    private bool IsBubbleOpen => _textBubbleIndex != _ttsModel.Bubbles.Count;

    private void CloseBubble(string? messageId, int? index)
    {
        var bubbles = _ttsModel.Bubbles;
        var bubble = bubbles[_textBubbleIndex];
        var previous = _textBubbleIndex >= 1 ? bubbles[_textBubbleIndex - 1] : null;
        bubble.MessageId = messageId;
        // A given index wins. Otherwise neighbouring bubbles with the same message id count up:
        // ids a, a, b get 0, 1, 0. Two null ids also compare equal.
        bubble.Index = index ?? (previous != null && string.Equals(previous.MessageId, messageId, StringComparison.Ordinal) ? previous.Index + 1 : 0);
        bubble.IsFullTextReceived = true;
        _textBubbleIndex++;
        _ttsQueue.Enqueue(ETtsCommand.CloseBubble, null);
    }
}
