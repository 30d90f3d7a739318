using System.Runtime.InteropServices;

namespace Platform.Hosting;

/// <summary>
/// Keeps a connection to the X display open while the window is closed and opened again. A display
/// server that resets when its last client leaves (a virtual one, as on a build machine) would
/// otherwise refuse the new window for a moment. Does nothing where there is no X library or display.
/// </summary>
internal sealed unsafe class DisplayHold : IDisposable
{
    // One per process, as the native library behind it is: never engine or game state.
    private sealed class State
    {
        public nint _lib;
        public bool _looked;
        public delegate* unmanaged<byte*, nint> _open;
        public delegate* unmanaged<nint, int> _close;
    }

    private static readonly State S = new();

    private nint _display;

    public DisplayHold()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        Find();
        if (S._open != null) _display = S._open(null);
    }

    public void Dispose()
    {
        if (_display != 0 && S._close != null) S._close(_display);
        _display = 0;
    }

    private static void Find()
    {
        if (S._looked) return;
        S._looked = true;
        if (!NativeLibrary.TryLoad("libX11.so.6", out S._lib)) return;
        if (NativeLibrary.TryGetExport(S._lib, "XOpenDisplay", out var o) && NativeLibrary.TryGetExport(S._lib, "XCloseDisplay", out var c))
        {
            S._open = (delegate* unmanaged<byte*, nint>)o;
            S._close = (delegate* unmanaged<nint, int>)c;
        }
    }
}
