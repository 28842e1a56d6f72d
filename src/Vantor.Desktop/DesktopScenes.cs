using Engine;
using Engine.Raylib;
using Vantor.Desktop.Demo;
using Vantor.Desktop.Scenes;

namespace Vantor.Desktop;

/// <summary>Developer scenes that the program can load with --scene.</summary>
internal static class DesktopScenes
{
    public static void Register(EngineRuntime rt, CommandLine cl, RaylibWindow? window, DemoStatus demoStatus)
    {
        RenderDemoScene.Register(rt);
        WidgetDemoScene.Register(rt);
        if (ScreenshotStem(cl) is { } stem && window != null) SpeechStrip.AttachToLessons(rt, stem, window.CaptureNextFrame);
        LessonSampleScene.Register(rt, () => new LessonSampleOptions
        {
            ContentRoot = cl.Content ?? ContentFolder.Default(),
            AvatarKey = cl.Avatar,
        });
        AvatarSheetScene.Register(rt, () => new AvatarSheetOptions
        {
            ContentRoot = cl.Content ?? ContentFolder.Default(),
            AvatarKey = cl.Avatar,
            SheetStem = ScreenshotStem(cl) ?? Path.GetFullPath("avatar-sheet"),
            CaptureNextFrame = window == null ? null : window.CaptureNextFrame,
        });
    }

    /// <summary>The --screenshot path without its extension: where scenes put their extra pictures.</summary>
    private static string? ScreenshotStem(CommandLine cl) => cl.Screenshot is { } shot
        ? Path.Combine(Path.GetDirectoryName(Path.GetFullPath(shot))!, Path.GetFileNameWithoutExtension(shot))
        : null;
}

/// <summary>Where the program finds its content.</summary>
public static class ContentFolder
{
    /// <summary>
    /// content/ at the top of the source tree (the folder holding Vantor.slnx above the working folder
    /// or the program), else content/ beside the program.
    /// </summary>
    public static string Default()
    {
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
            for (var d = new DirectoryInfo(start); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "Vantor.slnx")))
                    return Path.Combine(d.FullName, "content");
        return Path.Combine(AppContext.BaseDirectory, "content");
    }
}
