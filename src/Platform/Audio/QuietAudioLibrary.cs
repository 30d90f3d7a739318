using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Platform.Core;
using Raylib_cs;

namespace Platform.Audio;

/// <summary>
/// Keeps the native sound libraries off the player's terminal. Opening the sound device on a
/// machine without a sound card makes the system's sound library print a dozen "ALSA lib …" lines
/// and the graphics library a warning of its own; both go to the game's log instead, which already
/// says in one line that the game runs silent.
/// </summary>
internal static unsafe class QuietAudioLibrary
{
    // One per process, as the native library behind it is: never engine or game state.
    private sealed class State
    {
        public int _alsaHandlerSet;
        // The library may report from its own threads, which run no engine: the log of the engine that opened the device.
        public volatile LogBook? _log;
    }

    private static readonly State S = new();


    /// <summary>Runs <paramref name="open"/> (the device opening) with the libraries' messages sent to the log.</summary>
    public static void Open(Action open)
    {
        S._log = Engine.Current?.Services.Log;
        RouteAlsaMessages();
        Raylib.SetTraceLogCallback(&OnLibraryLog);
        try { open(); }
        finally { Raylib.SetTraceLogCallback(null); }
    }

    /// <summary>
    /// The system sound library prints its errors itself unless told where else to send them. It is
    /// the copy the graphics library's sound back end loads too (same name), so the handler set here
    /// is the one that library's messages meet. It stays for the rest of the run, closing included.
    /// </summary>
    private static void RouteAlsaMessages()
    {
        if (!OperatingSystem.IsLinux() || Interlocked.Exchange(ref S._alsaHandlerSet, 1) == 1) return;
        try
        {
            if (!NativeLibrary.TryLoad("libasound.so.2", out var library)) return;
            if (!NativeLibrary.TryGetExport(library, "snd_lib_error_set_handler", out var setHandler)) return;
            var set = (delegate* unmanaged[Cdecl]<IntPtr, int>)setHandler;
            set((IntPtr)(delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>)&OnAlsaMessage);
            // The library stays loaded for good: it holds a pointer to the handler.
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Log.Info("The system sound library's messages could not be routed: " + e.Message);
        }
    }

    private static void Warn(string line)
    {
        var log = S._log;
        if (log != null) log.Warning(line);
        else Log.Warning(line);
    }

    /// <summary>
    /// The library's error report: where it came from and a format whose further arguments are not
    /// read (they are passed in the caller's variable list, which a fixed signature cannot reach).
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnAlsaMessage(sbyte* file, int line, sbyte* function, int error, sbyte* format)
    {
        try
        {
            var where = (file != null ? new string(file) : "?") + ":" + line.ToString(System.Globalization.CultureInfo.InvariantCulture)
                + " (" + (function != null ? new string(function) : "?") + ")";
            Warn("ALSA lib " + where + " " + (format != null ? new string(format) : "") + (error != 0 ? " [error " + error.ToString(System.Globalization.CultureInfo.InvariantCulture) + "]" : ""));
        }
        catch (Exception)
        {
            // Nothing may escape into the native library.
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnLibraryLog(int level, sbyte* text, sbyte* args)
    {
        try
        {
            var message = Hosting.DisplayCheck.Format(text, args) ?? new string(text);
            if (level >= (int)TraceLogLevel.Warning) Log.Warning("Sound library: " + message);
            else Log.Info("Sound library: " + message);
        }
        catch (Exception)
        {
            // Nothing may escape into the native library.
        }
    }
}
