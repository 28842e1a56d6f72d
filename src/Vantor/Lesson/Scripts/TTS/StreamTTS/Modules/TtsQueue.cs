using Corvelan.Common.Models;
using Corvelan.Common.Net;
using Corvelan.Lesson.Configs;
using Corvelan.Lesson.Models;
using Engine;
using Engine.Injection;
using Engine.Json;
using R3;

namespace Corvelan.Lesson.TTS;

/// <summary>
/// Drives the speech service conversation: keeps a session and a stream open while the connection
/// is up, sends the queued text pieces on the open stream, closes the stream at each bubble end and
/// opens the next one at once. Passes on the audio chunks of the streams it saw opened and reports
/// each bubble's audio complete. Requests are retried without limit; everything runs on the main thread.
/// </summary>
public class TtsQueue : ITtsQueue, IInitializable, IDisposable
{
    [Inject] private ISocketIo _socketIo = null!;
    [Inject] private TtsStreamStats _ttsStreamStats = null!;
    [Inject] private LessonModel _lessonModel = null!;
    [Inject] private GlobalModel _globalModel = null!;
    [Inject] private StreamTtsConfig _streamTtsConfig = null!;
    [Inject] private ILog _log = null!;
    private readonly CompositeDisposable _disposables = new();
    private readonly CancellationTokenSource _cts = new();
    private readonly ReactiveProperty<ETtsState> _sessionState = new(ETtsState.Closed);
    private readonly ReactiveProperty<ETtsState> _streamState = new(ETtsState.Closed);
    private readonly ReactiveCommand<int?> _onError = new();
    private readonly Queue<TtsCommand> _queue = new();
    /// <summary>Ids of the streams accepted since the last reset; null stands for a stream the service opened without an id.</summary>
    private readonly HashSet<string?> _validTtsStreams = new(StringComparer.Ordinal);
    private readonly ReactiveCommand<string> _onTtsChunkReady = new();
    private readonly ReactiveCommand<Unit> _onAllBubbleChunksReceived = new();
    private readonly ReactiveCommand<Unit> _onBubbleAudioLost = new();

    /// <summary>
    /// The pieces sent since the current bubble began (since the last reported bubble close or reset),
    /// in sending order. When the stream carrying them is lost before it finished, they are sent again.
    /// </summary>
    private readonly List<string?> _bubblePieces = new();

    /// <summary>The close command whose "eosTts" is being processed, if any.</summary>
    private TtsCommand? _closing;

    /// <summary>Counts speech resets, so that a bubble close begun before one is not reported after it.</summary>
    private int _resetCount;

    /// <summary>Counts lost streams, so that a close that ended by a loss is not taken for a finished stream.</summary>
    private int _lossCount;

    /// <summary>The id of the stream opened last (null when it came without one); meaningful while <see cref="_streamIdKnown"/>.</summary>
    private string? _streamId;

    /// <summary>False when the stream counts as open without its id being known ("tts_stream_is_already_open").</summary>
    private bool _streamIdKnown;

    /// <summary>The id named by the last "ttsStreamFinished" taken, so that a second one for it is not taken again.</summary>
    private string? _lastFinishedId;

    /// <summary>How often the service answered a piece of the current bubble with an error.</summary>
    private int _bubbleFailures;

    /// <summary>True once the current bubble was given up after too many failures: it is closed without its audio.</summary>
    private bool _bubbleGivenUp;

    /// <summary>Seconds to wait before the next turn sends anything: a rate limit that answered a piece.</summary>
    private int _pauseSeconds;

    /// <summary>How many times a bubble is synthesised before a service that fails it every time makes it be given up.</summary>
    public const int MaxBubbleAttempts = 3;

    /// <summary>Shortest and longest wait the queue honours for a rate limit, in seconds.</summary>
    public const int MinRateLimitWaitSeconds = 1;
    public const int MaxRateLimitWaitSeconds = 60;

    public Observable<string> OnTtsChunkReady => _onTtsChunkReady;
    public Observable<Unit> OnAllBubbleChunksReceived => _onAllBubbleChunksReceived;
    public Observable<Unit> OnBubbleAudioLost => _onBubbleAudioLost;
    public ReadOnlyReactiveProperty<ETtsState> State => _streamState;

    /// <summary>The session state, for diagnostics and tests.</summary>
    public ReadOnlyReactiveProperty<ETtsState> SessionState => _sessionState;

    /// <summary>Commands waiting to be sent, head first.</summary>
    public IEnumerable<TtsCommand> QueuedCommands => _queue;

    public int QueuedCount => _queue.Count;

    /// <summary>The request whose answer the queue waits for now ("initTtsSession", "openTtsStream", "eosTts"), or null.</summary>
    public string? AwaitedAnswer { get; private set; }

    /// <summary>The id of the stream opened last, for diagnostics and tests.</summary>
    public string? StreamId => _streamId;

    public void Initialize()
    {

        _socketIo.IsConnected.Where(connected => !connected).Subscribe(_ =>
        {
            _sessionState.Value = ETtsState.Closed;
            LoseStream("the connection dropped");
        }).AddTo(_disposables);
        _socketIo.OnError.Subscribe(_ => RaiseError(null)).AddTo(_disposables);

        On(TtsProtocol.Responses.SessionInitialized, OnSessionInitialized);
        On(TtsProtocol.Responses.StreamOpened, OnStreamOpened);
        On(TtsProtocol.Responses.ChunkReady, OnChunkReady);
        On(TtsProtocol.Responses.StreamFinished, OnStreamFinished);
        On(TtsProtocol.Responses.SessionFinished, OnSessionFinished);
        On(TtsProtocol.Errors.BadPayload, response => OnErrorAnswer(TtsProtocol.Errors.BadPayload, response, null));
        On(TtsProtocol.Errors.BadSequence, OnBadSequence);
        On(TtsProtocol.Errors.ServerError, response => OnErrorAnswer(TtsProtocol.Errors.ServerError, response, null));
        On(TtsProtocol.Errors.RateLimitExceeded, OnRateLimitExceeded);
        // The provider failed this time: send again at once.
        On(TtsProtocol.Errors.ProviderError, response => OnErrorAnswer(TtsProtocol.Errors.ProviderError, response, 0));

        Run(_cts.Token).Forget();
    }

    public void Dispose()
    {
        _cts.Cancel();
        _cts.Dispose();
        _disposables.Dispose();
    }

    public void Enqueue(ETtsCommand command, string? text) => _queue.Enqueue(new TtsCommand(command, text));

    public void Reset()
    {
        _resetCount++;
        _queue.Clear();
        ForgetBubble();
        _validTtsStreams.Clear();
        if (_streamState.Value is ETtsState.Opening or ETtsState.Opened)
            Enqueue(ETtsCommand.CloseStream, null);
    }

    // ---- run loop ----

    private async Task Run(CancellationToken token)
    {
        while (true)
        {
            try
            {
                // Idle between replies (most of a lesson): wait for the next frame right here, so an
                // idle frame allocates nothing; the turn below would find nothing to do either.
                if (IsIdle) await Frames.NextFrame(token);
                else await RunOnce(token);
            }
            catch (OperationCanceledException) when (token.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e)
            {
                // One failed turn must not end the conversation for the rest of the lesson.
                LogException("Exception in the speech queue's run loop", e);
                await Frames.NextFrame(token);
            }
        }
    }

    private bool IsIdle => _queue.Count == 0 && _socketIo.IsConnected.CurrentValue
        && _sessionState.Value == ETtsState.Opened && _streamState.Value == ETtsState.Opened;

    private async Task RunOnce(CancellationToken token)
    {
        if (_pauseSeconds > 0)
        {
            int pause = _pauseSeconds;
            _pauseSeconds = 0;
            await Frames.Delay(pause, token);
        }
        await _socketIo.WaitForConnect(token);
        if (!await TryInitTtsSession(token)) return;
        if (!await TryOpenTtsStream(token)) return;
        if (_queue.Count == 0)
        {
            await Frames.NextFrame(token);
            return;
        }

        var command = _queue.Dequeue();
        if (command.Command == ETtsCommand.HandleChunk)
        {
            await HandleTtsChunk(command.Text, token);
            return;
        }

        int resetCount = _resetCount, lossCount = _lossCount;
        _log.Info(ELog.StreamTts, string.Format("awaiting {0}", command.Command));
        _closing = command;
        try
        {
            await TryCloseTtsStream(token);
        }
        finally
        {
            _closing = null;
        }
        _log.Info(ELog.StreamTts, string.Format("awaited {0}, {1}", command.Command, _streamState.Value));
        if (_streamState.Value != ETtsState.Closed)
        {
            // A close that did not end the stream leaves it in an unknown state on the service: it is
            // not used again, the next text goes out on a stream opened anew.
            _log.Warning(ELog.StreamTts, "The stream did not close; the next text goes out on a new stream");
            ForgetStream();
        }
        if (command.Command != ETtsCommand.CloseBubble) return;
        if (resetCount != _resetCount)
        {
            // The bubble was abandoned by a speech reset while its stream was closing; a bubble
            // made after the reset must not be credited with its end.
            _log.Info(ELog.StreamTts, "Dropping the end of a bubble abandoned by a speech reset");
            return;
        }
        // A stream lost before it finished has put the bubble's pieces and this close back at the
        // head of the queue: the bubble is complete only once a stream has finished it.
        if (lossCount != _lossCount) return;
        ForgetBubble();
        _onAllBubbleChunksReceived.Execute(Unit.Default);
    }

    private Task<bool> TryInitTtsSession(CancellationToken token)
    {
        if (_sessionState.Value == ETtsState.Opened) return Task.FromResult(true);
        var avatar = _globalModel.AvatarData;
        var json = HostJson.Write(new InitTtsSession
        {
            Voice = avatar?.Voice,
            AudioFormat = _streamTtsConfig.AudioFormat.ToString(),
            DefaultLang = avatar?.DefaultLang,
        });
        _log.Info(ELog.StreamTts, "awaiting " + TtsProtocol.Requests.InitSession + ", " + json);
        return TryOperation(ct => _socketIo.Socket.EmitAsync(TtsProtocol.Requests.InitSession, json, ct), _sessionState, ETtsState.Opened, TtsProtocol.Requests.InitSession, token);
    }

    private Task<bool> TryOpenTtsStream(CancellationToken token)
    {
        if (_streamState.Value == ETtsState.Opened) return Task.FromResult(true);
        var json = HostJson.Write(new OpenTtsStream
        {
            Config = new TtsStreamConfig { VoiceSettings = new TtsStreamVoiceSettings { Speed = ClampSpeed(_lessonModel.SpeechRate.Value) } },
        });
        _log.Info(ELog.StreamTts, "awaiting " + TtsProtocol.Requests.OpenStream + ", " + json);
        return TryOperation(ct => _socketIo.Socket.EmitAsync(TtsProtocol.Requests.OpenStream, json, ct), _streamState, ETtsState.Opened, TtsProtocol.Requests.OpenStream, token);
    }

    private float ClampSpeed(float rate)
    {
        var range = _streamTtsConfig.ValidSpeechRateRange;
        if (rate < range.X) return range.X;
        if (rate > range.Y) return range.Y;
        return rate;
    }

    private Task<bool> TryCloseTtsStream(CancellationToken token)
    {
        if (_streamState.Value == ETtsState.Closed) return Task.FromResult(true);
        _log.Info(ELog.StreamTts, "awaiting " + TtsProtocol.Requests.Eos);
        return TryOperation(ct => _socketIo.Socket.EmitAsync(TtsProtocol.Requests.Eos, ct), _streamState, ETtsState.Closed, TtsProtocol.Requests.Eos, token);
    }

    private async Task HandleTtsChunk(string? text, CancellationToken token)
    {
        var json = HostJson.Write(new HandleTtsChunk { Text = text });
        _log.Info(ELog.StreamTts, TtsProtocol.Requests.HandleChunk + ": " + json);
        // Noted before the send, so that a stream lost while the send is under way sends it again.
        _bubblePieces.Add(text);
        int lossCount = _lossCount;
        try
        {
            await OnLaterTurn(_socketIo.Socket.EmitAsync(TtsProtocol.Requests.HandleChunk, json, token), token);
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            throw;
        }
        catch (EventSocketNotConnectedException e)
        {
            // Nothing went out: the connection is gone (its drop may not be announced yet). The piece
            // stays with the bubble's pieces, which the drop puts back in the queue.
            LogException("Exception during " + TtsProtocol.Requests.HandleChunk, e);
        }
        catch (Exception e)
        {
            // A piece the client failed to send is dropped, not sent again.
            LogException("Exception during " + TtsProtocol.Requests.HandleChunk, e);
            if (lossCount == _lossCount && _bubblePieces.Count > 0) _bubblePieces.RemoveAt(_bubblePieces.Count - 1);
        }
    }

    /// <summary>Sends a request until <paramref name="state"/> reaches <paramref name="target"/> or an answer without retry time gives it up.</summary>
    private async Task<bool> TryOperation(Func<CancellationToken, Task> request, ReactiveProperty<ETtsState> state, ETtsState target, string operation, CancellationToken token)
    {
        var previous = state.Value;
        var transitional = target == ETtsState.Opened ? ETtsState.Opening : ETtsState.Closing;
        // A close ends only with the stream: an error without a retry time may answer a piece
        // sent before the "eosTts" as well as the "eosTts" itself, and a close that really
        // failed is sent again after the time-out (the service answers a repeated "eosTts").
        bool errorsWithoutRetryEndWait = target != ETtsState.Closed;
        while (true)
        {
            state.Value = transitional;
            // Listened for from before the send: the answer can be taken up on the main thread
            // before the send's own completion is.
            using var answered = CancellationTokenSource.CreateLinkedTokenSource(token);
            var error = _onError.FirstValueAsync(retry => errorsWithoutRetryEndWait || retry.HasValue, answered.Token);
            try
            {
                try
                {
                    await OnLaterTurn(request(token), token);
                }
                catch (OperationCanceledException) when (token.IsCancellationRequested)
                {
                    throw;
                }
                catch (Exception e)
                {
                    LogException(string.Format("Exception during {0} request. IsSuccess: {1}", operation, state.Value == target), e);
                    if (state.Value != target)
                    {
                        // The client refuses sends at once while the connection is down; sending again
                        // every frame would only repeat the error. The run loop waits for the connection.
                        if (!_socketIo.IsConnected.CurrentValue || e is EventSocketNotConnectedException)
                        {
                            Restore(state, previous);
                            return false;
                        }
                        continue;
                    }
                }

                _log.Info(ELog.StreamTts, string.Format("awaited {0} request, isSuccess: {1}, state: {2}", operation, state.Value == target, state.Value));
                if (state.Value == target) return true;

                AwaitedAnswer = operation;
                TtsEvent answer;
                try
                {
                    answer = await WaitForAnswer(state, transitional, error, token);
                }
                finally
                {
                    AwaitedAnswer = null;
                }
                _log.Info(ELog.StreamTts, string.Format("awaited {0} response, isSuccess: {1}, state: {2}, RetryAfterSeconds: {3}, isTimeout: {4}",
                    operation, state.Value == target, state.Value, answer.RetryAfterSeconds, answer.IsTimeout));
                if (state.Value == target) return true;
                if (answer.RetryAfterSeconds is not { } retryAfter)
                {
                    Restore(state, previous);
                    return false;
                }
                if (retryAfter > 0)
                {
                    await Frames.Delay(retryAfter, token);
                    // The answer may come during the wait (an error that answered another request
                    // while this one went through): then there is nothing to send again.
                    if (state.Value == target) return true;
                }
            }
            finally
            {
                answered.Cancel();
            }
        }
    }

    private static void Restore(ReactiveProperty<ETtsState> state, ETtsState previous)
    {
        if (state.Value is ETtsState.Opening or ETtsState.Closing) state.Value = previous;
    }

    /// <summary>The first of: the state leaves its transitional value, the time-out, an error answer (listened for since the send).</summary>
    private async Task<TtsEvent> WaitForAnswer(ReactiveProperty<ETtsState> state, ETtsState transitional, Task<int?> error, CancellationToken token)
    {
        if (state.Value != transitional) return TtsEvent.StateChanged();
        if (error.IsCompletedSuccessfully) return TtsEvent.Error(error.Result);
        using var wait = CancellationTokenSource.CreateLinkedTokenSource(token);
        var changed = state.FirstValueAsync(s => s != transitional, wait.Token);
        var timeout = Frames.Delay(_streamTtsConfig.Timeout, wait.Token).AsTask();
        try
        {
            await Task.WhenAny(changed, timeout, error);
            token.ThrowIfCancellationRequested();
            if (changed.IsCompletedSuccessfully) return TtsEvent.StateChanged();
            if (error.IsCompletedSuccessfully) return TtsEvent.Error(error.Result);
            return TtsEvent.TimeOut();
        }
        finally
        {
            wait.Cancel();
        }
    }

    /// <summary>
    /// The completion of a send, taken up on the main thread at a later turn of the frame loop,
    /// never inline, whichever thread completed it.
    /// </summary>
    private static Task OnLaterTurn(Task send, CancellationToken token)
    {
        var done = new TaskCompletionSource();
        var mainThread = EngineRuntime.Require().MainContext;
        send.ContinueWith(t => mainThread.Post(_ =>
        {
            if (t.IsFaulted) done.TrySetException(t.Exception!.InnerExceptions);
            else if (t.IsCanceled) done.TrySetCanceled();
            else done.TrySetResult();
        }, null), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return done.Task.WaitAsync(token);
    }

    // ---- server events ----

    private void On(string eventName, Action<EventSocketResponse> handler) => _socketIo.Socket.On(eventName, response =>
    {
        try
        {
            handler(response);
        }
        catch (HostJsonException e)
        {
            _log.Error(ELog.StreamTts, string.Format("Unreadable {0}: {1}", eventName, e.Message));
        }
    });

    private void OnSessionInitialized(EventSocketResponse response)
    {
        var payload = TtsPayload.Read<TtsInitialized>(response);
        _log.Info(ELog.StreamTts, "ttsSessionInitialized, SessionId: " + payload.SessionId);
        _sessionState.Value = ETtsState.Opened;
    }

    private void OnStreamOpened(EventSocketResponse response)
    {
        var payload = TtsPayload.Read<TtsStreamOpen>(response);
        bool connected = _socketIo.IsConnected.CurrentValue;
        if (!connected || _sessionState.Value != ETtsState.Opened)
        {
            _log.Info(ELog.StreamTts, string.Format("Ignoring: {0}, IsConnected: {1}, _sessionState: {2}, StreamId: {3}",
                TtsProtocol.Responses.StreamOpened, connected, _sessionState.Value, payload.StreamId));
            return;
        }
        _log.Info(ELog.StreamTts, "ttsStreamOpen, StreamId: " + payload.StreamId);
        // A stream opened without an id is accepted as the null id: its chunks, without an id too, pass.
        _validTtsStreams.Add(payload.StreamId);
        _streamId = payload.StreamId;
        _streamIdKnown = true;
        // A stream opened again under the id of one that finished is live again.
        if (string.Equals(payload.StreamId, _lastFinishedId, StringComparison.Ordinal)) _lastFinishedId = null;
        _streamState.Value = ETtsState.Opened;
    }

    private void OnChunkReady(EventSocketResponse response)
    {
        _ttsStreamStats.TotalAudioChunks++;
        var payload = TtsPayload.Read<TtsChunkReady>(response);
        if (!_validTtsStreams.Contains(payload.StreamId)) return;
        _ttsStreamStats.ValidStreamId++;
        if (!_lessonModel.IsTtsEnabled.Value || payload.Audio == null) return;
        _ttsStreamStats.ReadyAudioChunks++;
        _ttsStreamStats.ReadyBase64Length += payload.Audio.Length;
        _onTtsChunkReady.Execute(payload.Audio);
    }

    private void OnStreamFinished(EventSocketResponse response)
    {
        // The end of another stream than the current one (a stray id, or a late second answer to a
        // repeated "eosTts") must not end the current stream and its bubble early.
        string? id = FinishedStreamId(response);
        if (id != null && (string.Equals(id, _lastFinishedId, StringComparison.Ordinal) || _streamIdKnown && !string.Equals(id, _streamId, StringComparison.Ordinal)))
        {
            _log.Info(ELog.StreamTts, string.Format("Ignoring: {0} of stream {1}, current stream: {2}", TtsProtocol.Responses.StreamFinished, id, _streamId));
            return;
        }
        _log.Info(ELog.StreamTts, "ttsStreamFinished");
        _lastFinishedId = id ?? (_streamIdKnown ? _streamId : null);
        _ttsStreamStats.LogAndReset();
        _streamState.Value = ETtsState.Closed;
    }

    /// <summary>The stream id a "ttsStreamFinished" names, or null when it names none or cannot be read.</summary>
    private static string? FinishedStreamId(EventSocketResponse response)
    {
        if (response.Count == 0) return null;
        try
        {
            return TtsPayload.Read<TtsStreamFinished>(response).StreamId;
        }
        catch (HostJsonException)
        {
            return null;
        }
    }

    private void OnSessionFinished(EventSocketResponse response)
    {
        _log.Info(ELog.StreamTts, "ttsFinished");
        _sessionState.Value = ETtsState.Closed;
        LoseStream("the service ended the session");
    }

    /// <summary>
    /// The stream is closed without having finished (a drop, the end of the session, the service's
    /// word that it has no stream). The pieces of the bubble it carried, and the bubble's close when
    /// that was under way, go back to the head of the queue, so that the bubble is synthesised again
    /// on a new stream; its audio collected so far is dropped and the stream's id no longer accepted.
    /// </summary>
    private void LoseStream(string why)
    {
        bool carried = _bubblePieces.Count > 0;
        if (carried)
        {
            _log.Warning(ELog.StreamTts, string.Format("The stream was lost before it finished ({0}); the bubble's {1} pieces are sent again on a new stream", why, _bubblePieces.Count));
            // A new stream gives a bubble given up on the old one another chance.
            _bubbleGivenUp = false;
            SendBubbleAgain(closeStreamFirst: false);
        }
        ForgetStream();
        if (carried) _onBubbleAudioLost.Execute(Unit.Default);
    }

    /// <summary>
    /// An error answer that comes while pieces of the bubble are out answers one of them: the service
    /// answers in order, so before the end of the stream that carries them. That piece was not
    /// synthesised, so the bubble is synthesised again from its start on a new stream, once the failed
    /// one is closed; the failed stream's audio is no longer taken. A bubble the service fails
    /// <see cref="MaxBubbleAttempts"/> times is given up: its stream is closed as usual and it is
    /// reported without its audio, with the failure in the log.
    /// </summary>
    private void OnPieceFailed(string eventName)
    {
        if (!BubbleOut) return;
        _bubbleFailures++;
        if (_bubbleFailures < MaxBubbleAttempts)
        {
            SendFailedBubbleAgain(string.Format("The speech service failed a piece of the bubble ({0}); its {1} pieces are sent again on a new stream", eventName, _bubblePieces.Count));
            return;
        }
        _bubbleGivenUp = true;
        if (_streamIdKnown) _validTtsStreams.Remove(_streamId);
        _log.Error(ELog.StreamTts, string.Format("The speech service failed the bubble {0} times ({1}); it is given up and will be reported ended without having been heard whole", _bubbleFailures, eventName));
        _onBubbleAudioLost.Execute(Unit.Default);
    }

    /// <summary>True while pieces of a bubble that is not given up are out on the stream.</summary>
    private bool BubbleOut => _bubblePieces.Count > 0 && !_bubbleGivenUp;

    private void SendFailedBubbleAgain(string warning)
    {
        _log.Warning(ELog.StreamTts, warning);
        // An "eosTts" already under way closes the failed stream; otherwise a close goes first.
        SendBubbleAgain(closeStreamFirst: _closing == null);
        _onBubbleAudioLost.Execute(Unit.Default);
    }

    /// <summary>
    /// Puts the bubble's pieces, and its close when that was under way, back at the head of the queue
    /// (after a close of the current stream when asked), so that the bubble is synthesised again from
    /// its start; the close under way, when it ends, does not report the bubble.
    /// </summary>
    private void SendBubbleAgain(bool closeStreamFirst)
    {
        _lossCount++;
        var rest = _queue.ToArray();
        _queue.Clear();
        if (closeStreamFirst) _queue.Enqueue(new TtsCommand(ETtsCommand.CloseStream, null));
        foreach (var piece in _bubblePieces) _queue.Enqueue(new TtsCommand(ETtsCommand.HandleChunk, piece));
        if (_closing is { Command: ETtsCommand.CloseBubble } close) _queue.Enqueue(close);
        foreach (var command in rest) _queue.Enqueue(command);
        _bubblePieces.Clear();
        if (_streamIdKnown) _validTtsStreams.Remove(_streamId);
    }

    /// <summary>The current bubble is over (reported or abandoned): its pieces and failures are forgotten.</summary>
    private void ForgetBubble()
    {
        _bubblePieces.Clear();
        _bubbleFailures = 0;
        _bubbleGivenUp = false;
    }

    /// <summary>The stream counts as closed and its id as unknown, so the next text goes out on a new one.</summary>
    private void ForgetStream()
    {
        _streamIdKnown = false;
        _streamId = null;
        _streamState.Value = ETtsState.Closed;
    }

    private void LogErrorEvent(string eventName, EventSocketResponse response) =>
        _log.Error(ELog.StreamTts, string.Format("{0}: {1}", eventName, response));

    /// <summary>An error answer ends the pending wait: with a retry time the request is sent again after it, without one it is given up.</summary>
    private void OnErrorAnswer(string eventName, EventSocketResponse response, int? retryAfterSeconds)
    {
        LogErrorEvent(eventName, response);
        OnPieceFailed(eventName);
        RaiseError(retryAfterSeconds);
    }

    /// <summary>One failure answer or client error; a pending close is not ended by one without a retry time.</summary>
    private void RaiseError(int? retryAfterSeconds)
    {
        if (retryAfterSeconds == null && AwaitedAnswer == TtsProtocol.Requests.Eos)
            _log.Info(ELog.StreamTts, "The error does not end the pending " + TtsProtocol.Requests.Eos + ": the close waits for the stream's end");
        _onError.Execute(retryAfterSeconds);
    }

    private void OnRateLimitExceeded(EventSocketResponse response)
    {
        LogErrorEvent(TtsProtocol.Errors.RateLimitExceeded, response);
        var payload = TtsPayload.Read<RateLimitExceeded>(response);
        int wait = RateLimitWait(payload.resetInSec);
        OnPieceRateLimited(wait);
        RaiseError(wait);
    }

    /// <summary>
    /// A rate limit that comes while pieces of the bubble are out refused one of them (see
    /// <see cref="OnPieceFailed"/>): the bubble is sent again from its start after the wait. It is not
    /// a failure of the bubble. A close under way waits itself, and sends its "eosTts" again after it.
    /// </summary>
    private void OnPieceRateLimited(int waitSeconds)
    {
        if (!BubbleOut) return;
        if (_closing == null) _pauseSeconds = waitSeconds;
        SendFailedBubbleAgain(string.Format("The speech service refused a piece of the bubble for {0} s (rate limit); its {1} pieces are sent again on a new stream after the wait", waitSeconds, _bubblePieces.Count));
    }

    /// <summary>
    /// The wait honoured for a rate limit: at least a second (so that a service answering 0 again and
    /// again is not asked in a busy loop), at most a minute (so that one answer cannot stall speech for
    /// an hour); a longer wait asked for is said once, in a warning.
    /// </summary>
    private int RateLimitWait(int resetInSec)
    {
        if (resetInSec > MaxRateLimitWaitSeconds)
        {
            _log.Warning(ELog.StreamTts, string.Format("The speech service asked to wait {0} s before sending again; waiting {1} s", resetInSec, MaxRateLimitWaitSeconds));
            return MaxRateLimitWaitSeconds;
        }
        return Math.Max(MinRateLimitWaitSeconds, resetInSec);
    }

    private void OnBadSequence(EventSocketResponse response)
    {
        LogErrorEvent(TtsProtocol.Errors.BadSequence, response);
        var payload = TtsPayload.Read<BadSequenceError>(response);
        switch (payload.type)
        {
            case BadSequenceError.ErrorTypes.SessionNotInitialized:
                _sessionState.Value = ETtsState.Closed;
                LoseStream("the service has no session");
                break;
            case BadSequenceError.ErrorTypes.SessionAlreadyInitialized:
                _sessionState.Value = ETtsState.Opened;
                break;
            case BadSequenceError.ErrorTypes.StreamNotOpened:
                LoseStream("the service has no open stream");
                break;
            case BadSequenceError.ErrorTypes.StreamAlreadyOpened:
                // Open, but under which id is not known: no id is accepted for it.
                _streamIdKnown = false;
                _streamId = null;
                _streamState.Value = ETtsState.Opened;
                break;
            case BadSequenceError.ErrorTypes.InvalidStateTransition:
                OnPieceFailed(TtsProtocol.Errors.BadSequence);
                RaiseError(null);
                break;
            default:
                _log.Error(ELog.StreamTts, "Unknown badSequenceError type: " + payload.type);
                OnPieceFailed(TtsProtocol.Errors.BadSequence);
                RaiseError(null);
                break;
        }
    }

    private void LogException(string text, Exception failure) => _log.Failure(ELog.StreamTts, text, failure);
}
