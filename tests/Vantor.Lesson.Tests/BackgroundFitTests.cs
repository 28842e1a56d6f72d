using System.Numerics;
using Engine;
using Engine.UI;

namespace Vantor.Lesson.Tests;

/// <summary>The background image covering the screen at any aspect.</summary>
public sealed class BackgroundFitTests : IDisposable
{
    private LessonRig _rig = null!;

    public void Dispose() => _rig.Dispose();

    private (RawImage Image, AspectRatioFitter Fitter, RectTransform Rect) Start(int w, int h)
    {
        _rig = new LessonRig(w, h);
        _rig.LoadLesson();
        _rig.Step();
        var image = _rig.Container.Resolve<RawImage>();
        return (image, image.GameObject.GetComponent<AspectRatioFitter>()!, image.GameObject.GetComponent<RectTransform>()!);
    }

    // The background is 16:9 (a ≈ 1.778).
    [Theory]
    [InlineData(900, 1950, true)]    // 9:19.5 portrait: the height controls the width
    [InlineData(2100, 900, false)]   // 21:9 landscape: the width controls the height
    [InlineData(1600, 900, false)]   // the image's own aspect: the width controls the height
    public void The_image_covers_the_screen(int w, int h, bool heightControls)
    {
        var (_, fitter, rect) = Start(w, h);

        Assert.Equal(32f / 18f, fitter.AspectRatio, 5);
        Assert.Equal(heightControls ? AspectMode.HeightControlsWidth : AspectMode.WidthControlsHeight, fitter.AspectMode);
        Assert.Equal(heightControls ? new Vector2(0.5f, 0f) : new Vector2(0f, 0.5f), rect.AnchorMin);
        Assert.Equal(heightControls ? new Vector2(0.5f, 1f) : new Vector2(1f, 0.5f), rect.AnchorMax);
        // laid out over the screen, the image spans it in one direction and overflows it, centred, in the other
        var r = rect.Rect;
        Assert.True(r.Width >= w - 0.5f && r.Height >= h - 0.5f, $"{r} does not cover {w}x{h}");
        Assert.True(heightControls ? MathF.Abs(r.Height - h) < 0.5f : MathF.Abs(r.Width - w) < 0.5f, $"{r} does not span {w}x{h}");
        Assert.Equal(w / 2f, r.Center.X, 1);
        Assert.Equal(h / 2f, r.Center.Y, 1);
    }

    [Fact]
    public void An_orientation_change_refits_on_the_next_frame_and_unchanged_frames_do_nothing()
    {
        var (_, fitter, rect) = Start(1080, 2400);
        Assert.Equal(AspectMode.HeightControlsWidth, fitter.AspectMode);

        fitter.AspectMode = AspectMode.None;   // a frame without a change must leave this alone
        _rig.Step(2);
        Assert.Equal(AspectMode.None, fitter.AspectMode);

        _rig.LessonModel.ScreenOrientation.Value = ScreenOrientation.LandscapeLeft;
        Assert.Equal(ScreenOrientation.LandscapeLeft, Screen.Orientation);
        _rig.Rt.Screen.SetSize(2400, 1080);   // the window follows the orientation
        _rig.Step();
        Assert.Equal(AspectMode.WidthControlsHeight, fitter.AspectMode);
        Assert.Equal(new Vector2(0f, 0.5f), rect.AnchorMin);
    }

    [Fact]
    public void A_screen_without_height_skips_the_fit()
    {
        var (_, fitter, rect) = Start(1080, 2400);
        _rig.Rt.Screen.SetSize(1080, 0);
        fitter.AspectMode = AspectMode.None;
        _rig.Step(2);

        Assert.Equal(AspectMode.None, fitter.AspectMode);
        Assert.True(float.IsFinite(fitter.AspectRatio));
        _rig.Rt.Screen.SetSize(2400, 1080);
        _rig.Step();
        Assert.Equal(AspectMode.WidthControlsHeight, fitter.AspectMode);
    }

    [Fact]
    public void The_fit_keeps_the_sprites_aspect_when_a_video_replaces_the_picture()
    {
        var (image, fitter, _) = Start(1080, 2400);
        image.Texture = new Engine.Rendering.RenderTexture(100, 100);
        _rig.Rt.Screen.SetSize(2400, 1080);
        _rig.Step();
        Assert.Equal(32f / 18f, fitter.AspectRatio, 5);
    }
}
