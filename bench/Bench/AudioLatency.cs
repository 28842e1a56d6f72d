using System.Diagnostics;
using Corvelan.Lesson.SceneSetup;
using Corvelan.Lesson.TTS;
using Corvelan.Lesson.TTS.StreamAudioAndLipsync;
using Engine;
using Engine.Audio;
using Engine.Injection;

namespace Bench;

/// <summary>
/// Measurements that BenchmarkDotNet's per-call statistics do not give:
/// 1. the audio thread's buffer read (p50, p99.9, max) while the main thread appends one-second
///    chunks, reads for lip-sync and drops every frame, for the segmented buffer and the plain list;
/// 2. bytes allocated on the audio thread per minute of playback through the whole pipeline (mixer,
///    looping streamed source, shared buffer, stream listener with its block pool, WAV recorder tap).
/// Run: dotnet run -c Release --project bench/Bench -- audio-latency [seconds of audio; default: 10,000 reads]
/// </summary>
public static class AudioLatency
{
    private const int Rate = 24000;
    private const int Block = 512;
    private const int MinimumReads = 10_000;
    private const int WarmUpReads = 20;

    public static void Run(string[] args)
    {
        // Enough reads that the p99.9 is the tenth slowest, not the single slowest: one preemption
        // of the reading thread on a busy machine would otherwise set it.
        double seconds = args.Length > 0 && double.TryParse(args[0], System.Globalization.CultureInfo.InvariantCulture, out var s)
            ? s : (MinimumReads + WarmUpReads) * (double)Block / Rate;
        Console.WriteLine($"Audio-thread read of {Block} values with concurrent appends, {seconds:F1} s of audio pulled at 10x real time:");
        Report("segmented buffer", ReadLatency(new StreamAudioBuffer(), b => ((ITickable)b).Tick(), seconds));
        Report("plain list (before)", ReadLatency(new ListSampleBuffer(), b => ((ITickable)b).Tick(), seconds));
        Console.WriteLine();
        Console.WriteLine($"Audio-thread allocation per minute of playback: {AllocationPerMinute()} bytes");
    }

    private static void Report(string name, double[] micros)
    {
        micros = micros[WarmUpReads..]; // the first reads include JIT compilation
        Array.Sort(micros);
        int Rank(double q) => Math.Min(micros.Length - 1, (int)(q * micros.Length));
        double P(double q) => micros[Rank(q)];
        Console.WriteLine($"  {name,-22} reads {micros.Length,7}  p50 {P(0.5),8:F2} us  p99.9 {P(0.999),9:F2} us ({micros.Length - Rank(0.999)}th slowest)  max {micros[^1],9:F2} us");
    }

    private static double[] ReadLatency(IStreamAudioBuffer buffer, Action<IStreamAudioBuffer> tick, double seconds)
    {
        int reads = (int)(seconds * Rate / Block);
        var times = new double[reads];
        var chunk = MyAudioClip.Create(Enumerable.Range(0, Rate).Select(i => i / (float)Rate).ToArray(), Rate, 1);
        // Start with a few seconds buffered, as after a burst of speech chunks.
        for (int i = 0; i < 5; i++) buffer.AddClip(chunk);
        int read = 0;
        bool done = false;
        var audio = new Thread(() =>
        {
            var block = new float[Block];
            double blockSeconds = Block / (double)Rate / 10; // ten times real time
            var clock = Stopwatch.StartNew();
            for (int i = 0; i < reads; i++)
            {
                while (clock.Elapsed.TotalSeconds < i * blockSeconds) Thread.SpinWait(20);
                long t0 = Stopwatch.GetTimestamp();
                buffer.AudioSourceRead(block);
                times[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
                Volatile.Write(ref read, (i + 1) * Block);
            }
            Volatile.Write(ref done, true);
        }) { Priority = ThreadPriority.Highest };
        audio.Start();

        // Main thread: 60 Hz frames at ten times real time; a one-second chunk every ten frames.
        var lip = new float[1024];
        var frameClock = Stopwatch.StartNew();
        int frame = 0;
        while (!Volatile.Read(ref done))
        {
            while (frameClock.Elapsed.TotalSeconds < frame / 600.0) Thread.Sleep(0);
            if (frame % 10 == 0) buffer.AddClip(chunk);
            int at = Volatile.Read(ref read);
            buffer.LipsyncRead(lip, at - 1024, at - 1024);
            tick(buffer);
            frame++;
        }
        audio.Join();
        return times;
    }

    private static long AllocationPerMinute()
    {
        var rt = EngineRuntime.Create(new EngineOptions { ConsoleLevel = LogType.Error });
        try
        {
            var device = new ManualAudioDevice();
            AudioSystem.Start(device, new AudioConfiguration(48000, 2, 512));
            var buffer = new StreamAudioBuffer();
            var source = new GameObject("voice").AddComponent<AudioSource>();
            source.Clip = AudioClip.Create("StreamClip", Rate * 10, 1, Rate, stream: true, buffer.AudioSourceRead);
            source.Loop = true;
            source.Play();
            var camera = new GameObject("Camera");
            var listener = camera.AddComponent<AudioListenerStream>();
            var path = Path.Combine(Path.GetTempPath(), "bench-" + Guid.NewGuid().ToString("N") + ".wav");
            var recorder = WavRecorder.Attach(AudioSystem.Mixer, path);
            rt.Step();

            var chunk = MyAudioClip.Create(Enumerable.Range(0, Rate).Select(i => i / (float)Rate).ToArray(), Rate, 1);
            var output = new float[512 * 2];
            long allocated = 0;
            long outputFrames = 0;
            var lip = new float[1024];
            int blocksPerFrame = 48000 / 60 / 512 + 1;
            // One minute of output; the "audio thread" is this thread while it pumps.
            while (outputFrames < 48000L * 60)
            {
                if (rt.Time.FrameCount % 60 == 0) buffer.AddClip(chunk);
                long before = GC.GetAllocatedBytesForCurrentThread();
                for (int i = 0; i < blocksPerFrame; i++) device.Pump(output);
                allocated += GC.GetAllocatedBytesForCurrentThread() - before;
                outputFrames += blocksPerFrame * 512L;
                int played = (int)source.PlayedFrames;
                buffer.LipsyncRead(lip, played - 1024, played - 1024);
                rt.Step();
                buffer.Tick();
            }
            AudioSystem.Mixer.RemoveTap(recorder);
            recorder.Dispose();
            File.Delete(path);
            if (listener.DroppedBlocks > 0) Console.WriteLine($"  (stream listener dropped {listener.DroppedBlocks} blocks)");
            return allocated;
        }
        finally
        {
            AudioSystem.Shutdown();
            rt.Dispose();
        }
    }
}
