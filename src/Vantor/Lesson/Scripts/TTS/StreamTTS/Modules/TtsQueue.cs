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
    private readonly HashSet<string> _validTtsStreams = new(StringComparer.Ordinal);
    private readonly ReactiveCommand<string> _onTtsChunkReady = new();
    private readonly ReactiveCommand<Unit> _onAllBubbleChunksReceived = new();

    /// <summary>Counts speech resets, so that a bubble close begun before one is not reported after it.</summary>
    private int _resetCount;

    public Observable<string> OnTtsChunkReady => _onTtsChunkReady;
    public Observable<Unit> OnAllBubbleChunksReceived => _onAllBubbleChunksReceived;
    public ReadOnlyReactiveProperty<ETtsState> State => _streamState;

    /// <summary>The session state, for diagnostics and tests.</summary>
    public ReadOnlyReactiveProperty<ETtsState> SessionState => _sessionState;

    /// <summary>Commands waiting to be sent, head first.</summary>
    public IEnumerable<TtsCommand> QueuedCommands => _queue;

    public int QueuedCount => _queue.Count;

    public void Initialize()
    {

        _socketIo.IsConnected.Where(connected => !connected).Subscribe(_ =>
        {
            _sessionState.Value = ETtsState.Closed;
            _streamState.Value = ETtsState.Closed;
        }).AddTo(_disposables);
        _socketIo.OnError.Subscribe(_ => _onError.Execute(null)).AddTo(_disposables);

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

        int resetCount = _resetCount;
        _log.Info(ELog.StreamTts, string.Format("awaiting {0}", command.Command));
        await TryCloseTtsStream(token);
        _log.Info(ELog.StreamTts, string.Format("awaited {0}, {1}", command.Command, _streamState.Value));
        if (command.Command != ETtsCommand.CloseBubble) return;
        if (resetCount != _resetCount)
        {
            // The bubble was abandoned by a speech reset while its stream was closing; a bubble
            // made after the reset must not be credited with its end.
            _log.Info(ELog.StreamTts, "Dropping the end of a bubble abandoned by a speech reset");
            return;
        }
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
        try
        {
            await OnLaterTurn(_socketIo.Socket.EmitAsync(TtsProtocol.Requests.HandleChunk, json, token), token);
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            throw;
        }
        catch (Exception e)
        {
            LogException("Exception during " + TtsProtocol.Requests.HandleChunk, e);
        }
    }

    /// <summary>Sends a request until <paramref name="state"/> reaches <paramref name="target"/> or an answer without retry time gives it up.</summary>
    private async Task<bool> TryOperation(Func<CancellationToken, Task> request, ReactiveProperty<ETtsState> state, ETtsState target, string operation, CancellationToken token)
    {
        var previous = state.Value;
        var transitional = target == ETtsState.Opened ? ETtsState.Opening : ETtsState.Closing;
        while (true)
        {
            state.Value = transitional;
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
                    if (!_socketIo.IsConnected.CurrentValue)
                    {
                        Restore(state, previous);
                        return false;
                    }
                    continue;
                }
            }

            _log.Info(ELog.StreamTts, string.Format("awaited {0} request, isSuccess: {1}, state: {2}", operation, state.Value == target, state.Value));
            if (state.Value == target) return true;

            var answer = await WaitForAnswer(state, transitional, token);
            _log.Info(ELog.StreamTts, string.Format("awaited {0} response, isSuccess: {1}, state: {2}, RetryAfterSeconds: {3}, isTimeout: {4}",
                operation, state.Value == target, state.Value, answer.RetryAfterSeconds, answer.IsTimeout));
            if (state.Value == target) return true;
            if (answer.RetryAfterSeconds is not { } retryAfter)
            {
                Restore(state, previous);
                return false;
            }
            if (retryAfter > 0) await Frames.Delay(retryAfter, token);
        }
    }

    private static void Restore(ReactiveProperty<ETtsState> state, ETtsState previous)
    {
        if (state.Value is ETtsState.Opening or ETtsState.Closing) state.Value = previous;
    }

    /// <summary>The first of: the state leaves its transitional value, the time-out, an error answer.</summary>
    private async Task<TtsEvent> WaitForAnswer(ReactiveProperty<ETtsState> state, ETtsState transitional, CancellationToken token)
    {
        if (state.Value != transitional) return TtsEvent.StateChanged();
        using var wait = CancellationTokenSource.CreateLinkedTokenSource(token);
        var changed = state.FirstValueAsync(s => s != transitional, wait.Token);
        var timeout = Frames.Delay(_streamTtsConfig.Timeout, wait.Token);
        var error = _onError.FirstValueAsync(wait.Token);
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
        if (payload.StreamId != null) _validTtsStreams.Add(payload.StreamId);
        _streamState.Value = ETtsState.Opened;
    }

    private void OnChunkReady(EventSocketResponse response)
    {
        _ttsStreamStats.TotalAudioChunks++;
        var payload = TtsPayload.Read<TtsChunkReady>(response);
        if (payload.StreamId == null || !_validTtsStreams.Contains(payload.StreamId)) return;
        _ttsStreamStats.ValidStreamId++;
        if (!_lessonModel.IsTtsEnabled.Value || payload.Audio == null) return;
        _ttsStreamStats.ReadyAudioChunks++;
        _ttsStreamStats.ReadyBase64Length += payload.Audio.Length;
        _onTtsChunkReady.Execute(payload.Audio);
    }

    private void OnStreamFinished(EventSocketResponse response)
    {
        _log.Info(ELog.StreamTts, "ttsStreamFinished");
        _ttsStreamStats.LogAndReset();
        _streamState.Value = ETtsState.Closed;
    }

    private void OnSessionFinished(EventSocketResponse response)
    {
        _log.Info(ELog.StreamTts, "ttsFinished");
        _sessionState.Value = ETtsState.Closed;
        _streamState.Value = ETtsState.Closed;
    }

    private void LogErrorEvent(string eventName, EventSocketResponse response) =>
        _log.Error(ELog.StreamTts, string.Format("{0}: {1}", eventName, response));

    /// <summary>An error answer ends the pending wait: with a retry time the request is sent again after it, without one it is given up.</summary>
    private void OnErrorAnswer(string eventName, EventSocketResponse response, int? retryAfterSeconds)
    {
        LogErrorEvent(eventName, response);
        _onError.Execute(retryAfterSeconds);
    }

    private void OnRateLimitExceeded(EventSocketResponse response)
    {
        LogErrorEvent(TtsProtocol.Errors.RateLimitExceeded, response);
        var payload = TtsPayload.Read<RateLimitExceeded>(response);
        // A negative wait means no wait.
        _onError.Execute(Math.Max(0, payload.resetInSec));
    }

    private void OnBadSequence(EventSocketResponse response)
    {
        LogErrorEvent(TtsProtocol.Errors.BadSequence, response);
        var payload = TtsPayload.Read<BadSequenceError>(response);
        switch (payload.type)
        {
            case BadSequenceError.ErrorTypes.SessionNotInitialized:
                _sessionState.Value = ETtsState.Closed;
                _streamState.Value = ETtsState.Closed;
                break;
            case BadSequenceError.ErrorTypes.SessionAlreadyInitialized:
                _sessionState.Value = ETtsState.Opened;
                break;
            case BadSequenceError.ErrorTypes.StreamNotOpened:
                _streamState.Value = ETtsState.Closed;
                break;
            case BadSequenceError.ErrorTypes.StreamAlreadyOpened:
                _streamState.Value = ETtsState.Opened;
                break;
            case BadSequenceError.ErrorTypes.InvalidStateTransition:
                _onError.Execute(null);
                break;
            default:
                _log.Error(ELog.StreamTts, "Unknown badSequenceError type: " + payload.type);
                _onError.Execute(null);
                break;
        }
    }

    private void LogException(string text, Exception failure) => _log.Failure(ELog.StreamTts, text, failure);
}
