using System.Diagnostics;

namespace Bench;

/// <summary>
/// "lesson-frame": main-thread time and managed allocation per frame of the running lesson, idle and
/// while the tutor speaks, with the avatar's skinning; then LoadActivity to "Activity ready" (warm).
/// </summary>
public static class LessonFrameMeasure
{
    public static void Run()
    {
        using var rig = new LessonRig();
        int loadFrames = rig.LoadLesson();
        int frame = 0;
        void Speak(int n)
        {
            for (int i = 0; i < n; i++, frame++)
            {
                if (frame % 12 == 0) rig.Rx.SendStreamText.Execute("piece ");
                if (frame % 60 == 59) rig.Rx.NotifyStreamTextBubbleEnd.Execute("m");
                rig.Frame(frame);
            }
        }
        void Idle(int n) { for (int i = 0; i < n; i++) rig.Frame(frame++); }

        Idle(600);
        Report("idle lesson", () => Idle(600), 600);
        Breakdown(rig, 600);
        Speak(600);
        Report("speaking lesson", () => Speak(600), 600);
        // Speech without new text: the audio of what was sent plays out, no chunk arrives.
        Report("speaking, no new chunks", () => Idle(60), 60);

        rig.UnloadLesson();
        var sw = Stopwatch.StartNew();
        const int loads = 20;
        int frames = 0;
        for (int i = 0; i < loads; i++)
        {
            sw.Start();
            frames += rig.LoadLesson();
            sw.Stop();
            rig.UnloadLesson();
        }
        Console.WriteLine($"LoadActivity to \"Activity ready\" (warm, {loads} loads): {sw.Elapsed.TotalMilliseconds / loads:F2} ms of main-thread work over {frames / (double)loads:F1} frames (first load {loadFrames} frames)");
    }

    /// <summary>The idle frame in its parts: the frame loop (services, animators, lip-sync), the audio blocks, the skinning.</summary>
    private static void Breakdown(LessonRig rig, int frames)
    {
        var loop = new Stopwatch();
        var audio = new Stopwatch();
        var skin = new Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            loop.Start(); rig.Rt.Step(1f / 60f); loop.Stop();
            audio.Start(); rig.PumpAudio(i % 2 == 0 ? 2 : 1); audio.Stop();
            skin.Start(); rig.Deform(); skin.Stop();
        }
        double Us(Stopwatch sw) => sw.Elapsed.TotalMilliseconds * 1000 / frames;
        Console.WriteLine($"  of which the frame loop {Us(loop):F1} µs, the audio blocks {Us(audio):F1} µs, the skinning and blend shapes {Us(skin):F1} µs");
    }

    private static void Report(string what, Action run, int frames)
    {
        GC.Collect();
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        run();
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"{what}: {sw.Elapsed.TotalMilliseconds * 1000 / frames:F1} µs/frame, {bytes / (double)frames:F0} bytes/frame over {frames} frames");
    }
}
