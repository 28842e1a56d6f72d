/*
 * Runs the speech queue against a scripted service and checks which requests go out, in what
 * order, and which bubbles are reported complete. Most tests call Begin, step frames until the
 * queue is idle or awaits an answer, then inject an answer, an error or a dropped connection and
 * step on. Service.Intercept withholds chosen answers so that a test can deliver its own, and has
 * to be set before the request it concerns is sent. Results are read from the recorded sends, the
 * queue's states and commands, the log and the bubbles' end positions, where a text piece yields
 * 200 samples. The derived class at the end repeats the tests with the other answer timing.
 */
using Corvelan.Lesson.TTS;
using Engine;
using R3;

namespace Vantor.Chain.Tests;

/// <summary>
/// The conversation with the speech service: session, streams, pieces, closes, retries and resets,
/// with a service whose answers are on their way before the send has completed.
/// </summary>
public class QueueTests : IDisposable
{
    /// <summary>
    /// Not readonly, because some tests dispose this chain and put in one with other set-up. The
    /// helper properties read through the field, so they follow the replacement, and Dispose
    /// releases whichever chain is current.
    /// </summary>
    private FakeChain _chain;
    /// <summary>
    /// Goes up once per completed bubble, but only after Watch has subscribed. A test that starts
    /// the chain itself without calling Begin leaves it at 0.
    /// </summary>
    private int _bubbleReports;

    /// <summary>
    /// The time-out is cut to 1 so that an unanswered request is repeated after about 60 frames.
    /// AnswerAfterSend is read here, before a derived constructor body has run, so an override must
    /// not depend on fields set in one.
    /// </summary>
    public QueueTests()
    {
        _chain = new FakeChain(i => i.Config.Timeout = 1, start: false);
        _chain.Service.AnswerAfterSend = AnswerAfterSend;
    }

    /// <summary>Whether the fake service answers only after the send has completed, as the real client sees it.</summary>
    protected virtual bool AnswerAfterSend => false;

    /// <summary>Starts the lesson's speech chain; a test that scripts the first requests sets them up before.</summary>
    private void Begin()
    {
        _chain.Start();
        Watch();
    }

    /// <summary>Steps until the queue waits for the service's answer to its latest request of that kind.</summary>
    private void AwaitAnswer(string operation) =>
        Assert.True(_chain.StepUntil(() => Queue.AwaitedAnswer == operation, 60), "no answer awaited for " + operation);

    /// <summary>Every value the stream state takes from now on.</summary>
    private List<ETtsState> WatchStates()
    {
        // Subscribing to the state hands over its current value at once; Skip(1) drops that,
        // leaving only later changes.
        var states = new List<ETtsState>();
        Queue.State.Skip(1).Subscribe(states.Add);
        return states;
    }

    /// <summary>
    /// Lists the text of every attempt in sending order. A repeated piece appears again, and a
    /// piece whose send failed appears too, because the attempt is recorded before it is refused.
    /// </summary>
    private List<string?> PiecesSent() => Service.Sent.Where(s => s.Event == "handleTtsChunk")
        .Select(s => System.Text.Json.JsonDocument.Parse(s.Json!).RootElement.GetProperty("text").GetString()).ToList();

    public void Dispose() => _chain.Dispose();

    /// <summary>
    /// Has to run again for a replaced chain if its reports are to be counted, since the
    /// subscription belongs to one queue.
    /// </summary>
    private void Watch() => _chain.Queue.OnAllBubbleChunksReceived.Subscribe(_ => _bubbleReports++);

    private FakeSpeechService Service => _chain.Service;
    private TtsQueue Queue => _chain.Queue;
    private TtsStreamStats Stats => _chain.Get<TtsStreamStats>();
    private string Events => string.Join(" ", Service.SentEvents);
    private IEnumerable<string> Lines => _chain.Runtime.Log.Lines.Select(l => l.Condition);

    [Fact]
    public void On_connection_a_session_and_a_stream_open_and_a_new_stream_follows_every_close()
    {
        Begin();
        _chain.StepUntilIdle();
        _chain.Say("m", "Hello ", "world.");
        // Both conditions are needed: the report comes when the old stream has finished, and the
        // expected list below also holds the request for the stream after it.
        Assert.True(_chain.StepUntil(() => _bubbleReports == 1 && Queue.State.CurrentValue == ETtsState.Opened, 60));

        Assert.Equal("initTtsSession openTtsStream handleTtsChunk handleTtsChunk eosTts openTtsStream", Events);
        Assert.Equal(new[] { "{\"text\":\"Hello \"}", "{\"text\":\"world.\"}" }, Service.Sent.Where(s => s.Event == "handleTtsChunk").Select(s => s.Json));
        Assert.Null(Service.Sent.Single(s => s.Event == "eosTts").Json);
        Assert.Equal("{\"voice\":\"en-us\",\"audioOutputFormat\":\"pcm_24000\",\"defaultLang\":\"en\"}", Service.Sent[0].Json);
        Assert.Contains("(StreamTts): ttsStreamOpen, StreamId: stream-1", Lines);
        Assert.Contains("(StreamTts): awaited CloseBubble, Closed", Lines);
    }

    [Theory]
    [InlineData(1.0f, "1")]
    [InlineData(3.0f, "2")]
    [InlineData(0.1f, "0.5")]
    [InlineData(1.3f, "1.3")]
    public void The_stream_speed_is_the_speech_rate_clamped_into_the_valid_range(float rate, string speed)
    {
        // The rate is set after Start but before any frame is stepped, and the stream opens only
        // once the session is answered, so the open request carries the new value. The range is
        // 0.5 to 2: a rate of 3 is sent as 2, 0.1 as 0.5, and 1.3 unchanged.
        _chain.Dispose();
        _chain = new FakeChain(start: false);
        _chain.Service.AnswerAfterSend = AnswerAfterSend;
        _chain.Start();
        _chain.Get<Corvelan.Lesson.Models.LessonModel>().SpeechRate.Value = rate;
        _chain.StepUntilIdle();
        Assert.Equal($"{{\"config\":{{\"voiceSettings\":{{\"speed\":{speed}}}}}}}", Service.Sent.Single(s => s.Event == "openTtsStream").Json);
    }

    [Fact]
    public void Without_an_avatar_record_the_session_opens_with_voice_and_language_null()
    {
        _chain.Dispose();
        _chain = new FakeChain(start: false);
        _chain.Service.AnswerAfterSend = AnswerAfterSend;
        // Cleared before Start, because the session request, the first thing sent, takes voice and
        // language from this record. Their absence is sent as JSON null and does not hold the
        // session back.
        _chain.Runtime.GlobalModel.AvatarData = null;
        _chain.Start();
        _chain.StepUntilIdle();
        Assert.Equal("{\"voice\":null,\"audioOutputFormat\":\"pcm_24000\",\"defaultLang\":null}", Service.Sent[0].Json);
    }

    [Fact]
    public void Commands_queued_while_disconnected_go_out_in_order_after_the_reconnection()
    {
        Begin();
        _chain.StepUntilIdle();
        // Both states fall to closed during this assignment, without a frame being stepped, so
        // nothing queued afterwards can be sent on the old stream.
        _chain.Socket.Connected.Value = false;
        Assert.Equal(ETtsState.Closed, Queue.State.CurrentValue);
        Assert.Equal(ETtsState.Closed, Queue.SessionState.CurrentValue);
        Service.Sent.Clear();

        _chain.Say("m", "a", "b");
        _chain.Step(30);
        Assert.Empty(Service.Sent);
        // Two pieces and the bubble's close make three commands, held in the queue while the
        // connection is down.
        Assert.Equal(3, Queue.QueuedCount);

        _chain.Socket.Connected.Value = true;
        Assert.True(_chain.StepUntil(() => _bubbleReports == 1, 60));
        // Only the first five are compared, because the queue goes on to open the next stream
        // after the close.
        Assert.Equal("initTtsSession openTtsStream handleTtsChunk handleTtsChunk eosTts", string.Join(" ", Service.SentEvents.Take(5)));
    }

    [Fact]
    public void A_connection_dropped_in_the_middle_of_a_bubble_sends_the_whole_bubble_again_on_a_new_stream()
    {
        Begin();
        _chain.StepUntilIdle();
        _chain.Rx.SendStreamText.Execute("before ");
        // Waits for the piece's 200 samples, so that the drop hits a bubble that has already been
        // partly synthesised.
        Assert.True(_chain.StepUntil(() => _chain.Bubbles[0].PlayEndSamples == 200, 10));
        _chain.Socket.Connected.Value = false;
        _chain.Rx.SendStreamText.Execute("after");
        // The bubble is finished while offline, so its later piece and its end have to line up
        // behind the piece that is to be sent again.
        _chain.Rx.NotifyStreamTextBubbleEnd.Execute("m");
        _chain.Step(10);
        Assert.False(_chain.Bubbles[0].IsFullAudioReceived);
        _chain.Socket.Connected.Value = true;

        Assert.True(_chain.StepUntil(() => _chain.Bubbles[0].IsFullAudioReceived, 60));
        Assert.Equal(1, _bubbleReports);
        Assert.Equal("initTtsSession openTtsStream handleTtsChunk initTtsSession openTtsStream handleTtsChunk handleTtsChunk eosTts", string.Join(" ", Service.SentEvents.Take(8)));
        Assert.Equal(new[] { "before ", "before ", "after" }, PiecesSent());
        // The 200 samples heard before the drop, then the whole bubble again; the cache holds it once.
        Assert.Equal(600, _chain.Bubbles[0].PlayEndSamples);
        Assert.True(_chain.Cache.TryGet("m", 0, out var cached));
        // Two pieces of 200 samples. The audio received before the drop must be left out here, or
        // a repeat from the cache would play the start of the bubble twice.
        Assert.Equal(400, cached.AudioClips.Sum(c => c.samples));
    }

    [Fact]
    public void A_connection_dropped_while_a_bubble_close_is_pending_does_not_count_as_its_end()
    {
        Begin();
        _chain.StepUntilIdle();
        // Returning true withholds the service's answer. The attempt is counted before this runs,
        // so Count(ev) == 1 picks the first close only and the later ones are answered as usual.
        Service.Intercept = (ev, _) => ev == "eosTts" && Service.Count(ev) == 1;
        _chain.Say("m", "one", "two");
        AwaitAnswer("eosTts");
        _chain.Say("n", "three");

        _chain.Socket.Connected.Value = false;
        _chain.Step(5);
        Assert.Equal(0, _bubbleReports);
        Assert.False(_chain.Bubbles[0].IsFullAudioReceived);
        // The unfinished bubble, with its pieces and its close (null text), goes back in front of
        // the bubble queued after it, so the speaking order survives the drop.
        Assert.Equal(new[] { "one", "two", null, "three", null }, Queue.QueuedCommands.Select(c => c.Text));

        _chain.Socket.Connected.Value = true;
        Assert.True(_chain.StepUntil(() => _bubbleReports == 2, 60));
        Assert.Equal(new[] { "one", "two", "one", "two", "three" }, PiecesSent());
        // The first bubble has 400 samples from before the drop and 400 from the repeat, ending at
        // 800. The second adds one piece of 200 and ends at 1000.
        Assert.Equal(new long[] { 800, 1000 }, _chain.Bubbles.Select(b => b.PlayEndSamples));
    }

    [Theory]
    [InlineData("finish")]
    [InlineData(BadSequenceError.ErrorTypes.StreamNotOpened)]
    [InlineData(BadSequenceError.ErrorTypes.SessionNotInitialized)]
    public void A_stream_the_service_ends_before_it_finished_has_its_bubble_sent_again(string how)
    {
        Begin();
        _chain.StepUntilIdle();
        _chain.Rx.SendStreamText.Execute("half");
        Assert.True(_chain.StepUntil(() => _chain.Bubbles[0].PlayEndSamples == 200, 10));
        // The id is read before the stream ends, so that the late chunk at the end of the test can
        // still carry it.
        var lost = Service.StreamId!;
        Service.EndStream();

        if (how == "finish") Service.Deliver(TtsProtocol.Responses.SessionFinished);
        else Service.Deliver(TtsProtocol.Errors.BadSequence, FakeSpeechService.Payload($"{{\"type\":\"{how}\",\"text\":\"\"}}"));
        // No frame is stepped between the delivery and this check: the piece returns to the queue
        // while the answer is being handled, ahead of the bubble end that is added next.
        Assert.Equal(new[] { new TtsCommand(ETtsCommand.HandleChunk, "half") }, Queue.QueuedCommands);
        _chain.Rx.NotifyStreamTextBubbleEnd.Execute("m");

        Assert.True(_chain.StepUntil(() => _bubbleReports == 1, 60));
        Assert.Equal(new[] { "half", "half" }, PiecesSent());
        Assert.Equal(400, _chain.Bubbles[0].PlayEndSamples);
        // Chunks still arriving for the lost stream are no longer taken.
        int passed = 0;
        Queue.OnTtsChunkReady.Subscribe(_ => passed++);
        Service.DeliverChunk(lost);
        Assert.Equal(0, passed);
    }

    [Fact]
    public void A_failed_send_while_the_connection_is_down_waits_for_the_connection_instead_of_repeating()
    {
        // Set before Begin so that the very first session request already fails.
        Service.FailSends = new InvalidOperationException("Cannot send: the socket is not connected");
        Begin();
        _chain.Step(3);
        _chain.Socket.Connected.Value = false;
        int attempts = Service.Attempts;
        _chain.Step(120);

        // An attempt already under way at the drop may still be counted, hence 0 or 1. A loop that
        // retried without waiting for the connection would add many over 120 frames and fill the
        // log as well.
        Assert.InRange(Service.Attempts - attempts, 0, 1);
        Assert.InRange(_chain.Runtime.ErrorLines.Count(), 1, 5);

        Service.FailSends = null;
        _chain.Socket.Connected.Value = true;
        _chain.StepUntilIdle();
    }

    [Fact]
    public void A_failed_send_while_connected_is_sent_again()
    {
        int failures = 2;
        Service.FailSends = new InvalidOperationException("transient");
        Begin();
        // Failures last for these two frames only; once they stop, the loop has to reach the idle
        // state by itself, with no reconnection to wake it.
        _chain.Step(failures);
        Service.FailSends = null;
        _chain.StepUntilIdle();
        Assert.Contains(Lines, l => l.StartsWith("(StreamTts): Exception during initTtsSession request. IsSuccess: False. Exception: InvalidOperationException, transient", StringComparison.Ordinal));
    }

    [Fact]
    public void A_failed_text_piece_is_logged_and_dropped()
    {
        Begin();
        _chain.StepUntilIdle();
        // The first piece's send fails while the connection is up (the attempt is recorded, then refused).
        Service.Intercept = (ev, _) => ev == "handleTtsChunk" && Service.Count(ev) == 1 ? throw new InvalidOperationException("lost") : false;
        _chain.Say("m", "one", "two");
        Assert.True(_chain.StepUntil(() => _bubbleReports == 1, 60));
        _chain.Say("n", "three");
        Assert.True(_chain.StepUntil(() => _bubbleReports == 2, 60));

        Assert.Contains(Lines, l => l.StartsWith("(StreamTts): Exception during handleTtsChunk. Exception: InvalidOperationException, lost", StringComparison.Ordinal));
        // The failed piece went out neither again nor with a later bubble.
        Assert.Equal(new[] { "one", "two", "three" }, PiecesSent());
        // Only "two" produced audio, so the first bubble ends at 200 and still counts as complete;
        // "three" takes the second to 400. A lost piece costs its own sound but does not block the
        // speech after it.
        Assert.Equal(new long[] { 200, 400 }, _chain.Bubbles.Select(b => b.PlayEndSamples));
    }

    [Fact]
    public void A_failing_turn_of_the_run_loop_is_logged_and_the_loop_goes_on()
    {
        _chain.Dispose();
        _chain = new FakeChain(start: false);
        _chain.Service.AnswerAfterSend = AnswerAfterSend;
        // Has to be set before Start, because the waits that fail are the run loop's own. The
        // exact count of two log lines below shows that each failed turn is logged once and that
        // the loop then recovers.
        _chain.Socket.WaitFailures = 2;
        _chain.Start();
        _chain.StepUntilIdle();

        Assert.Equal(2, _chain.Runtime.ErrorLines.Count(l => l.StartsWith("(StreamTts): Exception in the speech queue's run loop. Exception: InvalidOperationException", StringComparison.Ordinal)));
    }

    [Fact]
    public void Reset_while_the_stream_is_open_closes_it_and_drops_its_later_chunks()
    {
        Begin();
        _chain.StepUntilIdle();
        var oldStream = Service.StreamId!;
        Queue.Reset();
        // Checked before any frame runs, while the command is still queued. CloseStream differs
        // from CloseBubble in that its completion reports no bubble, which the last assertion
        // relies on.
        Assert.Equal(new[] { new TtsCommand(ETtsCommand.CloseStream, null) }, Queue.QueuedCommands);

        int passed = 0;
        Queue.OnTtsChunkReady.Subscribe(_ => passed++);
        int total = Stats.TotalAudioChunks;
        // The old stream is still open at the service, so its chunks can keep arriving. They are
        // counted in the total but not passed on, or abandoned speech would be heard after the
        // reset.
        Service.DeliverChunk(oldStream);
        Assert.Equal(total + 1, Stats.TotalAudioChunks);
        Assert.Equal(0, passed);

        // The state alone is not enough, as it can still be Opened for the old stream; the changed
        // id proves that the new one is in use.
        Assert.True(_chain.StepUntil(() => Queue.State.CurrentValue == ETtsState.Opened && Service.StreamId != oldStream, 60));
        Service.DeliverChunk(Service.StreamId!);
        Assert.Equal(1, passed);
        Assert.Equal(0, _bubbleReports);
    }

    [Fact]
    public void A_bubble_end_pending_at_a_reset_is_not_credited_to_a_bubble_made_after_it()
    {
        Begin();
        _chain.StepUntilIdle();
        Service.Intercept = (ev, _) => ev == "eosTts" && Service.Count(ev) == 1;
        _chain.Say("old", "abandoned");
        Assert.True(_chain.StepUntil(() => Queue.State.CurrentValue == ETtsState.Closing, 60));

        // Switching speech off resets the queue. The stream is already closing, so no CloseStream
        // command is queued, and the list is empty even though a close is still awaited.
        _chain.Lesson.IsTtsEnabled.Value = false;
        _chain.Lesson.IsTtsEnabled.Value = true;
        Assert.Empty(Queue.QueuedCommands);
        // The abandoned bubble is gone from the list, so Bubbles[0] below is this new one. It has
        // no end yet and would be completed wrongly if the old close were credited to it.
        _chain.Rx.SendStreamText.Execute("new bubble, still open");

        // The close of the abandoned stream ends now.
        Service.Deliver(TtsProtocol.Responses.StreamFinished, FakeSpeechService.Payload("{}"));
        _chain.Step(10);

        Assert.Equal(0, _bubbleReports);
        Assert.False(_chain.Bubbles[0].IsFullAudioReceived);
        Assert.Contains("(StreamTts): Dropping the end of a bubble abandoned by a speech reset", Lines);

        _chain.Rx.NotifyStreamTextBubbleEnd.Execute("new");
        Assert.True(_chain.StepUntil(() => _bubbleReports == 1, 60));
        Assert.True(_chain.Bubbles[0].IsFullAudioReceived);
    }

    [Fact]
    public void Reset_while_the_stream_opens_closes_the_new_stream_before_later_text()
    {
        // Set before Begin, so that the first open request stays unanswered and the reset falls
        // while the state is Opening.
        Service.Intercept = (ev, _) => ev == "openTtsStream" && Service.Count(ev) == 1;
        Begin();
        AwaitAnswer("openTtsStream");
        Queue.Reset();
        // The stream cannot be closed until it is open, so the close is queued first and the text
        // after it. The text therefore goes out on a second stream, as the order of events at the
        // end shows.
        Assert.Equal(new[] { new TtsCommand(ETtsCommand.CloseStream, null) }, Queue.QueuedCommands);
        _chain.Rx.SendStreamText.Execute("later");

        Service.Deliver(TtsProtocol.Responses.StreamOpened, FakeSpeechService.Payload("{\"ttsStreamId\":\"late\"}"));
        Assert.True(_chain.StepUntil(() => Service.Count("handleTtsChunk") == 1, 60));
        Assert.Equal("initTtsSession openTtsStream eosTts openTtsStream handleTtsChunk", Events);
    }

    [Fact]
    public void A_bubble_end_with_no_piece_closes_the_idle_stream_and_reports_after_it_finished()
    {
        Begin();
        _chain.StepUntilIdle();
        // Withholds the answer to every close, so that the test decides when the stream finishes
        // and can see that no report comes earlier.
        Service.Intercept = (ev, _) => ev == "eosTts";
        _chain.Get<ITtsTextConsumer>().ConsumeText("", false);
        Queue.Enqueue(ETtsCommand.CloseBubble, null);
        Service.Sent.Clear();
        // Five frames are well short of the time-out, so the close is sent but not yet repeated.
        _chain.Step(5);
        Assert.Contains("eosTts", Service.SentEvents);
        Assert.Equal(0, _bubbleReports);

        Service.Deliver(TtsProtocol.Responses.StreamFinished);
        _chain.Step();
        Assert.Equal(1, _bubbleReports);
    }

    [Fact]
    public void Chunks_while_text_to_speech_is_off_are_counted_but_not_passed_on()
    {
        Begin();
        _chain.StepUntilIdle();
        int passed = 0;
        Queue.OnTtsChunkReady.Subscribe(_ => passed++);
        _chain.Lesson.IsTtsEnabled.Value = false;
        // Switching speech off makes the queue close its stream and open another. The counters are
        // read only after that has settled, so that one chunk accounts for the whole difference.
        Assert.True(_chain.StepUntil(() => Queue.State.CurrentValue == ETtsState.Opened && Queue.QueuedCount == 0, 60));
        var (total, valid, ready) = (Stats.TotalAudioChunks, Stats.ValidStreamId, Stats.ReadyAudioChunks);

        Service.DeliverChunk(Service.StreamId!);

        // A chunk with the current stream id counts as received and as valid, but not as ready,
        // since it stops at the check for disabled speech.
        Assert.Equal((total + 1, valid + 1, ready), (Stats.TotalAudioChunks, Stats.ValidStreamId, Stats.ReadyAudioChunks));
        Assert.Equal(0, passed);
    }

    /// <summary>
    /// The payload must be a JSON string whose content is itself a JSON record. The first row gives
    /// the record directly, without the string around it; the second gives a string whose content
    /// does not parse.
    /// </summary>
    [Theory]
    [InlineData("{\"ttsStreamId\":\"x\",\"audio\":\"AAA=\"}", false)]
    [InlineData("not json", true)]
    public void A_chunk_payload_that_is_not_a_string_holding_a_record_is_dropped(string raw, bool asString)
    {
        Begin();
        _chain.StepUntilIdle();
        int passed = 0;
        Queue.OnTtsChunkReady.Subscribe(_ => passed++);
        Service.Deliver(TtsProtocol.Responses.ChunkReady, asString ? FakeSpeechService.Payload(raw) : raw);
        Assert.Equal(0, passed);
        Assert.Contains(_chain.Runtime.ErrorLines, l => l.StartsWith("(StreamTts): Unreadable ttsChunkReady: ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_stream_opened_after_the_session_finished_is_ignored()
    {
        Begin();
        _chain.StepUntilIdle();
        // Without this the queue's new session request would be answered, and the session could be
        // open again. With it the session stays closed, and the stray stream must not be accepted.
        Service.AutoAnswer = false;
        Service.Deliver(TtsProtocol.Responses.SessionFinished);
        Service.Deliver(TtsProtocol.Responses.StreamOpened, FakeSpeechService.Payload("{\"ttsStreamId\":\"stray\"}"));
        Assert.Contains("(StreamTts): Ignoring: ttsStreamOpen, IsConnected: True, _sessionState: Closed, StreamId: stray", Lines);
        Assert.NotEqual(ETtsState.Opened, Queue.State.CurrentValue);
    }

    [Fact]
    public void Stream_already_open_opens_without_accepting_an_id()
    {
        Service.Intercept = (ev, _) => ev == "openTtsStream";
        Begin();
        AwaitAnswer("openTtsStream");
        Service.Deliver(TtsProtocol.Errors.BadSequence, FakeSpeechService.Payload("{\"type\":\"tts_stream_is_already_open\",\"text\":\"\"}"));
        // The service says that a stream exists, so the queue may go on sending, but the error
        // names no stream id. Chunks are matched against an accepted id, so one with an unknown id
        // is still refused.
        Assert.Equal(ETtsState.Opened, Queue.State.CurrentValue);

        int passed = 0;
        Queue.OnTtsChunkReady.Subscribe(_ => passed++);
        Service.DeliverChunk("never-accepted");
        Assert.Equal(0, passed);
    }

    [Fact]
    public void A_rate_limited_open_is_sent_again_after_the_scaled_reset_time_and_not_before()
    {
        Service.Intercept = (ev, _) => ev == "openTtsStream" && Service.Count(ev) == 1;
        Begin();
        AwaitAnswer("openTtsStream");
        Service.Deliver(TtsProtocol.Errors.RateLimitExceeded, FakeSpeechService.Payload("{\"type\":\"rate_limit_exceeded\",\"text\":\"slow\",\"resetInSec\":5}"));

        // Five seconds are 300 frames of 1/60 s. Two frames before that nothing may have been
        // sent, and the request must follow within the next ten. The one-second time-out must not
        // cut this wait short.
        _chain.Runtime.Rt.Step(5 * 60 - 2, 1f / 60f);
        Assert.Equal(1, Service.Count("openTtsStream"));
        Assert.True(_chain.StepUntil(() => Service.Count("openTtsStream") == 2, 10));
        _chain.StepUntilIdle();
        Assert.Contains("(StreamTts): awaited openTtsStream response, isSuccess: False, state: Opening, RetryAfterSeconds: 5, isTimeout: False", Lines);
    }

    [Fact]
    public void A_rate_limit_taken_up_before_the_sends_own_completion_is_still_the_answer()
    {
        // The answer reaches the main thread ahead of the send's completion, as a fast service's
        // answer does on a busy machine.
        Service.Intercept = (ev, _) =>
        {
            // Other requests take the normal path. For the first open, the rate limit is posted to
            // the main thread from inside the send, so it can be handled before the send's
            // completion; returning true keeps the fake from adding an answer of its own.
            if (ev != "openTtsStream" || Service.Count(ev) != 1) return false;
            EngineRuntime.Require().MainContext.Post(_ => Service.Deliver(TtsProtocol.Errors.RateLimitExceeded,
                FakeSpeechService.Payload("{\"type\":\"rate_limit_exceeded\",\"text\":\"slow\",\"resetInSec\":5}")), null);
            return true;
        };
        Begin();

        _chain.Runtime.Rt.Step(5 * 60 - 2, 1f / 60f);
        Assert.Equal(1, Service.Count("openTtsStream"));
        Assert.True(_chain.StepUntil(() => Service.Count("openTtsStream") == 2, 10));
        _chain.StepUntilIdle();
        Assert.Contains("(StreamTts): awaited openTtsStream response, isSuccess: False, state: Opening, RetryAfterSeconds: 5, isTimeout: False", Lines);
    }

    [Theory]
    [InlineData("{\"type\":\"rate_limit_exceeded\",\"text\":\"no time given\"}", 1)]
    [InlineData("{\"type\":\"rate_limit_exceeded\",\"text\":\"zero\",\"resetInSec\":0}", 1)]
    [InlineData("{\"type\":\"rate_limit_exceeded\",\"text\":\"negative\",\"resetInSec\":-3}", 1)]
    [InlineData("{\"type\":\"rate_limit_exceeded\",\"text\":\"an hour\",\"resetInSec\":3600}", 60)]
    public void A_rate_limit_waits_at_least_a_second_and_at_most_a_minute(string payload, int seconds)
    {
        // Two open requests are limited and the third is answered, so the loop below checks that
        // the wait is the same the second time and does not grow.
        Service.Intercept = (ev, _) => ev == "openTtsStream" && Service.Count(ev) <= 2;
        Begin();
        for (int answer = 1; answer <= 2; answer++)
        {
            AwaitAnswer("openTtsStream");
            Service.Deliver(TtsProtocol.Errors.RateLimitExceeded, FakeSpeechService.Payload(payload));
            // The wait is stepped to two frames short of its end: 58 frames for one second, 3,598
            // for the minute.
            _chain.Runtime.Rt.Step(seconds * 60 - 2, 1f / 60f);
            Assert.Equal(answer, Service.Count("openTtsStream"));
            Assert.True(_chain.StepUntil(() => Service.Count("openTtsStream") == answer + 1, 10));
        }
        _chain.StepUntilIdle();
        var warnings = _chain.Runtime.Log.Lines.Where(l => l.Type == LogType.Warning).Select(l => l.Condition).ToList();
        // A warning is logged only when the requested time is cut, here 3600 s to 60 s, once per
        // limited request. Raising a missing, zero or negative time to one second is silent.
        Assert.Equal(seconds == 60 ? new[] { "(StreamTts): The speech service asked to wait 3600 s before sending again; waiting 60 s" }.Concat(new[] { "(StreamTts): The speech service asked to wait 3600 s before sending again; waiting 60 s" }) : Array.Empty<string>(), warnings);
    }

    [Fact]
    public void Unanswered_requests_time_out_and_are_sent_again()
    {
        Service.Intercept = (ev, _) => ev == "initTtsSession" && Service.Count(ev) <= 2;
        Begin();
        // Two time-outs of one second take about 120 frames; 200 leaves room for the frames in
        // which requests are prepared.
        Assert.True(_chain.StepUntil(() => Service.Count("initTtsSession") == 3, 200));
        _chain.StepUntilIdle();
        Assert.Equal(2, Lines.Count(l => l == "(StreamTts): awaited initTtsSession response, isSuccess: False, state: Opening, RetryAfterSeconds: 0, isTimeout: True"));
    }

    [Fact]
    public void With_the_time_scale_at_zero_a_pending_request_never_times_out()
    {
        Service.Intercept = (ev, _) => ev == "initTtsSession" && Service.Count(ev) == 1;
        Begin();
        AwaitAnswer("initTtsSession");
        _chain.Runtime.Rt.Time.TimeScale = 0;
        // 600 frames would be far beyond the time-out, but it runs on scaled time, which stands
        // still at 0. With the scale back at 1, the repeat comes within 70 frames.
        _chain.Step(600);
        Assert.Equal(1, Service.Count("initTtsSession"));
        _chain.Runtime.Rt.Time.TimeScale = 1;
        Assert.True(_chain.StepUntil(() => Service.Count("initTtsSession") == 2, 70));
        _chain.StepUntilIdle();
    }

    /// <summary>
    /// The two invalid_state_transition rows differ by a trailing space, and the form with the
    /// space is the one the queue recognises. Without it the type is logged as unknown, yet the
    /// request is given up in the same way.
    /// </summary>
    [Theory]
    [InlineData(TtsProtocol.Errors.ServerError, "", true)]
    [InlineData(TtsProtocol.Errors.BadPayload, "", true)]
    [InlineData(TtsProtocol.Errors.BadSequence, "invalid_state_transition ", true)]
    [InlineData(TtsProtocol.Errors.BadSequence, "invalid_state_transition", true)]
    [InlineData(TtsProtocol.Errors.ProviderError, "", false)]
    public void An_error_answer_gives_the_request_up_or_sends_it_again(string errorEvent, string type, bool givenUp)
    {
        Service.Intercept = (ev, _) => ev == "openTtsStream" && Service.Count(ev) == 1;
        Begin();
        AwaitAnswer("openTtsStream");
        var states = WatchStates();
        Service.Deliver(errorEvent, FakeSpeechService.Payload($"{{\"type\":\"{type}\",\"text\":\"t\"}}"));

        // Given up: the state goes back to what it was before the open (closed), and the run loop,
        // starting over, opens again. Sent again at once: the state stays opening throughout.
        Assert.True(_chain.StepUntil(() => Service.Count("openTtsStream") == 2, 5));
        _chain.StepUntilIdle();
        // The filter drops a value equal to the one before it, so only real changes are compared.
        // Watching begins while the state is Opening, so a request repeated at once shows nothing
        // but the final Opened.
        Assert.Equal(givenUp ? new[] { ETtsState.Closed, ETtsState.Opening, ETtsState.Opened } : new[] { ETtsState.Opened }, states.Where((s, i) => i == 0 || states[i - 1] != s));
        Assert.Contains(_chain.Runtime.ErrorLines, l => l.StartsWith($"(StreamTts): {errorEvent}: [", StringComparison.Ordinal));
        Assert.Equal(type == "invalid_state_transition", _chain.Runtime.ErrorLines.Contains("(StreamTts): Unknown badSequenceError type: invalid_state_transition"));
        // An empty RetryAfterSeconds in the log means that the request was given up; 0 means that
        // it is to be sent again without a wait.
        string retry = givenUp ? "" : "0";
        Assert.Contains($"(StreamTts): awaited openTtsStream response, isSuccess: False, state: Opening, RetryAfterSeconds: {retry}, isTimeout: False", Lines);
    }

    [Fact]
    public void A_client_error_while_a_bubble_closes_leaves_the_close_pending_and_the_next_bubble_on_a_new_stream()
    {
        Begin();
        _chain.StepUntilIdle();
        Service.Intercept = (ev, _) => ev == "eosTts" && Service.Count(ev) == 1;
        _chain.Say("m", "one");
        AwaitAnswer("eosTts");
        _chain.Say("n", "two", "three");

        // A client error says nothing about the stream's end. The queue therefore keeps waiting in
        // Closing and holds back the second bubble, whose pieces would otherwise go to a stream
        // that is being closed.
        _chain.Socket.Errors.OnNext(Unit.Default);
        _chain.Step(10);
        Assert.Equal(ETtsState.Closing, Queue.State.CurrentValue);
        Assert.Equal(0, _bubbleReports);
        Assert.Equal(new[] { "one" }, PiecesSent());

        // The stream's end comes now; only then is the bubble complete and the next one sent, on a new stream.
        var first = Service.StreamId;
        Service.Deliver(TtsProtocol.Responses.StreamFinished, FakeSpeechService.Payload($"{{\"ttsStreamId\":\"{first}\"}}"));
        Assert.True(_chain.StepUntil(() => _bubbleReports == 2, 60));
        Assert.Equal(new[] { "one", "two", "three" }, PiecesSent());
        Assert.Equal(new long[] { 200, 600 }, _chain.Bubbles.Select(b => b.PlayEndSamples));
        // One stream for each of the two bubbles and one opened after the second close.
        Assert.Equal(3, Service.Count("openTtsStream"));
    }

    [Fact]
    public void A_close_whose_stream_ends_during_its_rate_limit_wait_is_not_sent_again()
    {
        Begin();
        _chain.StepUntilIdle();
        Service.Intercept = (ev, _) => ev == "eosTts" && Service.Count(ev) == 1;
        _chain.Say("m", "one");
        AwaitAnswer("eosTts");
        // A rate limit that answered the piece reaches the close; the stream's end follows during the wait.
        Service.Deliver(TtsProtocol.Errors.RateLimitExceeded, FakeSpeechService.Payload("{\"type\":\"rate_limit_exceeded\",\"text\":\"slow\",\"resetInSec\":1}"));
        // Ten frames lie well within the one-second wait, so the stream's end arrives while the
        // close is still due to be sent again.
        _chain.Step(10);
        Service.Deliver(TtsProtocol.Responses.StreamFinished, FakeSpeechService.Payload($"{{\"ttsStreamId\":\"{Service.StreamId}\"}}"));

        // The bubble goes again on a new stream and is reported; the finished stream gets no second "eosTts".
        Assert.True(_chain.StepUntil(() => _bubbleReports == 1, 600), "the bubble was not reported: " + string.Join(" ", Service.SentEvents));
        var events = Service.SentEvents.ToList();
        int firstClose = events.IndexOf("eosTts");
        // Looks only between the first close and the next open, because the repeated bubble has a
        // rightful close of its own on the new stream.
        Assert.DoesNotContain("eosTts", events.Skip(firstClose + 1).TakeWhile(e => e != "openTtsStream"));
    }

    [Theory]
    [InlineData(TtsProtocol.Errors.ServerError, "")]
    [InlineData(TtsProtocol.Errors.BadPayload, "")]
    [InlineData(TtsProtocol.Errors.ProviderError, "")]
    [InlineData(TtsProtocol.Errors.BadSequence, "invalid_state_transition ")]
    [InlineData(TtsProtocol.Errors.BadSequence, "some_new_kind")]
    public void An_error_answer_while_a_bubble_closes_has_the_bubble_synthesised_again_once_its_stream_ended(string errorEvent, string type)
    {
        Begin();
        _chain.StepUntilIdle();
        Service.Intercept = (ev, _) => ev == "eosTts" && Service.Count(ev) == 1;
        _chain.Say("m", "one");
        AwaitAnswer("eosTts");
        _chain.Say("n", "two", "three");

        var first = Service.StreamId;
        // The service answers in order, so an error before the stream's end answers one of its pieces.
        Service.Deliver(errorEvent, FakeSpeechService.Payload($"{{\"type\":\"{type}\",\"text\":\"t\"}}"));
        // Ten frames give the queue time to act on the error. Except after a provider error it
        // must still be waiting for the failed stream's end, with nothing repeated yet.
        _chain.Step(10);
        if (errorEvent != TtsProtocol.Errors.ProviderError)
        {
            Assert.Equal(0, _bubbleReports);
            Assert.Equal(new[] { "one" }, PiecesSent());
        }
        // (A provider error, which asks for the request again at once, has the "eosTts" sent again,
        // whose answer ends the failed stream; its late first end below is then ignored.)

        // The failed stream ends; the bubble goes out again from its start on a new stream, and only
        // that stream's end completes it.
        Service.Deliver(TtsProtocol.Responses.StreamFinished, FakeSpeechService.Payload($"{{\"ttsStreamId\":\"{first}\"}}"));
        Assert.True(_chain.StepUntil(() => _bubbleReports == 2, 60));
        Assert.Equal(new[] { "one", "one", "two", "three" }, PiecesSent());
        // What was heard of the first attempt stays heard; the bubble ends after its whole new audio.
        Assert.Equal(new long[] { 400, 800 }, _chain.Bubbles.Select(b => b.PlayEndSamples));
        // One stream each for the failed attempt, its repeat and the second bubble, plus the one
        // opened after the last close.
        Assert.Equal(4, Service.Count("openTtsStream"));
    }

    [Fact]
    public void An_unanswered_close_is_sent_again_after_the_time_out_and_a_second_end_of_its_stream_is_ignored()
    {
        Begin();
        _chain.StepUntilIdle();
        Service.Intercept = (ev, _) => ev == "eosTts" && Service.Count(ev) == 1;
        _chain.Say("m", "one");
        var first = Service.StreamId;
        // The time-out is about 60 frames, so 90 are enough for the second close, which the
        // service answers because only the first was intercepted.
        Assert.True(_chain.StepUntil(() => Service.Count("eosTts") == 2, 90));
        Assert.True(_chain.StepUntil(() => _bubbleReports == 1 && Queue.State.CurrentValue == ETtsState.Opened, 30));

        // A late end of the first stream (the answer to the first "eosTts") leaves the new stream open.
        Service.Deliver(TtsProtocol.Responses.StreamFinished, FakeSpeechService.Payload($"{{\"ttsStreamId\":\"{first}\"}}"));
        // The late end names the first stream, not the current one. Without comparing ids it would
        // close a stream that has only just opened.
        Assert.Equal(ETtsState.Opened, Queue.State.CurrentValue);
    }

    [Fact]
    public void A_reset_while_a_close_is_pending_then_an_error_answer_opens_a_new_stream_whose_chunks_pass()
    {
        Begin();
        _chain.StepUntilIdle();
        Service.Intercept = (ev, _) => ev == "eosTts" && Service.Count(ev) == 1;
        _chain.Say("old", "abandoned");
        AwaitAnswer("eosTts");
        _chain.Lesson.IsTtsEnabled.Value = false;
        _chain.Lesson.IsTtsEnabled.Value = true;
        Service.Deliver(TtsProtocol.Errors.ServerError, FakeSpeechService.Payload("{\"type\":\"server_error\",\"text\":\"t\"}"));
        _chain.Say("new", "heard");
        _chain.Step(5);
        // The error has ended the wait for the close's answer, but the old stream has not
        // finished, so the new text must stay in the queue.
        Assert.Equal(new[] { "abandoned" }, PiecesSent());

        Service.Deliver(TtsProtocol.Responses.StreamFinished, FakeSpeechService.Payload($"{{\"ttsStreamId\":\"{Service.StreamId}\"}}"));
        Assert.True(_chain.StepUntil(() => _bubbleReports == 1, 60));
        // Single also checks that the abandoned bubble was removed; the remaining one holds just
        // the 200 samples of "heard", which shows that the new stream's chunks were accepted.
        Assert.Equal(200, _chain.Bubbles.Single().PlayEndSamples);
    }

    [Fact]
    public void The_end_of_a_stream_never_opened_is_ignored()
    {
        Begin();
        _chain.StepUntilIdle();
        _chain.Rx.SendStreamText.Execute("x");
        _chain.Step(3);
        Service.Deliver(TtsProtocol.Responses.StreamFinished, FakeSpeechService.Payload("{\"ttsStreamId\":\"never-opened\"}"));
        // The bubble is still being spoken on stream-1. Taking the foreign end as its own would
        // close the state and send the piece again.
        Assert.Equal(ETtsState.Opened, Queue.State.CurrentValue);
        Assert.Contains("(StreamTts): Ignoring: ttsStreamFinished of stream never-opened, current stream: stream-1", Lines);

        _chain.Rx.NotifyStreamTextBubbleEnd.Execute("m");
        Assert.True(_chain.StepUntil(() => _bubbleReports == 1, 60));
    }

    [Fact]
    public void A_stream_opened_without_an_id_passes_chunks_without_an_id()
    {
        Service.Intercept = (ev, _) => ev == "openTtsStream" && Service.Count(ev) == 1;
        Begin();
        AwaitAnswer("openTtsStream");
        // The answer carries a session id but no stream id, and still opens the stream. From then
        // on a chunk matches when it has no stream id either, while one marked "other" is refused.
        Service.Deliver(TtsProtocol.Responses.StreamOpened, FakeSpeechService.Payload("{\"ttsSessionId\":\"session-1\"}"));
        Assert.Equal(ETtsState.Opened, Queue.State.CurrentValue);

        var passed = new List<string>();
        Queue.OnTtsChunkReady.Subscribe(passed.Add);
        Service.Deliver(TtsProtocol.Responses.ChunkReady, FakeSpeechService.Payload("{\"ttsSessionId\":\"session-1\",\"audio\":\"AAA=\"}"));
        Service.DeliverChunk("other");
        Assert.Equal(new[] { "AAA=" }, passed);
    }

    [Fact]
    public void A_client_error_event_gives_the_pending_request_up()
    {
        Service.Intercept = (ev, _) => ev == "initTtsSession" && Service.Count(ev) == 1;
        Begin();
        AwaitAnswer("initTtsSession");
        // Unlike a time-out, which logs a retry time of 0, this gives the request up and leaves
        // that value empty; the run loop then starts over and sends the second session request.
        _chain.Socket.Errors.OnNext(Unit.Default);
        _chain.StepUntilIdle();
        Assert.Equal(2, Service.Count("initTtsSession"));
        Assert.Contains("(StreamTts): awaited initTtsSession response, isSuccess: False, state: Opening, RetryAfterSeconds: , isTimeout: False", Lines);
    }

    [Fact]
    public void Stopping_while_a_request_is_pending_ends_the_loop_quietly_without_closing()
    {
        Begin();
        _chain.StepUntilIdle();
        // Answers are switched off before the bubble is queued, so its close stays pending and the
        // teardown meets the loop in the middle of a wait.
        Service.AutoAnswer = false;
        _chain.Say("m", "x");
        _chain.Step(2);
        Assert.Equal(ETtsState.Closing, Queue.State.CurrentValue);
        int sent = Service.Sent.Count, errors = _chain.Runtime.ErrorLines.Count();
        _chain.Context.Context.TearDown();
        _chain.Step(5);
        // Ending the pending wait must neither send a further request, such as another close, nor
        // log the interruption as an error.
        Assert.Equal(sent, Service.Sent.Count);
        Assert.Equal(errors, _chain.Runtime.ErrorLines.Count());
    }
}

/// <summary>The same conversation with answers that come only after the send has completed, as with the real client.</summary>
public sealed class QueueTestsAnsweringAfterTheSend : QueueTests
{
    /// <summary>
    /// A constant, so it already holds when the base constructor reads it. The inherited tests run
    /// for this class as well, each with a fresh instance.
    /// </summary>
    protected override bool AnswerAfterSend => true;
}
