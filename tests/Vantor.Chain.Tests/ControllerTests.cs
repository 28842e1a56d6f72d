/*
 * Checks what repeats, speech-rate changes and the text-to-speech switch do to bubbles, cached
 * clips, queued commands and end reports, using a scripted service and fake playback. xUnit builds
 * a new instance per test, so the chain, its cache and the counters start fresh. Tests feed text
 * through SayAndFinish, move the playhead by hand, then trigger the change through Rx or Lesson.
 * Asserts placed right after a trigger, with no Step between, pin down what happens synchronously.
 * A one-piece bubble is 200 samples long (2 chunks of 100) unless ChunksPerPiece is changed.
 */
using Corvelan.Lesson.Flutter;
using Corvelan.Lesson.TTS;

namespace Vantor.Chain.Tests;

/// <summary>Repeats, speech-rate changes and switching text-to-speech off.</summary>
public sealed class ControllerTests : IDisposable
{
    private readonly FakeChain _chain = new();

    /// <summary>
    /// Waits for the open stream with an empty queue, so commands and counts seen later come from
    /// the test and not from the start-up.
    /// </summary>
    public ControllerTests() => _chain.StepUntilIdle();

    public void Dispose() => _chain.Dispose();

    /// <summary>
    /// Says one closed bubble and steps until its audio is complete. The count taken beforehand is
    /// the new bubble's list position, so the earlier bubble must already be closed; the Count
    /// check guards the indexer while the bubble does not exist yet.
    /// </summary>
    private void SayAndFinish(string id, params string[] pieces)
    {
        int bubbles = _chain.Bubbles.Count;
        _chain.Say(id, pieces);
        Assert.True(_chain.StepUntil(() => _chain.Bubbles.Count > bubbles && _chain.Bubbles[bubbles].IsFullAudioReceived, 60), "the bubble's stream did not finish");
    }

    /// <summary>
    /// Plays bubble after bubble by putting the playhead one sample past the end of the current one
    /// and stepping a frame, which lets the chain advance PlayingBubbleIndex. The bubbles passed
    /// must have their full audio, or the end used here is too early.
    /// </summary>
    private void PlayUntil(int playingIndex)
    {
        while (_chain.Model.PlayingBubbleIndex.Value < playingIndex)
        {
            _chain.Playback.Playhead = (int)_chain.Bubbles[_chain.Model.PlayingBubbleIndex.Value].PlayEndSamples + 1;
            _chain.Step();
        }
    }

    private void Repeat(string? id, int index, string? text) => _chain.Rx.Repeat.Execute(new RepeatData { MessageId = id, BubbleIndex = index, MessageText = text });

    /// <summary>
    /// Counts emits the fake service accepted; refused attempts are not recorded in Sent.
    /// </summary>
    private int Sent(string eventName) => _chain.Service.Count(eventName);

    [Fact]
    public void A_repeat_that_hits_the_cache_replays_its_clips_without_synthesis_or_report()
    {
        // Three chunks of 100 samples give the 300 expected below, distinct from the default 200.
        _chain.Service.ChunksPerPiece = 3;
        SayAndFinish("m", "x");
        // Copied because the playback's Reset clears its own list, which would empty this
        // reference too.
        var cachedClips = _chain.Playback.Clips.ToList();
        int pieces = Sent(TtsProtocol.Requests.HandleChunk);

        Repeat("m", 0, "x");

        Assert.Equal(cachedClips, _chain.Playback.Clips);
        Assert.True(_chain.Playback.IsPlaying.CurrentValue);
        var bubble = Assert.Single(_chain.Bubbles);
        Assert.True(bubble.IsRepeat && bubble.IsFullAudioReceived && bubble.IsFullTextReceived);
        Assert.Equal(300, bubble.PlayEndSamples);
        Assert.Equal(("m", 0, "x"), (bubble.MessageId!, bubble.Index, bubble.Text!));

        // One sample past the bubble's end at 300, so the repeat counts as heard; the extra frames
        // give a wrong report or request time to show up.
        _chain.Playback.Playhead = 301;
        _chain.Step(5);
        Assert.Equal(pieces, Sent(TtsProtocol.Requests.HandleChunk));
        Assert.Empty(_chain.Runtime.BubbleEnds);

        // Both cursors passed the repeat bubble: the next reply is a bubble of its own (on a timeline
        // that starts again, since playback was reset after the repeat).
        SayAndFinish("n", "y");
        Assert.Equal(2, _chain.Bubbles.Count);
        Assert.Equal(300, _chain.Bubbles[1].PlayEndSamples);
        Assert.True(_chain.Cache.Contains("n", 0));
    }

    [Fact]
    public void A_repeat_from_the_cache_keeps_the_bubble_index_so_the_message_numbers_on_without_overwriting_its_bubbles()
    {
        // Three bubbles under one message id fill cache entries 0, 1 and 2.
        for (int i = 0; i < 3; i++) SayAndFinish("m", "b" + i);
        Assert.True(_chain.Cache.TryGet("m", 1, out var second));
        var secondClips = second.AudioClips.ToList();

        Repeat("m", 2, "b2");
        Assert.Equal(2, _chain.Bubbles.Single().Index);

        // The message goes on after the repeat: its next bubble is number 3, so the audio cached for
        // bubble 1 stays bubble 1's (numbered from 0, it would have replaced it).
        SayAndFinish("m", "b3");
        Assert.Equal(new[] { 2, 3 }, _chain.Bubbles.Select(b => b.Index));
        Assert.True(_chain.Cache.Contains("m", 3));
        Assert.True(_chain.Cache.TryGet("m", 1, out var stillSecond));
        Assert.Equal(secondClips, stillSecond.AudioClips);
    }

    /// <summary>
    /// Nothing was said before, so the cache has no entry for bubble 2 and the text has to go to
    /// the service.
    /// </summary>
    [Fact]
    public void A_repeat_that_misses_is_synthesised_again_and_cached_under_the_index_asked_for()
    {
        Repeat("m", 2, "again");

        var bubble = Assert.Single(_chain.Bubbles);
        Assert.True(bubble.IsRepeat);
        Assert.Equal(("m", 2, "again", true), (bubble.MessageId!, bubble.Index, bubble.Text!, bubble.IsFullTextReceived));
        // The reset closes the idle stream first, so the text goes out on a fresh one.
        Assert.Equal(new[] { new TtsCommand(ETtsCommand.CloseStream, null), new TtsCommand(ETtsCommand.HandleChunk, "again"), new TtsCommand(ETtsCommand.CloseBubble, null) }, _chain.Queue.QueuedCommands);

        Assert.True(_chain.StepUntil(() => bubble.IsFullAudioReceived, 60));
        Assert.True(_chain.Cache.Contains("m", 2));
        Assert.False(_chain.Cache.Contains("m", 0));

        // Hearing the repeat to its end must still produce no host report.
        _chain.Playback.PlayAll();
        _chain.Step();
        Assert.Empty(_chain.Runtime.BubbleEnds);
    }

    /// <summary>
    /// With no message id the text stays open: the queue gets no CloseBubble after the piece,
    /// unlike the miss above.
    /// </summary>
    [Fact]
    public void A_repeat_without_message_id_is_fed_as_open_text()
    {
        Repeat(null, 0, "open");
        var bubble = Assert.Single(_chain.Bubbles);
        Assert.False(bubble.IsFullTextReceived);
        Assert.Equal(new[] { new TtsCommand(ETtsCommand.CloseStream, null), new TtsCommand(ETtsCommand.HandleChunk, "open") }, _chain.Queue.QueuedCommands);
    }

    [Fact]
    public void A_repeat_without_record_is_ignored()
    {
        SayAndFinish("m", "x");
        _chain.Rx.Repeat.Execute(null);
        Assert.Single(_chain.Bubbles);
        Assert.Equal(0, _chain.Playback.Resets);
    }

    /// <summary>
    /// Four bubbles end at 200, 400, 600 and 800. PlayUntil(2) moves the playhead to 201 and then
    /// 401, so b0 and b1 are heard and b2 and b3 are left to be synthesised at the new rate.
    /// </summary>
    [Fact]
    public void A_speech_rate_change_re_synthesises_the_unplayed_bubbles_under_their_own_indexes()
    {
        for (int i = 0; i < 4; i++) SayAndFinish("m", "b" + i);
        PlayUntil(2);
        int opens = Sent(TtsProtocol.Requests.OpenStream);

        _chain.Lesson.SpeechRate.Value = 1.5f;

        Assert.Equal(0, _chain.Cache.Count);
        Assert.Equal(new[] { ("b2", 2), ("b3", 3) }, _chain.Bubbles.Select(b => (b.Text!, b.Index)));
        // PlayingBubbleIndex is a position in the list, not the bubble's own Index: b2 now sits at
        // position 0 but keeps Index 2, which is also its cache key.
        Assert.Equal(0, _chain.Model.PlayingBubbleIndex.Value);
        Assert.Empty(_chain.Playback.Clips);

        Assert.True(_chain.StepUntil(() => _chain.Bubbles.All(b => b.IsFullAudioReceived), 120));
        Assert.True(Sent(TtsProtocol.Requests.OpenStream) > opens);
        // Matches the entire JSON argument, so an added field or another number format fails here.
        Assert.Contains("{\"config\":{\"voiceSettings\":{\"speed\":1.5}}}", _chain.Service.Sent.Select(s => s.Json));
        // Two bubbles of 200 samples on a timeline that restarted from zero.
        Assert.Equal(400, _chain.Playback.Total);
        Assert.True(_chain.Cache.Contains("m", 2) && _chain.Cache.Contains("m", 3));
        Assert.False(_chain.Cache.Contains("m", 0));

        // Both re-fed bubbles are reported once heard; the two played before the change were reported already.
        PlayUntil(2);
        Assert.Equal(4, _chain.Runtime.BubbleEnds.Count);
    }

    /// <summary>
    /// The rate changes between two pieces of one bubble. Its text so far must be fed again without
    /// closing it, so that "half " and "done" still join in bubble 1.
    /// </summary>
    [Fact]
    public void A_speech_rate_change_keeps_an_open_bubble_open_for_the_hosts_next_pieces()
    {
        SayAndFinish("m", "first");
        _chain.Rx.SendStreamText.Execute("half ");
        _chain.Lesson.SpeechRate.Value = 0.8f;
        _chain.Rx.SendStreamText.Execute("done");
        _chain.Rx.NotifyStreamTextBubbleEnd.Execute("m");

        Assert.Equal(new[] { ("first", 0), ("half done", 1) }, _chain.Bubbles.Select(b => (b.Text!, b.Index)));
    }

    [Theory]
    [InlineData(1f, 0)]
    [InlineData(1.25f, 1)]
    public void Only_a_real_change_of_the_speech_rate_resets(float rate, int resets)
    {
        SayAndFinish("m", "x");
        _chain.Lesson.SpeechRate.Value = rate;
        Assert.Equal(resets, _chain.Playback.Resets);
    }

    [Fact]
    public void Switching_text_to_speech_off_resets_once_and_on_again_changes_nothing()
    {
        SayAndFinish("m", "x");
        _chain.Lesson.IsTtsEnabled.Value = false;
        Assert.Empty(_chain.Bubbles);
        Assert.Equal(1, _chain.Playback.Resets);
        // Switching off drops bubbles and playback but keeps cached audio, whereas a rate change
        // empties the cache.
        Assert.True(_chain.Cache.Contains("m", 0));

        _chain.Lesson.IsTtsEnabled.Value = true;
        Assert.Equal(1, _chain.Playback.Resets);
    }
}
