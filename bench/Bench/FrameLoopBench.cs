/*
 * Measures one runtime step over a scene filled once in setup with objects that each carry one
 * updating component; the same runtime serves all measured calls until cleanup.
 */
using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

/// <summary>Cost of one frame of the loop with many components updating.</summary>
[MemoryDiagnoser]
public class FrameLoopBench
{
    private sealed class Spinner : Component
    {
        public float Angle;
        protected override void Update() => Angle += Time.DeltaTime;
    }

    private EngineRuntime _rt = null!;

    [Params(1000)]
    public int Components;

    [GlobalSetup]
    public void Setup()
    {
        _rt = EngineRuntime.Create();
        EngineLog.Console.Enabled = false;
        _rt.Scenes.CreateScene("Bench");
        for (int i = 0; i < Components; i++) new GameObject("c" + i).AddComponent<Spinner>();
        // Two frames run here, so what new components do on their first frame stays out of the
        // measured steps.
        _rt.Step(2);
    }

    [Benchmark]
    public void Frame() => _rt.Step();

    [GlobalCleanup]
    public void Cleanup() => _rt.Dispose();
}
