using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// Sleeps the calling thread for a span shorter than a millisecond's resolution allows, without
/// spinning: on Linux through the monotonic clock's own sleep (woken within about a tenth of a
/// millisecond), elsewhere in whole milliseconds rounded down. Pacers that must meet a deadline
/// sleep up to it with this instead of spinning the last stretch, which costs a core.
/// </summary>
public static partial class PreciseSleep
{
    private const int ClockMonotonic = 1;
    private const int Interrupted = 4; // EINTR

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public nint Seconds;
        public nint Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_nanosleep")]
    private static partial int ClockNanosleep(int clock, int flags, in TimeSpec request, out TimeSpec remain);

    private static bool _native = OperatingSystem.IsLinux();

    /// <summary>Sleeps about <paramref name="seconds"/> (nothing when it is not positive).</summary>
    public static void For(double seconds)
    {
        if (!(seconds > 0)) return;
        if (_native)
        {
            try
            {
                long ns = (long)(seconds * 1e9);
                var request = new TimeSpec { Seconds = (nint)(ns / 1_000_000_000), Nanoseconds = (nint)(ns % 1_000_000_000) };
                // clock_nanosleep returns the error number itself; a signal cuts the sleep short
                while (ClockNanosleep(ClockMonotonic, 0, request, out var remain) == Interrupted) request = remain;
                return;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                _native = false;
            }
        }
        int ms = (int)(seconds * 1000);
        if (ms > 0) Thread.Sleep(ms);
        else Thread.Yield();
    }
}
