using R3;
using System.Numerics;
using Corvelan;
using Corvelan.Common.Avatars;
using Corvelan.Common.Flutter;
using Corvelan.Common.Models;
using Corvelan.Lesson;
using Corvelan.Lesson.Configs;
using Corvelan.Lesson.Installers;
using Corvelan.Lesson.Models;
using Engine;
using Engine.Bridge;
using Engine.Injection;
using Vantor.Chain.Tests;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Vantor.Lesson.Tests;

/// <summary>
/// A headless runtime with the run-wide bindings the lesson takes (global model, messenger, logger),
/// a bootstrap scene, and "LessonScene" registered with stand-ins for the speech connection and
/// decoder. Each lesson load binds the package model that <see cref="NextPackage"/> gives; host
/// messages are recorded with the frame they were sent in.
/// </summary>
public sealed class LessonRig : IDisposable
{
    public EngineRuntime Rt { get; }
    public MemoryLogSink Log { get; } = new();
    public InProcessHostTransport Host { get; } = new();
    public GlobalModel GlobalModel { get; } = new();
    public List<(string Message, int Frame)> Sent { get; } = new();

    /// <summary>Makes the package model of the next lesson; a filled sample package by default.</summary>
    public Func<AvatarAddressableModel> NextPackage { get; set; } = () => TestPackages.Loaded(TestPackages.Character(), TestPackages.Environment());
    /// <summary>The package model of the lesson loaded last.</summary>
    public AvatarAddressableModel? Package { get; private set; }
    /// <summary>Stand-in playback; null uses the real streamed playback.</summary>
    public FakePlayback? Playback { get; set; } = new();
    public FakeSocketIo Socket { get; } = new();
    /// <summary>The real speech connection instead of <see cref="Socket"/> (with no address it stays disconnected).</summary>
    public bool RealSpeechConnection { get; set; }

    public LessonRig(int width = 1080, int height = 2400)
    {
        Rt = EngineRuntime.Create(new EngineOptions { PersistentDataPath = Path.Combine(Path.GetTempPath(), "lesson-tests-" + Guid.NewGuid().ToString("N")) });
        EngineLog.Console.Enabled = false;
        EngineLog.AddSink(Log);
        Rt.Bridge.Attach(Host);
        Rt.Screen.SetSize(width, height);
        Time.TimeScale = 1f;
        ProjectContext.Create(new RunBindings(GlobalModel), new TogglesBindings());
        var files = LessonConfigFiles.Load(Path.Combine(AppContext.BaseDirectory, "Config"));
        Rt.Resources.Register(LessonConfigFiles.RESOURCE_NAME, files);
        var boot = Rt.Scenes.CreateScene("Bootstrap");
        Rt.Scenes.SetActiveScene(boot);
        LessonScene.Register(Rt, () =>
        {
            var package = Package = NextPackage();
            var options = new LessonSceneOptions
            {
                LoadAvatarPackage = false,
                SpeechChain = new SpeechChainInstaller { SocketIo = RealSpeechConnection ? null : Socket, Decoder = new FakeDecoder(), Playback = Playback },
            };
            options.Installers.Add(new PackageInstaller(package));
            return options;
        });
        GlobalModel.OnMessageToFlutter.Subscribe(m => Sent.Add((m, Time.FrameCount)));
    }

    public Scene? Lesson { get; private set; }
    public SceneContext Context => Lesson!.RootObjects.Select(r => r.GetComponent<SceneContext>()).First(c => c != null)!;
    public ObjectResolver Container => Context.Container;
    public LessonModel LessonModel => Container.Resolve<LessonModel>();
    public LessonRootConfig RootConfig => Container.Resolve<LessonRootConfig>();

    /// <summary>Loads the lesson scene and steps until it is loaded (its context has started); returns the frame it started in.</summary>
    public int LoadLesson()
    {
        var op = Rt.Scenes.LoadSceneAsync(LessonScene.Name);
        Assert.True(Rt.StepUntil(() => op.IsDone, 10), "the lesson scene did not load");
        Assert.Null(op.Error);
        Lesson = op.Scene;
        return Time.FrameCount;
    }

    public void UnloadLesson()
    {
        Rt.Scenes.UnloadSceneAsync(Lesson!).Wait();
    }

    public void Step(int frames = 1) => Rt.Step(frames, 1f / 60f);

    public int FrameOf(string message) => Sent.Where(s => s.Message == message).Select(s => s.Frame).DefaultIfEmpty(-1).First();

    public IEnumerable<string> Messages => Sent.Select(s => s.Message);

    public IEnumerable<string> Lines(LogType type) => Log.Lines.Where(l => l.Type == type).Select(l => l.Condition);

    public GameObject? Find(string name) => Lesson!.RootObjects.SelectMany(r => r.GetComponentsInChildren<Transform>(true)).Select(t => t.GameObject).FirstOrDefault(g => g.Name == name);

    public void Dispose()
    {
        Time.TimeScale = 1f;
        Rt.Dispose();
        EngineLog.RemoveSink(Log);
        EngineLog.Console.Enabled = true;
    }
}

/// <summary>The run-wide testing switches, which the lesson's toggle components take.</summary>
public sealed class TogglesBindings : Installer
{
    public override void InstallBindings(ContainerBuilder builder) => builder.BindSelf<Corvelan.Testing.Toggles.TestingTogglesModel>();
}

/// <summary>Binds an avatar package model in place of the loader's.</summary>
public sealed class PackageInstaller : Installer
{
    private readonly AvatarAddressableModel _model;
    public PackageInstaller(AvatarAddressableModel model) { _model = model; }
    public override void InstallBindings(ContainerBuilder builder) => builder.BindInstance(_model);
}
