using System.Runtime.InteropServices;

namespace Platform.Hosting;

/// <summary>
/// Whether a window can be opened, asked before the graphics library tries: when its platform layer
/// fails to start, the library carries on into its drawing set-up regardless and crashes the
/// process. Its desktop build speaks X11 only, so on Linux that means a display in DISPLAY that
/// opens and offers OpenGL through GLX.
/// </summary>
internal static unsafe class DisplayCheck
{
    private const string Hint = "use --headless for a run without one";

    /// <summary>Before the window opens: throws <see cref="WindowUnavailableException"/> when it cannot.</summary>
    public static void ThrowIfUnavailable()
    {
        var problem = Problem();
        if (problem != null) throw new WindowUnavailableException(problem);
    }

    /// <summary>After the window should have opened: throws when it did not.</summary>
    public static void ThrowIfWindowFailed()
    {
        if (!Raylib_cs.Raylib.IsWindowReady())
            throw new WindowUnavailableException("cannot open a window: the graphics could not be started (OpenGL 3.3 is needed); " + Hint);
    }

    /// <summary>Null when a window can be tried; otherwise the one line that says why not.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name)) return "cannot open a window: no display; " + Hint;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
            return "cannot open a window: the X11 library (libX11.so.6) is not installed; " + Hint;
        var open = (delegate* unmanaged<IntPtr, IntPtr>)NativeLibrary.GetExport(x11, "XOpenDisplay");
        var close = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
        IntPtr display = open(IntPtr.Zero);
        if (display == IntPtr.Zero) return "cannot open a window: the display \"" + name + "\" cannot be opened; " + Hint;
        try
        {
            if (!NativeLibrary.TryLoad("libGL.so.1", out var gl) || !NativeLibrary.TryGetExport(gl, "glXQueryExtension", out var query))
                return "cannot open a window: the OpenGL library (libGL.so.1) is not installed; " + Hint;
            int error, ev;
            if (((delegate* unmanaged<IntPtr, int*, int*, int>)query)(display, &error, &ev) == 0)
                return "cannot open a window: the display \"" + name + "\" offers no OpenGL; " + Hint;
            return null;
        }
        finally
        {
            close(display);
        }
    }
}

/// <summary>No window could be opened (no display, or no usable graphics); the message is one line for the player.</summary>
public sealed class WindowUnavailableException(string message) : Exception(message);
