using System.Numerics;
using Corvelan.Common.Avatars;
using Corvelan.Common.Utilities;
using Corvelan.Lesson.Configs;
using Corvelan.Lesson.Models;
using Engine;
using Engine.Animation;
using Engine.Injection;
using Engine.LipSync;
using Engine.Rendering;
using Modules.SceneSetup;
using R3;

namespace Corvelan.Lesson.SceneSetup;

/// <summary>
/// Places the lesson camera for the avatar, blending from the normal view (0) to the full-body view
/// (1) as <see cref="LessonModel.FullbodyView"/> moves. The camera hangs under "Camera Pivot"; it is
/// moved along its line of sight so that a field of view other than the avatar's keeps the framing
/// of the avatar's plane (z = 0), and a camera configuration raises and turns the pivot. Every call
/// recomputes the pose from the content values.
/// </summary>
public sealed class CameraController : IInitializable, IDisposable
{
    public const float NearNormal = 0.3f;
    public const float NearFullbody = 1.0f;
    public const string PivotName = "Camera Pivot";
    /// <summary>Squared length below which a full-body pose counts as not given: (1e-5)² in single precision.</summary>
    public const float ZeroSqrLength = 9.99999944e-11f;
    /// <summary>A forward direction whose z is smaller than this does not reach the avatar's plane (a 90° turn leaves float rounding).</summary>
    public const float NoDepthBelow = 1e-6f;

    [Inject] private Camera _camera = null!;
    [Inject(Optional = true)] private EyeController? _eyes = null;
    [Inject] private Animator _animator = null!;
    [Inject] private LessonModel _lessonModel = null!;
    [Inject] private AvatarAddressableModel _avatarAddressableModel = null!;
    [Inject] private CameraConfig _defaultCameraConfig = null!;
    [Inject] private SceneContext _sceneContext = null!;
    [Inject] private ILog _log = null!;

    private readonly CompositeDisposable _disposables = new();
    private CameraConfig? _cameraConfig;
    private Transform _pivot = null!;
    private bool _warnedNoFocus;

    private CharacterData CharacterData => _avatarAddressableModel.CharacterData ?? throw new InvalidOperationException("the avatar package has no character record");

    public void Initialize()
    {
        _cameraConfig = CharacterData.CameraOverride ?? _defaultCameraConfig;
        _pivot = new GameObject(PivotName).Transform.SetScene(_sceneContext);
        _camera.Transform.SetParent(_pivot, worldPositionStays: true);
        _lessonModel.FullbodyView.Subscribe(SetCamera).AddTo(_disposables);
        if (_eyes != null) SetupEyes(_eyes);
    }

    /// <summary>
    /// Points the eyes at the camera, from the pose the animator gives now, and initialises them with
    /// an update delay that aims them at once.
    /// </summary>
    private void SetupEyes(EyeController eyes)
    {
        eyes.LookTarget = _camera.Transform;
        // The animation controller, which starts after this, gives the animator its controller; before
        // that there is no pose to apply.
        if (_animator.RuntimeAnimatorController != null) _animator.Update(0f);
        var settings = eyes.Settings;
        float delay = settings.UpdateDelay;
        settings.UpdateDelay = -10f;
        eyes.Initialize();
        settings.UpdateDelay = delay;
    }

    public void SetCamera(float fullbodyView)
    {
        var cd = CharacterData;
        var cfg = _cameraConfig;
        float baseFov = cd.CameraFieldOfView;
        float fov = cfg != null ? cfg.FoV : baseFov;
        float offY = cfg != null ? cfg.OffsetY : 0f;
        if (!CameraConfig.IsValidFieldOfView(baseFov) || !CameraConfig.IsValidFieldOfView(fov))
        {
            _log.Warning(ELog.Vantor, $"Camera not placed: field of view {fov} (avatar {baseFov}) is not between 0 and 180 degrees");
            return;
        }

        var p0 = cd.CameraPosition;
        var p1 = cd.CameraPositionFullBody.LengthSquared() < ZeroSqrLength ? p0 : cd.CameraPositionFullBody;
        var r1 = cd.CameraRotationFullBody.LengthSquared() < ZeroSqrLength ? cd.CameraRotation : cd.CameraRotationFullBody;

        var q0 = MathUtil.Euler(cd.CameraRotation);
        var q1 = MathUtil.Euler(r1);
        var q = Quaternion.Normalize(Quaternion.Lerp(q0, q1, Math.Clamp(fullbodyView, 0f, 1f)));
        float yaw = MathUtil.Wrap360(MathUtil.ToEuler(q).Y);
        var f = Vector3.Transform(Vector3.UnitZ, q);
        if (MathF.Abs(f.Z) < NoDepthBelow)
        {
            // Looking across the avatar's plane: there is no point where the line of sight meets it.
            if (!_warnedNoFocus) _log.Warning(ELog.Vantor, "Camera not placed: the view does not look towards the avatar's plane");
            _warnedNoFocus = true;
            return;
        }

        float k = MathF.Tan(baseFov * MathUtil.Deg2Rad * 0.5f) / MathF.Tan(fov * MathUtil.Deg2Rad * 0.5f);
        float tc = fullbodyView < 0f ? 0f : Math.Min(fullbodyView, 1f);
        var p = p0 + tc * (p1 - p0);
        var b = new Vector3(p.X, p.Y - p.Z * f.Y / f.Z, 0f);

        _pivot.Position = b + offY * Vector3.UnitY;
        _pivot.Rotation = q;
        float d = k * MathF.Sqrt((p.Y - b.Y) * (p.Y - b.Y) + p.Z * p.Z);
        _camera.Transform.Position = b - d * f;
        _camera.Transform.Rotation = q;
        _camera.FieldOfView = fov;
        _camera.NearClipPlane = NearNormal + (NearFullbody - NearNormal) * tc;

        if (cfg != null) _pivot.Rotation = MathUtil.Euler(cfg.RotationX, yaw + cfg.RotationY, 0f);
    }

    public void Dispose() => _disposables.Dispose();
}
