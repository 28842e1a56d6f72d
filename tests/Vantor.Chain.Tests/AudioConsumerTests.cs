/*
 * Tests send text through a FakeChain, whose fake speech service answers with audio chunks, and
 * check what the consumer does with each one: play it, add it to the receiving bubble, count it in
 * the statistics and cache the bubble when its stream finishes. Most tests first step until the
 * chain is idle, then speak, then step until the bubble has all its audio. Unless changed, one
 * piece of text gives two chunks of 100 samples.
 */
using Corvelan.Lesson.TTS;

namespace Vantor.Chain.Tests;

/// <summary>Accepted chunks play at once and are recorded in the bubble that receives audio.</summary>
public sealed class AudioConsumerTests : IDisposable
{
    /// <summary>
    /// Not readonly, because one test replaces the chain with one that has another configuration;
    /// Dispose then ends whichever is current.
    /// </summary>
    private FakeChain _chain = new();

    public void Dispose() => _chain.Dispose();

    private TtsStreamStats Stats => _chain.Get<TtsStreamStats>();

    private void SayAndFinish(string id, params string[] pieces)
    {
        // The count before speaking is the index of the bubble that Say adds, so the wait below
        // looks at that bubble and not at an earlier one.
        int bubbles = _chain.Bubbles.Count;
        _chain.Say(id, pieces);
        Assert.True(_chain.StepUntil(() => _chain.Bubbles[bubbles].IsFullAudioReceived, 60), "the bubble's stream did not finish");
    }

    [Fact]
    public void A_bubble_records_its_chunks_end_position_and_is_cached_when_its_stream_finishes()
    {
        _chain.Service.ChunkSamples = 12_000;
        _chain.StepUntilIdle();
        SayAndFinish("m", "x");

        var bubble = _chain.Bubbles[0];
        Assert.Equal(24_000, bubble.PlayEndSamples);
        Assert.True(bubble.PlayEndTime > 0);
        Assert.Equal(2, _chain.Playback.Clips.Count);
        Assert.True(_chain.Playback.IsPlaying.CurrentValue);
        Assert.True(_chain.Cache.TryGet("m", 0, out var cached));
        // The cached bubble must hold the same clips, in the same order, as were played.
        Assert.Equal(_chain.Playback.Clips, cached.AudioClips);
    }

    [Fact]
    public void A_chunk_that_does_not_decode_changes_nothing()
    {
        _chain.StepUntilIdle();
        _chain.Rx.SendStreamText.Execute("x");
        _chain.Step(3);
        // Taken after the two good chunks, so that the comparison below shows whether the bad one
        // moved any of the three numbers.
        var (time, samples, end) = (Stats.TotalAudioTime, Stats.TotalSamples, _chain.Bubbles[0].PlayEndSamples);

        // The stream id is the current one and only the audio is bad: "%%%" is not valid base64,
        // so the chunk gets as far as decoding and fails there.
        _chain.Service.Deliver(TtsProtocol.Responses.ChunkReady, FakeSpeechService.Payload($"{{\"ttsStreamId\":\"{_chain.Service.StreamId}\",\"audio\":\"%%%\"}}"));

        Assert.Equal((time, samples, end), (Stats.TotalAudioTime, Stats.TotalSamples, _chain.Bubbles[0].PlayEndSamples));
        Assert.Equal(2, _chain.Playback.Clips.Count);
    }

    [Fact]
    public void A_chunk_for_no_bubble_plays_and_is_reported()
    {
        _chain.StepUntilIdle();
        // No text was sent, so there is no bubble for index 0. The chunk is still played, and the
        // mismatch is logged as an error.
        _chain.Service.DeliverChunk(_chain.Service.StreamId!);

        Assert.Single(_chain.Playback.Clips);
        Assert.Contains("(StreamTts): _ttsBubbleIndex (0) >= Bubbles.Count (0)", _chain.Runtime.ErrorLines);
    }

    [Fact]
    public void A_stream_without_audio_completes_its_bubble_without_caching()
    {
        _chain.Service.ChunksPerPiece = 0;
        _chain.StepUntilIdle();
        SayAndFinish("m", "x");
        SayAndFinish("m", "y");

        Assert.All(_chain.Bubbles, b => Assert.Equal(0, b.PlayEndSamples));
        Assert.Equal(0, _chain.Cache.Count);
    }

    [Fact]
    public void A_reset_drops_half_collected_audio()
    {
        _chain.StepUntilIdle();
        _chain.Rx.SendStreamText.Execute("abandoned");
        _chain.Step(3);
        Assert.Equal(2, _chain.Playback.Clips.Count);

        // Switching speech off and on resets the stream while the first bubble is still
        // collecting.
        _chain.Lesson.IsTtsEnabled.Value = false;
        _chain.Lesson.IsTtsEnabled.Value = true;
        _chain.StepUntilIdle();
        SayAndFinish("n", "kept");

        Assert.True(_chain.Cache.TryGet("n", 0, out var cached));
        Assert.Equal(2, cached.AudioClips.Count);
        // Two chunks of 100 samples. Had the abandoned audio been carried over, this would be 400,
        // with four clips in the cache.
        Assert.Equal(200, _chain.Bubbles[0].PlayEndSamples);
    }

    [Fact]
    public void Statistics_count_decoded_audio_until_the_stream_finishes()
    {
        _chain.StepUntilIdle();
        _chain.Rx.SendStreamText.Execute("x");
        _chain.Step(3);
        Assert.Equal(200, Stats.TotalSamples);
        Assert.Equal(2, Stats.ReadyAudioChunks);
        Assert.Equal(200f / 24000, Stats.TotalAudioTime, 6);

        _chain.Rx.NotifyStreamTextBubbleEnd.Execute("m");
        _chain.StepUntil(() => _chain.Bubbles[0].IsFullAudioReceived, 60);
        // The counters are cleared when the stream finishes, so the totals can be checked
        // afterwards only in the log line. Its base64 length of 536 is 268 for each chunk, the
        // encoded length of 200 bytes, or two bytes for each of 100 samples.
        Assert.Equal(0, Stats.TotalSamples);
        Assert.True(_chain.Runtime.Log.Contains("(StreamTts): StreamStats: TotalAudioChunks: 2, ValidStreamId: 2, ReadyAudioChunks: 2, ReadyBase64Length: 536, TotalAudioTime: 0.008333334, TotalSamples: 200"));
    }

    [Fact]
    public void A_format_without_sample_rate_is_reported_once_and_its_chunks_are_dropped()
    {
        // The format is set while a chain is being built, so the default one is disposed and
        // replaced.
        _chain.Dispose();
        _chain = new FakeChain(i => i.Config.AudioFormat = EAudioFormat.None);
        _chain.StepUntilIdle();
        SayAndFinish("m", "x", "y");
        _chain.Step(2);

        // Two pieces of text bring several chunks, yet the error is logged once and not for each
        // chunk.
        Assert.Single(_chain.Runtime.ErrorLines);
        Assert.Contains("(StreamTts): Audio format None has no sample rate; speech audio will not play.", _chain.Runtime.ErrorLines);
        Assert.Empty(_chain.Playback.Clips);
        // The bubble is complete without audio, so it is passed and reported at once.
        Assert.Equal(new[] { "TTS message ended: {\"Id\":\"m\"}" }, _chain.Runtime.BubbleEnds);
    }
}
