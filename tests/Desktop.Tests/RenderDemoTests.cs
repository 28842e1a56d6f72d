using StbImageSharp;

namespace Desktop.Tests;

public class RenderDemoTests
{
    [SkippableFact]
    public void The_render_demo_scene_draws_its_model_background_and_preview_in_the_screenshot()
    {
        Skip.IfNot(DesktopProgram.HasDisplay, "no display: run the tests through ./test.sh, which provides one");
        var png = Path.Combine(Path.GetTempPath(), "vantor-demo-" + Guid.NewGuid().ToString("N") + ".png");
        try
        {
            var (code, _, err) = DesktopProgram.Run(TimeSpan.FromSeconds(60), "--host", "none", "--scene", "render-demo",
                "--frames", "30", "--screenshot", png, "--size", "360x640");
            Assert.True(code == 0, err);
            var img = ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlue);
            // preview of the render-texture camera in the top-right corner: the green cube
            var (r, g, b) = Pixel(img, img.Width - 72, 72);
            Assert.True(g > 150 && r < 100 && b < 100, $"preview centre was {r},{g},{b}");
            // sky at the top left, ground at the bottom: the background canvas covers the screen
            var sky = Pixel(img, 10, 150);
            Assert.True(sky.Item3 > sky.Item1, $"sky was {sky}");
            // the grey column in the middle, lit: neither sky nor ground
            var (cr, cg, cb) = Pixel(img, img.Width / 2, img.Height * 3 / 5);
            Assert.True(cr > 120 && cg > 120 && cb > 120, $"column was {cr},{cg},{cb}");
        }
        finally { if (File.Exists(png)) File.Delete(png); }
    }

    private static (int, int, int) Pixel(ImageResult img, int x, int y)
    {
        int i = (y * img.Width + x) * 3;
        return (img.Data[i], img.Data[i + 1], img.Data[i + 2]);
    }
}
