using System.Diagnostics;
using Engine.Rendering;

namespace Bench;

/// <summary>
/// "deformation": the CPU skinning and blend shapes of the sample avatar per frame of the running
/// lesson, idle and while the tutor speaks, each frame beside a copy loop over the bytes the
/// deformation touches (rest positions and normals and four bone weights per vertex read, deformed
/// positions and normals written: 80 bytes a vertex, copied from one buffer of that size into
/// another), timed in the same frame so that the machine's load at the moment weighs on both alike.
/// A second, stricter floor copies half as much, so that its reads and writes together are the
/// bytes the deformation touches. The ratios are of the medians; the last line is the idle ratio
/// against the first floor.
/// Run: dotnet run -c Release --project bench/Bench -- deformation [frames]
/// </summary>
public static class DeformationMeasure
{
    private const int BytesPerVertex = 12 + 12 + 32 + 12 + 12;

    public static void Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 1200;
        using var rig = new LessonRig();
        rig.LoadLesson();
        int vertices = rig.Meshes.Sum(m => m.SharedMesh?.VertexCount ?? 0);
        long bytes = (long)vertices * BytesPerVertex;
        var from = new byte[bytes];
        var to = new byte[bytes];
        var half = from.AsMemory(0, (int)(bytes / 2));
        new Random(1).NextBytes(from);
        Console.WriteLine($"Sample avatar: {rig.Meshes.Count} skinned meshes, {vertices:N0} vertices, {rig.Meshes.SelectMany(m => m.Bones).Distinct().Count()} bones; " +
            $"kernel {SkinKernels.Best}; subject and copies interleaved every frame, {frames} frames each");

        int frame = 0;
        var deform = new double[frames];
        var copy = new double[frames];
        var halfCopy = new double[frames];
        double Measure(string what, bool speaking)
        {
            int changed = 0;
            for (int i = -120; i < frames; i++, frame++)
            {
                if (speaking && frame % 12 == 0) rig.Rx.SendStreamText.Execute("piece ");
                if (speaking && frame % 60 == 59) rig.Rx.NotifyStreamTextBubbleEnd.Execute("m");
                rig.Rt.Step(1f / 60f);
                rig.PumpAudio(frame % 2 == 0 ? 2 : 1);
                int before = Version(rig);
                long t0 = Stopwatch.GetTimestamp();
                rig.Deform();
                long t1 = Stopwatch.GetTimestamp();
                from.AsSpan().CopyTo(to);
                long t2 = Stopwatch.GetTimestamp();
                half.Span.CopyTo(to);
                long t3 = Stopwatch.GetTimestamp();
                if (i < 0) continue;   // warm-up
                if (Version(rig) != before) changed++;
                deform[i] = Stopwatch.GetElapsedTime(t0, t1).TotalMicroseconds;
                copy[i] = Stopwatch.GetElapsedTime(t1, t2).TotalMicroseconds;
                halfCopy[i] = Stopwatch.GetElapsedTime(t2, t3).TotalMicroseconds;
            }
            double d = Median(deform), c = Median(copy), h = Median(halfCopy);
            Console.WriteLine($"  {what,-9} deformation median {d,7:F1} µs (mean {deform.Average(),7:F1}, p90 {Quantile(deform, 0.9),7:F1}), frames with a change {changed}/{frames}");
            Console.WriteLine($"            copy of {bytes / 1e6:F2} MB median {c,6:F1} µs ({bytes / c / 1e3:F0} GB/s): {d / c:F2}× that floor;   copy of half median {h,6:F1} µs: {d / h:F2}× that floor");
            return d / c;
        }

        double idle = Measure("idle", speaking: false);
        Measure("speaking", speaking: true);
        Console.WriteLine($"deformation/floor: {idle:F2}×");
    }

    private static int Version(LessonRig rig)
    {
        int v = 0;
        foreach (var m in rig.Meshes) v += m.DeformationVersion;
        return v;
    }

    private static double Median(double[] values) => Quantile(values, 0.5);

    private static double Quantile(double[] values, double q)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        return sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];
    }
}
