using System.Numerics;
using Engine.Rendering;

namespace Engine.LipSync;

/// <summary>
/// The package's eye, eyelid and head controller. The eyes look at <see cref="LookTarget"/> with small
/// natural saccades around it while <see cref="EyeMotionEnabled"/> is on; both eyelids blink, every few
/// seconds at random, with the <see cref="BlinkLeftShape"/> and <see cref="BlinkRightShape"/> blend
/// shapes, while <see cref="BlinkEnabled"/> is on. It works through the queue processor's eye and
/// eyelid queues, so clearing those queues drops its motion at once; the head is left to the animator.
/// <see cref="Initialize"/> takes the rest poses; the eyes are re-aimed every
/// <see cref="EyeControllerSettings.UpdateDelay"/>.
/// </summary>
public sealed class EyeController : Component
{
    public const string DefaultLeftEye = "^CC_Base_L_Eye$";
    public const string DefaultRightEye = "^CC_Base_R_Eye$";
    public const string BlinkLeftShape = "Eye_Blink_L";
    public const string BlinkRightShape = "Eye_Blink_R";

    private readonly GazeComponent?[] _eyes = new GazeComponent?[2];
    private readonly Vector3[] _gaze = new Vector3[2];
    private ShapeComponent? _blinkLeft, _blinkRight;
    private QueueProcessor? _queue;
    private float _updateTimer, _saccadeTimer, _blinkTimer;
    private Vector2 _saccade;
    private bool _snap;
    private bool _eyeMotion = true;
    private EyeControllerSettings _settings = new();

    /// <summary>What the eyes look at (the lesson camera); null looks straight ahead.</summary>
    public Transform? LookTarget { get; set; }

    /// <summary>Eye-motion switch: on, the eyes follow the target; off, their requests ease out and the animated pose shows.</summary>
    public bool EyeMotionEnabled
    {
        get => _eyeMotion;
        set
        {
            if (_eyeMotion == value) return;
            _eyeMotion = value;
            if (!value) ReleaseEyes();
            else _updateTimer = 0f;
        }
    }

    /// <summary>Blink switch: on, the eyelids blink at random intervals; off, no new blink starts.</summary>
    public bool BlinkEnabled { get; set; } = true;

    /// <summary>How the eyes move and blink; see each setting there. Read at <see cref="Initialize"/> and as the eyes move.</summary>
    public EyeControllerSettings Settings
    {
        get => _settings;
        set => _settings = value ?? throw new ArgumentNullException(nameof(value));
    }

    public bool IsInitialized { get; private set; }

    /// <summary>Blinks started so far.</summary>
    public int BlinkCount { get; private set; }

    /// <summary>The bound eye bones (left, right), once initialised.</summary>
    public Transform? LeftEye => _eyes[0]?.Bone;
    public Transform? RightEye => _eyes[1]?.Bone;

    /// <summary>
    /// Takes the rest poses of the eyes (their gaze is <see cref="EyeControllerSettings.Facing"/>), finds the
    /// blink shapes on the avatar's meshes and schedules the first aim after
    /// <see cref="EyeControllerSettings.UpdateDelay"/> (at once when negative).
    /// Calling it again starts over from the current pose.
    /// </summary>
    public void Initialize()
    {
        ReleaseEyes();
        var settings = _settings;
        _queue = GetComponent<QueueProcessor>() ?? GameObject.AddComponent<QueueProcessor>();
        var root = Transform;
        var meshes = GameObject.GetComponentsInChildren<SkinnedMeshRenderer>(includeInactive: true);
        string[] patterns = [settings.LeftEyePattern, settings.RightEyePattern];
        var facing = Vector3.Normalize(Vector3.Transform(settings.Facing, root.Rotation));
        for (int i = 0; i < 2; i++)
        {
            var bone = NamePattern.FindBone(root, NamePattern.Compile(patterns[i]));
            _eyes[i] = null;
            if (bone == null) { EngineLog.LogWarning($"Lip-sync eyes: no bone matching '{patterns[i]}' under '{root.Name}'"); continue; }
            // The eye's gaze axis in its own space: where the avatar faces, seen from the eye at rest.
            _gaze[i] = Vector3.Normalize(Vector3.Transform(facing, Quaternion.Inverse(bone.Rotation)));
            var c = new GazeComponent(bone.Name, bone, _gaze[i], settings.EyeTiming) { MaxAngle = settings.MaxGazeAngle };
            c.Bind(root, meshes, _queue);
            _eyes[i] = c;

        }
        _blinkLeft = new ShapeComponent(BlinkLeftShape, [BlinkLeftShape], 1f, false, null, settings.BlinkTiming);
        _blinkRight = new ShapeComponent(BlinkRightShape, [BlinkRightShape], 1f, false, null, settings.BlinkTiming);
        _blinkLeft.Bind(root, meshes, _queue);
        _blinkRight.Bind(root, meshes, _queue);
        _snap = settings.UpdateDelay < 0;
        _updateTimer = Math.Max(0f, settings.UpdateDelay);
        _saccadeTimer = NextSaccade();
        _blinkTimer = NextBlink();
        IsInitialized = true;
    }

    protected override void Start()
    {
        if (!IsInitialized) Initialize();
    }

    protected override void Update()
    {
        if (!IsInitialized || _queue == null) return;
        float dt = Time.DeltaTime;
        Blink(dt);
        _saccadeTimer -= dt;
        if (_saccadeTimer <= 0f)
        {
            _saccadeTimer = NextSaccade();
            float angle = _settings.SaccadeAngle;
            _saccade = new Vector2(EngineRandom.Range(-angle, angle), EngineRandom.Range(-angle, angle) * 0.6f);
            _updateTimer = 0f;
        }
        _updateTimer -= dt;
        if (_updateTimer > 0f) return;
        _updateTimer = Math.Max(0f, _settings.UpdateDelay);
        if (_eyeMotion) Aim();
    }

    /// <summary>Points both eyes at the target as it is now; the queue processor turns them each frame over the animated head.</summary>
    private void Aim()
    {
        var q = _queue!.EyeQueue;
        var target = LookTarget is { IsDestroyed: false } t ? t.Position : (Vector3?)null;
        for (int i = 0; i < 2; i++)
        {
            var c = _eyes[i];
            if (c == null) continue;
            c.Target = target;
            c.Saccade = _saccade;
            c.MaxAngle = _settings.MaxGazeAngle;
            if (!q.IsActive(c)) q.Add(c, 1f, _snap ? c.Timing with { On = 0f } : c.Timing, held: true);
        }
        _snap = false;
    }

    /// <summary>
    /// How far the eyes' gaze is from the look target now: the larger angle of the two eyes, in degrees,
    /// between each eye's gaze axis and the line to the target. NaN without a target or before
    /// <see cref="Initialize"/>.
    /// </summary>
    public float AngleToTarget()
    {
        if (!IsInitialized || LookTarget is not { IsDestroyed: false } t) return float.NaN;
        float worst = float.NaN;
        for (int i = 0; i < 2; i++)
        {
            var bone = _eyes[i]?.Bone;
            if (bone == null) continue;
            var gaze = Vector3.Normalize(Vector3.Transform(_gaze[i], bone.Rotation));
            var to = Vector3.Normalize(t.Position - bone.Position);
            float a = MathF.Acos(Math.Clamp(Vector3.Dot(gaze, to), -1f, 1f)) / Deg;
            if (!(a <= worst)) worst = a;
        }
        return worst;
    }

    private void Blink(float dt)
    {
        _blinkTimer -= dt;
        if (_blinkTimer > 0f) return;
        _blinkTimer = NextBlink();
        if (!BlinkEnabled) return;
        var q = _queue!.EyelidQueue;
        if (_blinkLeft != null) q.Add(_blinkLeft, 1f, _settings.BlinkTiming, held: false);
        if (_blinkRight != null) q.Add(_blinkRight, 1f, _settings.BlinkTiming, held: false);
        BlinkCount++;
    }

    private void ReleaseEyes()
    {
        var q = _queue?.EyeQueue;
        if (q == null) return;
        foreach (var c in _eyes) if (c != null) q.Release(c);
    }

    private float NextSaccade() => EngineRandom.Range(_settings.SaccadeIntervalMin, _settings.SaccadeIntervalMax);
    private float NextBlink() => Math.Max(0.05f, EngineRandom.Range(_settings.BlinkIntervalMin, _settings.BlinkIntervalMax));

    private const float Deg = MathF.PI / 180f;
}
