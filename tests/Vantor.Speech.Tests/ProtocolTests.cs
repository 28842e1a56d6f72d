/*
 * Checks the speech protocol end to end: tests emit requests over a live socket, or make the
 * service emit through its control API, and then parse what comes back into the client's records.
 * The constructor subscribes to the server events and puts each arrival into one list; Next runs
 * the test runtime until a wanted event is in that list. The service process is shared between the
 * tests through the fixture, so each test resets it before its own client connects. The client
 * runtime belongs to a single test and is disposed with it.
 */
using System.Text.Json;
using Corvelan.Common.Net;
using Corvelan.Lesson.TTS;
using Engine.Json;

namespace Vantor.Speech.Tests;

/// <summary>The speech conversation with the real service: what goes out, what comes back, and bad payloads.</summary>
public sealed class ProtocolTests : IClassFixture<KeyedServiceFixture>, IDisposable
{
    private readonly SpeechServiceProcess _service;
    private readonly SpeechTestRuntime _rt = new();
    /// <summary>
    /// Holds arrivals in order and is not cleared during a test, so its count at some moment can
    /// serve as a marker for "everything after this".
    /// </summary>
    private readonly List<(EventSocketResponse Response, bool OnMainThread, int Frame)> _received = new();

    public ProtocolTests(KeyedServiceFixture fixture)
    {
        _service = fixture.Service;
        // The process outlives a single test and its record is compared exactly below, so what
        // earlier tests left behind must go before this client connects.
        _service.Reset();
        var socketIo = _rt.Start(_service.Address, KeyedServiceFixture.Key);
        // Subscribed ahead of the wait for the connection, so the handlers are in place before a
        // test provokes its first event. The thread is noted inside the handler, because
        // afterwards it could no longer be told.
        foreach (var name in AllServerEvents)
            socketIo.Socket.On(name, r => _received.Add((r, MainThread.IsMainThread, Time.FrameCount)));
        Assert.True(_rt.WaitConnected());
    }

    public void Dispose() => _rt.Dispose();

    private static readonly string[] AllServerEvents =
    [
        TtsProtocol.Responses.SessionInitialized, TtsProtocol.Responses.SessionFinished, TtsProtocol.Responses.StreamOpened,
        TtsProtocol.Responses.StreamFinished, TtsProtocol.Responses.ChunkReady, TtsProtocol.Errors.BadPayload,
        TtsProtocol.Errors.BadSequence, TtsProtocol.Errors.ServerError, TtsProtocol.Errors.RateLimitExceeded,
        TtsProtocol.Errors.ProviderError,
    ];

    private EventSocketClient Socket => _rt.SocketIo.Socket;

    /// <summary>
    /// Waits for the emit and then demands success, so a failed send stops the test here with its
    /// exception text and not later as a missing answer.
    /// </summary>
    private void Send(Task emit)
    {
        _rt.Await(emit);
        Assert.True(emit.IsCompletedSuccessfully, emit.Exception?.ToString());
    }

    /// <summary>
    /// Returns the first match and does not consume it: a second call with the same name gives the
    /// same response again. To wait for a newer one, pass the list's count taken beforehand as the
    /// number of entries to skip.
    /// </summary>
    private EventSocketResponse Next(string eventName, int after = 0)
    {
        Assert.True(_rt.RunUntil(() => _received.Skip(after).Any(r => r.Response.EventName == eventName)), "no " + eventName);
        return _received.Skip(after).First(r => r.Response.EventName == eventName).Response;
    }

    /// <summary>
    /// Reads the bytes as 16-bit samples in the machine's byte order. An odd last byte is dropped:
    /// 5 bytes give 2 samples, and the copy takes 2 * 2 = 4 bytes, since BlockCopy counts in bytes.
    /// </summary>
    private static short[] Pcm(string base64)
    {
        var bytes = Convert.FromBase64String(base64);
        var samples = new short[bytes.Length / 2];
        Buffer.BlockCopy(bytes, 0, samples, 0, samples.Length * 2);
        return samples;
    }

    [Fact]
    public void A_stream_goes_out_as_objects_with_a_bare_eos_and_every_answer_parses_into_its_record()
    {
        var init = new InitTtsSession { Voice = null, AudioFormat = nameof(EAudioFormat.pcm_24000), DefaultLang = "en-US" };
        var open = new OpenTtsStream { Config = { VoiceSettings = { Speed = 1.5f } } };
        var chunk = new HandleTtsChunk { Text = "Hello, \"world\" – ü\n" };
        string initJson = HostJson.Write(init), openJson = HostJson.Write(open), chunkJson = HostJson.Write(chunk);
        // A null voice has to be written as null, not left out, and the audio format goes out
        // under a name other than its property's.
        Assert.Equal("{\"voice\":null,\"audioOutputFormat\":\"pcm_24000\",\"defaultLang\":\"en-US\"}", initJson);
        Assert.Equal("{\"config\":{\"voiceSettings\":{\"speed\":1.5}}}", openJson);

        Send(Socket.EmitAsync(TtsProtocol.Requests.InitSession, initJson));
        // Each answer is awaited before the next request, as the stream is opened within the
        // session. The text and the end marker then follow each other without a wait.
        var session = TtsPayload.Read<TtsInitialized>(Next(TtsProtocol.Responses.SessionInitialized));
        Send(Socket.EmitAsync(TtsProtocol.Requests.OpenStream, openJson));
        var stream = TtsPayload.Read<TtsStreamOpen>(Next(TtsProtocol.Responses.StreamOpened));
        Send(Socket.EmitAsync(TtsProtocol.Requests.HandleChunk, chunkJson));
        // No payload is given, so the event name travels alone; the empty argument list and the
        // raw frame are checked at the end.
        Send(Socket.EmitAsync(TtsProtocol.Requests.Eos, CancellationToken.None));
        // Nothing is read from this answer. It marks the point at which the audio chunks can be
        // counted.
        Next(TtsProtocol.Responses.StreamFinished);

        Assert.StartsWith("session-", session.SessionId);
        Assert.Equal(session.SessionId, stream.SessionId);
        Assert.StartsWith("stream-", stream.StreamId);

        // Two test chunks of 100 ms at 24 kHz: a ramp whose level names piece 0 and chunk 0, then chunk 1.
        var chunks = _received.Where(r => r.Response.EventName == TtsProtocol.Responses.ChunkReady)
            .Select(r => TtsPayload.Read<TtsChunkReady>(r.Response)).ToList();
        Assert.Equal(2, chunks.Count);
        for (int c = 0; c < chunks.Count; c++)
        {
            Assert.Equal(stream.StreamId, chunks[c].StreamId);
            Assert.Equal(100, chunks[c].DurationMs);
            var samples = Pcm(chunks[c].Audio!);
            // 24000 samples a second for 0.1 s make 2400.
            Assert.Equal(2400, samples.Length);
            // The ramp repeats every 32 samples and starts 32 higher in the second chunk: sample
            // 33 of chunk 1 is 1 * 32 + 33 % 32 = 33. A swapped, shifted or byte-reversed chunk
            // would not match.
            Assert.All(samples.Select((s, j) => (s, j)), x => Assert.Equal(c * 32 + x.j % 32, x.s));
        }
        var order = _received.Select(r => r.Response.EventName).ToList();
        // Compares the last chunk with the first finish, so no audio may arrive after the stream
        // is reported finished.
        Assert.True(order.LastIndexOf(TtsProtocol.Responses.ChunkReady) < order.IndexOf(TtsProtocol.Responses.StreamFinished));
        Assert.All(_received, r => Assert.True(r.OnMainThread));

        var record = _service.Record();
        var events = record.GetProperty("events").EnumerateArray().ToList();
        Assert.Equal([TtsProtocol.Requests.InitSession, TtsProtocol.Requests.OpenStream, TtsProtocol.Requests.HandleChunk, TtsProtocol.Requests.Eos],
            events.Select(e => e.GetProperty("event").GetString()));
        string[] sent = [initJson, openJson, chunkJson];
        for (int i = 0; i < 3; i++)
        {
            var arg = Assert.Single(events[i].GetProperty("args").EnumerateArray());
            Assert.Equal(JsonValueKind.Object, arg.ValueKind);
            // Compared as raw text, so escapes, number format and property order count too. The
            // kind check before it shows that the JSON went out as an object and not as a quoted
            // string.
            Assert.Equal(sent[i], arg.GetRawText());
        }
        Assert.Equal(0, events[3].GetProperty("args").GetArrayLength());
        // In the frame, 4 is the Engine.IO message type and 2 the Socket.IO event type; the array
        // holds just the event name.
        Assert.Contains(record.GetProperty("frames").EnumerateArray(), f => f.GetProperty("data").GetString() == "42[\"eosTts\"]");
    }

    /// <summary>
    /// A null expectation skips that check. Without a type in the body the service's kind ends in a
    /// blank, while a type given in the body arrives unchanged. A missing reset time reads as 0, a
    /// negative one is kept, and 2.5 must become 3, which rounding halves to even would not give.
    /// </summary>
    public static TheoryData<string, string, string?, int?> ErrorCases => new()
    {
        // body of /error, expected event, expected "type" (sequence errors), expected "resetInSec" (rate limit)
        { "{\"event\":\"badSequenceError\"}", "badSequenceError", "invalid_state_transition ", null },
        { "{\"event\":\"badSequenceError\",\"type\":\"invalid_state_transition\"}", "badSequenceError", "invalid_state_transition", null },
        { "{\"event\":\"badSequenceError\",\"type\":\"tts_session_is_already_initialized\"}", "badSequenceError", BadSequenceError.ErrorTypes.SessionAlreadyInitialized, null },
        { "{\"event\":\"badSequenceError\",\"type\":\"tts_session_is_not_initialized\"}", "badSequenceError", BadSequenceError.ErrorTypes.SessionNotInitialized, null },
        { "{\"event\":\"badSequenceError\",\"type\":\"tts_stream_is_already_open\"}", "badSequenceError", BadSequenceError.ErrorTypes.StreamAlreadyOpened, null },
        { "{\"event\":\"badSequenceError\",\"type\":\"tts_stream_is_closed\"}", "badSequenceError", BadSequenceError.ErrorTypes.StreamNotOpened, null },
        { "{\"event\":\"rateLimitExceededError\",\"resetInSec\":5}", "rateLimitExceededError", null, 5 },
        { "{\"event\":\"rateLimitExceededError\"}", "rateLimitExceededError", null, 0 },
        { "{\"event\":\"rateLimitExceededError\",\"resetInSec\":2.5}", "rateLimitExceededError", null, 3 },
        { "{\"event\":\"rateLimitExceededError\",\"resetInSec\":-1}", "rateLimitExceededError", null, -1 },
        { "{\"event\":\"badPayloadError\"}", "badPayloadError", null, null },
        { "{\"event\":\"serverError\"}", "serverError", null, null },
        { "{\"event\":\"providerError\"}", "providerError", null, null },
    };

    [Theory]
    [MemberData(nameof(ErrorCases))]
    public void Each_error_event_arrives_and_its_kind_parses_exactly(string body, string expectedEvent, string? expectedType, int? expectedReset)
    {
        _service.Post("/error", body);
        var response = Next(expectedEvent);

        // The argument is JSON text inside a string, hence the quote between the bracket and the
        // brace.
        Assert.StartsWith("[\"{", response.ToString());
        if (expectedType != null) Assert.Equal(expectedType, TtsPayload.Read<BadSequenceError>(response).type);
        if (expectedReset != null)
        {
            var rate = TtsPayload.Read<RateLimitExceeded>(response);
            Assert.Equal(expectedReset, rate.resetInSec);
            Assert.Equal("rate_limit_exceeded", rate.type);
        }
    }

    [Fact]
    public void The_invalid_transition_kind_keeps_its_trailing_blank()
    {
        // 24 visible characters and one blank. Trimming the constant would stop it from matching
        // the kind that the service sends by default.
        Assert.Equal(25, BadSequenceError.ErrorTypes.InvalidStateTransition.Length);
        Assert.EndsWith(" ", BadSequenceError.ErrorTypes.InvalidStateTransition);
    }

    [Fact]
    public void Chunks_of_an_unknown_stream_and_a_session_end_mid_stream_arrive_as_sent()
    {
        Send(Socket.EmitAsync(TtsProtocol.Requests.InitSession, "{\"voice\":\"en\",\"audioOutputFormat\":\"pcm_16000\",\"defaultLang\":\"en\"}"));
        Next(TtsProtocol.Responses.SessionInitialized);
        // This test opens no stream; the chunk is pushed through the control API under an id the
        // client has never been given.
        _service.Post("/chunk", "{\"streamId\":\"unknown-stream\"}");
        var chunk = TtsPayload.Read<TtsChunkReady>(Next(TtsProtocol.Responses.ChunkReady));
        Assert.Equal("unknown-stream", chunk.StreamId);
        // 100 ms at the session's 16000 Hz, so the chunk follows the format asked for at the
        // start.
        Assert.Equal(1600, Pcm(chunk.Audio!).Length);

        _service.Post("/finish");
        var finished = Next(TtsProtocol.Responses.SessionFinished);
        Assert.StartsWith("[", finished.ToString());
    }

    /// <summary>
    /// The rows cover a bare object in place of text, no argument, text that is not JSON, a number,
    /// null, the text "null", an array, and fields of the wrong type. In the last row the text is
    /// encoded once too often: parsing it gives another string, not an object.
    /// </summary>
    public static TheoryData<string, string> GarbageCases => new()
    {
        // event, body of /emit
        { "ttsChunkReady", "{\"event\":\"ttsChunkReady\",\"as\":\"object\"}" },
        { "ttsStreamOpen", "{\"event\":\"ttsStreamOpen\",\"as\":\"none\"}" },
        { "ttsChunkReady", "{\"event\":\"ttsChunkReady\",\"as\":\"raw\",\"args\":[\"not json\",42]}" },
        { "ttsStreamOpen", "{\"event\":\"ttsStreamOpen\",\"as\":\"raw\",\"args\":[42]}" },
        { "ttsSessionInitialized", "{\"event\":\"ttsSessionInitialized\",\"as\":\"raw\",\"args\":[null]}" },
        { "ttsSessionInitialized", "{\"event\":\"ttsSessionInitialized\",\"as\":\"raw\",\"args\":[\"null\"]}" },
        { "badSequenceError", "{\"event\":\"badSequenceError\",\"as\":\"raw\",\"args\":[\"[1,2]\"]}" },
        { "rateLimitExceededError", "{\"event\":\"rateLimitExceededError\",\"as\":\"raw\",\"args\":[\"{\\\"resetInSec\\\":\\\"soon\\\"}\"]}" },
        { "ttsStreamOpen", "{\"event\":\"ttsStreamOpen\",\"as\":\"raw\",\"args\":[\"{\\\"ttsStreamId\\\":5}\"]}" },
        { "ttsChunkReady", "{\"event\":\"ttsChunkReady\",\"as\":\"raw\",\"args\":[\"\\\"{\\\\\\\"ttsStreamId\\\\\\\":\\\\\\\"s\\\\\\\"}\\\"\"]}" },
    };

    /// <summary>
    /// The last arm takes every name not listed, so a garbage row for a further event needs an arm
    /// of its own, or it is parsed as a rate limit.
    /// </summary>
    private static Type RecordOf(string eventName) => eventName switch
    {
        "ttsSessionInitialized" => typeof(TtsInitialized),
        "ttsStreamOpen" => typeof(TtsStreamOpen),
        "ttsChunkReady" => typeof(TtsChunkReady),
        "badSequenceError" => typeof(BadSequenceError),
        _ => typeof(RateLimitExceeded),
    };

    /// <summary>
    /// The record type is known only at run time, so the generic method is built by reflection.
    /// Invoke wraps whatever the parse throws in a TargetInvocationException, which is why the
    /// caller looks at the inner exception. The lookup by name needs Read to have a single public
    /// overload.
    /// </summary>
    private static object ReadAs(Type record, EventSocketResponse response) =>
        typeof(TtsPayload).GetMethod(nameof(TtsPayload.Read))!.MakeGenericMethod(record).Invoke(null, [response])!;

    [Theory]
    [MemberData(nameof(GarbageCases))]
    public void A_payload_of_the_wrong_shape_fails_its_parse_and_the_connection_goes_on(string eventName, string body)
    {
        _service.Post("/emit", body);
        var response = Next(eventName);
        var failure = Assert.Throws<System.Reflection.TargetInvocationException>(() => ReadAs(RecordOf(eventName), response));
        Assert.IsType<HostJsonException>(failure.InnerException);

        // Two rows send their garbage as the very event used for the follow-up. Without this
        // marker Next would return the bad payload again.
        int seen = _received.Count;
        _service.Post("/emit", "{\"event\":\"ttsSessionInitialized\",\"payload\":{\"ttsSessionId\":\"after-garbage\"}}");
        Assert.Equal("after-garbage", TtsPayload.Read<TtsInitialized>(Next(TtsProtocol.Responses.SessionInitialized, seen)).SessionId);
        Assert.True(_rt.SocketIo.IsConnected.CurrentValue);
    }

    [Fact]
    public void Fields_the_client_does_not_read_never_fail_a_parse()
    {
        // The session id is a number and the duration a fraction. Both must come out as null
        // without failing the parse, while the stream id and audio beside them are still read.
        string content = "{\"ttsSessionId\":7,\"ttsStreamId\":\"s-1\",\"audio\":\"AAA=\",\"text\":{\"a\":1},\"durationMs\":12.5,\"wordStartTimesMs\":[1,[2]],\"extra\":[]}";
        _service.Post("/emit", JsonSerializer.Serialize(new { @event = "ttsChunkReady", @as = "raw", args = new[] { content } }));
        var chunk = TtsPayload.Read<TtsChunkReady>(Next(TtsProtocol.Responses.ChunkReady));
        Assert.Equal("s-1", chunk.StreamId);
        Assert.Equal("AAA=", chunk.Audio);
        Assert.Null(chunk.SessionId);
        Assert.Null(chunk.DurationMs);
    }

    [Fact]
    public void A_huge_string_payload_and_a_failing_handler_are_survived()
    {
        // This handler throws while the event is being dispatched, and no test code is there to
        // catch it; the exception must show up in the log instead.
        Socket.On(TtsProtocol.Responses.StreamOpened, r => TtsPayload.Read<TtsStreamOpen>(r));
        string huge = new('x', 900_000); // the control API takes bodies up to 1 MB
        _service.Post("/emit", JsonSerializer.Serialize(new { @event = "ttsStreamOpen", @as = "raw", args = new[] { huge } }));
        Assert.True(_rt.RunUntil(() => _rt.Log.Lines.Any(l => l.Type == LogType.Exception && l.Condition.Contains(nameof(HostJsonException)))));

        _service.Post("/emit", "{\"event\":\"ttsSessionInitialized\",\"payload\":{\"ttsSessionId\":\"still-here\"}}");
        // The same connection still has to deliver and parse events after the throw.
        Assert.Equal("still-here", TtsPayload.Read<TtsInitialized>(Next(TtsProtocol.Responses.SessionInitialized)).SessionId);
        Assert.True(_rt.SocketIo.IsConnected.CurrentValue);
    }

    [Fact]
    public void Emitting_while_disconnected_or_with_text_that_is_not_json_fails_the_send()
    {
        var notJson = Socket.EmitAsync(TtsProtocol.Requests.HandleChunk, "{not json");
        // Checked without running the runtime, so the fault must already be there when EmitAsync
        // returns.
        Assert.True(notJson.IsFaulted);

        _service.Post("/disconnect");
        // The client reconnects by itself after a drop, so the emit follows as soon as the flag is
        // down.
        Assert.True(_rt.RunUntil(() => !_rt.SocketIo.IsConnected.CurrentValue));
        var emit = Socket.EmitAsync(TtsProtocol.Requests.Eos);
        // A task wraps its failure in an AggregateException. If the emit did not fail, the
        // expression is null and the type check fails.
        Assert.IsType<EventSocketNotConnectedException>(emit.Exception?.InnerException);
    }
}
