using System.Globalization;
using System.Numerics;
using Corvelan.Common.Avatars;
using Engine;
using Engine.Injection;
using Engine.Rendering;
using R3;

namespace Corvelan.PostProcessing;

/// <summary>
/// Redirects the lesson camera into a render texture of the screen's size and shows that texture
/// on its quad through the avatar package's post-processing material (else the quad's own). A new
/// texture is made on every frame the screen size differs from the last; the one it replaces, and
/// the last one when the component goes, are released. A zero size (a minimised window) keeps the
/// texture in use. While the component is disabled the lesson camera draws to the screen.
/// </summary>
public sealed class PostProcessing : Component
{
    public static readonly string[] CameraLayers = { "Default", "UI" };

    /// <summary>The quad's renderer; set in the template.</summary>
    public MeshRenderer? _meshRenderer;
    [Inject] private Camera _camera = null!;
    [Inject] private AvatarAddressableModel _avatarAddressableModel = null!;
    [Inject] private ILog _log = null!;
    private readonly ReactiveProperty<(int Width, int Height)> _screenSize = new((0, 0));
    private IDisposable? _subscription;
    private RenderTexture? _texture;

    /// <summary>The render texture the lesson camera draws into now; null before the first frame.</summary>
    public RenderTexture? Texture => _texture;

    protected override void Start()
    {
        GetScreenSize();
        _camera.CullingMask = LayerMask.GetMask(CameraLayers);
        if (_avatarAddressableModel.AvatarAddressable?.PostProcessing is { } material && _meshRenderer != null)
            _meshRenderer.SharedMaterial = material;
        _subscription = _screenSize.Subscribe(OnScreenSizeChanged);
    }

    protected override void Update() => GetScreenSize();

    /// <summary>Shown again (after it was hidden): the lesson camera draws into the texture once more.</summary>
    protected override void OnEnable()
    {
        if (_texture != null && !_camera.IsDestroyed) _camera.TargetTexture = _texture;
    }

    /// <summary>Hidden: the lesson camera draws straight to the screen, so the scene stays in view without the effect.</summary>
    protected override void OnDisable()
    {
        if (_texture != null && !_camera.IsDestroyed && ReferenceEquals(_camera.TargetTexture, _texture)) _camera.TargetTexture = null;
    }

    private void GetScreenSize() => _screenSize.Value = (Screen.Width, Screen.Height);

    private void OnScreenSizeChanged((int Width, int Height) size)
    {
        var (w, h) = size;
        if (w <= 0 || h <= 0) return;
        _log.Info(ELog.PostProcessing, string.Format(CultureInfo.InvariantCulture, "ScreenSize: ({0}, {1})", w, h));
        if (_meshRenderer != null) _meshRenderer.Transform.LocalScale = new Vector3((float)w / h, 1f, 1f);
        var old = _texture;
        _texture = new RenderTexture(w, h, 16, RenderTextureFormat.ARGB32) { Name = "PostProcessing", FilterMode = FilterMode.Bilinear };
        _camera.TargetTexture = _texture;
        if (_meshRenderer?.SharedMaterial is { } shown) shown.MainTexture = _texture;
        ReleaseTexture(old);
    }

    private static void ReleaseTexture(RenderTexture? texture)
    {
        if (texture == null) return;
        texture.Release();
        Destroy(texture);
    }

    protected override void OnDestroy()
    {
        _subscription?.Dispose();
        if (_texture != null && !_camera.IsDestroyed && ReferenceEquals(_camera.TargetTexture, _texture)) _camera.TargetTexture = null;
        ReleaseTexture(_texture);
        _texture = null;
    }
}
