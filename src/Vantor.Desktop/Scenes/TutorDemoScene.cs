using System.Numerics;
using Corvelan.Common.Avatars;
using Corvelan.Common.Installers;
using Corvelan.Core.Flutter;
using Corvelan.Lesson.Configs;
using Corvelan.Lesson.Flutter;
using Corvelan.Lesson.Installers;
using Corvelan.Lesson.Models;
using Corvelan.Lesson.TTS;
using Corvelan.Lesson.TTS.StreamAudioAndLipsync;
using Engine;
using Engine.Animation;
using Engine.Audio;
using Engine.Injection;
using Engine.LipSync;
using Engine.LipSync.Presets;
using Modules.Animation;
using Vantor.Desktop.Demo;

namespace Vantor.Desktop.Scenes;

/// <summary>Choices for the tutor demo scene.</summary>
public sealed class TutorDemoOptions
{
    /// <summary>Where the scene puts the sentence being heard.</summary>
    public required DemoStatus Status { get; init; }
    /// <summary>With a window: where the strip of face pictures taken while the tutor speaks goes (path stem).</summary>
    public string? StripStem { get; init; }
    public Action<Action<Raylib_cs.Image>>? CaptureNextFrame { get; init; }
}

/// <summary>
/// Developer scene of the default run: the avatar package the host chose, loaded from the content
/// host as a lesson loads it (download report to the host included), shown in its lesson environment,
/// with the lesson's speech chain in a scene context (the real connection, decoder and streamed
/// playback) and the lesson receiver on "ActivityFlutterMessagesReceiver", so that a host can stream
/// a reply and hear it. The avatar loops its idle body clip and changes to a speaking clip while it
/// speaks; the lip-sync package rigged on it forms the visemes from the speech as it is heard, keeps
/// the eyes on the camera and blinks.
/// </summary>
public static class TutorDemoScene
{
    public const string Name = "tutor-demo";
    public const string ContextObjectName = "LessonContext";

    public static void Register(EngineRuntime rt, Func<TutorDemoOptions> options) =>
        rt.Scenes.Register(Name, _ => Build(options()));

    /// <summary>The scene's context: avatar package loader and model, speech chain, lesson receiver.</summary>
    public static SceneContext Build(TutorDemoOptions o)
    {
        var contextObject = new GameObject(ContextObjectName);
        contextObject.AddComponent<AvatarAddressableInstaller>().IsLesson = true;
        var context = contextObject.AddComponent<SceneContext>();
        // The lesson's speech settings come from its configuration file, read at start.
        var configs = Resources.Load<LessonConfigFiles>(LessonConfigFiles.RESOURCE_NAME);
        context.Installers.Add(new SpeechChainInstaller { Config = configs?.StreamTtsConfig ?? SpeechChainInstaller.DefaultConfig() });
        context.Installers.Add(new LessonReceiverInstaller());
        contextObject.AddComponent<TutorDemoStarter>().Init(context, o);
        return context;
    }

    /// <summary>Builds the stage and its performer on the loaded package (in the scene that is active now).</summary>
    public static AvatarStage Show(string key, AvatarAddressableModel package, SceneContext context, TutorDemoOptions o)
    {
        var stage = AvatarStage.FromPackage(key, package);
        stage.Camera.GameObject.AddComponent<AudioListener>();
        // A package's template brings the audio source the lip-sync rig listens to.
        var source = stage.Avatar.GetComponent<AudioSource>() ?? stage.Avatar.AddComponent<AudioSource>();
        RigLipSync(stage, source);
        stage.Avatar.AddComponent<TutorPerformer>().Init(stage, context, o.Status);
        if (o.StripStem != null && o.CaptureNextFrame != null) stage.Avatar.AddComponent<SpeechStrip>().Init(stage, o.StripStem, o.CaptureNextFrame);
        EngineLog.Log($"Tutor demo: {stage.Key} ({stage.DisplayName}) in the lesson view");
        return stage;
    }

    /// <summary>
    /// Rigs the avatar with the lip-sync package as the lesson's avatar templates carry it: the rig
    /// preset (visemes, emotes, silence look-ahead), the eye controller aimed at the camera and set up
    /// as the camera controller does, and the eye suppressor of the face animations.
    /// </summary>
    public static void RigLipSync(AvatarStage stage, AudioSource source)
    {
        // A package's template carries the rig already; only an avatar without one is rigged here.
        if (stage.Avatar.GetComponent<LipSyncAnalyser>() == null) OneClickCC4_GameReadyBuild.Setup(stage.Avatar, null);
        stage.Avatar.GetComponent<LipSyncAnalyser>()!.AudioSource = source;
        var eyes = stage.Avatar.GetComponent<EyeController>() ?? stage.Avatar.AddComponent<EyeController>();
        eyes.LookTarget = stage.Camera.Transform;
        float delay = eyes.UpdateDelay;
        eyes.UpdateDelay = -10f;
        eyes.Initialize();
        eyes.UpdateDelay = delay;
        if (stage.Avatar.GetComponent<SalsaAnimationsSuppressorComponent>() == null) stage.Avatar.AddComponent<SalsaAnimationsSuppressorComponent>();
    }
}

/// <summary>
/// Waits for the scene's avatar package, then shows it. A package that did not load leaves the scene
/// without a tutor; the loader has told the host why, and the log says so too.
/// </summary>
public sealed class TutorDemoStarter : Component
{
    private SceneContext _context = null!;
    private TutorDemoOptions _options = null!;

    public void Init(SceneContext context, TutorDemoOptions options)
    {
        _context = context;
        _options = options;
    }

    protected override void Start() => Run(DestroyCancellationToken).Forget();

    private async Task Run(CancellationToken ct)
    {
        var model = _context.Container.Resolve<AvatarAddressableModel>();
        var failed = model.IsLoaded.FirstValueAsync(v => v == false, ct);
        var loaded = model.IsLoadedAsync(ct);
        if (await Task.WhenAny(loaded, failed) != loaded || !loaded.IsCompletedSuccessfully)
        {
            if (!ct.IsCancellationRequested) EngineLog.LogError("Tutor demo: the avatar package did not load; no tutor is shown");
            return;
        }
        var key = model.AvatarAddressable?.Name ?? "avatar";
        // The stage's objects go into this scene, so they leave with it.
        var scenes = EngineRuntime.Require().Scenes;
        var previous = scenes.ActiveScene;
        if (GameObject.Scene is { } scene) scenes.SetActiveScene(scene);
        try { TutorDemoScene.Show(key, model, _context, _options); }
        catch (InvalidDataException e) { EngineLog.LogError("Tutor demo: " + e.Message); }
        finally { scenes.SetActiveScene(previous); }
    }
}

/// <summary>The lesson receiver on its own object, where the host addresses it.</summary>
public sealed class LessonReceiverInstaller : Installer
{
    public override void InstallBindings() =>
        Container.BindNewComponentOnNewObject<FlutterReceiver>(FlutterConstants.ACTIVITY_MESSAGES_LISTENER_NAME).Eager();
}

/// <summary>
/// Brings the avatar to life: publishes it to the lesson (so the speech chain plays through its
/// audio source and lip-sync analyser), plays the body clips and keeps the subtitle in step with the
/// bubble being heard. Mouth, eyes and blinks are the lip-sync package's.
/// </summary>
public sealed class TutorPerformer : Component
{
    public const string IdleClip = "Body_Idle_1", SpeakingClip = "Body_Speaking_1";
    /// <summary>Seconds the body takes to change between idle and speaking.</summary>
    public const float BodyFade = 0.6f;

    private AvatarStage _stage = null!;
    private SceneContext _context = null!;
    private DemoStatus _status = null!;
    private ClipBinding? _idle, _speaking;
    private Transform[] _bones = Array.Empty<Transform>();
    private Vector3[] _idlePositions = Array.Empty<Vector3>();
    private Quaternion[] _idleRotations = Array.Empty<Quaternion>();
    private TtsModel? _tts;
    private IStreamAudioSource? _playback;
    private float _time, _speakingWeight;

    /// <summary>How far the body has turned to the speaking clip, 0..1.</summary>
    public float SpeakingWeight => _speakingWeight;
    public bool IsSpeaking => _playback?.IsPlaying.CurrentValue == true;

    public void Init(AvatarStage stage, SceneContext context, DemoStatus status)
    {
        _stage = stage;
        _context = context;
        _status = status;
        _idle = Bind(IdleClip);
        _speaking = Bind(SpeakingClip);
        var bones = new List<Transform>();
        void Walk(Transform t) { bones.Add(t); foreach (var c in t.Children) Walk(c); }
        Walk(stage.Avatar.Transform);
        _bones = bones.ToArray();
        _idlePositions = new Vector3[_bones.Length];
        _idleRotations = new Quaternion[_bones.Length];
    }

    private ClipBinding? Bind(string clip)
    {
        if (_stage.Model.FindClip(clip) is { } c) return new ClipBinding(c, _stage.Avatar.Transform);
        EngineLog.LogWarning($"Tutor demo: avatar '{_stage.Key}' has no clip '{clip}'");
        return null;
    }

    protected override void Start()
    {
        // The scene context has run by now: the chain is bound and waits for the avatar.
        var container = _context.Container;
        container.Resolve<LessonModel>().Avatar.Value = _stage.Avatar;
        _tts = container.Resolve<TtsModel>();
        _playback = container.Resolve<IStreamAudioSource>();
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        _time += dt;
        float target = IsSpeaking ? 1f : 0f;
        _speakingWeight = MoveTowards(_speakingWeight, target, dt / BodyFade);
        PlayBody();
        _status.Subtitle = IsSpeaking && _tts != null && _tts.PlayingBubbleIndex.Value < _tts.Bubbles.Count
            ? _tts.Bubbles[_tts.PlayingBubbleIndex.Value].Text?.Trim()
            : null;
    }

    /// <summary>Both body clips at the running time, mixed by the speaking weight.</summary>
    private void PlayBody()
    {
        float w = _speakingWeight;
        if (_idle == null || _speaking == null || w <= 0f || w >= 1f)
        {
            (w >= 1f ? _speaking ?? _idle : _idle ?? _speaking)?.Apply(_time);
            return;
        }
        _idle.Apply(_time);
        for (int i = 0; i < _bones.Length; i++)
        {
            _idlePositions[i] = _bones[i].LocalPosition;
            _idleRotations[i] = _bones[i].LocalRotation;
        }
        _speaking.Apply(_time);
        float s = w * w * (3f - 2f * w);
        for (int i = 0; i < _bones.Length; i++)
        {
            var b = _bones[i];
            b.LocalPosition = Vector3.Lerp(_idlePositions[i], b.LocalPosition, s);
            b.LocalRotation = Quaternion.Slerp(_idleRotations[i], b.LocalRotation, s);
        }
    }

    private static float MoveTowards(float value, float target, float step) =>
        value < target ? Math.Min(target, value + step) : Math.Max(target, value - step);
}
