/*
 * Drives the speech chain one frame at a time with hand-made bubbles and a set playhead, and
 * checks when a bubble counts as heard. A test adds bubbles through Add, which fixes their end and
 * completeness, moves the fake playhead, then calls Step. It reads the outcome from the playing
 * index, the host messages and the count of playback resets. The socket is marked disconnected
 * before the chain starts, so the speech service plays no part.
 */
using Corvelan.Lesson.TTS;

namespace Vantor.Chain.Tests;

/// <summary>Each heard bubble is reported once, in order, after the playhead passed its end.</summary>
public sealed class PlaybackTrackerTests : IDisposable
{
    private readonly FakeChain _chain;

    /// <summary>
    /// The order matters: the chain is built unstarted so that the connection is already down when
    /// Start runs. Otherwise the queue would open a session and a stream beside the bubbles under
    /// test.
    /// </summary>
    public PlaybackTrackerTests()
    {
        _chain = new FakeChain(start: false);
        _chain.Socket.Connected.Value = false;
        _chain.Start();
    }

    public void Dispose() => _chain.Dispose();

    private SpeechBubble Add(string? id, long endSamples, bool complete = true, bool repeat = false)
    {
        var bubble = new SpeechBubble { MessageId = id, PlayEndSamples = endSamples, IsFullAudioReceived = complete, IsRepeat = repeat, IsFullTextReceived = true };
        _chain.Bubbles.Add(bubble);
        return bubble;
    }

    /// <summary>
    /// Counts the bubbles already passed, since the index moves on by one for each: 0 means the
    /// first is still awaited, and a value equal to the bubble count means none is left.
    /// </summary>
    private int Playing => _chain.Model.PlayingBubbleIndex.Value;

    /// <summary>
    /// The rule is playhead × channels &gt; end. With two channels, 12,000 frames make 24,000
    /// values, which only equals the end and is not enough; 12,001 frames make 24,002 and the
    /// bubble is reported.
    /// </summary>
    [Theory]
    [InlineData(1, 23_999, false)]
    [InlineData(1, 24_000, false)]
    [InlineData(1, 24_001, true)]
    [InlineData(1, 90_000, true)]
    // Two channels: the end counts interleaved values, the playhead frames of two values each.
    [InlineData(2, 11_999, false)]
    [InlineData(2, 12_000, false)]
    [InlineData(2, 12_001, true)]
    [InlineData(2, 23_999, true)]
    public void A_bubble_is_heard_only_once_the_playhead_is_strictly_past_its_end(int channels, int playhead, bool reported)
    {
        Add("m", 24_000);
        _chain.Playback.Channels = channels;
        _chain.Playback.Playhead = playhead;
        _chain.Step();

        Assert.Equal(reported ? new[] { "TTS message ended: {\"Id\":\"m\"}" } : Array.Empty<string>(), _chain.Runtime.BubbleEnds);
        Assert.Equal(reported ? 1 : 0, Playing);
        Assert.Equal(reported, _chain.Bubbles[0].IsFullAudioPlayed);
    }

    [Fact]
    public void A_bubble_whose_audio_is_incomplete_waits_however_far_the_playhead_is()
    {
        // With an end of 100 the playhead is far past it, so only the missing audio holds the
        // bubble back: its end may still move.
        Add("m", 100, complete: false);
        _chain.Playback.Playhead = int.MaxValue;
        _chain.Step(3);
        Assert.Empty(_chain.Runtime.BubbleEnds);
        Assert.Equal(0, Playing);
    }

    [Fact]
    public void Two_passed_bubbles_take_two_frames_and_playback_resets_after_the_last()
    {
        Add("m", 100);
        Add("m", 200);
        _chain.Playback.Playhead = 500;

        _chain.Step();
        Assert.Equal(1, Playing);
        Assert.Single(_chain.Runtime.BubbleEnds);
        Assert.Equal(0, _chain.Playback.Resets);

        _chain.Step();
        Assert.Equal(2, Playing);
        Assert.Equal(new[] { "TTS message ended: {\"Id\":\"m\"}", "TTS message ended: {\"Id\":\"m\"}" }, _chain.Runtime.BubbleEnds);
        Assert.Equal(1, _chain.Playback.Resets);
        Assert.True(_chain.Runtime.Log.Contains("(StreamTts): TTS message ended: {\"Id\":\"m\"}, PlayingBubbleIndex: 1"));

        // The index now equals the bubble count, so further frames must add neither a report nor a
        // second reset.
        _chain.Step(3);
        Assert.Equal(2, _chain.Runtime.BubbleEnds.Count);
        Assert.Equal(1, _chain.Playback.Resets);
    }

    [Fact]
    public void A_repeat_bubble_is_passed_without_a_host_message()
    {
        Add("m", 100, repeat: true);
        _chain.Playback.Playhead = 101;
        _chain.Step();
        Assert.Empty(_chain.Runtime.BubbleEnds);
        Assert.Equal(1, Playing);
        Assert.True(_chain.Bubbles[0].IsFullAudioPlayed);
        Assert.Equal(1, _chain.Playback.Resets);
    }

    [Fact]
    public void A_null_message_id_is_reported_as_json_null()
    {
        Add(null, 1);
        _chain.Playback.Playhead = 2;
        _chain.Step();
        Assert.Equal(new[] { "TTS message ended: {\"Id\":null}" }, _chain.Runtime.BubbleEnds);
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void A_complete_bubble_without_audio_passes_at_once_and_does_not_block_later_ones(bool repeat, int reportsForIt)
    {
        // The end is 0 and so is the playhead, so the strict comparison alone would hold this
        // bubble back; a complete one without audio has to pass regardless. The next, ending at
        // 50, still waits for playhead 51.
        Add("empty", 0, repeat: repeat);
        Add("next", 50);
        _chain.Playback.Playhead = 0;

        _chain.Step();
        Assert.Equal(1, Playing);
        Assert.Equal(reportsForIt, _chain.Runtime.BubbleEnds.Count);

        _chain.Playback.Playhead = 51;
        _chain.Step();
        Assert.Equal(2, Playing);
        Assert.Equal("TTS message ended: {\"Id\":\"next\"}", _chain.Runtime.BubbleEnds.Last());
    }

    [Fact]
    public void Nothing_happens_when_every_bubble_has_played()
    {
        Add("m", 10);
        // Index 1 with one bubble means the list is used up. The reset belongs to passing the last
        // bubble, so merely standing at the end must not trigger it.
        _chain.Model.PlayingBubbleIndex.Value = 1;
        _chain.Playback.Playhead = 1000;
        _chain.Step(2);
        Assert.Empty(_chain.Runtime.BubbleEnds);
        Assert.Equal(0, _chain.Playback.Resets);
    }
}
