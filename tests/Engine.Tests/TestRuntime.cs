/*
 * Sets up the engine for one test and takes it down again. The constructor silences the console
 * log and attaches the log sink and host, `Step` advances frames, and `Dispose` switches the
 * console back on. That switch is static, so test classes must not run in parallel.
 */
using Engine.Bridge;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Engine.Tests;

/// <summary>A headless runtime with an in-memory log and host, stepped by hand.</summary>
public sealed class TestRuntime : IDisposable
{
    public EngineRuntime Rt { get; }
    public MemoryLogSink Log { get; } = new();
    public InProcessHostTransport Host { get; } = new();
    public Scene Scene { get; }

    public TestRuntime(string sceneName = "Test")
    {
        Rt = EngineRuntime.Create(new EngineOptions { PersistentDataPath = Path.Combine(Path.GetTempPath(), "engine-tests-" + Guid.NewGuid().ToString("N")) });
        EngineLog.Console.Enabled = false;
        EngineLog.AddSink(Log);
        Rt.Bridge.Attach(Host);
        Scene = Rt.Scenes.CreateScene(sceneName);
    }

    public void Step(int frames = 1, float delta = 1f / 60f) => Rt.Step(frames, delta);

    public void Dispose()
    {
        Rt.Dispose();
        EngineLog.Console.Enabled = true;
    }
}
