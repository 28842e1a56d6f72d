using System.Diagnostics;

namespace Desktop.Tests;

/// <summary>
/// Gives each windowed program a test starts a virtual X display of its own. Windows of tests that run
/// at the same time then never take its keyboard focus (a window that loses the focus pauses the
/// lesson's clock, as a program in the background should), never cover it in a capture, and never
/// receive its real input. The program runs under a small shell wrapper that starts Xvfb, then execs
/// the program in its own place (so the process id, signals and window are the program's), and ends
/// the display within a second of the program.
/// </summary>
public static class OwnDisplay
{
    private const string Wrapper = """
        set -eu
        ready=$(mktemp)
        Xvfb -displayfd 3 -screen 0 1920x1080x24 -nolisten tcp 3>"$ready" </dev/null >/dev/null 2>&1 &
        xvfb=$!
        tries=0
        while [ ! -s "$ready" ]; do
          tries=$((tries + 1))
          if [ "$tries" -gt 600 ] || ! kill -0 "$xvfb" 2>/dev/null; then
            kill "$xvfb" 2>/dev/null || true; rm -f "$ready"; echo "no virtual display could be started" >&2; exit 1
          fi
          sleep 0.05
        done
        DISPLAY=":$(cat "$ready")"; export DISPLAY
        rm -f "$ready"
        me=$$
        ( trap '' TERM INT; while kill -0 "$me" 2>/dev/null; do sleep 0.5; done; kill "$xvfb" 2>/dev/null ) </dev/null >/dev/null 2>&1 &
        exec "$@"
        """;

    /// <summary>Whether windowed programs get displays of their own: a display to run on, and Xvfb to make more.</summary>
    public static bool Available { get; } = DesktopProgram.HasDisplay && OnPath("Xvfb");

    /// <summary>Makes <paramref name="psi"/> run its program on a display of its own (when <see cref="Available"/>).</summary>
    public static void Apply(ProcessStartInfo psi)
    {
        if (!Available) return;
        var program = psi.FileName;
        var args = psi.ArgumentList.ToList();
        psi.FileName = "sh";
        psi.ArgumentList.Clear();
        foreach (var a in (string[])["-c", Wrapper, "own-display", program, .. args]) psi.ArgumentList.Add(a);
    }

    /// <summary>
    /// The X display a running process works on, read from the environment it started with; null
    /// while it is still the wrapper (before its display is up) or when it cannot be read.
    /// </summary>
    public static string? Of(int processId)
    {
        try
        {
            var cmdline = File.ReadAllText($"/proc/{processId}/cmdline");
            if (cmdline.StartsWith("sh\0", StringComparison.Ordinal)) return null;
            return File.ReadAllText($"/proc/{processId}/environ").Split('\0')
                .FirstOrDefault(v => v.StartsWith("DISPLAY=", StringComparison.Ordinal))?["DISPLAY=".Length..];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    private static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries).Any(d => File.Exists(Path.Combine(d, tool)));
}
