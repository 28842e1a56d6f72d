using Corvelan.Common.Avatars;
using Corvelan.Common.Flutter;
using Corvelan.Common.Installers;
using Corvelan.Core.Flutter;
using Engine;
using Engine.Injection;
using Engine.Json;

namespace Corvelan.Tests.Content;

/// <summary>
/// The system booted against a content host, configured by host commands as a host does, with a scene
/// that carries the avatar package installer: what a lesson's avatar load goes through.
/// </summary>
public sealed class AvatarLoadRig : IDisposable
{
    private const string Core = FlutterConstants.CORE_MESSAGES_RECEIVER_NAME;

    public AvatarLoadRig(string contentHost, string? dataPath = null)
    {
        T = new VantorTestRuntime(dataPath).Boot(contentHost: contentHost);
        T.Step(10);
        T.Host.Clear();
        T.Log.Clear();
    }

    public VantorTestRuntime T { get; }
    public AvatarAddressableModel? Model { get; private set; }

    public void SetEnv(string env) => T.Command(Core, "SetEnv", env);

    public void SetAvatar(string key) =>
        T.Command(Core, "SetAvatarData", HostJson.Write(new AvatarData { AddressableKey = key, Voice = "v", DefaultLang = "en" }));

    /// <summary>Starts a context carrying the avatar package installer; its loader starts at once.</summary>
    public AvatarAddressableModel StartLoad(bool isLesson = true, string sceneName = "AvatarScene")
    {
        var scene = T.Rt.Scenes.CreateScene(sceneName);
        var go = new GameObject("AvatarContext", scene);
        go.AddComponent<AvatarAddressableInstaller>().IsLesson = isLesson;
        var ctx = go.AddComponent<SceneContext>();
        ctx.Run();
        return Model = ctx.Container.Resolve<AvatarAddressableModel>();
    }

    /// <summary>Steps until the load has ended (loaded or failed).</summary>
    public bool? WaitLoaded(double maxSeconds = 30)
    {
        Assert.True(T.StepUntil(() => Model!.IsLoaded.Value != null, maxSeconds), "the avatar load did not end in time");
        return Model!.IsLoaded.Value;
    }

    /// <summary>The host messages other than forwarded log lines.</summary>
    public List<string> Messages() =>
        T.Host.Messages.Where(m => !m.StartsWith(FlutterConstants.LOG_CALLBACK_START_KEY, StringComparison.Ordinal)).ToList();

    public void Dispose() => T.Dispose();
}
