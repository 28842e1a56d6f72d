using Corvelan.Common.Flutter;
using Corvelan.Common.Net;
using Corvelan.Core.Flutter;
using Corvelan.Lesson;
using Engine;
using Engine.Bridge;
using Engine.Json;
using Vantor.Desktop.Scenes;

namespace Vantor.Desktop.Demo;

/// <summary>Choices of the built-in host.</summary>
public sealed class DemoHostOptions
{
    /// <summary>An external speech service's address; null starts the local one.</summary>
    public string? SpeechServiceAddress { get; init; }
    /// <summary>The external service's key (from the environment); null or empty for none.</summary>
    public string? SpeechServiceKey { get; init; }
    /// <summary>The sample tutor the demo shows unless told otherwise.</summary>
    public const string DefaultAvatarKey = "Avatar_Persona01";

    /// <summary>The avatar key sent with the avatar record.</summary>
    public required string AvatarKey { get; init; }
    public string Voice { get; init; } = "en-us+f3";
    public string Language { get; init; } = "en-US";
    /// <summary>Seconds from the start of one reply to the start of the next.</summary>
    public double ReplyInterval { get; init; } = 25;
}

/// <summary>
/// The built-in host script of the default run. It does what a real host does over standard input
/// and output, through the in-process transport: it sends the configuration (environment, speech
/// service address and key, avatar record, audio modes) to "CoreFlutterMessagesReceiver" in the
/// host's order, then LoadActivity "LessonScene", waits for "Activity ready", and streams a short
/// tutor reply in small pieces to "ActivityFlutterMessagesReceiver", bubble by bubble, with an
/// emotion at the start of some replies, and another reply every
/// <see cref="DemoHostOptions.ReplyInterval"/> seconds. It learns from the host messages when the
/// bubbles have been heard (and shows the bubble being heard as a subtitle), and shows the reason
/// when the avatar package fails to download. Unless given an external service it starts the local
/// speech service and stops it when disposed; without speech the tutor is shown all the same, silent.
/// </summary>
public sealed class DemoHost : IDisposable
{
    /// <summary>The content environment a development host names.</summary>
    public const string Env = "stg";
    private const string Core = FlutterConstants.CORE_MESSAGES_RECEIVER_NAME;
    private const string Activity = FlutterConstants.ACTIVITY_MESSAGES_LISTENER_NAME;
    /// <summary>Seconds the lesson may take from LoadActivity to "Activity ready".</summary>
    private const double ReadyTimeout = 60;
    private const double ReplyTimeout = 40;

    private readonly EngineRuntime _rt;
    private readonly InProcessHostTransport _transport;
    private readonly DemoHostOptions _options;
    private readonly DemoStatus _status;
    private readonly CancellationTokenSource _cts = new();
    private Task<LocalSpeechService>? _starting;
    private int _bubbleEnds;
    private bool _ready;
    private string? _downloadFailure;
    private string[] _speaking = Array.Empty<string>();
    private int _speakingFrom;

    public DemoHost(EngineRuntime rt, InProcessHostTransport transport, DemoHostOptions options, DemoStatus status)
    {
        _rt = rt;
        _transport = transport;
        _options = options;
        _status = status;
    }

    /// <summary>Starts the script on the main thread; it runs over the coming frames.</summary>
    public void Start()
    {
        _rt.Bridge.MessageSent += OnHostMessage;
        Run(_cts.Token).Forget();
    }

    private void OnHostMessage(string message)
    {
        // Log lines forwarded to the host would crowd out what the demo is about; only a speech key
        // problem is shown, since without it the window could only say that no speech came.
        if (message.StartsWith(FlutterConstants.LOG_CALLBACK_START_KEY, StringComparison.Ordinal))
        {
            string? problem = message.Contains(SocketIo.RefusedMessage, StringComparison.Ordinal) ? "No speech: the speech service refused the speech key"
                : message.Contains(SocketIo.UnusableKeyMessage, StringComparison.Ordinal) ? "No speech: the speech key cannot be sent in a header"
                : null;
            if (problem != null) _rt.PostToMainThread(() => _status.Problem = problem);
            return;
        }
        _rt.PostToMainThread(() =>
        {
            _status.AddHostMessage(message);
            TrackDownload(message);
            if (message.StartsWith(FlutterConstants.TTS_SENTENCE_ENDED_CALLBACK, StringComparison.Ordinal))
            {
                _bubbleEnds++;
                int heard = _bubbleEnds - _speakingFrom;
                _status.Subtitle = heard < _speaking.Length ? _speaking[heard] : null;
            }
            else if (message == FlutterConstants.ACTIVITY_READY_CALLBACK) _ready = true;
        });
    }

    /// <summary>Follows the avatar download report for its failure (the lesson draws the progress itself).</summary>
    private void TrackDownload(string message)
    {
        if (message.StartsWith(FlutterConstants.ASSET_BUNDLE_REQUEST_FAILED_CALLBACK, StringComparison.Ordinal))
        {
            _downloadFailure = DownloadFailureReason(message[FlutterConstants.ASSET_BUNDLE_REQUEST_FAILED_CALLBACK.Length..]);
            _status.Problem = "No tutor: the avatar download failed: " + _downloadFailure;
        }
    }

    private async Task Run(CancellationToken ct)
    {
        var endpoint = await ConnectSpeech(ct);

        _transport.Send(Core, "SetEnv", Env);
        _transport.Send(Core, "SetCorvelanApiBase", endpoint?.Address ?? "");
        // Sent even when empty, as a host without a key does; the receiver never logs it.
        _transport.Send(Core, "SetTtsKey", endpoint?.Key ?? "");
        _transport.Send(Core, "SetAvatarData", HostJson.Write(new AvatarData
        {
            AddressableKey = _options.AvatarKey,
            Voice = _options.Voice,
            DefaultLang = _options.Language,
        }));
        // The program plays the voice itself (no lip-sync-only mode) to its own listener.
        _transport.Send(Core, "SetLipsyncOnlyMode", "False");
        _transport.Send(Core, "SetStreamingAudio", "False");
        _transport.Send(Core, "LoadActivity", LessonScene.Name);
        double asked = _rt.Time.UnscaledTime;
        while (!_ready)
        {
            if (_downloadFailure != null)
            {
                EngineLog.LogError("Demo host: the avatar package did not download: " + _downloadFailure);
                _status.Problem = "No tutor: the avatar download failed: " + _downloadFailure;
                return;
            }
            if (_rt.Time.UnscaledTime - asked > ReadyTimeout)
            {
                EngineLog.LogError($"Demo host: the lesson was not ready {ReadyTimeout:0} s after LoadActivity; no replies are sent");
                _status.Problem = "No tutor: the lesson did not get ready (see the log)";
                return;
            }
            await Frames.NextFrame(ct);
        }
        EngineLog.Log($"Demo host: the lesson is ready with {_options.AvatarKey}");

        for (int reply = 0; !ct.IsCancellationRequested; reply++)
        {
            if (_starting is { IsCompletedSuccessfully: true } s && s.Result.HasExited && _status.Problem == null)
            {
                EngineLog.LogError("Demo host: the local speech service has stopped: " + s.Result.LastErrorLines());
                _status.Problem = "No speech: the local speech service has stopped";
            }
            double started = _rt.Time.UnscaledTime;
            var bubbles = DemoReplies.All[reply % DemoReplies.All.Length];
            string messageId = $"demo-{reply + 1}";
            int endsBefore = _bubbleEnds;
            _speaking = bubbles;
            _speakingFrom = endsBefore;
            _status.Subtitle = bubbles[0];
            if (DemoReplies.Emotions[reply % DemoReplies.Emotions.Length] is { } emotion) _transport.Send(Activity, "SendEmotion", emotion);
            foreach (var bubble in bubbles)
            {
                foreach (var piece in DemoReplies.Pieces(bubble))
                {
                    _transport.Send(Activity, "SendStreamText", piece);
                    await Frames.WaitFrames(2, ct);
                }
                _transport.Send(Activity, "NotifyStreamTextBubbleEnd", messageId);
            }
            // Wait until every bubble has been heard (or give up on it), then for the next turn.
            while (_bubbleEnds - endsBefore < bubbles.Length && _rt.Time.UnscaledTime - started < ReplyTimeout)
                await Frames.NextFrame(ct);
            if (_bubbleEnds == endsBefore && _status.Problem == null)
            {
                EngineLog.LogError($"Demo host: no bubble of {messageId} was heard within {ReplyTimeout:0} s; is the speech service answering?");
                _status.Problem = "No speech: the speech service did not answer (see the log)";
            }
            else if (_bubbleEnds > endsBefore && endpoint != null) _status.Problem = null;
            _status.Subtitle = null;
            double next = Math.Max(started + _options.ReplyInterval, _rt.Time.UnscaledTime + 3);
            await Frames.DelayUnscaled(next - _rt.Time.UnscaledTime, ct);
        }
    }

    /// <summary>The first line of the failure text in the host's download-failure record, or the record itself.</summary>
    public static string DownloadFailureReason(string json)
    {
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(json);
            if (doc.RootElement.TryGetProperty("Error", out var e) && e.GetString() is { Length: > 0 } text)
                return text.Split('\n')[0].Trim();
        }
        catch (System.Text.Json.JsonException) { }
        return json;
    }

    /// <summary>The external service when one was given, else the local one started now; null without speech.</summary>
    private async Task<SpeechEndpoint?> ConnectSpeech(CancellationToken ct)
    {
        if (_options.SpeechServiceAddress is { } address)
        {
            EngineLog.Log($"Demo host: using the speech service at {address}");
            return new SpeechEndpoint(address, _options.SpeechServiceKey);
        }
        try
        {
            _starting = Task.Run(() => LocalSpeechService.Start(), CancellationToken.None);
            return (await _starting).Endpoint;
        }
        catch (SpeechServiceUnavailableException e)
        {
            EngineLog.LogError("Demo host: no speech, " + e.Message);
            _status.Problem = "No speech: " + e.Message;
            return null;
        }
    }

    public void Dispose()
    {
        _cts.Cancel();
        _rt.Bridge.MessageSent -= OnHostMessage;
        // A service still starting is waited for, so that it is stopped too.
        try
        {
            if (_starting != null && _starting.Wait(TimeSpan.FromSeconds(20))) _starting.Result.Dispose();
        }
        catch (AggregateException) { /* it did not start */ }
        _cts.Dispose();
    }
}
