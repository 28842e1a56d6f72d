using System.Diagnostics;
using System.Globalization;
using StbImageSharp;

namespace Desktop.Tests;

/// <summary>
/// A top-level window of a program's X display (its own, see <see cref="OwnDisplay"/>, or the one the
/// tests run on), driven from outside as a user would: found by its process with xdotool, raised and
/// clicked with real pointer events (holding the display's <see cref="XPointerLock"/>), and captured
/// with ffmpeg's X11 grab. Every call is bounded in time.
/// </summary>
public sealed class XWindow
{
    private static readonly TimeSpan ToolTimeout = TimeSpan.FromSeconds(15);
    private readonly string _id, _display;

    private XWindow(string id, string display) { _id = id; _display = display; }

    /// <summary>Whether xdotool and ffmpeg are on the search path.</summary>
    public static bool ToolsPresent() =>
        new[] { "xdotool", "ffmpeg" }.All(t => (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, t))));

    /// <summary>The first mapped window of a process (by the process id it gives the window); null after <paramref name="timeout"/>.</summary>
    public static XWindow? Find(int processId, TimeSpan timeout)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < timeout)
        {
            if (OwnDisplay.Of(processId) is { } display)
            {
                var (code, output) = Run(display, "xdotool", "search", "--onlyvisible", "--pid", processId.ToString(CultureInfo.InvariantCulture));
                var id = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault();
                if (code == 0 && id != null) return new XWindow(id, display);
            }
            Thread.Sleep(200);
        }
        return null;
    }

    /// <summary>Moves the window's top-left corner to a point of the screen.</summary>
    public void MoveTo(int x, int y)
    {
        var (code, output) = Run(_display, "xdotool", "windowmove", _id, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture));
        if (code != 0) throw new InvalidOperationException("xdotool windowmove failed: " + output);
    }

    /// <summary>The window's position on the screen and its size, in pixels.</summary>
    public (int X, int Y, int Width, int Height) Geometry()
    {
        var (code, output) = Run(_display, "xdotool", "getwindowgeometry", "--shell", _id);
        if (code != 0) throw new InvalidOperationException("xdotool getwindowgeometry failed: " + output);
        var values = output.Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => l.Split('=', 2)).Where(p => p.Length == 2)
            .ToDictionary(p => p[0].Trim(), p => int.Parse(p[1].Trim(), CultureInfo.InvariantCulture));
        return (values["X"], values["Y"], values["WIDTH"], values["HEIGHT"]);
    }

    /// <summary>
    /// Moves the pointer to a point of the window (pixels from its top-left corner) and presses and
    /// releases the left button there, holding it long enough for a slow frame loop to see both.
    /// </summary>
    public void Click(float x, float y)
    {
        var g = Geometry();
        string sx = ((int)(g.X + x)).ToString(CultureInfo.InvariantCulture), sy = ((int)(g.Y + y)).ToString(CultureInfo.InvariantCulture);
        using var pointer = XPointerLock.Take(_display, ToolTimeout * 2);
        var (code, output) = Run(_display, "xdotool", "windowraise", _id, "mousemove", sx, sy, "sleep", "0.4", "mousedown", "1", "sleep", "0.4", "mouseup", "1", "sleep", "0.2");
        if (code != 0) throw new InvalidOperationException("xdotool click failed: " + output);
    }

    /// <summary>Clicks the middle of a rectangle of the window.</summary>
    public void Click(System.Drawing.RectangleF r) => Click(r.X + r.Width / 2, r.Y + r.Height / 2);

    /// <summary>Captures what the window shows now into a PNG file and returns its pixels (RGB).</summary>
    public ImageResult Capture(string pngPath)
    {
        // On top first, for a display shared with other window tests.
        Run(_display, "xdotool", "windowraise", _id);
        var g = Geometry();
        var (code, output) = Run(_display, "ffmpeg", "-loglevel", "error", "-y", "-f", "x11grab",
            "-video_size", $"{g.Width}x{g.Height}", "-i", $"{_display}+{g.X},{g.Y}", "-frames:v", "1", pngPath);
        if (code != 0 || !File.Exists(pngPath)) throw new InvalidOperationException("ffmpeg could not capture the window: " + output);
        return ImageResult.FromMemory(File.ReadAllBytes(pngPath), ColorComponents.RedGreenBlue);
    }

    private static (int Code, string Output) Run(string display, string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.Environment["DISPLAY"] = display;
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(ToolTimeout))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            throw new TimeoutException($"{program} did not end within {ToolTimeout.TotalSeconds} s");
        }
        return (p.ExitCode, output.Result + error.Result);
    }
}
