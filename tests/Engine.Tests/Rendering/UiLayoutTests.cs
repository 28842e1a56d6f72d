/*
 * Checks layout rectangles by building a canvas with child objects, running the layout, and
 * comparing `Rect` with numbers worked out by hand. One test lets a frame step do the layout for a
 * screen-sized canvas; the other calls `UpdateLayout` itself on a canvas sized by a camera's
 * render texture. Both keep a live `TestRuntime` in scope, because the objects are created in its
 * scene.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.Rendering;

public class UiLayoutTests
{
    /// <summary>A 16:9 image on a background canvas, fitted the way the lesson's background is: cover the screen.</summary>
    [Theory]
    // portrait 9:19.5: the height controls the width; the image is as tall as the screen and centred
    [InlineData(1080, 2340, AspectMode.HeightControlsWidth, 0.5f, 0f, 0.5f, 1f, 540f - 2080f, 0f, 4160f, 2340f)]
    // landscape 21:9: the width controls the height; the image is as wide as the screen and centred
    [InlineData(2520, 1080, AspectMode.WidthControlsHeight, 0f, 0.5f, 1f, 0.5f, 0f, 540f - 708.75f, 2520f, 1417.5f)]
    public void Aspect_fitter_gives_the_cover_rectangle(int sw, int sh, AspectMode mode,
        float minX, float minY, float maxX, float maxY, float x, float y, float w, float h)
    {
        using var t = new TestRuntime();
        t.Rt.Screen.SetSize(sw, sh);
        var canvasGo = new GameObject("Canvas");
        var canvas = canvasGo.AddComponent<Canvas>();
        var imageGo = new GameObject("Background");
        imageGo.Transform.SetParent(canvasGo.Transform);
        var rt = imageGo.AddComponent<RectTransform>();
        imageGo.AddComponent<RawImage>();
        var fitter = imageGo.AddComponent<AspectRatioFitter>();
        // These numbers must not show up in the result: the offsets set below replace the size on
        // one axis and the fitter replaces it on the other.
        rt.SizeDelta = new Vector2(300, 200);   // whatever the template had

        fitter.AspectRatio = 1920f / 1080f;
        fitter.AspectMode = mode;
        rt.AnchorMin = new Vector2(minX, minY);
        rt.AnchorMax = new Vector2(maxX, maxY);
        // Only the controlling axis gets its offsets zeroed, so it matches the screen exactly. In
        // the portrait case the height becomes 2340 and the fitter derives 2340 * 16 / 9 = 4160 as
        // the width.
        if (mode == AspectMode.HeightControlsWidth)
        {
            rt.OffsetMin = new Vector2(rt.OffsetMin.X, 0);
            rt.OffsetMax = new Vector2(rt.OffsetMax.X, 0);
        }
        else
        {
            rt.OffsetMin = new Vector2(0, rt.OffsetMin.Y);
            rt.OffsetMax = new Vector2(0, rt.OffsetMax.Y);
        }
        t.Step();   // laid out in late update

        var r = rt.Rect;
        Assert.Equal(x, r.X, 2);
        Assert.Equal(y, r.Y, 2);
        Assert.Equal(w, r.Width, 2);
        Assert.Equal(h, r.Height, 2);
        Assert.Equal(fitter.AspectRatio, r.Width / r.Height, 3);
    }

    [Fact]
    public void Offsets_and_anchors_place_a_child_inside_its_parent_and_follow_the_camera_target()
    {
        using var t = new TestRuntime();
        var cam = new GameObject("Cam").AddComponent<Camera>();
        cam.TargetTexture = new RenderTexture(400, 200);
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = cam;
        var panel = new GameObject("Panel");
        panel.Transform.SetParent(canvas.Transform);
        var prt = panel.AddComponent<RectTransform>();
        prt.AnchorMin = Vector2.Zero;
        prt.AnchorMax = Vector2.One;
        // Offsets count from the anchors: on a 400 x 200 target the panel spans x 10 to 370 and y
        // 20 to 160.
        prt.OffsetMin = new Vector2(10, 20);
        prt.OffsetMax = new Vector2(-30, -40);
        var icon = new GameObject("Icon");
        icon.Transform.SetParent(panel.Transform);
        var irt = icon.AddComponent<RectTransform>();
        // Both anchors sit on one corner of the panel, (370, 20), so `SizeDelta` is the icon's
        // full size. The position moves its centre to (365, 25), which puts its minimum corner at
        // (340, 15).
        irt.AnchorMin = irt.AnchorMax = new Vector2(1, 0);
        irt.AnchoredPosition = new Vector2(-5, 5);
        irt.SizeDelta = new Vector2(50, 20);
        canvas.UpdateLayout();
        Assert.Equal(new RectangleF(10, 20, 360, 140), prt.Rect);
        Assert.Equal(new RectangleF(370 - 5 - 25, 20 + 5 - 10, 50, 20), irt.Rect);
    }
}
