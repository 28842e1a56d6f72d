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
        // formatted on the stack: a frame of the program allocates nothing
        Span<byte> line = stackalloc byte[32];
        "frame "u8.CopyTo(line);
        rt.Time.FrameCount.TryFormat(line[6..], out int digits, default, System.Globalization.CultureInfo.InvariantCulture);
        line[6 + digits] = 0;
        RaylibWindow.DrawText(line, 16, 48, 16, Ink);
    }
}
