using Corvelan.Lesson.Models;
using Engine.LipSync;

namespace Bench;

/// <summary>
/// Memory held by the speech chain while playback runs on with nothing new to play: a bubble waits
/// for its audio while the time scale is 0 (the lip-sync analyser then stands still), and the same
/// with no analyser. Simulates two minutes of frames and audio blocks and reports the managed heap
/// after a full collection, before and after. Goal: no growth with the minutes (it was about
/// 96 KB a second, 29.5 MB after two minutes).
/// Run with: dotnet run -c Release --project bench/Bench -- speech-held
/// </summary>
public static class SpeechHeldAudio
{
    public static void Run()
    {
        foreach (bool analyser in new[] { true, false })
        {
            using var rig = new SpeechChainRig();
            if (!analyser) foreach (var a in Engine.GameObject.FindObjectsByType<LipSyncAnalyser>()) a.Enabled = false;
            rig.Rx.SendStreamText.Execute("a bubble that waits ");
            rig.Rt.StepUntil(() => rig.Source.IsPlaying.CurrentValue, 60);
            rig.Rt.Time.TimeScale = 0;
            long before = GC.GetTotalMemory(true);
            const int seconds = 120, fps = 60;
            int blocksPerSecond = SpeechChainRig.SampleRate / SpeechChainRig.BlockFrames;
            double owed = 0;
            for (int frame = 0; frame < seconds * fps; frame++)
            {
                owed += (double)blocksPerSecond / fps;
                int blocks = (int)owed;
                if (blocks > 0) { rig.Device.Pump(blocks); owed -= blocks; }
                rig.Rt.Step(1f / fps);
            }
            long after = GC.GetTotalMemory(true);
            Console.WriteLine($"{(analyser ? "analyser, time scale 0" : "no analyser")}: {seconds} s of playback with a bubble waiting: " +
                $"managed heap {before / 1024.0 / 1024:F2} MB -> {after / 1024.0 / 1024:F2} MB ({(after - before) / 1024.0:F0} KB), timeline {rig.Buffer.GetTotalSamplesCount()} values");
            GC.KeepAlive(rig.Get<LessonModel>());
        }
    }
}
