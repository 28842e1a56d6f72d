using Corvelan;
using Corvelan.Common.Flutter;
using Corvelan.Common.Models;
using Corvelan.Core.Flutter;
using Corvelan.Lesson;
using Corvelan.Lesson.Configs;
using Corvelan.Lesson.Flutter;
using Corvelan.Lesson.Installers;
using Corvelan.Lesson.Models;
using Corvelan.Lesson.TTS;
using Engine;
using Engine.Audio;
using Engine.Injection;
using Engine.LipSync;
using Engine.Rendering;
using Vantor.Chain.Tests;
using Vantor.Desktop.Scenes;

namespace Bench;

/// <summary>
/// The running lesson with the first sample avatar: the whole app booted (project and bootstrap
/// contexts), "LessonScene" loaded through the host's LoadActivity with the sample package already
/// read (a warm cache), the real speech chain, decoder and playback through the manual audio device,
/// and a scripted speech service that answers on the next frame.
/// </summary>
public sealed class LessonRig : IDisposable
{
    public const int SampleRate = 24000;
    public const int BlockFrames = 256;

    public EngineRuntime Rt { get; }
    public Engine.Bridge.InProcessHostTransport Host { get; } = new();
    public FakeSocketIo Socket { get; } = new();
    public FakeSpeechService Service { get; }
    public ManualAudioDevice Device { get; } = new();
    public Corvelan.Common.Avatars.AvatarAddressableModel Package { get; }
    private readonly List<SkinnedMeshRenderer> _meshes = new();

    /// <summary>The avatar's skinned meshes, as the renderer would deform them.</summary>
    public IReadOnlyList<SkinnedMeshRenderer> Meshes => _meshes;
    private LipSyncAnalyser? _analyser;
    private int _jaw = -1;
    private SkinnedMeshRenderer? _face;
    private readonly float[] _block = new float[BlockFrames];

    public LessonRig()
    {
        Rt = EngineRuntime.Create(new EngineOptions { ScreenWidth = 1080, ScreenHeight = 2340, PersistentDataPath = Path.Combine(Path.GetTempPath(), "lesson-bench-" + Guid.NewGuid().ToString("N")) });
        EngineLog.Console.Enabled = false;
        Rt.Bridge.Attach(Host);
        AudioSystem.Start(Device, new AudioConfiguration(SampleRate, 1, BlockFrames));
        Package = SamplePackage.Load(ContentBuilder.SampleContent.Folder, null);
        Service = new FakeSpeechService(Socket) { ChunksPerPiece = 2, ChunkSamples = SampleRate / 10 };
        LessonScene.Register(Rt, () =>
        {
            var o = new LessonSceneOptions { LoadAvatarPackage = false, SpeechChain = new SpeechChainInstaller { SocketIo = Socket } };
            o.Installers.Add(new PackageInstaller(Package));
            return o;
        });
        VantorApp.Boot(Rt, Path.Combine(AppContext.BaseDirectory, "Config"));
        Rt.Step(6);
        var global = Rt.ProjectContext!.Container.Resolve<GlobalModel>();
        global.AvatarData = new AvatarData { Voice = "en-us", DefaultLang = "en", AddressableKey = Package.AvatarAddressable?.Name };
    }

    /// <summary>Sends LoadActivity and steps until "Activity ready"; the number of frames it took.</summary>
    public int LoadLesson()
    {
        int start = Time.FrameCount;
        Host.Clear();
        Host.Send(FlutterConstants.CORE_MESSAGES_RECEIVER_NAME, "LoadActivity", LessonScene.Name);
        if (!Rt.StepUntil(() => Host.Messages.Contains(FlutterConstants.ACTIVITY_READY_CALLBACK), 120))
            throw new InvalidOperationException("the lesson did not become ready: " + string.Join(" | ", Host.Messages));
        var avatar = Get<LessonModel>().Avatar.Value!;
        _meshes.Clear();
        _meshes.AddRange(avatar.GetComponentsInChildren<SkinnedMeshRenderer>(true));
        _analyser = avatar.GetComponentInChildren<LipSyncAnalyser>(true);
        _face = _meshes.FirstOrDefault(m => m.GetBlendShapeIndex("Jaw_Open") >= 0);
        _jaw = _face?.GetBlendShapeIndex("Jaw_Open") ?? -1;
        return Time.FrameCount - start;
    }

    public void UnloadLesson()
    {
        Host.Send(FlutterConstants.CORE_MESSAGES_RECEIVER_NAME, "UnloadActivity", "");
        Rt.StepUntil(() => Host.Messages.Contains(FlutterConstants.ACTIVITY_UNLOADED_CALLBACK), 60);
    }

    public SceneContext Context => Rt.Scenes.GetSceneByName(LessonScene.Name)!.RootObjects.Select(r => r.GetComponent<SceneContext>()).First(c => c != null)!;
    public T Get<T>() => Context.Container.Resolve<T>();
    public FlutterRx Rx => Get<FlutterRx>();

    /// <summary>
    /// One frame of the speaking lesson: the frame loop (speech chain, playback, lip-sync analysis,
    /// scene services), the mouth shape following the analyser, and the CPU skinning and blend shapes
    /// of every avatar mesh that the renderer would upload.
    /// </summary>
    public void Frame(int frame)
    {
        Rt.Step(1f / 60f);
        PumpAudio(frame % 2 == 0 ? 2 : 1);
        Deform();
    }

    /// <summary>Mixes audio blocks as the audio thread would, into a buffer kept for it.</summary>
    public void PumpAudio(int blocks)
    {
        for (int b = 0; b < blocks; b++) Device.Pump(_block);
    }

    /// <summary>The mouth shape from the analyser and the CPU deformation of every avatar mesh.</summary>
    public void Deform()
    {
        if (_face != null && _analyser != null) _face.SetBlendShapeWeight(_jaw, 60f * _analyser.MouthLevel);
        for (int i = 0; i < _meshes.Count; i++) _meshes[i].UpdateDeformation();
    }

    public void Dispose()
    {
        Rt.Dispose();
        AudioSystem.Shutdown();
    }
}
