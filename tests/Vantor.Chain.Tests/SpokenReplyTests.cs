/*
 * Streams a reply of three sentences to a real speech service in small pieces and measures the
 * sound that a capturing device collected. A subscription made in the constructor notes how many
 * samples were captured at each "TTS message ended" report. The test adds the count at which
 * playback began, so these numbers cut the one long recording into sentences, and each cut is
 * checked for length and loudness.
 */
using R3;
using Vantor.Speech.Tests;

namespace Vantor.Chain.Tests;

/// <summary>A real spoken reply: the local speech service with espeak-ng, heard through the manual audio device.</summary>
public sealed class SpokenReplyTests : IDisposable
{
    private static readonly string[] Sentences =
    {
        "The sun rises in the east.",
        "Water boils at one hundred degrees.",
        "Cats like to sleep all day.",
    };

    private readonly SpeechServiceProcess _service = new(key: null, testMode: false);
    private readonly RealChain _chain;
    private readonly List<int> _capturedAtReport = new();

    public SpokenReplyTests()
    {
        // The chain is built on the running service, which is why Dispose ends the chain first and
        // the service after it.
        _chain = new RealChain(_service, key: null, capture: true);
        _chain.Runtime.GlobalModel.OnMessageToFlutter.Subscribe(m =>
        {
            if (m.StartsWith("TTS message ended: ", StringComparison.Ordinal)) _capturedAtReport.Add(_chain.Device.Captured.Count);
        });
    }

    public void Dispose()
    {
        _chain.Dispose();
        _service.Dispose();
    }

    [Fact]
    public void A_three_sentence_reply_streamed_in_small_pieces_is_heard_in_full_bubble_by_bubble()
    {
        _chain.WaitIdle();
        int playbackStart = -1;
        foreach (var sentence in Sentences)
        {
            // The last piece may be shorter: the first sentence has 26 characters, so it goes out
            // as five pieces of 5 and one of 1.
            for (int i = 0; i < sentence.Length; i += 5)
            {
                _chain.Rx.SendStreamText.Execute(sentence.Substring(i, Math.Min(5, sentence.Length - i)));
                _chain.Frame();
                // Playback can begin while text is still being sent, so the start is looked for
                // here and again in the wait below; the -1 guard keeps the first hit.
                if (playbackStart < 0 && _chain.Source.IsPlaying.CurrentValue) playbackStart = _chain.Device.Captured.Count;
            }
            _chain.Rx.NotifyStreamTextBubbleEnd.Execute("reply");
        }
        Assert.True(_chain.RunUntil(() =>
        {
            if (playbackStart < 0 && _chain.Source.IsPlaying.CurrentValue) playbackStart = _chain.Device.Captured.Count;
            // Bubbles count from 0, so index 3 means that playback has moved past the third one.
            return _chain.Model.PlayingBubbleIndex.Value == 3;
        }, TimeSpan.FromSeconds(40)), "the reply was not heard in full");

        Assert.Equal(Enumerable.Repeat("TTS message ended: {\"Id\":\"reply\"}", 3), _chain.Runtime.BubbleEnds);
        Assert.Equal(Sentences, _chain.Model.Bubbles.Select(b => b.Text));
        Assert.True(playbackStart >= 0);

        // Between the start of playback and each report lies one sentence of speech: well over a
        // second of audio at speech level, not silence.
        var captured = _chain.Device.Captured;
        int from = playbackStart;
        for (int i = 0; i < 3; i++)
        {
            int to = _capturedAtReport[i];
            Assert.True(to - from > RealChain.SampleRate, $"sentence {i} lasted only {to - from} samples");
            // Root mean square of the samples in this cut. Average throws on an empty range, which
            // the length check above rules out.
            double rms = Math.Sqrt(Enumerable.Range(from, to - from).Average(k => (double)captured[k] * captured[k]));
            Assert.True(rms > 0.02, $"sentence {i} is silent (rms {rms})");
            from = to;
        }
    }
}
