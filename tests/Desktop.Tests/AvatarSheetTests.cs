/*
 * Runs the desktop program with its avatar-sheet scene and checks what it leaves behind. One test
 * measures the sheets saved beside the screenshot, the other reads the error output for an unknown
 * avatar. Both need a display and are skipped without one.
 */
using ContentBuilder;
using StbImageSharp;

namespace Desktop.Tests;

public class AvatarSheetTests
{
    [SkippableFact]
    public void The_avatar_sheet_scene_writes_the_three_sheets_beside_the_screenshot()
    {
        Skip.IfNot(DesktopProgram.HasDisplay, "no display: run the tests through ./test.sh, which provides one");
        var dir = Path.Combine(Path.GetTempPath(), "vantor-sheet-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (code, _, err) = DesktopProgram.Run(TimeSpan.FromSeconds(90), "--host", "none", "--scene", "avatar-sheet",
                "--avatar", "Avatar_Persona02", "--content", SampleContent.Folder,
                "--frames", "60", "--screenshot", Path.Combine(dir, "leo.png"), "--size", "360x640");
            Assert.True(code == 0, err);
            Assert.Contains("Avatar_Persona02", err);
            // faces: neutral, blink, jaw open and 7 visemes, 5 a row; emotions: 24, 6 a row; body: rest and 8 clips in a row
            foreach (var (name, cols, rows, cw, ch) in new[] { ("faces", 5, 2, 256, 256), ("emotions", 6, 4, 256, 256), ("body", 9, 1, 216, 384) })
            {
                // The sheets take their names from the screenshot: leo.png gives leo_faces.png,
                // leo_emotions.png and leo_body.png.
                var path = Path.Combine(dir, $"leo_{name}.png");
                Assert.True(File.Exists(path), $"{path} missing; stderr: {err}");
                var img = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlue);
                Assert.Equal(cols * cw, img.Width);
                // Each row is 22 pixels taller than its picture: faces are 2 × 278 = 556 high and
                // 5 × 256 = 1280 wide, the body sheet is 406 by 1944.
                Assert.Equal(rows * (ch + 22), img.Height);
            }
            Assert.True(File.Exists(Path.Combine(dir, "leo.png")));
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
    }

    [SkippableFact]
    public void An_unknown_avatar_is_a_clear_error_naming_the_ones_there_are()
    {
        Skip.IfNot(DesktopProgram.HasDisplay, "no display: run the tests through ./test.sh, which provides one");
        var (code, _, err) = DesktopProgram.Run(TimeSpan.FromSeconds(60), "--host", "none", "--scene", "avatar-sheet",
            "--avatar", "Nobody", "--content", SampleContent.Folder, "--frames", "5", "--size", "360x640");
        // An unknown avatar doesn't change the exit code; the message in the error output is what
        // reports it.
        Assert.Equal(0, code);
        Assert.Contains("no avatar 'Nobody'", err);
        Assert.Contains("Avatar_Persona01", err);
    }
}
