using System.Diagnostics;

namespace Desktop.Tests;

/// <summary>
/// Holds the X display's pointer and keyboard for one test's chain of real input events, so that
/// window tests of other test processes on the same display (the whole suite shares one) never move
/// the pointer in the middle of it. A lock file in the temporary folder, held open exclusively; the
/// wait for it is bounded.
/// </summary>
public sealed class XPointerLock : IDisposable
{
    private readonly FileStream _file;

    private XPointerLock(FileStream file) { _file = file; }

    /// <summary>Takes the lock of the display this test process runs on.</summary>
    public static XPointerLock Take(TimeSpan timeout) => Take(Environment.GetEnvironmentVariable("DISPLAY") ?? "none", timeout);

    /// <summary>Takes the lock of an X display.</summary>
    public static XPointerLock Take(string display, TimeSpan timeout)
    {
        var lockPath = Path.Combine(Path.GetTempPath(), "vantor-x-input-" + display.Replace(':', '_').Replace('/', '_') + ".lock");
        var watch = Stopwatch.StartNew();
        while (true)
        {
            try { return new XPointerLock(new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None)); }
            catch (IOException) when (watch.Elapsed < timeout) { Thread.Sleep(50); }
        }
    }

    public void Dispose() => _file.Dispose();
}
