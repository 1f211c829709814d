using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace MergeArena.Desktop.Hosting;

/// <summary>
/// The native libraries' own messages: raylib's go into the game's log instead of standard output,
/// and the sound library's complaints on a machine without a sound card (pages of "ALSA lib …")
/// are dropped; the game says once that it runs silent.
/// </summary>
internal static unsafe class NativeLogs
{
    private static bool _installed;

    /// <summary>Call before the window opens, so the messages of its opening are caught too.</summary>
    public static void Install()
    {
        if (_installed) return;
        _installed = true;
        Raylib.SetTraceLogCallback(&OnRaylibMessage);
        QuietAlsa();
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnRaylibMessage(int level, sbyte* text, sbyte* args)
    {
        try
        {
            var to = (TraceLogLevel)level switch
            {
                TraceLogLevel.Warning => LogLevel.Warning,
                TraceLogLevel.Error or TraceLogLevel.Fatal => LogLevel.Error,
                _ => LogLevel.Info,
            };
            Log.At(to, "raylib: " + Logging.GetLogMessage((nint)text, (nint)args));
        }
        catch (Exception) { /* an exception must not cross into native code */ }
    }

    private static void QuietAlsa()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out var alsa)) return;
        // The library is loaded once per process: the sound output that opens it later gets this handler too.
        if (NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var set))
            ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>, int>)set)(&OnAlsaMessage);
    }

    // The handler is variadic in C; the arguments after the format are not read.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnAlsaMessage(sbyte* file, int line, sbyte* function, int err, sbyte* format) { }
}
