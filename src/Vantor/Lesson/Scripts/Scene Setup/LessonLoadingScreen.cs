using System.Globalization;
using System.Numerics;
using Corvelan.Common.Avatars;
using Engine;
using Engine.Injection;
using Engine.Rendering;
using Engine.UI;
using R3;

namespace Corvelan.Lesson.SceneSetup;

/// <summary>
/// What the lesson shows until its avatar package is in: a calm, plain screen with the download's
/// progress as a bar and a percentage, and after a failure a short message in place of the bar. It
/// covers the whole screen (nothing of the half-built scene shows through) and goes once the package
/// has loaded. It is part of the lesson scene, so every host mode shows it.
/// </summary>
public sealed class LessonLoadingScreen : Component
{
    public const string ObjectName = "LoadingScreen";
    public const string LoadingText = "Loading the tutor";
    public const string FailureText = "The tutor could not be loaded.";
    public const string FailureHint = "Check the connection, then start the lesson again.";
    public const float BarWidth = 360f, BarHeight = 12f;

    /// <summary>A dark slate: quiet behind the text, close to the lesson's own backdrops.</summary>
    public static readonly Color Backdrop = new(0.17f, 0.19f, 0.23f);
    public static readonly Color Track = new(0.27f, 0.30f, 0.35f);
    public static readonly Color Fill = new(0.56f, 0.74f, 0.86f);
    public static readonly Color Ink = new(0.86f, 0.89f, 0.93f);

    [Inject] private AvatarAddressableModel _model = null!;
    private readonly CompositeDisposable _subscriptions = new();
    private RawImage _fill = null!;
    private Label _caption = null!;
    private Label _hint = null!;
    private GameObject _track = null!;
    private int _shownPercent = -1;

    /// <summary>The caption under the bar: the percentage while loading, the failure after one.</summary>
    public string Caption => _caption.Text;
    /// <summary>Fraction of the bar filled, 0..1.</summary>
    public float Shown { get; private set; }

    /// <summary>Builds the screen on a canvas of its own in the active scene, below any other overlay.</summary>
    public static LessonLoadingScreen Build()
    {
        var canvas = UiBuilder.CreateCanvas(ObjectName, sortingOrder: -100);
        var screen = canvas.GameObject.AddComponent<LessonLoadingScreen>();
        UiBuilder.CreatePanel(canvas.Transform, "Backdrop", Backdrop).Fill();
        var center = new Vector2(0.5f, 0.5f);
        var track = UiBuilder.CreatePanel(canvas.Transform, "Track", Track).Place(new Vector2(-BarWidth / 2, -BarHeight / 2), new Vector2(BarWidth, BarHeight), center);
        screen._track = track.GameObject;
        screen._fill = UiBuilder.CreatePanel(track.Transform, "Fill", Fill).Place(Vector2.Zero, new Vector2(0f, BarHeight));
        screen._caption = UiBuilder.CreateLabel(canvas.Transform, "Caption", LoadingText, 20f, TextAlignment.Center)
            .Place(new Vector2(-BarWidth, -BarHeight / 2 - 44f), new Vector2(2 * BarWidth, 28f), center);
        screen._caption.Color = Ink;
        screen._hint = UiBuilder.CreateLabel(canvas.Transform, "Hint", "", 16f, TextAlignment.Center)
            .Place(new Vector2(-BarWidth, -BarHeight / 2 - 76f), new Vector2(2 * BarWidth, 24f), center);
        screen._hint.Color = Ink;
        return screen;
    }

    protected override void Start()
    {
        _model.LoadingProgress.Subscribe(ShowProgress).AddTo(_subscriptions);
        _model.IsLoaded.Subscribe(ShowOutcome).AddTo(_subscriptions);
    }

    protected override void OnDestroy() => _subscriptions.Dispose();

    private void ShowProgress(float progress)
    {
        if (_model.IsLoaded.Value != null) return;
        Shown = Math.Clamp(progress, 0f, 1f);
        if (_fill.GameObject.GetComponent<RectTransform>() is { } rect) rect.SizeDelta = new Vector2(BarWidth * Shown, BarHeight);
        // text changes only when the whole percentage does
        int percent = (int)MathF.Floor(Shown * 100f);
        if (percent == _shownPercent) return;
        _shownPercent = percent;
        _caption.Text = LoadingText + "  " + percent.ToString(CultureInfo.InvariantCulture) + "%";
    }

    private void ShowOutcome(bool? loaded)
    {
        if (loaded == true)
        {
            GameObject.SetActive(false);
            return;
        }
        if (loaded == false)
        {
            _track.SetActive(false);
            _caption.Text = FailureText;
            _hint.Text = FailureHint;
        }
    }
}
