using Corvelan.Core.Flutter;
using Engine;

namespace Corvelan.Tests;

/// <summary>A booted runtime with a few registered activity scenes, each holding one root object named after it.</summary>
public sealed class ActivitySceneFixture : IDisposable
{
    public const string Core = "CoreFlutterMessagesReceiver";
    public static readonly string[] SceneNames = { "ActivityA", "ActivityB" };

    public VantorTestRuntime T { get; } = VantorTestRuntime.BootedAndQuiet();

    public ActivitySceneFixture(int loadFrames = 1)
    {
        T.Rt.Scenes.LoadFrames = loadFrames;
        foreach (var name in SceneNames)
            T.Rt.Scenes.Register(name, scene => new GameObject(name + "Root", scene));
    }

    /// <summary>Names of the loaded activity scenes, in load order (the bootstrap scene left out).</summary>
    public string[] Loaded() => T.Rt.Scenes.LoadedScenes.Select(s => s.Name).Where(n => n != VantorApp.BootstrapSceneName).ToArray();

    /// <summary>Host messages other than forwarded log lines.</summary>
    public string[] Messages() => T.Host.Messages.Where(m => !m.StartsWith("Log: ", StringComparison.Ordinal)).ToArray();

    public void Dispose() => T.Dispose();
}
