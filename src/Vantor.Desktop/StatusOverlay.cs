using Engine;
using Engine.Raylib;
using Raylib_cs;

namespace Vantor.Desktop;

/// <summary>A small status line at the top of the window.</summary>
internal static class StatusOverlay
{
    private static readonly Color Ink = new(40, 52, 74, 255);

    public static void Draw(EngineRuntime rt)
    {
        RaylibWindow.DrawText("Vantor", 16, 14, 28, Ink);
        RaylibWindow.DrawText($"frame {rt.Time.FrameCount}", 16, 48, 16, Ink);
    }
}
