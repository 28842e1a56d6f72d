using System.Runtime.InteropServices;

namespace Vantor.Desktop;

/// <summary>
/// Settings of the C allocator the native libraries (sockets, TLS, audio, decoders) allocate through.
/// glibc gives a thread that allocates while another holds the main arena an arena of its own, up to
/// eight per core, and every arena keeps the memory it once held. The runtime's pool threads come and
/// go, so over hours of speech new arenas keep appearing, each keeping a few megabytes: the resident
/// set grows in steps although nothing leaks. Two arenas serve this program's few native allocations
/// without contention worth that memory.
/// </summary>
internal static partial class NativeAllocator
{
    /// <summary>The arenas the program allows; the MALLOC_ARENA_MAX environment variable, when set, wins.</summary>
    public const int Arenas = 2;

    private const int M_ARENA_MAX = -8;

    [LibraryImport("libc.so.6", EntryPoint = "mallopt")]
    private static partial int Mallopt(int parameter, int value);

    /// <summary>Limits the arenas of glibc's allocator; does nothing elsewhere (another C library, another system).</summary>
    public static void LimitArenas()
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable("MALLOC_ARENA_MAX") != null) return;
        try
        {
            Mallopt(M_ARENA_MAX, Arenas);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not glibc: its allocator is not the one described above.
        }
    }
}
