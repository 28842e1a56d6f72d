using System.Diagnostics;
using System.Text;
using Engine.Bridge;

namespace Bench;

/// <summary>
/// What a very long host command line costs the reader: bytes allocated while it is read and
/// parsed (the lip-sync record read from it too), what the reader keeps afterwards, and the managed heap after a full collection compared
/// with before. Lines: a 20 MB line (over the limit, refused), a 12 MB lip-sync record (taken), then
/// a short command.
/// Run: dotnet run -c Release --project bench/Bench -- host-input
/// </summary>
public static class HostInputMemory
{
    public static void Run()
    {
        var refused = "{\"object\":\"R\",\"method\":\"SetEnv\",\"arg\":\"" + new string('x', 20 * 1024 * 1024) + "\"}\n";
        var samples = new StringBuilder("{\\\"audioData\\\":[");
        while (samples.Length < 12 * 1024 * 1024) samples.Append("-0.0030517578125,");
        samples.Append("0],\\\"channels\\\":1,\\\"sampleRate\\\":24000}");
        var taken = "{\"object\":\"R\",\"method\":\"SendLipsyncData\",\"arg\":\"" + samples + "\"}\n";
        var input = Encoding.UTF8.GetBytes(refused + taken + "{\"object\":\"R\",\"method\":\"SetEnv\",\"arg\":\"stg\"}\n");
        refused = taken = null!;
        samples = null!;

        long heapBefore = Heap();
        var reader = new HostLineReader(new PipeLikeStream(input), StdioHostTransport.MaxLineBytes);
        string? kept = null;
        while (true)
        {
            long allocated = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            var kind = reader.Next();
            if (kind == HostLineKind.End) break;
            string what;
            if (kind == HostLineKind.TooLong) what = $"refused line of {reader.DiscardedBytes / 1e6:F1} MB";
            else
            {
                HostCommandParser.TryParse(reader.Line, out var cmd, out _);
                kept = cmd.Argument; // the argument lives on, as the command queue would keep it
                what = $"{cmd.Method} line of {reader.Line.Length / 1e6:F1} MB";
                // and the lesson receiver reads the record from it on the main thread
                if (cmd.Method == "SendLipsyncData")
                    what += $" ({Engine.Json.HostJson.Read<Corvelan.Lesson.Flutter.LipsyncData>(cmd.Argument)!.AudioData!.Length} samples)";
            }
            sw.Stop();
            Console.WriteLine($"{what,-36} {sw.Elapsed.TotalMilliseconds,8:F1} ms  allocated {(GC.GetAllocatedBytesForCurrentThread() - allocated) / 1e6,7:F1} MB  reader keeps {reader.BufferBytes / 1024,6} KiB");
        }
        GC.KeepAlive(kept);
        kept = null;
        long heapAfter = Heap();
        Console.WriteLine($"managed heap after a full collection: before {heapBefore / 1e6:F1} MB, after {heapAfter / 1e6:F1} MB (input itself {input.Length / 1e6:F1} MB, held by the benchmark)");
    }

    private static long Heap()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        return GC.GetTotalMemory(forceFullCollection: true);
    }

    /// <summary>Hands out at most 64 KiB a read, as a pipe does.</summary>
    private sealed class PipeLikeStream(byte[] data) : MemoryStream(data)
    {
        public override int Read(byte[] buffer, int offset, int count) => base.Read(buffer, offset, Math.Min(count, 64 * 1024));
    }
}
