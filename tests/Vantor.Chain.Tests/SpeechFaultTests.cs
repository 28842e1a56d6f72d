using Corvelan.Lesson.TTS;
using Vantor.Speech.Tests;

namespace Vantor.Chain.Tests;

/// <summary>
/// Faults of the local speech service (test mode) and of the connection to it, each ending with every
/// bubble heard whole, as the service sent it, before it is reported: a killed and restarted service,
/// error answers to a piece and extra ones, a reset during a close, a stream the service says is
/// closed, the end of a stream that was never opened; and a bubble the service keeps failing, given
/// up with the failure in the log.
/// </summary>
public sealed class SpeechFaultTests : IClassFixture<TestModeService>, IDisposable
{
    private readonly SpeechServiceProcess _service;
    private readonly List<IDisposable> _owned = new();
    private RealChain _chain;

    public SpeechFaultTests(TestModeService fixture)
    {
        _service = fixture.Process;
        _service.Reset();
        _chain = new RealChain(_service, TestModeService.Key, capture: true);
    }

    public void Dispose()
    {
        _chain.Dispose();
        foreach (var d in _owned) d.Dispose();
    }

    private static string Ended(string id) => "TTS message ended: {\"Id\":\"" + id + "\"}";

    private static List<string> PiecesSent(SpeechServiceProcess service) => service.Record().GetProperty("events").EnumerateArray()
        .Where(e => e.GetProperty("event").GetString() == "handleTtsChunk")
        .Select(e => e.GetProperty("args")[0].GetProperty("text").GetString()!).ToList();

    private int Sent(string eventName, string? type = null) => _service.Record().GetProperty("sent").EnumerateArray()
        .Count(e => e.GetProperty("event").GetString() == eventName && (type == null || e.GetProperty("args")[0].GetString()!.Contains(type)));

    private void Rule(string json) => _service.Post("/rules", json);

    private void AwaitClose() => Assert.True(_chain.RunUntil(() => _chain.Queue.AwaitedAnswer == TtsProtocol.Requests.Eos), "no close was pending");

    [Fact]
    public void A_service_killed_in_the_middle_of_a_bubble_and_restarted_has_the_bubble_heard_again_whole()
    {
        _chain.Dispose();
        var first = new SpeechServiceProcess(TestModeService.Key);
        _owned.Add(first);
        _chain = new RealChain(first, TestModeService.Key, capture: true);
        _chain.WaitIdle();
        first.Post("/rules", "{\"event\":\"ttsChunkReady\",\"action\":\"delay\",\"delayMs\":100,\"times\":\"always\"}");
        _chain.Say("m", "one ", "two");
        _chain.Say("m", "three");
        Assert.True(_chain.RunUntil(() => _chain.Model.Bubbles[0].PlayEndSamples > 0));

        first.Kill();
        Assert.True(_chain.RunUntil(() => !_chain.Get<Corvelan.Common.Net.ISocketIo>().IsConnected.CurrentValue), "the drop was not noticed");
        long heardBefore = _chain.Model.Bubbles[0].PlayEndSamples;
        _chain.RunUntil(() => false, TimeSpan.FromMilliseconds(300));
        Assert.Empty(_chain.Runtime.BubbleEnds);
        Assert.False(_chain.Model.Bubbles[0].IsFullAudioReceived);

        var second = new SpeechServiceProcess(TestModeService.Key, port: first.Port);
        _owned.Add(second);
        _chain.PlayOut();

        Assert.Equal(new[] { Ended("m"), Ended("m") }, _chain.Runtime.BubbleEnds);
        // The restarted service synthesised both bubbles from their start.
        Assert.Equal(new[] { "one ", "two", "three" }, PiecesSent(second));
        _chain.AssertHeardAsSent(second.Record());
        // What was heard of the first bubble before the kill came first, then the whole bubble.
        Assert.True(_chain.Model.Bubbles[0].PlayEndSamples >= heardBefore + 4 * 2400);
    }

    private void FailPiece(int skip, string error, string times = "1") =>
        Rule("{\"event\":\"handleTtsChunk\",\"action\":\"error\",\"skip\":" + skip + ",\"times\":" + times + ",\"error\":" + error + "}");

    [Theory]
    [InlineData("{\"event\":\"serverError\"}")]
    [InlineData("{\"event\":\"badPayloadError\"}")]
    [InlineData("{\"event\":\"providerError\"}")]
    [InlineData("{\"event\":\"badSequenceError\"}")]
    [InlineData("{\"event\":\"badSequenceError\",\"type\":\"an_unknown_kind\"}")]
    [InlineData("{\"event\":\"rateLimitExceededError\",\"resetInSec\":1}")]
    public void An_error_answer_to_one_piece_has_the_bubble_synthesised_again_and_reported_once_heard_whole(string error)
    {
        _chain.WaitIdle();
        // The service answers the second piece with the error instead of synthesising it.
        FailPiece(skip: 1, error);
        _chain.Say("m", "one ", "two ", "three");
        _chain.Say("n", "four");
        _chain.PlayOut();

        Assert.Equal(new[] { Ended("m"), Ended("n") }, _chain.Runtime.BubbleEnds);
        // The first attempt went as far as the failed piece, or further when the error came late; then
        // the whole bubble went again, and the next one.
        var sent = PiecesSent(_service);
        string[] bubble = ["one ", "two ", "three"];
        Assert.Equal([.. bubble, "four"], sent.TakeLast(4));
        var firstAttempt = sent.SkipLast(4).ToList();
        Assert.True(firstAttempt.Count >= 2 && firstAttempt.SequenceEqual(bubble.Take(firstAttempt.Count)), "first attempt: " + string.Join('|', firstAttempt));
        _chain.AssertHeardAsSent(_service.Record());
        // The bubble's cached audio is the whole of the attempt that succeeded: three pieces.
        Assert.True(_chain.Cache.TryGet("m", 0, out var cached));
        Assert.Equal(3 * 4800, cached.AudioClips.Sum(c => c.samples));
    }

    [Fact]
    public void An_error_answer_while_the_bubble_is_still_streaming_closes_the_failed_stream_before_sending_it_again()
    {
        _chain.WaitIdle();
        FailPiece(skip: 1, "{\"event\":\"serverError\"}");
        _chain.Rx.SendStreamText.Execute("one");
        _chain.Rx.SendStreamText.Execute("two");
        Assert.True(_chain.RunUntil(() => PiecesSent(_service).Count == 4), "the bubble was not sent again");
        _chain.Rx.NotifyStreamTextBubbleEnd.Execute("m");
        _chain.PlayOut();

        Assert.Equal(new[] { "one", "two", "one", "two" }, PiecesSent(_service));
        Assert.Equal(new[] { Ended("m") }, _chain.Runtime.BubbleEnds);
        _chain.AssertHeardAsSent(_service.Record());
        // The failed stream was closed before a new one was opened, so the service never found one still open.
        Assert.Equal(0, Sent("badSequenceError"));
        Assert.NotEqual("stream-1", _chain.Completions.Single().StreamId);
    }

    [Fact]
    public void A_bubble_the_service_fails_every_time_is_given_up_with_the_failure_logged_and_the_next_is_heard()
    {
        _chain.WaitIdle();
        FailPiece(skip: 0, "{\"event\":\"serverError\"}", times: TtsQueue.MaxBubbleAttempts.ToString());
        _chain.Say("m", "one");
        _chain.Say("n", "two");
        _chain.PlayOut();

        Assert.Equal(new[] { "one", "one", "one", "two" }, PiecesSent(_service));
        Assert.Equal(new[] { Ended("m"), Ended("n") }, _chain.Runtime.BubbleEnds);
        Assert.Contains(_chain.Runtime.ErrorLines, l => l.Contains($"failed the bubble {TtsQueue.MaxBubbleAttempts} times (serverError); it is given up", StringComparison.Ordinal));
        // Nothing of the given-up bubble was heard or kept as its audio; the next is heard whole.
        Assert.False(_chain.Cache.TryGet("m", 0, out _));
        Assert.Equal(0, _chain.Model.Bubbles[0].PlayEndSamples);
        Assert.Equal(4800, _chain.Model.Bubbles[1].PlayEndSamples);
    }

    [Theory]
    [InlineData("{\"event\":\"serverError\"}")]
    [InlineData("{\"event\":\"badPayloadError\"}")]
    [InlineData("{\"event\":\"badSequenceError\",\"type\":\"an_unknown_kind\"}")]
    [InlineData("{\"event\":\"badSequenceError\"}")]
    public void An_extra_error_answer_while_a_bubble_closes_loses_neither_that_bubble_nor_the_next(string error)
    {
        _chain.WaitIdle();
        Rule("{\"event\":\"ttsStreamFinished\",\"action\":\"delay\",\"delayMs\":800}");
        _chain.Say("m", "one", "two");
        AwaitClose();
        _service.Post("/error", error);
        _chain.Say("n", "three", "four");
        _chain.PlayOut();

        Assert.Equal(new[] { Ended("m"), Ended("n") }, _chain.Runtime.BubbleEnds);
        _chain.AssertHeardAsSent(_service.Record());
        // No piece went out on a closed stream.
        Assert.Equal(0, Sent("badSequenceError", "tts_stream_is_closed"));
    }

    [Theory]
    [InlineData("{\"event\":\"serverError\"}")]
    [InlineData("{\"event\":\"badPayloadError\"}")]
    public void A_reset_while_a_close_is_pending_then_an_error_answer_leaves_the_next_bubble_heard_on_a_new_stream(string error)
    {
        _chain.WaitIdle();
        Rule("{\"event\":\"ttsStreamFinished\",\"action\":\"delay\",\"delayMs\":800}");
        _chain.Say("old", "abandoned");
        AwaitClose();
        var abandoned = _chain.Queue.StreamId;
        _chain.Lesson.IsTtsEnabled.Value = false;
        _chain.Lesson.IsTtsEnabled.Value = true;
        _service.Post("/error", error);
        _chain.Say("new", "heard", "in full");
        _chain.PlayOut();

        Assert.Equal(new[] { Ended("new") }, _chain.Runtime.BubbleEnds);
        _chain.AssertHeardAsSent(_service.Record());
        Assert.NotEqual(abandoned, _chain.Completions.Single().StreamId);
    }

    [Fact]
    public void A_bubble_whose_stream_the_service_says_is_closed_is_sent_again_on_a_new_stream()
    {
        _chain.WaitIdle();
        _chain.Rx.SendStreamText.Execute("one");
        _chain.Rx.SendStreamText.Execute("two");
        Assert.True(_chain.RunUntil(() => _chain.Model.Bubbles[0].PlayEndSamples == 9600));
        _service.Post("/error", "{\"event\":\"badSequenceError\",\"type\":\"tts_stream_is_closed\"}");
        Assert.True(_chain.RunUntil(() => PiecesSent(_service).Count == 4));
        _chain.Rx.NotifyStreamTextBubbleEnd.Execute("m");
        _chain.PlayOut();

        Assert.Equal(new[] { "one", "two", "one", "two" }, PiecesSent(_service));
        Assert.Equal(new[] { Ended("m") }, _chain.Runtime.BubbleEnds);
        _chain.AssertHeardAsSent(_service.Record());
        Assert.Equal(2 * 9600, _chain.Model.Bubbles[0].PlayEndSamples);
    }

    [Fact]
    public void The_end_of_a_stream_never_opened_does_not_end_the_current_bubble_early()
    {
        _chain.WaitIdle();
        Rule("{\"event\":\"ttsChunkReady\",\"action\":\"delay\",\"delayMs\":100,\"times\":\"always\"}");
        _chain.Say("m", "one", "two");
        Assert.True(_chain.RunUntil(() => _chain.Model.Bubbles[0].PlayEndSamples > 0));
        _service.Post("/emit", "{\"event\":\"ttsStreamFinished\",\"payload\":{\"ttsSessionId\":\"session-1\",\"ttsStreamId\":\"never-opened\"}}");
        _chain.PlayOut();

        Assert.Equal(new[] { Ended("m") }, _chain.Runtime.BubbleEnds);
        _chain.AssertHeardAsSent(_service.Record());
    }
}
