using Engine;
using Engine.Raylib;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Vantor.Desktop.Demo;

/// <summary>
/// The demo's text over the scene: why there is no speech (in red, if so) at the top, the sentence
/// being heard as a subtitle near the bottom, and the last host messages in small print above it.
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
        var (w, h) = Screen(rt);
        int y = 72;
        if (status.Problem is { } problem)
            foreach (var line in Wrap(problem, MessageSize + 2, w - 2 * Margin))
            {
                RaylibWindow.DrawText(line, Margin, y, MessageSize + 2, Warning);
                y += MessageSize + 6;
            }

        // The subtitle sits near the bottom; the host messages go just above it, over the body,
        // so neither hides the tutor's face. The panel's place is kept for a two-line subtitle
        // whether or not one is showing, so it does not jump as sentences come and go.
        int lineHeight = SubtitleSize + 6;
        var lines = status.Subtitle is { Length: > 0 } subtitle ? Wrap(subtitle, SubtitleSize, w - 4 * Margin) : [];
        int subtitleTop = h - lines.Count * lineHeight - Margin - 3 * Margin;
        if (lines.Count > 0)
        {
            RL.DrawRectangleRounded(new Rectangle(Margin, subtitleTop, w - 2 * Margin, h - 3 * Margin - subtitleTop), 0.2f, 8, SubtitleBox);
            for (int i = 0; i < lines.Count; i++)
            {
                int lw = RaylibWindow.MeasureText(lines[i], SubtitleSize);
                RaylibWindow.DrawText(lines[i], (w - lw) / 2, subtitleTop + Margin / 2 + i * lineHeight, SubtitleSize, Color.White);
            }
        }

        if (status.HostMessages.Count > 0)
        {
            // A pale panel keeps the small print readable over the clothes and the backdrop.
            int width = w - 2 * Margin;
            var shown = status.HostMessages.Select(m => Shorten(m, MessageSize, width - Margin)).ToList();
            int panelWidth = Math.Max(RaylibWindow.MeasureText("Host received:", MessageSize), shown.Max(m => RaylibWindow.MeasureText(m, MessageSize))) + Margin;
            int panelHeight = (shown.Count + 1) * (MessageSize + 4) + 6;
            int reserved = h - 2 * lineHeight - Margin - 3 * Margin;
            int panelTop = Math.Max(y, Math.Min(reserved, subtitleTop) - Margin / 2 - panelHeight);
            RL.DrawRectangleRounded(new Rectangle(Margin / 2, panelTop, panelWidth, panelHeight), 0.15f, 6, MessagePanel);
            int ty = panelTop + 4;
            RaylibWindow.DrawText("Host received:", Margin, ty, MessageSize, Ink);
            foreach (var message in shown)
            {
                ty += MessageSize + 4;
                RaylibWindow.DrawText(message, Margin, ty, MessageSize, Ink);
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
