using System.Text.Json;
using Corvelan.Common.Net;
using Corvelan.Lesson.TTS;
using Corvelan.Lesson.TTS.StreamAudioAndLipsync;
using Engine;
using Engine.Audio;
using Engine.Json;
using Engine.LipSync;
using R3;

namespace Vantor.Chain.Tests;

/// <summary>A connection whose state the test sets.</summary>
public sealed class FakeSocketIo : ISocketIo
{
    public readonly ReactiveProperty<bool> Connected = new(true);
    public readonly Subject<Unit> Errors = new();

    public ReadOnlyReactiveProperty<bool> IsConnected => Connected;
    public Observable<Unit> OnError => Errors;
    /// <summary>The client behind the connection (the scripted service).</summary>
    public IEventSocketClient? Client;
    public IEventSocketClient Socket => Client ?? throw new InvalidOperationException("The fake connection has no client");

    /// <summary>How many of the next waits fail (a broken connection service).</summary>
    public int WaitFailures;

    public async Task WaitForConnect(CancellationToken cancellationToken)
    {
        if (WaitFailures > 0)
        {
            WaitFailures--;
            throw new InvalidOperationException("The connection service failed");
        }
        if (Connected.Value) return;
        await Connected.FirstValueAsync(c => c, cancellationToken);
    }
}

/// <summary>
/// A scripted speech service behind the socket: answers each request on the next frame the way the
/// real service does (unless <see cref="AutoAnswer"/> is off or <see cref="Intercept"/> takes the
/// request), records every emit, and lets the test deliver any event itself.
/// </summary>
public sealed class FakeSpeechService : IEventSocketClient
{
    private readonly FakeSocketIo _socket;
    private readonly Dictionary<string, Action<EventSocketResponse>> _handlers = new();
    private int _streams;
    private int _piece;

    public FakeSpeechService(FakeSocketIo socket) { _socket = socket; socket.Client = this; }

    /// <summary>Every emit in order: event name and JSON argument (null for none).</summary>
    public readonly List<(string Event, string? Json)> Sent = new();

    /// <summary>Emit attempts, refused ones included.</summary>
    public int Attempts;

    public bool AutoAnswer = true;

    /// <summary>
    /// False (the default): the answer is on its way before the send has completed, as with a fast
    /// service. True: the send completes first and the answer comes a turn later, as with the real client.
    /// </summary>
    public bool AnswerAfterSend;
    public int ChunksPerPiece = 2;
    public int ChunkSamples = 100;

    /// <summary>Returns true to take a request away from the automatic answers.</summary>
    public Func<string, string?, bool>? Intercept;

    /// <summary>When set, emits fail with it (the client refuses to send).</summary>
    public Exception? FailSends;

    public string? StreamId { get; private set; }

    /// <summary>The service's stream ends on its side (the next open gets a new id).</summary>
    public void EndStream() => StreamId = null;

    public IEnumerable<string> SentEvents => Sent.Select(s => s.Event);

    public void On(string eventName, Action<EventSocketResponse> handler) => _handlers[eventName] = handler;

    public Task EmitAsync(string eventName, string json, CancellationToken cancellationToken) => Emit(eventName, json);

    public Task EmitAsync(string eventName, CancellationToken cancellationToken) => Emit(eventName, null);

    private Task Emit(string eventName, string? json)
    {
        Attempts++;
        if (FailSends != null) return Task.FromException(FailSends);
        if (!_socket.Connected.Value) return Task.FromException(new EventSocketNotConnectedException($"Cannot send {eventName}: the socket is not connected"));
        Sent.Add((eventName, json));
        if (Intercept?.Invoke(eventName, json) == true || !AutoAnswer) return Task.CompletedTask;
        var main = EngineRuntime.Require().MainContext;
        // Posted from a post, the answer runs after the send's completion, which is posted once this returns.
        if (AnswerAfterSend) main.Post(_ => main.Post(_ => Answer(eventName), null), null);
        else main.Post(_ => Answer(eventName), null);
        return Task.CompletedTask;
    }

    private void Answer(string eventName)
    {
        switch (eventName)
        {
            case TtsProtocol.Requests.InitSession:
                Deliver(TtsProtocol.Responses.SessionInitialized, Payload("{\"ttsSessionId\":\"session-1\"}"));
                break;
            case TtsProtocol.Requests.OpenStream:
                StreamId ??= "stream-" + ++_streams;
                _piece = 0;
                Deliver(TtsProtocol.Responses.StreamOpened, Payload($"{{\"ttsSessionId\":\"session-1\",\"ttsStreamId\":\"{StreamId}\"}}"));
                break;
            case TtsProtocol.Requests.HandleChunk:
                for (int c = 0; c < ChunksPerPiece; c++) DeliverChunk(StreamId ?? "none", _piece, c);
                _piece++;
                break;
            case TtsProtocol.Requests.Eos:
                var finished = StreamId;
                StreamId = null;
                Deliver(TtsProtocol.Responses.StreamFinished, Payload($"{{\"ttsSessionId\":\"session-1\",\"ttsStreamId\":{JsonSerializer.Serialize(finished)}}}"));
                break;
        }
    }

    /// <summary>A chunk of <see cref="ChunkSamples"/> samples whose values name the piece and chunk.</summary>
    public void DeliverChunk(string streamId, int piece = 0, int chunk = 0)
    {
        var bytes = new byte[ChunkSamples * 2];
        for (int j = 0; j < ChunkSamples; j++)
        {
            short v = (short)((piece % 32) * 1024 + (chunk % 32) * 32 + (j % 32));
            bytes[2 * j] = (byte)v;
            bytes[2 * j + 1] = (byte)(v >> 8);
        }
        Deliver(TtsProtocol.Responses.ChunkReady, Payload($"{{\"ttsSessionId\":\"session-1\",\"ttsStreamId\":\"{streamId}\",\"audio\":\"{Convert.ToBase64String(bytes)}\"}}"));
    }

    /// <summary>Runs the client's handler of a server event, as the client does during the frame update.</summary>
    public void Deliver(string eventName, params string[] rawArguments)
    {
        if (_handlers.TryGetValue(eventName, out var handler)) handler(new EventSocketResponse(eventName, rawArguments));
    }

    /// <summary>A record's JSON text as the JSON string the service sends it in.</summary>
    public static string Payload(string recordJson) => JsonSerializer.Serialize(recordJson);

    public int Count(string eventName) => Sent.Count(s => s.Event == eventName);
}

/// <summary>Decodes base64 16-bit PCM like the real decoder; "bad" text gives null.</summary>
public sealed class FakeDecoder : IAudioDecoder
{
    public MyAudioClip? DecodePcm(string? base64, int sampleRate)
    {
        if (string.IsNullOrEmpty(base64)) return null;
        byte[] bytes;
        try { bytes = Convert.FromBase64String(base64); } catch (FormatException) { return null; }
        var data = new float[bytes.Length / 2];
        for (int i = 0; i < data.Length; i++) data[i] = (short)(bytes[2 * i] | bytes[2 * i + 1] << 8) / 32768f;
        return MyAudioClip.Create(data, sampleRate, 1);
    }

    public AudioClip DecodeMp3(string base64) => throw new NotSupportedException();
}

/// <summary>
/// Playback front, streamed source and sample buffer in one: clips join a timeline, the test moves
/// the playhead.
/// </summary>
public sealed class FakePlayback : IStreamPlayback
{
    private readonly ReactiveProperty<bool> _isPlaying = new(false);
    public readonly List<MyAudioClip> Clips = new();
    public int Total;
    public int Playhead;
    public int Resets;
    public int Frequency { get; private set; } = 24000;

    public ReadOnlyReactiveProperty<bool> IsPlaying => _isPlaying;
    public int TimeSamples => Playhead;
    public int Channels { get; set; } = 1;

    public void AddClip(MyAudioClip clip, out double startTime, out double endTime)
    {
        if (clip.length > 0)
        {
            Clips.Add(clip);
            Total += clip.samples;
            Frequency = clip.frequency;
            _isPlaying.Value = true;
        }
        startTime = Time.Now;
        endTime = Time.Now + (double)(Total - Playhead) / Frequency;
    }

    /// <summary>Moves the playhead to the end of everything buffered, plus <paramref name="extra"/>.</summary>
    public void PlayAll(int extra = 1) => Playhead = Total + extra;

    public void Reset()
    {
        Clips.Clear();
        Total = 0;
        Playhead = 0;
        _isPlaying.Value = false;
        Resets++;
    }

    public void Init(AudioSource? audioSource, LipSyncAnalyser? salsa) { }
    public int GetTotalSamplesCount() => Total;
    public int? FirstZeroPointer => null;
    public int GetRemainingPlaybackSamplesCount(int startPointer) => Total - startPointer;
    void IStreamAudioBuffer.AddClip(MyAudioClip clip) => AddClip(clip, out _, out _);
    public void AudioSourceRead(Span<float> data) => data.Clear();
    public void LipsyncRead(float[] data, int startPointer, int cleanupLimitPointer) { }
    public void SetPlayheadPointer(int playheadPointer) { }
    public int CycledToLinearTimeSamples(int cycledTimeSamples) => cycledTimeSamples;
    public void Init(AudioSource? audioSource) { }
    public void CreateStreamAudioClip(int channels, int frequency) { }
}
