/*
 * Runs the speech client against a real service process and checks both sides: the client's log
 * lines and connected values, and the handshakes the service recorded. The keyed service is shared
 * by the whole class and reset before each test, while each test case has its own runtime. Tests
 * start the client with an address and key, then run frames until the awaited state arrives. Those
 * needing another key start their own service, and those needing a failed connection use an
 * address that cannot answer or cannot be used.
 */
using System.Text.Json;
using Corvelan.Common.Net;

namespace Vantor.Speech.Tests;

/// <summary>Connecting to the real service: handshake, namespace, the connected flag and its waits, refusal, stopping.</summary>
public sealed class ConnectionTests : IClassFixture<KeyedServiceFixture>, IDisposable
{
    private readonly SpeechServiceProcess _service;
    private readonly SpeechTestRuntime _rt = new();

    public ConnectionTests(KeyedServiceFixture fixture)
    {
        _service = fixture.Service;
        // Handshakes recorded for an earlier test would break the checks below that expect exactly
        // one, or none.
        _service.Reset();
    }

    public void Dispose() => _rt.Dispose();

    [Fact]
    public void Handshake_carries_path_query_key_and_user_agent_and_the_key_is_never_logged()
    {
        _rt.Start(_service.Address, KeyedServiceFixture.Key);
        Assert.True(_rt.WaitFirstConnect());

        // Single also proves that the first attempt succeeded: a retry would have left a second
        // handshake.
        var handshake = Assert.Single(_service.Record().GetProperty("handshakes").EnumerateArray());
        Assert.True(handshake.GetProperty("accepted").GetBoolean());
        Assert.Equal("/tts/ws/", handshake.GetProperty("path").GetString());
        Assert.Equal("/", handshake.GetProperty("namespace").GetString());
        var query = handshake.GetProperty("query");
        Assert.Equal("DummyValue", query.GetProperty("DummyKey").GetString());
        Assert.Equal("4", query.GetProperty("EIO").GetString());
        Assert.Equal("websocket", query.GetProperty("transport").GetString());
        var headers = handshake.GetProperty("headers");
        Assert.Equal("Bearer " + KeyedServiceFixture.Key, headers.GetProperty("authorization").GetString());
        Assert.Equal("Vantor", headers.GetProperty("user-agent").GetString());

        // The whole list is compared, so an extra line or another order fails as well.
        Assert.Equal(["awaiting first connect", "OnConnected: Corvelan.Common.Net.EventSocketClient, System.EventArgs", "awaited first connect"],
            _rt.SocketLines());
        // The flag starts as false and changes once; a drop and reconnect would add more values.
        Assert.Equal([false, true], _rt.ConnectedValues);
        Assert.DoesNotContain(_rt.Log.Lines, l => l.Condition.Contains(KeyedServiceFixture.Key) || l.StackTrace.Contains(KeyedServiceFixture.Key));
    }

    [Fact]
    public void The_first_connect_is_reported_on_the_main_thread_whatever_context_started_the_service()
    {
        // If the service resumed on the context it was started from, its continuation would be
        // posted here and never run, and the wait below would fail. The zero count then shows that
        // nothing was even posted.
        var foreign = new HeldPostsContext();
        _rt.Start(_service.Address, KeyedServiceFixture.Key, startOn: foreign);
        Assert.True(_rt.WaitFirstConnect(), "the first connect's outcome did not reach the main thread");
        Assert.Equal(0, foreign.Posts);
    }

    /// <summary>A context that keeps what is posted to it and never runs it, like a caller's that is not drained again.</summary>
    private sealed class HeldPostsContext : SynchronizationContext
    {
        /// <summary>
        /// Posts can come from any thread, so the count is raised with Interlocked and read with
        /// Volatile.
        /// </summary>
        private int _posts;
        public int Posts => Volatile.Read(ref _posts);
        public override void Post(SendOrPostCallback d, object? state) => Interlocked.Increment(ref _posts);
    }

    [Fact]
    public void Without_a_key_the_header_is_the_bare_bearer_word()
    {
        // The shared service demands a key, so this test runs one that was started without.
        using var open = new SpeechServiceProcess(key: null);
        _rt.Start(open.Address, key: null);
        // Checked on the client as well, because the blank after the word can be seen only here,
        // before the header is sent.
        Assert.Equal("Bearer ", _rt.SocketIo.Socket.Headers["Authorization"]);
        Assert.True(_rt.WaitConnected());
        var headers = Assert.Single(open.Record().GetProperty("handshakes").EnumerateArray()).GetProperty("headers");
        // HTTP drops the blank at the end of a header value on the way.
        Assert.Equal("Bearer", headers.GetProperty("authorization").GetString()!.TrimEnd());
    }

    /// <summary>
    /// In the last row the port replaces {0}, "/lesson-room" becomes the namespace, and "ignored=1"
    /// appears nowhere in the requested URL. The request path stays "/tts/ws/" for every row, so
    /// the address path never reaches it.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:{0}", "/")]
    [InlineData("http://127.0.0.1:{0}/", "/")]
    [InlineData("ws://127.0.0.1:{0}/lesson-room", "/lesson-room")]
    [InlineData("http://127.0.0.1:{0}/lesson-room?ignored=1", "/lesson-room")]
    public void The_address_path_names_the_namespace_and_its_query_is_not_used(string address, string expectedNamespace)
    {
        _rt.Start(string.Format(address, _service.Port), KeyedServiceFixture.Key);
        Assert.True(_rt.WaitConnected());

        var handshake = Assert.Single(_service.Record().GetProperty("handshakes").EnumerateArray());
        Assert.Equal(expectedNamespace, handshake.GetProperty("namespace").GetString());
        Assert.Equal("/tts/ws/", handshake.GetProperty("path").GetString());
        Assert.DoesNotContain("ignored", handshake.GetProperty("url").GetString());
        var connection = Assert.Single(_service.Get("/status").GetProperty("connections").EnumerateArray());
        Assert.Equal(expectedNamespace, connection.GetProperty("namespace").GetString());
    }

    [Fact]
    public void WaitForConnect_logs_only_while_it_has_to_wait()
    {
        var socketIo = _rt.Start(_service.Address, KeyedServiceFixture.Key);
        // Asked for before any frame has run, so the client is not yet connected and the wait has
        // to be a real one.
        var waiting = socketIo.WaitForConnect(CancellationToken.None);
        Assert.False(waiting.IsCompleted);
        _rt.Await(waiting);
        Assert.True(waiting.IsCompletedSuccessfully);
        var lines = _rt.SocketLines();
        Assert.Contains("awaiting connect", lines);
        // IndexOf gives -1 for a missing line, which can't be greater than the other index, so
        // this also proves that the "awaited connect" line was written.
        Assert.True(lines.IndexOf("awaited connect: True") > lines.FindIndex(l => l.StartsWith("OnConnected: ", StringComparison.Ordinal)));

        _rt.Log.Clear();
        var again = socketIo.WaitForConnect(CancellationToken.None);
        // Once connected, the task comes back already completed, with no frame needed and no line
        // logged.
        Assert.True(again.IsCompletedSuccessfully);
        Assert.Empty(_rt.SocketLines());
    }

    [Fact]
    public void WaitForConnect_ends_with_a_cancellation_when_its_token_is_cancelled()
    {
        // Nothing is expected to listen on port 1, so the wait can end only through its token.
        var socketIo = _rt.Start("http://127.0.0.1:1", KeyedServiceFixture.Key);
        using var cts = new CancellationTokenSource();
        var waiting = socketIo.WaitForConnect(cts.Token);
        // One frame lets the wait get under way, so the cancellation reaches it midway and not at
        // its start.
        _rt.Rt.Step();
        cts.Cancel();
        _rt.Await(waiting);
        Assert.True(waiting.IsCanceled);
    }

    [Fact]
    public void A_refused_key_is_said_once_the_attempts_go_on_unlogged_and_a_new_key_from_the_host_is_tried_at_once()
    {
        _rt.Start(_service.Address, "wrong-key");
        Assert.True(_rt.RunUntil(() => _rt.ErrorEvents >= 1));
        // The second refusal comes after the first refusal wait (5 s, moved by up to half).
        Assert.True(_rt.RunUntil(() => _service.Record().GetProperty("handshakes").GetArrayLength() >= 2 && _rt.ErrorEvents >= 2), "the key was not tried again");
        // A few more frames let late lines arrive before they are counted.
        _rt.Rt.Step(3);

        Assert.Equal([false], _rt.ConnectedValues);
        Assert.All(_service.Record().GetProperty("handshakes").EnumerateArray(), h => Assert.False(h.GetProperty("accepted").GetBoolean()));
        // Said once in plain words when the refusals began; the attempts after it add no line.
        var errors = _rt.Log.Lines.Where(l => l.Type == LogType.Error).Select(l => l.Condition).ToList();
        // Two error lines for at least two refusals: the first refusal gives the detailed line and
        // the plain message, and the second gives nothing.
        Assert.Equal(2, errors.Count);
        Assert.StartsWith("(Socket.io): OnError: ", errors[0]);
        Assert.EndsWith(", The server refused the connection: unauthorized", errors[0]);
        Assert.Equal("(Socket.io): " + SocketIo.RefusedMessage, errors[1]);
        Assert.DoesNotContain(_rt.SocketLines(), l => l.StartsWith("OnReconnectAttempt: ", StringComparison.Ordinal) || l.StartsWith("OnReconnectError: ", StringComparison.Ordinal));

        // After two refusals the next wait is 10 s, moved by up to half: a connection well before
        // 5 s shows the new key was tried at once.
        _rt.GlobalModel.TtsKey = KeyedServiceFixture.Key;
        Assert.True(_rt.WaitConnected(TimeSpan.FromSeconds(4.5)), "the new key was not tried at once");
        Assert.Contains(SocketIo.NewKeyMessage, _rt.SocketLines());
        // The refused attempts were recorded earlier, so the last handshake is the one made with
        // the new key.
        var last = _service.Record().GetProperty("handshakes").EnumerateArray().Last();
        Assert.True(last.GetProperty("accepted").GetBoolean());
        Assert.Equal("Bearer " + KeyedServiceFixture.Key, last.GetProperty("headers").GetProperty("authorization").GetString());
        Assert.DoesNotContain(_rt.Log.Lines, l => l.Type == LogType.Exception || l.Condition.Contains("wrong-key") || l.Condition.Contains(KeyedServiceFixture.Key));
    }

    /// <summary>
    /// The rows cover control characters, a letter outside ASCII and excess length. The first long
    /// key is a single character over the limit; together with the test of the longest accepted key
    /// it pins the boundary from both sides.
    /// </summary>
    public static TheoryData<string> UnusableKeys => new()
    {
        "line\nbreak",
        "carriage\rreturn",
        "schl\u00fcssel",
        "tab\tkey",
        new string('k', SocketIo.MaxKeyLength + 1),
        // answered "431" by the service if it were sent
        new string('k', 100 * 1024),
    };

    [Theory]
    [MemberData(nameof(UnusableKeys))]
    public void A_key_that_cannot_go_into_a_header_is_refused_before_connecting_never_logged_and_a_usable_one_later_connects(string key)
    {
        var socketIo = _rt.Start(_service.Address, key);
        // Thirty frames give a wrongly started connection time to show up in the service's record.
        _rt.Rt.Step(30);

        var error = Assert.Single(_rt.Log.Lines, l => l.Type == LogType.Error);
        Assert.Equal("(Socket.io): " + SocketIo.UnusableKeyMessage, error.Condition);
        Assert.Empty(_service.Record().GetProperty("handshakes").EnumerateArray());
        // The wait stays open instead of failing, so a caller already waiting can still be served
        // once a usable key arrives.
        Assert.False(socketIo.WaitForConnect(CancellationToken.None).IsCompleted);
        Assert.DoesNotContain(_rt.Log.Lines, l => l.Condition.Contains(key) || l.StackTrace.Contains(key));

        // Setting the model's key is enough to connect; the service is not started again.
        _rt.GlobalModel.TtsKey = KeyedServiceFixture.Key;
        Assert.True(_rt.WaitConnected(), "the usable key did not connect");
        Assert.True(Assert.Single(_service.Record().GetProperty("handshakes").EnumerateArray()).GetProperty("accepted").GetBoolean());
    }

    [Fact]
    public void A_key_of_the_longest_length_is_sent_and_accepted()
    {
        string key = new('k', SocketIo.MaxKeyLength);
        // The service has to be started with this same key, since the shared one accepts a
        // different key.
        using var service = new SpeechServiceProcess(key);
        _rt.Start(service.Address, key);
        Assert.True(_rt.WaitConnected(), "the longest key was not accepted: " + string.Join(" | ", _rt.SocketLines()));
        Assert.DoesNotContain(_rt.Log.Lines, l => l.Type == LogType.Error);
    }

    /// <summary>
    /// The accepted range runs from the blank to the tilde, and both are in the third row. U+0007
    /// lies below it, U+007F is the first character above it, and the emoji is a surrogate pair far
    /// outside. Null and empty pass because a missing key is allowed and sends the bare word.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData("", true)]
    [InlineData("plain-Key_0123456789~!@#$%^&*()=+[]{}|;:,.<>/? ", true)]
    [InlineData("bell\u0007", false)]
    [InlineData("del\u007f", false)]
    [InlineData("emoji\ud83d\ude00", false)]
    public void Only_printable_ascii_keys_can_go_into_the_header(string? key, bool safe) => Assert.Equal(safe, SocketIo.IsHeaderSafe(key));

    [Fact]
    public void Stopping_while_the_first_connect_is_pending_ends_every_retry_without_a_log_line()
    {
        var socketIo = _rt.Start("http://127.0.0.1:1", key: null);
        // Waits for one failed attempt, so the stop arrives while the client is in its retry loop.
        Assert.True(_rt.RunUntil(() => _rt.SocketLines().Any(l => l.StartsWith("OnError: ", StringComparison.Ordinal))));
        var client = socketIo.Socket;
        // Cleared just before the stop, so the later check sees only lines written during or after
        // it.
        _rt.Log.Clear();

        _rt.StopService();
        var stopped = client.DisconnectAsync();
        // Spins without stepping frames, so the disconnect has to finish without help from the
        // main thread's loop.
        Assert.True(SpinWait.SpinUntil(() => stopped.IsCompleted, TimeSpan.FromSeconds(3)), "the client's connection loop did not end");
        // Read only after the loop has ended; a retry still alive would raise the count during the
        // steps below.
        int attempts = client.Attempts;
        _rt.Rt.Step(3);

        Assert.Empty(_rt.SocketLines());
        Assert.Equal(attempts, client.Attempts);
        Assert.False(client.Connected);
        Assert.True(client.ConnectAsync().IsFaulted, "a stopped client does not connect again");
    }

    /// <summary>
    /// The rows cover no address, text that is no address, a path without a host, and well-formed
    /// addresses whose scheme the client can't use.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("not an address")]
    [InlineData("/tts/relative")]
    [InlineData("ftp://127.0.0.1/tts")]
    [InlineData("mailto:someone@example.com")]
    public void An_unset_or_unusable_address_is_an_error_and_leaves_the_client_disconnected(string? address)
    {
        var socketIo = _rt.Start(address, KeyedServiceFixture.Key);

        var error = Assert.Single(_rt.Log.Lines, l => l.Type == LogType.Error);
        Assert.StartsWith("(Socket.io): The speech service address is", error.Condition);
        // The client object exists even without a usable address, so callers can still emit and
        // get a "not connected" error instead of hitting a null.
        Assert.NotNull(socketIo.Socket);
        var waiting = socketIo.WaitForConnect(CancellationToken.None);
        var emit = socketIo.Socket.EmitAsync("eosTts");
        _rt.Rt.Step(5);
        Assert.False(waiting.IsCompleted);
        // A task wraps its failure in an AggregateException, hence InnerException. If the emit had
        // not failed, the value would be null and the check would fail.
        Assert.IsType<EventSocketNotConnectedException>(emit.Exception?.InnerException);
        Assert.Equal([false], _rt.ConnectedValues);
        // The absence of this line shows that no connect was begun, not merely that one failed.
        Assert.DoesNotContain("awaiting first connect", _rt.SocketLines());
        Assert.DoesNotContain(_rt.Log.Lines, l => l.Condition.Contains(KeyedServiceFixture.Key));
    }
}
