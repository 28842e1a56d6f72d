using Corvelan;
using Corvelan.Common.Flutter;
using Corvelan.Common.Models;
using Corvelan.Lesson.Flutter;
using Corvelan.Lesson.Installers;
using Corvelan.Lesson.TTS;
using Corvelan.Lesson.TTS.StreamAudioAndLipsync;
using Engine;
using Engine.Audio;
using Engine.Injection;
using Engine.LipSync;
using Vantor.Chain.Tests;

namespace Bench;

/// <summary>
/// The lesson's speech chain with real decoding and playback through the manual audio device,
/// talking to a scripted speech service that answers on the next frame.
/// </summary>
public sealed class SpeechChainRig : IDisposable
{
    public const int SampleRate = 24000;
    public const int BlockFrames = 256;

    public EngineRuntime Rt { get; }
    public GlobalModel GlobalModel { get; } = new();
    public FakeSocketIo Socket { get; } = new();
    public FakeSpeechService Service { get; }
    public ManualAudioDevice Device { get; } = new();
    public SceneContext Context { get; }
    public GameObject Avatar { get; }

    /// <param name="device">The audio device; the manual one (<see cref="Device"/>) when null.</param>
    /// <param name="rigAvatar">Rigs the avatar (which has its audio source) before it is published; by default a bare lip-sync analyser.</param>
    public SpeechChainRig(IAudioDevice? device = null, Action<GameObject, AudioSource>? rigAvatar = null)
    {
        Rt = EngineRuntime.Create(new EngineOptions { PersistentDataPath = Path.Combine(Path.GetTempPath(), "speech-bench-" + Guid.NewGuid().ToString("N")) });
        EngineLog.Console.Enabled = false;
        Rt.Bridge.Attach(new Engine.Bridge.InProcessHostTransport());
        GlobalModel.AvatarData = new AvatarData { Voice = "en-us", DefaultLang = "en" };
        ProjectContext.Create(new RunBindings(GlobalModel));
        AudioSystem.Start(device ?? Device, new AudioConfiguration(SampleRate, 1, BlockFrames));

        var scene = Rt.Scenes.CreateScene("Lesson");
        Rt.Scenes.SetActiveScene(scene);
        var avatar = new GameObject("Avatar", scene);
        Avatar = avatar;
        var source = avatar.AddComponent<AudioSource>();
        if (rigAvatar != null) rigAvatar(avatar, source);
        else avatar.AddComponent<LipSyncAnalyser>().AudioSource = source;

        Service = new FakeSpeechService(Socket) { ChunksPerPiece = 2, ChunkSamples = SampleRate / 10 };
        var go = new GameObject("LessonContext", scene);
        Context = go.AddComponent<SceneContext>();
        Context.Installers.Add(new SpeechChainInstaller { SocketIo = Socket });
        Context.Run();
        Get<Corvelan.Lesson.Models.LessonModel>().Avatar.Value = avatar;
        Rt.StepUntil(() => Get<TtsQueue>().State.CurrentValue == ETtsState.Opened, 60);
    }

    public T Get<T>() => Context.Container.Resolve<T>();
    public FlutterRx Rx => Get<FlutterRx>();
    public TtsModel Model => Get<TtsModel>();
    public IStreamAudioSource Source => Get<IStreamAudioSource>();
    public IStreamAudioBuffer Buffer => Get<IStreamAudioBuffer>();

    public void Dispose()
    {
        Rt.Dispose();
        AudioSystem.Shutdown();
    }

}
