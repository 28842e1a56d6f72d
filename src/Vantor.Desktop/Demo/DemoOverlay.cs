using Engine;
using Engine.Raylib;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Vantor.Desktop.Demo;

/// <summary>
/// The demo's text over the scene: why there is no speech (in red, if so), the last host messages
/// in small print at the top, and the sentence being heard as a subtitle near the bottom.
/// </summary>
public static class DemoOverlay
{
    private static readonly Color Ink = new(40, 52, 74, 255);
    private static readonly Color Warning = new(176, 32, 32, 255);
    private static readonly Color SubtitleBox = new(16, 20, 28, 170);
    private static readonly Color MessagePanel = new(255, 255, 255, 170);
    private const int Margin = 16, MessageSize = 14, SubtitleSize = 24;

    public static void Draw(EngineRuntime rt, DemoStatus status)
    {
        int y = 72;
        if (status.Problem is { } problem)
            foreach (var line in Wrap(problem, MessageSize + 2, Screen(rt).W - 2 * Margin))
            {
                RaylibWindow.DrawText(line, Margin, y, MessageSize + 2, Warning);
                y += MessageSize + 6;
            }
        if (status.HostMessages.Count > 0)
        {
            // A pale panel keeps the small print readable over the hair and the backdrop.
            int width = Screen(rt).W - 2 * Margin;
            var shown = status.HostMessages.Select(m => Shorten(m, MessageSize, width - Margin)).ToList();
            int panelWidth = Math.Max(RaylibWindow.MeasureText("Host received:", MessageSize), shown.Max(m => RaylibWindow.MeasureText(m, MessageSize))) + Margin;
            RL.DrawRectangleRounded(new Rectangle(Margin / 2, y - 4, panelWidth, (shown.Count + 1) * (MessageSize + 4) + 6), 0.15f, 6, MessagePanel);
            RaylibWindow.DrawText("Host received:", Margin, y, MessageSize, Ink);
            y += MessageSize + 4;
            foreach (var message in shown)
            {
                RaylibWindow.DrawText(message, Margin, y, MessageSize, Ink);
                y += MessageSize + 4;
            }
        }
        if (status.Subtitle is { Length: > 0 } subtitle)
        {
            var (w, h) = Screen(rt);
            var lines = Wrap(subtitle, SubtitleSize, w - 4 * Margin);
            int lineHeight = SubtitleSize + 6;
            int boxHeight = lines.Count * lineHeight + Margin;
            int top = h - boxHeight - 3 * Margin;
            RL.DrawRectangleRounded(new Rectangle(Margin, top, w - 2 * Margin, boxHeight), 0.2f, 8, SubtitleBox);
            for (int i = 0; i < lines.Count; i++)
            {
                int lw = RaylibWindow.MeasureText(lines[i], SubtitleSize);
                RaylibWindow.DrawText(lines[i], (w - lw) / 2, top + Margin / 2 + i * lineHeight, SubtitleSize, Color.White);
            }
        }
    }

    private static (int W, int H) Screen(EngineRuntime rt) => (rt.Screen.Width, rt.Screen.Height);

    /// <summary>Words into lines no wider than <paramref name="width"/> pixels (a longer word gets a line of its own).</summary>
    private static List<string> Wrap(string text, int size, int width)
    {
        var lines = new List<string>();
        string line = "";
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            string candidate = line.Length == 0 ? word : line + " " + word;
            if (line.Length > 0 && RaylibWindow.MeasureText(candidate, size) > width)
            {
                lines.Add(line);
                line = word;
            }
            else line = candidate;
        }
        if (line.Length > 0) lines.Add(line);
        return lines;
    }

    private static string Shorten(string text, int size, int width)
    {
        if (RaylibWindow.MeasureText(text, size) <= width) return text;
        while (text.Length > 1 && RaylibWindow.MeasureText(text + "...", size) > width) text = text[..^1];
        return text + "...";
    }
}
