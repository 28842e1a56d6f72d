using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// Keeps the native libraries' own messages off standard output, which may be the host's channel
/// (<c>--host stdio</c>): raylib's trace lines (warnings and worse) go to the engine's console log
/// (standard error, at the chosen log level), and the sound library's device-probing chatter
/// (ALSA's "cannot find card" lines on a machine without a sound card) is dropped; the audio
/// device reports its own failure in the log.
/// </summary>
public static unsafe class NativeLog
{
    private static int _installed;

    /// <summary>Installs the handlers once; safe to call before every native start-up.</summary>
    public static void Install()
    {
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        if (Interlocked.Exchange(ref _installed, 1) == 1) return;
        RL.SetTraceLogCallback(&RaylibTrace);
        if (OperatingSystem.IsLinux()) SilenceAlsa();
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void RaylibTrace(int level, sbyte* text, sbyte* args)
    {
        try
        {
            string message = Logging.GetLogMessage(new IntPtr(text), new IntPtr(args));
            var type = (TraceLogLevel)level switch
            {
                TraceLogLevel.Warning => LogType.Warning,
                TraceLogLevel.Error or TraceLogLevel.Fatal => LogType.Error,
                _ => LogType.Log,
            };
            // Straight to the console sink: not a line for the host, and safe from any thread.
            EngineLog.Console.Write(type, "Raylib: " + message, "");
        }
        catch
        {
            // a native callback must never let an exception out
        }
    }

    // ALSA's error handler is variadic; a handler that reads only the fixed arguments is safe to call.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void IgnoreAlsa(sbyte* file, int line, sbyte* function, int err, sbyte* format) { }

    [DllImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    private static extern int SetAlsaErrorHandler(delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void> handler);

    private static void SilenceAlsa()
    {
        try { SetAlsaErrorHandler(&IgnoreAlsa); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // no ALSA here: nothing to silence
        }
    }
}
