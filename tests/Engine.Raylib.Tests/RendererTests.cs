/*
 * Checks the scene renderer by its pixels: a test builds the demo scene in the shared window,
 * draws it, and compares two frames or samples colours at places found through the camera or the
 * canvas layout. RequireWindow comes first in each test, because a DemoRun draws into the open
 * window. Comparisons use separate runs built with Still, so the changed option is what tells
 * their frames apart. Camera projections count y up from the bottom while frame rows count down
 * from the top, hence the flips before indexing.
 */
using System.Numerics;
using Engine.Rendering;
using Vantor.Desktop.Scenes;

namespace Engine.Raylib.Tests;

[Collection("window")]
public class RendererTests
{
    private readonly WindowFixture _window;
    public RendererTests(WindowFixture window) { _window = window; }

    /// <summary>
    /// Throws when there is no window, so the rest of the test does not run; the Skippable
    /// attributes turn that into a skip.
    /// </summary>
    private void RequireWindow() => Skip.IfNot(_window.Open, WindowFixture.NoDisplay);

    /// <summary>
    /// Animation is off so that two runs built separately can be compared pixel by pixel.
    /// </summary>
    private static RenderDemoOptions Still(float bulge = 0f, float kelvin = 6500f, bool spot = false) =>
        new() { Animate = false, Bulge = bulge, DirectionalKelvin = kelvin, SpotLight = spot };

    /// <summary>
    /// Draws the background to compare with. The returned frame owns its pixel array and stays
    /// usable after the run is disposed.
    /// </summary>
    private static Frame DrawWithoutModel(RenderDemoOptions o)
    {
        using var run = new DemoRun(o);
        run.Demo.Model.SetActive(false);
        return run.Draw();
    }

    [SkippableFact]
    public void The_mesh_appears_where_the_camera_math_puts_it()
    {
        RequireWindow();
        var empty = DrawWithoutModel(Still());
        using var run = new DemoRun(Still());
        var frame = run.Draw();
        var cam = run.Demo.Camera;
        // a band across the lower column: inside its silhouette the model covers the background, outside it does not
        for (float y = 0.2f; y <= 0.8f; y += 0.2f)
        {
            var left = cam.WorldToScreenPoint(new Vector3(-DemoModel.Radius, y, 0));
            var right = cam.WorldToScreenPoint(new Vector3(DemoModel.Radius, y, 0));
            // Turns the height from the bottom into a row from the top.
            int row = frame.Height - 1 - (int)left.Y;
            // The box keeps 4 px inside each edge, away from antialiased pixels, and covers two
            // rows because the end row is exclusive.
            int inside = frame.CountDifferent(empty, (int)(left.X + 4), row - 1, (int)(right.X - 4), row + 1);
            int width = (int)(right.X - left.X) - 8;
            // Nine tenths must differ: a silhouette 100 px wide leaves 92 columns, so 184 pixels,
            // of which 165 are needed.
            Assert.True(inside >= width * 2 * 9 / 10, $"at height {y} only {inside} of {width * 2} pixels show the model");
            // From 6 px outside the silhouette nothing may differ, beyond the summed channel
            // difference of 24 that CountDifferent tolerates.
            Assert.Equal(0, frame.CountDifferent(empty, 0, row - 1, (int)(left.X - 6), row + 1));
            Assert.Equal(0, frame.CountDifferent(empty, (int)(right.X + 6), row - 1, frame.Width, row + 1));
        }
    }

    [SkippableFact]
    public void A_blend_shape_at_100_changes_the_pixels_of_its_region_only()
    {
        RequireWindow();
        Frame flat, bulged;
        Camera cam;
        // The first run is disposed before the second is built; only its pixels are kept.
        using (var run = new DemoRun(Still(0f))) flat = run.Draw();
        using (var run = new DemoRun(Still(100f)))
        {
            bulged = run.Draw();
            cam = run.Demo.Camera;
            // bulge region: just outside the column's silhouette at mid-bulge height
            var mid = (DemoModel.BulgeFrom + DemoModel.BulgeTo) / 2;
            var edge = cam.WorldToScreenPoint(new Vector3(DemoModel.Radius, mid, 0));
            var outer = cam.WorldToScreenPoint(new Vector3(DemoModel.Radius + DemoModel.BulgeAmount * 0.8f, mid, 0));
            int row = bulged.Height - 1 - (int)edge.Y;
            // Starts 3 px outside the unbulged edge and ends at 80% of the bulge, over six rows.
            // With the edge at 200 and the outer point at 230, that is 27 x 6 = 162 pixels, of
            // which more than 129 must change.
            int changed = bulged.CountDifferent(flat, (int)edge.X + 3, row - 3, (int)outer.X, row + 3);
            Assert.True(changed > ((int)outer.X - (int)edge.X - 3) * 6 * 8 / 10, $"only {changed} pixels changed in the bulge region");

            // the lower column, which the shape does not move, is unchanged
            var low = cam.WorldToScreenPoint(new Vector3(0, 0.4f, 0));
            var lowTop = cam.WorldToScreenPoint(new Vector3(0, 0.8f, 0));
            // The higher world point has the smaller row, so lowTop gives the first row and low
            // the last.
            Assert.Equal(0, bulged.CountDifferent(flat, 0, bulged.Height - (int)lowTop.Y, bulged.Width, bulged.Height - (int)low.Y));
        }
    }

    [SkippableFact]
    public void A_camera_rendering_into_a_render_texture_shows_on_a_raw_image_and_its_layer_stays_out_of_the_main_view()
    {
        RequireWindow();
        using var run = new DemoRun(Still());
        var frame = run.Draw();
        // the preview sits 12 px from the top-right corner, 120 px square; the cube is in its middle
        var c = frame[frame.Width - 12 - 60, 12 + 60];
        Assert.True(c.G > 150 && c.R < 100 && c.B < 100, $"preview centre is {c.R},{c.G},{c.B}");
        // In the 360 px wide window the preview spans x 228 to 348, so this is pixel (238, 22), 10
        // px inside its top-left corner and clear of the cube.
        var corner = frame[frame.Width - 12 - 110, 12 + 10];
        Assert.True(corner.G < 60, $"preview corner is {corner.R},{corner.G},{corner.B}");   // the preview camera's dark clear colour

        // the main camera's mask leaves the cube's layer out
        var onScreen = run.Demo.Camera.WorldToScreenPoint(run.Demo.PreviewCube.Transform.Position);
        // AtScreen takes y from the bottom, as the camera gives it, so no flip is needed here.
        var there = frame.AtScreen(onScreen.X, onScreen.Y);
        Assert.False(there.G > 150 && there.R < 100, "the cube shows in the main camera");
    }

    /// <summary>A texture that gives up its CPU copy on upload still shows, from its GPU copy, frame after frame.</summary>
    [SkippableFact]
    public void A_texture_that_gives_up_its_pixels_on_upload_keeps_showing()
    {
        RequireWindow();
        using var run = new DemoRun(Still());
        var image = new Engine.Rendering.Texture2D(8, 8) { Name = "Red" };
        image.Fill(new Color32(250, 0, 0));
        // Only marks the pixels for release: the texture stays readable until the next draw
        // uploads it, as the checks around that draw show.
        image.Apply(makeNoLongerReadable: true);
        run.Demo.Preview.Texture = image;
        run.Demo.PreviewCamera.Enabled = false;
        Assert.True(image.IsReadable);
        run.Draw();
        Assert.False(image.IsReadable);
        Assert.Empty(image.Pixels);
        // The CPU pixels are gone by now, so this second draw can only use the GPU copy.
        var frame = run.Draw();
        var c = frame[frame.Width - 12 - 60, 12 + 60];
        Assert.True(c.R > 200 && c.G < 60, $"preview centre is {c.R},{c.G},{c.B} once the texture lives on the GPU only");
        Assert.Throws<InvalidOperationException>(() => image.GetPixel32(0, 0));
    }

    [SkippableFact]
    public void Replacing_a_cameras_render_texture_releases_the_old_one()
    {
        RequireWindow();
        using var run = new DemoRun(Still());
        run.Draw();
        Assert.Equal(1, run.Renderer.RenderTargetCount);
        for (int i = 0; i < 5; i++)
        {
            var old = run.Demo.PreviewCamera.TargetTexture!;
            // The size grows from 128 to 132, so each replacement differs from the target before
            // it.
            var next = new RenderTexture(128 + i, 128 + i, 16);
            run.Demo.PreviewCamera.TargetTexture = next;
            // The image must follow the camera to the new texture, or it would go on showing the
            // old one.
            run.Demo.Preview.Texture = next;
            run.Draw();
            Assert.True(old.IsCreated || run.Renderer.RenderTargetCount <= 2);
        }
        // Further draws without a replacement let the renderer drop the targets it no longer uses,
        // until only the current one is left.
        for (int i = 0; i < 4; i++) run.Draw();
        Assert.Equal(1, run.Renderer.RenderTargetCount);
        var frame = run.Draw();
        var c = frame[frame.Width - 12 - 60, 12 + 60];
        Assert.True(c.G > 150, $"preview centre is {c.R},{c.G},{c.B} after the texture was replaced");
    }

    [SkippableFact]
    public void A_camera_whose_render_texture_has_no_area_is_skipped()
    {
        RequireWindow();
        using var run = new DemoRun(Still());
        var log = new MemoryLogSink();
        // Added before the draw so that errors logged while drawing are caught.
        EngineLog.AddSink(log);
        var empty = new RenderTexture(0, 0, 16);   // what a minimised window's screen size gives
        run.Demo.PreviewCamera.TargetTexture = empty;
        run.Demo.Preview.Texture = empty;
        var frame = run.Draw();
        // The constructor of DemoRun steps but does not draw, so no target exists from before the
        // swap and the empty one must not add any.
        Assert.Equal(0, run.Renderer.RenderTargetCount);
        Assert.DoesNotContain(log.Lines, l => l.Type is LogType.Error or LogType.Exception);
        var c = frame[frame.Width - 12 - 60, 12 + 60];
        Assert.True(c.R > 200 && c.G > 200 && c.B > 200, $"the image without a usable texture shows {c.R},{c.G},{c.B}, not plain white");
    }

    [SkippableFact]
    public void A_lights_colour_temperature_tints_the_lit_side()
    {
        RequireWindow();
        (int R, int B) LitSide(float kelvin)
        {
            using var run = new DemoRun(Still(kelvin: kelvin));
            var frame = run.Draw();
            // the light shines along +X+Z and down: the column's front-left faces it
            var p = run.Demo.Camera.WorldToScreenPoint(new Vector3(-DemoModel.Radius * 0.5f, 0.5f, -DemoModel.Radius * 0.85f));
            // Averages a block of 5 x 5 pixels around the point, hence the division by 25, so that
            // one odd pixel does not decide the result.
            int r = 0, b = 0;
            for (int dy = -2; dy <= 2; dy++)
                for (int dx = -2; dx <= 2; dx++)
                {
                    var c = frame.AtScreen(p.X + dx, p.Y + dy);
                    r += c.R;
                    b += c.B;
                }
            return (r / 25, b / 25);
        }
        var warm = LitSide(2500f);
        var cool = LitSide(12000f);
        // Warm light needs a clear lead of red over blue; for cool light it is enough that blue is
        // ahead.
        Assert.True(warm.R - warm.B > 60, $"warm light gave R {warm.R}, B {warm.B}");
        Assert.True(cool.B > cool.R, $"cool light gave R {cool.R}, B {cool.B}");
    }
}
