/*
 * Runs the speech chain against a real service process and judges it from both sides: the
 * service's record of events and handshakes, and the chain's own bubbles, buffer and host reports.
 * The process is shared by the class, so the constructor resets it before building a new chain. A
 * test usually waits for idle, sets service rules or config, says text, lets PlayOut play it and
 * then compares. Unlike the tests with fakes, time here is real, so delays are checked as ranges
 * and the absence of an event by running on for a while.
 */
using System.Text.Json;
using Corvelan.Lesson.Flutter;
using Corvelan.Lesson.TTS;
using Vantor.Speech.Tests;

namespace Vantor.Chain.Tests;

/// <summary>One speech service in test mode with a key, shared by the tests of a class and reset before each.</summary>
public sealed class TestModeService : IDisposable
{
    /// <summary>
    /// Given to both the service process and the chain; the first test expects it back as the
    /// Bearer token of the handshake.
    /// </summary>
    public const string Key = "chain-key-51c2";
    public SpeechServiceProcess Process { get; } = new(Key);
    public void Dispose() => Process.Dispose();
}

/// <summary>
/// Host text through the whole speech chain to the local speech service (test mode) and back to
/// the manual audio device, reported bubble by bubble.
/// </summary>
public sealed class EndToEndTests : IClassFixture<TestModeService>, IDisposable
{
    private readonly SpeechServiceProcess _service;
    private RealChain _chain;

    /// <summary>
    /// The reset comes before the new chain, so the record holds this chain's handshake and events
    /// from the start.
    /// </summary>
    public EndToEndTests(TestModeService fixture)
    {
        _service = fixture.Process;
        _service.Reset();
        _chain = new RealChain(_service, TestModeService.Key, capture: true);
    }

    /// <summary>
    /// Ends just the chain; the process belongs to the class fixture and serves the next test.
    /// </summary>
    public void Dispose() => _chain.Dispose();

    private List<string> ClientEvents(string? name = null) => _service.Record().GetProperty("events").EnumerateArray()
        .Select(e => e.GetProperty("event").GetString()!).Where(e => name == null || e == name).ToList();

    /// <summary>
    /// Texts of the pieces in the order the service recorded them, with pieces sent again listed
    /// again. The event filter must come before args is read, as other events need not carry a
    /// text.
    /// </summary>
    private List<string> PiecesSent() => _service.Record().GetProperty("events").EnumerateArray()
        .Where(e => e.GetProperty("event").GetString() == "handleTtsChunk")
        .Select(e => e.GetProperty("args")[0].GetProperty("text").GetString()!).ToList();

    /// <summary>
    /// Uses the times noted by the service, so a retry delay is measured between arrivals and not
    /// between frames of the test.
    /// </summary>
    private List<(string Event, DateTime Time)> Timed(string name) => _service.Record().GetProperty("events").EnumerateArray()
        .Where(e => e.GetProperty("event").GetString() == name)
        .Select(e => (name, e.GetProperty("time").GetDateTime())).ToList();

    private void Rule(string json) => _service.Post("/rules", json);

    private static string Ended(string id) => "TTS message ended: {\"Id\":\"" + id + "\"}";

    /// <summary>
    /// Compares the full list of reports, so a missing, extra or swapped one fails. Each report
    /// must also come with the playhead strictly past a bubble end above zero, which rules out
    /// reporting a bubble that has no audio.
    /// </summary>
    private void AssertHeardInOrder(params string[] ids)
    {
        Assert.Equal(ids.Select(Ended), _chain.Runtime.BubbleEnds);
        Assert.All(_chain.Reports, r => Assert.True(r.Playhead > r.BubbleEnd && r.BubbleEnd > 0, $"reported at {r.Playhead}, bubble ends at {r.BubbleEnd}"));
    }

    [Fact]
    public void Each_bubble_is_reported_once_in_order_after_its_last_sample_and_playback_resets_after_the_last()
    {
        _chain.WaitIdle();
        // A 100 ms chunk is 2400 samples, so a piece is 4800 and this two-piece bubble ends at
        // 9600. The two one-piece bubbles after it end at 14400 and 19200.
        _chain.Say("m1", "Good ", "morning. ");
        _chain.Say("m1", "How are you?");
        // No bubble end is sent for this text; the end of the whole message has to close the
        // bubble.
        _chain.Rx.SendStreamText.Execute("Fine.");
        _chain.Rx.NotifyStreamTextEnd.Execute("m2");
        _chain.PlayOut();
        // The condition never holds, so this runs the full 300 ms and gives a duplicate report the
        // chance to appear.
        _chain.RunUntil(() => false, TimeSpan.FromMilliseconds(300));

        AssertHeardInOrder("m1", "m1", "m2");
        _chain.AssertHeardAsSent(_service.Record());
        Assert.Equal(new[] { "Good ", "morning. ", "How are you?", "Fine." }, PiecesSent());
        // The reset empties the sample buffer but leaves the bubbles in the model, so their ends
        // can still be read below.
        Assert.Equal(0, _chain.Buffer.GetTotalSamplesCount());
        Assert.False(_chain.Source.IsPlaying.CurrentValue);
        // Test audio: two 100 ms chunks per piece at 24 kHz.
        Assert.Equal(new long[] { 9600, 14400, 19200 }, _chain.Model.Bubbles.Select(b => b.PlayEndSamples));
        var handshake = _service.Record().GetProperty("handshakes")[0];
        Assert.Equal("Bearer " + TestModeService.Key, handshake.GetProperty("headers").GetProperty("authorization").GetString());
    }

    [Fact]
    public void A_repeat_that_hits_the_cache_plays_with_no_report_and_no_synthesis()
    {
        _chain.WaitIdle();
        _chain.Say("m", "one");
        _chain.Say("m", "two");
        _chain.PlayOut();
        int pieces = PiecesSent().Count;
        int reports = _chain.Runtime.BubbleEnds.Count;

        _chain.Rx.Repeat.Execute(new RepeatData { MessageId = "m", BubbleIndex = 1, MessageText = "two" });
        // Checked before another frame runs: cached audio starts at once, without waiting for the
        // service.
        Assert.True(_chain.Source.IsPlaying.CurrentValue);
        _chain.PlayOut();

        Assert.Equal(pieces, PiecesSent().Count);
        Assert.Equal(reports, _chain.Runtime.BubbleEnds.Count);
        // The timeline starts again for the repeat, so its single piece ends at 4800 and not after
        // the earlier bubbles.
        Assert.Equal(4800, _chain.Model.Bubbles.Single().PlayEndSamples);
    }

    [Fact]
    public void A_repeat_that_misses_is_synthesised_again_without_report_and_cached_for_the_next()
    {
        _chain.WaitIdle();
        _chain.Rx.Repeat.Execute(new RepeatData { MessageId = "old", BubbleIndex = 3, MessageText = "from before" });
        _chain.PlayOut();

        Assert.Equal(new[] { "from before" }, PiecesSent());
        Assert.Empty(_chain.Runtime.BubbleEnds);
        Assert.True(_chain.Cache.TryGet("old", 3, out _));

        // The same request again now finds the entry stored by the first, so the service's record
        // still holds a single piece.
        _chain.Rx.Repeat.Execute(new RepeatData { MessageId = "old", BubbleIndex = 3, MessageText = "from before" });
        _chain.PlayOut();
        Assert.Single(PiecesSent());
    }

    [Fact]
    public void A_speech_rate_change_re_synthesises_the_unplayed_bubbles()
    {
        _chain.WaitIdle();
        // Five chunks per piece instead of two make the bubbles longer, so that the rate change
        // lands while bubble 1 is playing and bubble 2 is waiting.
        _service.Post("/config", "{\"chunksPerPiece\":5}");
        _chain.Say("m", "zero");
        _chain.Say("m", "one");
        _chain.Say("m", "two");
        Assert.True(_chain.RunUntil(() => _chain.Model.PlayingBubbleIndex.Value == 1));

        _chain.Lesson.SpeechRate.Value = 1.5f;
        _chain.PlayOut();

        // The bubble in play is spoken again from its start along with the one after it; "zero"
        // was already heard and is not sent again.
        Assert.Equal(new[] { "zero", "one", "two", "one", "two" }, PiecesSent());
        Assert.Contains(_service.Record().GetProperty("events").EnumerateArray(), e => e.GetProperty("event").GetString() == "openTtsStream"
            && e.GetProperty("args")[0].GetProperty("config").GetProperty("voiceSettings").GetProperty("speed").GetDouble() == 1.5);
        // One report stems from before the change and two from after it, so the interrupted bubble
        // is reported once.
        AssertHeardInOrder("m", "m", "m");
        Assert.Equal(new[] { 1, 2 }, _chain.Model.Bubbles.Select(b => b.Index));
    }

    [Fact]
    public void Switching_text_to_speech_off_resets_speech()
    {
        _chain.WaitIdle();
        // Ten chunks make about a second of audio, so the switch-off falls in the middle of
        // playback.
        _service.Post("/config", "{\"chunksPerPiece\":10}");
        _chain.Say("m", "long");
        Assert.True(_chain.RunUntil(() => _chain.Source.IsPlaying.CurrentValue));

        _chain.Lesson.IsTtsEnabled.Value = false;
        Assert.Empty(_chain.Model.Bubbles);
        Assert.False(_chain.Source.IsPlaying.CurrentValue);
        // Leaves time for chunks still on their way; had they been accepted, they would show up as
        // buffered samples or a report.
        _chain.RunUntil(() => false, TimeSpan.FromMilliseconds(500));
        Assert.Empty(_chain.Runtime.BubbleEnds);
        Assert.Equal(0, _chain.Buffer.GetTotalSamplesCount());

        _chain.Lesson.IsTtsEnabled.Value = true;
        _chain.Say("n", "again");
        _chain.PlayOut();
        AssertHeardInOrder("n");
    }

    [Theory]
    [InlineData(3, 3.0)]
    // A service answering 0 is asked again only after a second, not in a busy loop.
    [InlineData(0, 1.0)]
    public void Rate_limit_and_time_out_answers_are_retried_after_their_delays(int resetInSec, double wait)
    {
        // The chain from the constructor may already have opened its session. It is replaced so
        // that the rules are in place before the new chain's first request.
        _chain.Dispose();
        _service.Reset();
        // The first init gets no answer, so only the timeout of 2 set below can bring the second
        // one.
        Rule("{\"event\":\"initTtsSession\",\"action\":\"withhold\"}");
        Rule("{\"event\":\"openTtsStream\",\"action\":\"error\",\"error\":{\"event\":\"rateLimitExceededError\",\"resetInSec\":" + resetInSec + "}}");
        _chain = new RealChain(_service, TestModeService.Key, i => i.Config.Timeout = 2, capture: true);
        _chain.WaitIdle();
        _chain.Say("m", "after the retries");
        _chain.PlayOut();

        var inits = Timed("initTtsSession");
        var opens = Timed("openTtsStream");
        Assert.Equal(2, inits.Count);
        // The rate-limited open, its retry, and the next stream's open after the bubble's close.
        Assert.Equal(3, opens.Count);
        Assert.InRange((inits[1].Time - inits[0].Time).TotalSeconds, 1.95, 4);
        // A row with resetInSec 3 allows 2.95 to 4.5 seconds and the row with 0 allows 0.95 to
        // 2.5. The lower bound proves the wait, the upper one leaves room for a slow machine.
        Assert.InRange((opens[1].Time - opens[0].Time).TotalSeconds, wait - 0.05, wait + 1.5);
        AssertHeardInOrder("m");
        _chain.AssertHeardAsSent(_service.Record());
    }

    [Fact]
    public void A_text_piece_over_a_megabyte_is_spoken_and_the_connection_stays()
    {
        _chain.WaitIdle();
        _chain.Say("big", new string('a', 1_500_000));
        _chain.PlayOut();
        AssertHeardInOrder("big");
        // Audio alone would not prove the point, since a dropped connection could recover; the log
        // must show no disconnect.
        Assert.DoesNotContain(_chain.Runtime.Log.Lines, l => l.Condition.StartsWith("(Socket.io): OnDisconnected", StringComparison.Ordinal));
    }

    /// <summary>
    /// Covers a transport cut off abruptly and a service that stops listening for a second, so that
    /// reconnecting at once may fail too.
    /// </summary>
    [Theory]
    [InlineData("/close-transport", "{\"mode\":\"destroy\"}")]
    [InlineData("/stop-listening", "{\"seconds\":1}")]
    public void A_connection_dropped_in_the_middle_of_a_reply_loses_no_bubble(string drop, string body)
    {
        _chain.WaitIdle();
        // Delaying the chunks keeps the first bubble unfinished when the connection drops.
        Rule("{\"event\":\"ttsChunkReady\",\"action\":\"delay\",\"delayMs\":100,\"times\":\"always\"}");
        _chain.Say("m", "first ", "part");
        _chain.Say("m", "second");
        // An end above zero means that audio of the first bubble has arrived, so the drop hits a
        // bubble that is partly received.
        Assert.True(_chain.RunUntil(() => _chain.Model.Bubbles[0].PlayEndSamples > 0));
        _service.Post(drop, body);
        _chain.Say("m", "third");
        _chain.Rx.SendStreamText.Execute("fourth");
        _chain.Rx.NotifyStreamTextEnd.Execute("n");
        _chain.PlayOut();

        // The first handshake is the original connection. One of the later ones must be accepted;
        // refused attempts in between are allowed.
        Assert.Contains(_service.Record().GetProperty("handshakes").EnumerateArray().Skip(1), h => h.GetProperty("accepted").GetBoolean());
        Assert.Equal(4, _chain.Model.Bubbles.Count);
        Assert.Equal(new[] { Ended("m"), Ended("m"), Ended("m"), Ended("n") }, _chain.Runtime.BubbleEnds);
        // Every bubble was heard whole, as the service sent it on the stream that finished it: the
        // one cut by the drop was synthesised again, from its start.
        _chain.AssertHeardAsSent(_service.Record());
        Assert.Equal(new[] { "first ", "part" }, PiecesSent().Take(2));
        // Exactly two: once before the drop and once when the cut bubble starts over. A third
        // would mean needless synthesis.
        Assert.True(PiecesSent().Count(p => p == "first ") == 2, string.Join("|", PiecesSent()));
        // While the connection was down the queue waited for it instead of sending into a closed socket.
        var errors = _chain.Runtime.ErrorLines.Where(l => l.StartsWith("(StreamTts): Exception during", StringComparison.Ordinal)).ToList();
        Assert.True(errors.Count <= 2, string.Join("\n", _chain.Runtime.ErrorLines));
    }
}
