using System.Numerics;

namespace Engine.Rendering;

public enum CameraClearFlags { Skybox = 1, SolidColor = 2, Depth = 3, Nothing = 4 }

/// <summary>
/// A view into the world: perspective (vertical field of view) or orthographic (half-height size),
/// clip planes, a culling mask of layers, an optional target render texture, and a depth that orders
/// drawing (lower first). All math here is in the world's left-handed space.
/// </summary>
public sealed class Camera : Component
{
    // Drawing order: cameras with a target texture first, each group by depth; cameras of equal
    // depth keep the order in which they were enabled.
    private static readonly LiveSet<Camera> Live = new();
    private static readonly LiveSet<Camera> Ordered = new(static (a, b) =>
    {
        int group = (a.TargetTexture == null ? 1 : 0).CompareTo(b.TargetTexture == null ? 1 : 0);
        return group != 0 ? group : a.Depth.CompareTo(b.Depth);
    });
    private float _depth;
    private RenderTexture? _targetTexture;

    public float FieldOfView { get; set; } = 60f;
    public float NearClipPlane { get; set; } = 0.3f;
    public float FarClipPlane { get; set; } = 1000f;
    public bool Orthographic { get; set; }
    public float OrthographicSize { get; set; } = 5f;
    public int CullingMask { get; set; } = LayerMask.Everything;
    /// <summary>Orders drawing: lower first.</summary>
    public float Depth
    {
        get => _depth;
        set { if (_depth.Equals(value)) return; _depth = value; Ordered.Reorder(); }
    }
    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;
    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 1f);

    /// <summary>Where the camera draws; null draws into the window.</summary>
    public RenderTexture? TargetTexture
    {
        get => _targetTexture;
        set { if (ReferenceEquals(_targetTexture, value)) return; _targetTexture = value; Ordered.Reorder(); }
    }

    /// <summary>The camera tagged "MainCamera" first, else the first enabled camera; null when none.</summary>
    public static Camera? Main
    {
        get
        {
            Camera? first = null;
            var cameras = Live.Active();
            for (int i = 0; i < cameras.Count; i++)
            {
                var c = cameras[i];
                if (c.GameObject.Tag == "MainCamera") return c;
                first ??= c;
            }
            return first;
        }
    }

    /// <summary>Enabled cameras on active objects, in the order they were enabled (a cached list: reading allocates nothing).</summary>
    public static IReadOnlyList<Camera> All() => Live.Active();

    /// <summary>
    /// Enabled cameras in drawing order: those with a target texture first, each group by depth
    /// (equal depths in the order of enabling). A cached list, sorted again only when a camera is
    /// enabled or disabled or changes its depth or target.
    /// </summary>
    public static IReadOnlyList<Camera> InDrawOrder() => Ordered.Active();

    protected override void OnEnable() { Live.Add(this); Ordered.Add(this); }
    protected override void OnDisable() { Live.Remove(this); Ordered.Remove(this); }
    protected override void OnDestroy() { Live.Remove(this); Ordered.Remove(this); }

    /// <summary>Pixel size of what the camera draws into: its target texture, else the screen.</summary>
    public int PixelWidth => TargetTexture?.Width ?? (EngineRuntime.Current?.Screen.Width ?? 0);
    public int PixelHeight => TargetTexture?.Height ?? (EngineRuntime.Current?.Screen.Height ?? 0);

    /// <summary>Width over height of the target; 1 when the target has no size.</summary>
    public float Aspect => PixelWidth > 0 && PixelHeight > 0 ? (float)PixelWidth / PixelHeight : 1f;

    /// <summary>World to camera space (row vectors): camera at the origin looking along +Z, Y up.</summary>
    public Matrix4x4 WorldToCameraMatrix => Matrix4x4.Invert(
        Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position), out var inv) ? inv : Matrix4x4.Identity;

    /// <summary>
    /// Camera space to clip space (row vectors), left-handed: +Z into the screen, depth 0 at the near
    /// plane and 1 at the far plane.
    /// </summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            float n = NearClipPlane, f = FarClipPlane, aspect = Aspect;
            if (Orthographic)
            {
                float h = OrthographicSize, w = h * aspect;
                return new Matrix4x4(
                    1f / w, 0, 0, 0,
                    0, 1f / h, 0, 0,
                    0, 0, 1f / (f - n), 0,
                    0, 0, -n / (f - n), 1);
            }
            float y = 1f / MathF.Tan(FieldOfView * MathUtil.Deg2Rad * 0.5f), x = y / aspect;
            return new Matrix4x4(
                x, 0, 0, 0,
                0, y, 0, 0,
                0, 0, f / (f - n), 1,
                0, 0, -n * f / (f - n), 0);
        }
    }

    /// <summary>
    /// A world point in pixels of the target: x from the left, y from the bottom, z the distance in
    /// front of the camera (negative behind it).
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        return new Vector3(v.X * PixelWidth, v.Y * PixelHeight, v.Z);
    }

    /// <summary>A world point in 0..1 of the target (x from the left, y from the bottom), z the distance in front.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var cam = Vector3.Transform(world, WorldToCameraMatrix);
        var clip = Vector4.Transform(new Vector4(cam, 1f), ProjectionMatrix);
        float w = Orthographic ? 1f : clip.W;
        if (MathF.Abs(w) < 1e-12f) w = 1e-12f;
        return new Vector3(clip.X / w * 0.5f + 0.5f, clip.Y / w * 0.5f + 0.5f, cam.Z);
    }

    /// <summary>The world point at viewport (x, y) in 0..1 and a distance z in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        float z = viewport.Z;
        float halfH = Orthographic ? OrthographicSize : z * MathF.Tan(FieldOfView * MathUtil.Deg2Rad * 0.5f);
        float halfW = halfH * Aspect;
        var local = new Vector3((viewport.X * 2f - 1f) * halfW, (viewport.Y * 2f - 1f) * halfH, z);
        return Transform.Position + Vector3.Transform(local, Transform.Rotation);
    }
}
