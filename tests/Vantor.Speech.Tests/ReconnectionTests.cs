/*
 * Breaks live connections in several ways and checks how the client returns, gives up or stops.
 * Most tests go through Connect, which stamps the raw socket events on the client's threads, while
 * the runtime's log and connected values show the same story as the main thread sees it. The tests
 * of refused keys and limited attempts build their own clients and wait without the runtime. The
 * fixture's service is shared and reset for each test, so a test that stops or freezes a service
 * starts one of its own.
 */
using System.Diagnostics;
using Corvelan.Common.Net;
using Corvelan.Lesson.TTS;

namespace Vantor.Speech.Tests;

/// <summary>
/// Drops of a live connection and the client's own reconnection: the connection events in order on the
/// main thread, the flag, growing randomised delays, and stopping that ends every retry. The delays are
/// the real ones (1 s growing to 5 s), so these waits are seconds long, but bounded.
/// </summary>
public sealed class ReconnectionTests : IClassFixture<KeyedServiceFixture>, IDisposable
{
    private readonly SpeechServiceProcess _service;
    private readonly SpeechTestRuntime _rt = new();
    /// <summary>
    /// One clock for event times and for moments noted by a test, so the two can be subtracted.
    /// </summary>
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    /// <summary>
    /// Written from the client's threads and read by the test, so access goes through a lock on the
    /// list itself.
    /// </summary>
    private readonly List<(string Event, TimeSpan At)> _raised = new();

    public ReconnectionTests(KeyedServiceFixture fixture)
    {
        _service = fixture.Service;
        _service.Reset();
    }

    public void Dispose() => _rt.Dispose();

    /// <summary>Starts the service's client and notes, on the client's own threads, when each connection event is raised.</summary>
    private EventSocketClient Connect(string address)
    {
        var socket = _rt.Start(address, KeyedServiceFixture.Key).Socket;
        // The time is taken inside the lock, so the order of the list and the order of the times
        // agree.
        void Note(string name) { lock (_raised) _raised.Add((name, _clock.Elapsed)); }
        socket.OnConnected += (_, _) => Note("OnConnected");
        socket.OnDisconnected += (_, _) => Note("OnDisconnected");
        socket.OnReconnectAttempt += (_, _) => Note("OnReconnectAttempt");
        socket.OnReconnectError += (_, _) => Note("OnReconnectError");
        Assert.True(_rt.WaitFirstConnect());
        return socket;
    }

    /// <summary>
    /// Hands out a copy, because the client's threads may add events while a test is still going
    /// through the list.
    /// </summary>
    private List<(string Event, TimeSpan At)> Raised() { lock (_raised) return _raised.ToList(); }

    /// <summary>The connection-event kinds in the Socket.io log, from the first drop on.</summary>
    private List<string> EventKindsSinceDrop()
    {
        // The kind is the text before the first colon: "OnDisconnected: ..., ping timeout" gives
        // "OnDisconnected". Lines of other kinds are dropped.
        var kinds = _rt.SocketLines().Select(l => l.Split(':')[0]).Where(k => k.StartsWith("On", StringComparison.Ordinal)).ToList();
        // With no drop in the log IndexOf gives -1, and skipping -1 entries skips none, so the
        // whole list is returned.
        return kinds.Skip(kinds.IndexOf("OnDisconnected")).ToList();
    }

    /// <summary>
    /// Allows 50 ms below for timer precision and 600 ms above for a busy machine: a delay of 500
    /// to 1500 ms passes from 450 to 2100.
    /// </summary>
    private static void AssertDelay(TimeSpan gap, double minMs, double maxMs) =>
        Assert.InRange(gap.TotalMilliseconds, minMs - 50, maxMs + 600);

    [Theory]
    [InlineData("/close-transport", "{\"mode\":\"close\"}", "transport close")]
    [InlineData("/close-transport", "{\"mode\":\"destroy\"}", "transport close")]
    [InlineData("/disconnect", "{}", "io server disconnect")]
    public void After_a_drop_the_client_reconnects_by_itself_with_the_events_in_order(string path, string body, string reason)
    {
        var socket = Connect(_service.Address);
        // Removes the lines of the first connection, so the first one left is the drop.
        _rt.Log.Clear();

        _service.Post(path, body);
        // The flag starts false, turns true, falls with the drop and rises again, so the fourth
        // value means reconnected.
        Assert.True(_rt.RunUntil(() => _rt.ConnectedValues.Count == 4, TimeSpan.FromSeconds(8)), "no reconnection");

        Assert.Equal([false, true, false, true], _rt.ConnectedValues);
        Assert.Equal(["OnDisconnected", "OnReconnectAttempt", "OnConnected", "OnReconnected"], EventKindsSinceDrop());
        var lines = _rt.Log.Lines.Where(l => l.Condition.StartsWith("(Socket.io): On", StringComparison.Ordinal)).ToList();
        Assert.Equal("(Socket.io): OnDisconnected: Corvelan.Common.Net.EventSocketClient, " + reason, lines[0].Condition);
        Assert.Equal(LogType.Error, lines[0].Type);
        // The trailing number counts attempts; the service is still running, so the first one must
        // succeed.
        Assert.EndsWith(", 1", lines[1].Condition);
        Assert.EndsWith(", 1", lines[3].Condition);
        Assert.All(lines.Skip(1), l => Assert.Equal(LogType.Log, l.Type));

        var raised = Raised();
        var drop = raised.Last(r => r.Event == "OnDisconnected").At;
        // The first delay is 1000 ms moved by up to half, counted from the drop.
        AssertDelay(raised.Last(r => r.Event == "OnReconnectAttempt").At - drop, 500, 1500);

        var handshakes = _service.Record().GetProperty("handshakes").EnumerateArray().ToList();
        // One handshake for the first connection and one for the return. The reset in the
        // constructor makes this exact count possible.
        Assert.Equal(2, handshakes.Count);
        Assert.All(handshakes, h => Assert.True(h.GetProperty("accepted").GetBoolean()));
        // Shows that the new connection carries traffic and is not merely flagged as connected.
        var emit = socket.EmitAsync(TtsProtocol.Requests.Eos);
        _rt.Await(emit);
        Assert.True(emit.IsCompletedSuccessfully);
    }

    [Fact]
    public void When_the_service_stops_and_restarts_the_delays_grow_and_the_client_comes_back()
    {
        // A process of its own, since stopping the shared one would break the other tests.
        var first = new SpeechServiceProcess(KeyedServiceFixture.Key);
        // Kept so that the replacement listens at the address the client goes on trying.
        int port = first.Port;
        SpeechServiceProcess? second = null;
        try
        {
            Connect(first.Address);
            first.Dispose();
            // The three delays are at most 1.5, 3 and 5 s, together 9.5 s, which leaves some time
            // for the attempts themselves.
            Assert.True(_rt.RunUntil(() => Raised().Count(r => r.Event == "OnReconnectError") >= 3, TimeSpan.FromSeconds(14)),
                "three failed attempts did not come");
            second = new SpeechServiceProcess(KeyedServiceFixture.Key, port: port);
            // the reconnected event follows the connected one on a later turn of the main thread: wait for both
            Assert.True(_rt.RunUntil(() => _rt.ConnectedValues.Count == 4 && EventKindsSinceDrop().LastOrDefault() == "OnReconnected", TimeSpan.FromSeconds(8)),
                "no reconnection after the restart");

            Assert.Equal([false, true, false, true], _rt.ConnectedValues);
            var kinds = EventKindsSinceDrop();
            Assert.Equal("OnDisconnected", kinds[0]);
            Assert.Equal(["OnConnected", "OnReconnected"], kinds[^2..]);
            // Takes off the drop at the front and the two connection events at the end, leaving
            // only attempts and their errors.
            var tries = kinds.Skip(1).SkipLast(2).ToList();
            // Three failed attempts give six entries, and the successful one adds an attempt
            // without an error.
            Assert.True(tries.Count >= 7);
            for (int i = 0; i < tries.Count; i++) Assert.Equal(i % 2 == 0 ? "OnReconnectAttempt" : "OnReconnectError", tries[i]);
            // With 7 entries this is 7 / 2 + 1 = 4: three failures and the attempt that worked,
            // the number logged on reconnecting.
            int attempts = tries.Count / 2 + 1;
            Assert.EndsWith(", " + attempts, _rt.SocketLines().Last(l => l.StartsWith("OnReconnected: ", StringComparison.Ordinal)));

            // Delay before attempt n: 1000 ms doubled n-1 times, at most 5000 ms, moved by up to half of itself.
            var raised = Raised();
            var drop = raised.First(r => r.Event == "OnDisconnected").At;
            var attemptTimes = raised.Where(r => r.Event == "OnReconnectAttempt").Select(r => r.At).ToList();
            var errorTimes = raised.Where(r => r.Event == "OnReconnectError").Select(r => r.At).ToList();
            AssertDelay(attemptTimes[0] - drop, 500, 1500);
            // Measured from the preceding error, because the next delay starts when an attempt has
            // failed. Here 2000 ms moved by half gives 1000 to 3000.
            AssertDelay(attemptTimes[1] - errorTimes[0], 1000, 3000);
            // 4000 ms moved by half would reach 6000, but the cap holds it at 5000.
            AssertDelay(attemptTimes[2] - errorTimes[1], 2000, 5000);
            // Holds for any random draw: the first delay is at most 1500 ms and the third at least
            // 2000.
            Assert.True(attemptTimes[2] - errorTimes[1] > attemptTimes[0] - drop, "the delay did not grow");
        }
        finally
        {
            // Runs a second time on the normal path. It is needed here for a test that fails
            // before the stop above.
            first.Dispose();
            second?.Dispose();
        }
    }

    [Fact]
    public void A_server_gone_silent_is_a_ping_time_out_and_the_client_comes_back_when_it_answers_again()
    {
        // Short ping settings bring the time-out down to about 500 + 500 = 1000 ms, the basis of
        // the window checked below.
        using var quick = new SpeechServiceProcess(KeyedServiceFixture.Key, testMode: true, port: 0, "--ping-interval", "500", "--ping-timeout", "500");
        Connect(quick.Address);
        _rt.Log.Clear();

        quick.Freeze(true);
        var frozenAt = _clock.Elapsed;
        Assert.True(_rt.RunUntil(() => _rt.ConnectedValues.Count == 3, TimeSpan.FromSeconds(5)), "the silence was not noticed");
        var noticed = Raised().Last(r => r.Event == "OnDisconnected").At - frozenAt;
        Assert.InRange(noticed.TotalMilliseconds, 900, 2500);
        Assert.Equal("OnDisconnected: Corvelan.Common.Net.EventSocketClient, ping timeout", _rt.SocketLines()[0]);

        // The process and its port stayed in place, so the client's next attempts can succeed once
        // it answers again.
        quick.Freeze(false);
        Assert.True(_rt.RunUntil(() => _rt.ConnectedValues.Count == 4, TimeSpan.FromSeconds(8)), "no reconnection");
        Assert.Equal([false, true, false, true], _rt.ConnectedValues);
    }

    [Fact]
    public void Stopping_during_a_reconnection_delay_ends_the_retries()
    {
        var socket = Connect(_service.Address);
        _service.Post("/disconnect");
        // The third value is the drop. From here at least 500 ms pass before the first attempt,
        // and the stop has to fall into that time.
        Assert.True(_rt.RunUntil(() => _rt.ConnectedValues.Count == 3));
        _rt.StopService();
        var ended = socket.DisconnectAsync();
        // SpinUntil does not run the runtime's main thread, so the loop must be able to end
        // without it.
        Assert.True(SpinWait.SpinUntil(() => ended.IsCompleted, TimeSpan.FromSeconds(2)));

        // Past the longest first delay (1.5 s): no attempt was made.
        _rt.RunUntil(() => false, TimeSpan.FromSeconds(1.7));
        Assert.DoesNotContain(Raised(), r => r.Event == "OnReconnectAttempt");
        // The service agrees: it saw the first connection and nothing after it.
        Assert.Single(_service.Record().GetProperty("handshakes").EnumerateArray());
    }

    [Fact]
    public void Stopping_a_connected_client_leaves_the_connection()
    {
        var socket = Connect(_service.Address);
        var ended = socket.DisconnectAsync();
        Assert.True(SpinWait.SpinUntil(() => ended.IsCompleted, TimeSpan.FromSeconds(3)));
        Assert.False(socket.Connected);
        // Polled, because the service may notice the close a little later than the client reports
        // it.
        Assert.True(SpinWait.SpinUntil(() => _service.Get("/status").GetProperty("connections").GetArrayLength() == 0, TimeSpan.FromSeconds(3)));
        Assert.Equal("OnDisconnected", Raised().Last().Event);
    }

    [Fact]
    public void Disposing_a_connected_client_returns_once_its_connection_loop_has_left_the_connection()
    {
        var socket = Connect(_service.Address);
        socket.Dispose();
        // The task must be finished already, without any wait, which shows that Dispose itself
        // waited for the loop.
        Assert.True(socket.DisconnectAsync().IsCompleted, "the connection loop ran on after Dispose");
        Assert.Equal("OnDisconnected", Raised().Last().Event);
    }

    [Fact]
    public void A_client_disposed_from_its_own_event_stops_without_waiting_for_itself()
    {
        // Nothing is expected to listen on this port, so the connection and its only retry fail
        // and the give-up event is raised.
        var client = new EventSocketClient(new Uri("http://127.0.0.1:1"), new EventSocketOptions { Path = "/tts/ws", ReconnectionAttempts = 1 }, null);
        // The event comes from the connection loop, so a Dispose that waited for that loop here
        // would hold up the very thing it waits for.
        client.OnReconnectFailed += (_, _) => client.Dispose();
        var connect = client.ConnectAsync();
        Assert.True(SpinWait.SpinUntil(() => connect.IsCompleted, TimeSpan.FromSeconds(8)));
        var ended = client.DisconnectAsync();
        // Waiting for itself would use up the whole StopWait, so an end within half of it shows
        // that there was no such wait.
        Assert.True(SpinWait.SpinUntil(() => ended.IsCompleted, EventSocketClient.StopWait / 2), "the loop waited for itself");
        Assert.DoesNotContain(_rt.Log.Lines, l => l.Type == LogType.Warning);
    }

    /// <summary>A client with its own refusal delays and no randomisation (a draw of 0 moves no delay), and tiny network-fault delays.</summary>
    private EventSocketClient RefusedClient(string key, double refusedMs, int refusedMaxMs) => new(new Uri(_service.Address), new EventSocketOptions
    {
        Path = SocketIo.Path,
        ExtraHeaders = new Dictionary<string, string> { ["Authorization"] = "Bearer " + key },
        ReconnectionDelay = 10,
        ReconnectionDelayMax = 10,
        RefusedReconnectionDelay = refusedMs,
        RefusedReconnectionDelayMax = refusedMaxMs,
    }, null, random: () => 0.0);

    /// <summary>
    /// Uses the service's own times, so the gaps are measured where the attempts arrive and do not
    /// depend on client events.
    /// </summary>
    private List<(DateTimeOffset At, bool Accepted)> Handshakes() => _service.Record().GetProperty("handshakes").EnumerateArray()
        .Select(h => (DateTimeOffset.Parse(h.GetProperty("time").GetString()!, System.Globalization.CultureInfo.InvariantCulture), h.GetProperty("accepted").GetBoolean())).ToList();

    [Fact]
    public void After_refusals_in_a_row_the_wait_doubles_up_to_its_largest_not_the_network_fault_delay()
    {
        using var client = RefusedClient("wrong-key", refusedMs: 100, refusedMaxMs: 800);
        // Not awaited: with a key that is refused each time, the connection is not made and the
        // client keeps trying.
        _ = client.ConnectAsync();
        // Six attempts are needed for the five gaps compared below.
        Assert.True(SpinWait.SpinUntil(() => Handshakes().Count >= 6, TimeSpan.FromSeconds(20)), "six attempts did not come");
        client.Dispose();

        var handshakes = Handshakes();
        Assert.All(handshakes, h => Assert.False(h.Accepted));
        // Each gap is the wait plus the attempt itself, so never shorter than the wait.
        double[] waits = [100, 200, 400, 800, 800];
        for (int i = 0; i < waits.Length; i++)
        {
            double gap = (handshakes[i + 1].At - handshakes[i].At).TotalMilliseconds;
            // The 15 ms allow for timer precision. The network-fault delay is only 10 ms, so a
            // client that used it would fall short at the first gap.
            Assert.True(gap >= waits[i] - 15, $"gap {i}: {gap} ms, the wait is {waits[i]} ms");
        }
    }

    [Fact]
    public void Retrying_now_with_new_headers_ends_a_long_wait_after_a_refusal_and_connects()
    {
        // The wait of 60 s is longer than the 20 s a step may take, so only the early retry can
        // let this test pass.
        using var client = RefusedClient("wrong-key", refusedMs: 60000, refusedMaxMs: 60000);
        int refusals = 0;
        client.OnError += (_, _) => Interlocked.Increment(ref refusals);
        var connect = client.ConnectAsync();
        // The client must be in its long wait before the retry, so the test first sees the
        // refusal.
        Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref refusals) == 1, LongWait), "the key was not refused");

        // Set before the retry, so that the attempt it sets off already carries the right key.
        client.SetHeaders(new Dictionary<string, string> { ["Authorization"] = "Bearer " + KeyedServiceFixture.Key });
        client.RetryNow();
        // Without the retry the next attempt would come a minute later.
        Assert.True(SpinWait.SpinUntil(() => connect.IsCompleted, LongWait), "the new key was not tried at once");
        // The task of the first ConnectAsync call completes; the refusal did not fault it and no
        // second call is needed.
        Assert.True(connect.IsCompletedSuccessfully);
        Assert.True(client.Connected);
        Assert.Equal([false, true], Handshakes().Select(h => h.Accepted));
    }

    private static readonly TimeSpan LongWait = TimeSpan.FromSeconds(20);

    [Fact]
    public void A_client_with_few_attempts_gives_up_and_says_so()
    {
        // Two retries wait at most 1.5 and 3 s, so the whole run fits into the 8 s allowed below.
        var client = new EventSocketClient(new Uri("http://127.0.0.1:1"), new EventSocketOptions { Path = "/tts/ws", ReconnectionAttempts = 2 }, null);
        var events = new List<string>();
        client.OnError += (_, _) => { lock (events) events.Add("OnError"); };
        client.OnReconnectAttempt += (_, n) => { lock (events) events.Add("OnReconnectAttempt " + n); };
        client.OnReconnectError += (_, _) => { lock (events) events.Add("OnReconnectError"); };
        client.OnReconnectFailed += (_, _) => { lock (events) events.Add("OnReconnectFailed"); };
        var connect = client.ConnectAsync();
        Assert.True(SpinWait.SpinUntil(() => connect.IsCompleted, TimeSpan.FromSeconds(8)));
        client.Dispose();

        // Giving up must reach the caller as a failed task as well, not just as an event.
        Assert.True(connect.IsFaulted);
        lock (events)
            Assert.Equal(["OnError", "OnReconnectAttempt 1", "OnReconnectError", "OnReconnectAttempt 2", "OnReconnectError", "OnReconnectFailed"], events);
    }
}
