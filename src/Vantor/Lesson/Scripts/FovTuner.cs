using Engine;
using Engine.Rendering;

/// <summary>
/// A developer tool for a scene: tries camera fields of view on the lesson camera (the active object
/// named "Camera") while keeping the framing of the plane z = 0, where the avatar stands, by moving
/// the camera along z. Set <see cref="Fov"/> to try a value; values outside (0, 180) are ignored. The Up
/// and Down arrow keys, when no widget takes them, widen and narrow it by a degree and log the value.
/// </summary>
public sealed class FovTuner : Component
{
    public const string CameraName = "Camera";

    private float _fov;
    private Camera? _camera;
    private float _origPosZ;
    private float _origFov;
    private Engine.UI.UiEvents? _ui;

    /// <summary>The camera being tuned; null when the scene had none at the first frame.</summary>
    public Camera? TunedCamera => _camera;

    /// <summary>The field of view being tried, in degrees.</summary>
    public float Fov
    {
        get => _fov;
        set
        {
            _fov = value;
            OnValidate();
        }
    }

    protected override void Start()
    {
        _camera = GameObject.Find(CameraName)?.GetComponent<Camera>() is { IsActiveAndEnabled: true } c ? c : null;
        if (_camera == null) return;
        _origPosZ = _camera.Transform.Position.Z;
        _origFov = _camera.FieldOfView;
        _fov = _origFov;
        if (EngineRuntime.Current is { } rt)
        {
            _ui = rt.Ui;
            _ui.KeyNotTaken += OnKey;
        }
    }

    protected override void OnDestroy()
    {
        if (_ui != null) _ui.KeyNotTaken -= OnKey;
        _ui = null;
    }

    /// <summary>The Up and Down arrow keys widen and narrow the field of view by a degree.</summary>
    private void OnKey(Engine.UI.UiKey key)
    {
        float step = key switch { Engine.UI.UiKey.Up => 1f, Engine.UI.UiKey.Down => -1f, _ => 0f };
        if (step == 0f || _camera == null || _camera.IsDestroyed) return;
        float next = Math.Clamp(MathF.Round(_fov + step), 1f, 179f);
        if (next == _fov) return;
        Fov = next;
        EngineLog.Log($"FovTuner: field of view {_fov.ToString(System.Globalization.CultureInfo.InvariantCulture)} degrees");
    }

    /// <summary>Applies the edited value to the camera.</summary>
    private void OnValidate()
    {
        if (_camera == null || _camera.IsDestroyed) return;
        if (!(_fov > 0f && _fov < 180f)) return;
        var p = _camera.Transform.Position;
        float z = _origPosZ * MathF.Tan(_origFov * 0.017453292f * 0.5f) / MathF.Tan(_fov * 0.017453292f * 0.5f);
        _camera.Transform.Position = new System.Numerics.Vector3(p.X, p.Y, z);
        _camera.FieldOfView = _fov;
    }
}
