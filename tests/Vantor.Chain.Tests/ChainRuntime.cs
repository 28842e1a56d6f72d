using Corvelan.Common.Models;
using Engine;
using Engine.Bridge;
using Engine.Injection;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Vantor.Chain.Tests;

/// <summary>
/// A headless runtime with an in-memory log and host, and a project context holding what the
/// speech chain takes from the whole run: the global model, the logger and the host messenger.
/// </summary>
public sealed class ChainRuntime : IDisposable
{
    public EngineRuntime Rt { get; }
    public MemoryLogSink Log { get; } = new();
    public InProcessHostTransport Host { get; } = new();
    public Scene Scene { get; }
    public GlobalModel GlobalModel { get; } = new();

    public ChainRuntime()
    {
        Rt = EngineRuntime.Create(new EngineOptions { PersistentDataPath = Path.Combine(Path.GetTempPath(), "chain-tests-" + Guid.NewGuid().ToString("N")) });
        EngineLog.Console.Enabled = false;
        EngineLog.AddSink(Log);
        Rt.Bridge.Attach(Host);
        ProjectContext.Create(new RunBindings(GlobalModel));
        Scene = Rt.Scenes.CreateScene("Lesson");
    }

    public void Step(int frames = 1) => Rt.Step(frames, 1f / 60f);

    public bool StepUntil(Func<bool> condition, int maxFrames = 600) => Rt.StepUntil(condition, maxFrames);

    /// <summary>Host messages that report a finished bubble.</summary>
    public IReadOnlyList<string> BubbleEnds => Host.Messages.Where(m => m.StartsWith("TTS message ended: ", StringComparison.Ordinal)).ToList();

    public IEnumerable<string> ErrorLines => Log.Lines.Where(l => l.Type is LogType.Error or LogType.Exception).Select(l => l.Condition);

    /// <summary>Starts a lesson context with the given installers, as the lesson scene does.</summary>
    public SceneContext StartLesson(params Installer[] installers)
    {
        var go = new GameObject("LessonContext", Scene);
        var ctx = go.AddComponent<SceneContext>();
        ctx.Installers.AddRange(installers);
        ctx.Run();
        return ctx;
    }

    public void Dispose()
    {
        Rt.Dispose();
        EngineLog.RemoveSink(Log);
        EngineLog.Console.Enabled = true;
    }

}
