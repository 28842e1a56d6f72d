using Corvelan.Lesson.TTS;
using R3;

namespace Bench;

/// <summary>
/// Latencies of the speech chain on a simulated clock: frames every 1/60 s and audio blocks of 256
/// frames at 24 kHz (every 10.67 ms) interleaved as a real device would, with replies of five
/// bubbles separated by silence. Measures, in simulated milliseconds:
/// - the first chunk of a reply arriving on idle playback to the block that pulls its first sample;
/// - the block that pulls a bubble's last sample to the frame that sends "TTS message ended: ".
/// Run with: dotnet run -c Release --project bench/Bench -- speech-latency
/// </summary>
public static class SpeechLatency
{
    public static void Run()
    {
        using var rig = new SpeechChainRig();
        const double frameDt = 1.0 / 60, blockDt = (double)SpeechChainRig.BlockFrames / SpeechChainRig.SampleRate;
        double now = 0, nextFrame = 0, nextBlock = 0;
        int frame = 0;

        var pendingStarts = new List<(double Arrival, int Position)>();
        var chunkLatencies = new List<double>();
        var blocks = new List<(double Time, int Played)>();
        var reportLatencies = new List<double>();
        bool idleBeforeChunk = true;

        rig.Get<ITtsQueue>().OnTtsChunkReady.Subscribe(_ =>
        {
            // The consumer, subscribed first, has appended the chunk already.
            if (idleBeforeChunk) pendingStarts.Add((now, 0));
            idleBeforeChunk = false;
        });
        rig.GlobalModel.OnMessageToFlutter.Subscribe(message =>
        {
            if (!message.StartsWith("TTS message ended: ", StringComparison.Ordinal)) return;
            long end = rig.Model.Bubbles[rig.Model.PlayingBubbleIndex.Value].PlayEndSamples;
            var lastPulled = blocks.First(b => b.Played >= end);
            reportLatencies.Add(now - lastPulled.Time);
        });

        const int replies = 20, bubblesPerReply = 5, piecesPerBubble = 3, framesBetweenPieces = 3, pauseFrames = 90;
        int replyFrame = 0, reply = 0;
        while (reply < replies)
        {
            if (nextBlock <= nextFrame)
            {
                now = nextBlock;
                rig.Device.Pump(1);
                int played = rig.Source.TimeSamples;
                blocks.Add((now, played));
                for (int i = pendingStarts.Count - 1; i >= 0; i--)
                    if (played > pendingStarts[i].Position) { chunkLatencies.Add(now - pendingStarts[i].Arrival); pendingStarts.RemoveAt(i); }
                nextBlock += blockDt;
                continue;
            }

            now = nextFrame;
            int step = replyFrame / framesBetweenPieces;
            if (replyFrame % framesBetweenPieces == 0 && step < bubblesPerReply * piecesPerBubble)
            {
                rig.Rx.SendStreamText.Execute("piece ");
                if (step % piecesPerBubble == piecesPerBubble - 1) rig.Rx.NotifyStreamTextBubbleEnd.Execute("reply-" + reply);
            }
            bool wasPlaying = rig.Source.IsPlaying.CurrentValue;
            rig.Rt.Step((float)frameDt);
            if (wasPlaying && !rig.Source.IsPlaying.CurrentValue) blocks.Clear();
            replyFrame++;
            frame++;
            if (replyFrame > bubblesPerReply * piecesPerBubble * framesBetweenPieces && rig.Model.PlayingBubbleIndex.Value == rig.Model.Bubbles.Count && !rig.Source.IsPlaying.CurrentValue)
            {
                if (replyFrame > bubblesPerReply * piecesPerBubble * framesBetweenPieces + pauseFrames)
                {
                    reply++;
                    replyFrame = 0;
                    idleBeforeChunk = true;
                }
            }
            nextFrame += frameDt;
        }

        Print("first chunk on idle playback -> its first sample pulled", chunkLatencies);
        Print("bubble's last sample pulled -> \"TTS message ended\"", reportLatencies);
        Console.WriteLine($"goal for the second: at most one frame plus one audio block = {(frameDt + blockDt) * 1000:F1} ms");
        Console.WriteLine($"{frame} frames, {replies} replies, {reportLatencies.Count} bubbles reported");
    }

    private static void Print(string what, List<double> ms)
    {
        if (ms.Count == 0) { Console.WriteLine($"{what}: no samples"); return; }
        var sorted = ms.Select(x => x * 1000).OrderBy(x => x).ToList();
        Console.WriteLine($"{what}: n={sorted.Count} mean={sorted.Average():F2} ms, median={sorted[sorted.Count / 2]:F2} ms, max={sorted[^1]:F2} ms");
    }
}
