using System.Numerics;
using Corvelan.Lesson.Models;
using Engine;
using Engine.Injection;
using Engine.Rendering;
using Engine.UI;

namespace Corvelan.Lesson.SceneSetup;

/// <summary>
/// Makes the background image cover the whole screen at any aspect, cropping the overflow: once the
/// avatar is published it takes the image's texture aspect and, every frame in which the screen's
/// aspect has changed, lets the image's height control its width when the screen is narrower than
/// the image, else its width control its height. A screen without height (a minimised window) is
/// skipped until it has one again.
/// </summary>
public sealed class BackgroundFitController : IInitializable, IDisposable
{
    [Inject] private LessonModel _lessonModel = null!;
    [Inject(Id = BindId.BackgroundCanvas)] private Canvas _canvas = null!;
    [Inject] private RawImage _background = null!;

    private Texture? _texture;
    private AspectRatioFitter? _aspectRatio;
    private float _lastScreenAspect;
    private readonly CancellationTokenSource _cancellationSource = new();

    public void Initialize() => Run(_cancellationSource.Token).Forget();

    public void Dispose()
    {
        _cancellationSource.Cancel();
        _cancellationSource.Dispose();
    }

    private async Task Run(CancellationToken ct)
    {
        await _lessonModel.Avatar.FirstValueAsync(a => a != null, ct);
        _aspectRatio = _canvas.GameObject.GetComponentInChildren<AspectRatioFitter>();
        _texture = _background.Texture;
        Frames.EveryFrame(ResizeBackground, ct);
    }

    private void ResizeBackground()
    {
        int sw = Screen.Width, sh = Screen.Height;
        if (sh <= 0 || sw <= 0 || _aspectRatio == null || _texture == null || _texture.Height <= 0) return;
        float s = (float)sw / sh;
        if (Approximately(s, _lastScreenAspect)) return;
        _lastScreenAspect = s;
        float a = (float)_texture.Width / _texture.Height;
        _aspectRatio.AspectRatio = a;
        var rect = _background.GameObject.GetComponent<RectTransform>();
        if (s < a)
        {
            _aspectRatio.AspectMode = AspectMode.HeightControlsWidth;
            if (rect == null) return;
            rect.AnchorMin = new Vector2(0.5f, 0f);
            rect.AnchorMax = new Vector2(0.5f, 1f);
            rect.OffsetMin = new Vector2(rect.OffsetMin.X, 0f);
            rect.OffsetMax = new Vector2(rect.OffsetMax.X, 0f);
        }
        else
        {
            _aspectRatio.AspectMode = AspectMode.WidthControlsHeight;
            if (rect == null) return;
            rect.AnchorMin = new Vector2(0f, 0.5f);
            rect.AnchorMax = new Vector2(1f, 0.5f);
            rect.OffsetMin = new Vector2(0f, rect.OffsetMin.Y);
            rect.OffsetMax = new Vector2(0f, rect.OffsetMax.Y);
        }
    }

    /// <summary>Equal within a millionth of the larger value (or a few of the smallest floats).</summary>
    public static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);
}
