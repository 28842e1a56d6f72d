/*
 * Builds a whole avatar animation setup for tests and lets them drive it frame by frame. The rig
 * constructor loads and alters the config, instantiates the avatar, fills the clip tables of the
 * sample avatar, then runs the lesson context and, as its child, the avatar context from which the
 * body and face animators are resolved. Tests then act through the shared Lesson model and the
 * fake speech flag, advance time with Step or StepTo, and read the animators, the Animator and the
 * log. The order inside the constructor matters, because both installers read the rig's properties
 * when their context runs.
 */
using System.Numerics;
using ContentBuilder;
using Corvelan.Common.Avatars;
using Corvelan.Common.Data;
using Corvelan.Lesson.Animation;
using Corvelan.Lesson.Configs;
using Corvelan.Lesson.Models;
using Corvelan.Lesson.TTS.StreamAudioAndLipsync;
using Engine;
using Engine.Animation;
using Engine.Audio;
using Engine.Content.Gltf;
using Engine.Injection;
using Modules.Animation;
using Modules.SceneSetup;
using R3;

namespace Corvelan.Tests.Animation;

/// <summary>The streamed source as the body animator sees it: a playing flag set by the test.</summary>
public sealed class FakeStreamSource : IStreamAudioSource
{
    /// <summary>
    /// Setting Value notifies subscribers within the assignment, and only when the value changes,
    /// so a test sees the animator's answer before any frame is stepped.
    /// </summary>
    public readonly ReactiveProperty<bool> Playing = new(false);
    public ReadOnlyReactiveProperty<bool> IsPlaying => Playing;
    public int TimeSamples => 0;
    public int Frequency => 0;
    public int Channels => 1;
    public int CycledToLinearTimeSamples(int cycledTimeSamples) => cycledTimeSamples;
    public void Init(AudioSource? audioSource) { }
    public void CreateStreamAudioClip(int channels, int frequency) { }
    public void Reset() => Playing.Value = false;
}

/// <summary>Records the suppressor calls the face animator makes.</summary>
public sealed class RecordingSuppressor : ISalsaSuppressor
{
    /// <summary>
    /// Keeps the calls in order, while Eyes and Eyelids below hold only the latest value of each.
    /// </summary>
    public readonly List<(string Call, bool Suppress)> Calls = new();
    public bool Eyes, Eyelids;
    public void SuppressEyes(bool suppress) { Eyes = suppress; Calls.Add(("Eyes", suppress)); }
    public void SuppressEyelids(bool suppress) { Eyelids = suppress; Calls.Add(("Eyelids", suppress)); }
}

/// <summary>What a rig is built with.</summary>
public sealed class RigOptions
{
    /// <summary>
    /// Runs after the shipped config is loaded and before any animator exists, so the start-up
    /// animation already follows the change.
    /// </summary>
    public Action<AnimationsConfig>? Config { get; init; }
    /// <summary>Changes to the avatar's tables before they are packed (remove a type, for example).</summary>
    public Action<Dictionary<BodyAnimationType, BodyAnimationData>, Dictionary<FaceAnimationType, FaceAnimationData>>? Tables { get; init; }
    /// <summary>
    /// Leaves Package.AnimationsData unset on the sample avatar. Like Tables, it has no effect on a
    /// rig built over a package.
    /// </summary>
    public bool Emotionless { get; init; }
    public bool Suppressor { get; init; }
    public Vector3 AvatarLocalPosition { get; init; }
    public Vector3 AvatarLocalEuler { get; init; }
    /// <summary>
    /// The default of 1 lies above the half-way mark that body animations must exceed, so a plain
    /// rig starts with the greeting.
    /// </summary>
    public float FullbodyView { get; init; } = 1f;
}

/// <summary>
/// The sample avatar in a lesson scene with its animator, and the avatar sub-context built as the
/// lesson builds it: lesson bindings in a scene context, then on the avatar the animation
/// controller, the body animator and the face animator, started in that order.
/// </summary>
public sealed class AvatarAnimationRig : IDisposable
{
    /// <summary>
    /// The file is read once, on first use, and its bytes are shared; each sample rig imports its
    /// model from them.
    /// </summary>
    private static readonly Lazy<byte[]> Glb = new(() =>
        File.ReadAllBytes(Path.Combine(SampleContent.Folder, "avatars", AvatarStyle.All[0].Key, "avatar.glb")));

    /// <summary>
    /// True only when the rig made the runtime itself; Dispose then ends it, and otherwise leaves
    /// it to the caller.
    /// </summary>
    private readonly bool _ownsRuntime;

    public VantorTestRuntime T { get; }
    public LessonModel Lesson { get; } = new();
    public AvatarAddressableModel Package { get; }
    public AnimationsConfig Config { get; }
    public FakeStreamSource Speech { get; } = new();
    public RecordingSuppressor? Suppressor { get; }
    /// <summary>
    /// Null for a rig over a package, where the avatar comes from the package's own template.
    /// </summary>
    public GltfModel? Model { get; }
    public GameObject Parent { get; }
    public GameObject Avatar { get; }
    public Animator Animator { get; }
    public BodyAnimator Body { get; private set; } = null!;
    public FaceAnimator Face { get; private set; } = null!;
    public GameObjectContext AvatarContext { get; }

    /// <summary>The sample avatar read straight from its glb, with records filled from its clips.</summary>
    public AvatarAnimationRig(RigOptions? options = null) : this(new VantorTestRuntime(), null, options ?? new RigOptions()) { }

    /// <summary>
    /// Over a runtime that has loaded an avatar package: its template is instantiated (with the
    /// animator its template gives it) and its records used as they are. The runtime stays the caller's.
    /// </summary>
    public static AvatarAnimationRig OverPackage(VantorTestRuntime t, AvatarAddressableModel package, RigOptions? options = null) =>
        new(t, package, options ?? new RigOptions());

    private AvatarAnimationRig(VantorTestRuntime t, AvatarAddressableModel? package, RigOptions options)
    {
        T = t;
        _ownsRuntime = package == null;
        var scene = T.Rt.Scenes.CreateScene("LessonScene");
        T.Rt.Scenes.SetActiveScene(scene);
        Config = ConfigFile.Load<AnimationsConfig>(ConfigFile.DefaultDirectory, AnimationsConfig.FILE_NAME);
        options.Config?.Invoke(Config);
        Suppressor = options.Suppressor ? new RecordingSuppressor() : null;
        // Set before the contexts run, since the body animator picks its first animation from the
        // view during start-up.
        Lesson.FullbodyView.Value = options.FullbodyView;

        Parent = new GameObject("AvatarParent");
        if (package != null)
        {
            Package = package;
            Avatar = package.CharacterData!.Prefab!.Instantiate(Parent.Transform);
            Animator = Avatar.GetComponent<Animator>() ?? throw new InvalidOperationException("the avatar template gives no animator");
        }
        else
        {
            Package = new AvatarAddressableModel();
            Model = GltfImporter.Load(Glb.Value, "avatar");
            Avatar = Model.Template.Instantiate(Parent.Transform);
            Animator = Avatar.AddComponent<Animator>();
        }
        Avatar.Transform.LocalPosition = options.AvatarLocalPosition;
        Avatar.Transform.LocalEulerAngles = options.AvatarLocalEuler;

        if (package == null && !options.Emotionless)
        {
            var body = new Dictionary<BodyAnimationType, BodyAnimationData>();
            var face = new Dictionary<FaceAnimationType, FaceAnimationData>();
            foreach (var clip in Model!.Clips)
            {
                // The clip's extras decide the table and the key. A clip whose kind is neither
                // body nor face, or whose type does not parse, is skipped, and a later clip of the
                // same type replaces an earlier one.
                var type = clip.GetExtraString("type");
                if (clip.GetExtraString("kind") == "body" && Enum.TryParse<BodyAnimationType>(type, out var b))
                    body[b] = new BodyAnimationData(clip) { IsIdle = clip.GetExtraBool("isIdle") };
                else if (clip.GetExtraString("kind") == "face" && Enum.TryParse<FaceAnimationType>(type, out var f))
                    face[f] = new FaceAnimationData(clip)
                    {
                        IsIdle = clip.GetExtraBool("isIdle"),
                        AnimateEyes = clip.GetExtraBool("animateEyes"),
                        AnimateEyelids = clip.GetExtraBool("animateEyelids"),
                    };
            }
            options.Tables?.Invoke(body, face);
            Package.AnimationsData = new AnimationsData(body, face);
        }
        // Raised after AnimationsData is in place, so code reacting to IsLoaded finds the tables;
        // an emotionless avatar is marked loaded with none.
        if (package == null) Package.IsLoaded.Value = true;
        Lesson.Avatar.Value = Avatar;

        var lessonObject = new GameObject("LessonContext");
        var lesson = lessonObject.AddComponent<SceneContext>();
        lesson.Installers.Add(new LessonBindings(this));
        lesson.Run();

        AvatarContext = Avatar.AddComponent<GameObjectContext>();
        AvatarContext.Installers.Add(new AvatarBindings(this));
        // The lesson context becomes the parent, so it must have run already: the animators get
        // the lesson model, config, package and speech source from it, and the Animator and
        // Transform from the avatar's own bindings.
        AvatarContext.Run(lesson.Context);
        Body = AvatarContext.Container.Resolve<BodyAnimator>();
        Face = AvatarContext.Container.Resolve<FaceAnimator>();
    }

    /// <summary>
    /// The same clock that BodyAnimator.EndTime is measured on, so the two can be compared and
    /// subtracted.
    /// </summary>
    public double Now => T.Rt.Time.Time;

    /// <summary>Steps whole frames of <paramref name="dt"/> seconds.</summary>
    public void Step(int frames = 1, float dt = 1f / 60f) => T.Rt.Step(frames, dt);

    /// <summary>Steps until game time has passed <paramref name="time"/> (bounded).</summary>
    public void StepTo(double time, float dt = 1f / 60f)
    {
        // The clock must go strictly past the time. The cap on frames ends the loop when game time
        // stands still, as at time scale 0; it then returns without having got there.
        for (int i = 0; i < 100_000 && Now <= time; i++) Step(1, dt);
    }

    public int Warnings(string fragment) => T.Log.Lines.Count(l => l.Type == LogType.Warning && l.Condition.Contains(fragment, StringComparison.Ordinal));

    public void Dispose()
    {
        if (_ownsRuntime) T.Dispose();
    }

    /// <summary>
    /// The primary constructor keeps the rig itself, so its properties are read when the bindings
    /// are installed, not when this object is made.
    /// </summary>
    private sealed class LessonBindings(AvatarAnimationRig rig) : Installer
    {
        public override void InstallBindings(ContainerBuilder builder)
        {
            builder.BindInstance(rig.Lesson);
            builder.BindInstance(rig.Config);
            builder.BindInstance(rig.Package);
            builder.Bind<ILog, Log>();
            builder.BindInstance<IStreamAudioSource>(rig.Speech);
        }
    }

    private sealed class AvatarBindings(AvatarAnimationRig rig) : Installer
    {
        public override void InstallBindings(ContainerBuilder builder)
        {
            builder.BindInterfacesAndSelf<AnimationController>();
            builder.BindInterfacesAndSelf<BodyAnimator>();
            builder.BindInterfacesAndSelf<FaceAnimator>();
            // Without the option nothing is bound for ISalsaSuppressor, so the face animator is
            // also exercised with no suppressor at hand.
            if (rig.Suppressor != null) builder.BindInstance<ISalsaSuppressor>(rig.Suppressor);
            builder.BindInstance(rig.Animator);
            builder.BindInstance(rig.Avatar.Transform);
        }
    }
}
