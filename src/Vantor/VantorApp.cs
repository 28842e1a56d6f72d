using Engine;

namespace Corvelan;

/// <summary>Entry point of the system's own logic: registers its scenes and starts the run-wide contexts.</summary>
public static class VantorApp
{
    public const string BootstrapSceneName = "Bootstrap";

    /// <summary>Starts the project context and the always-loaded bootstrap scene on a fresh runtime.</summary>
    public static void Boot(EngineRuntime runtime)
    {
        var scene = runtime.Scenes.CreateScene(BootstrapSceneName);
        runtime.Scenes.SetActiveScene(scene);
    }
}
