using System.Runtime.InteropServices;

namespace Platform.Hosting;

/// <summary>
/// Keeps a connection to the X display open while the window is closed and opened again. A display
/// server that resets when its last client leaves (a virtual one, as on a build machine) would
/// otherwise refuse the new window for a moment. Does nothing where there is no X library or display.
/// </summary>
internal sealed unsafe class DisplayHold : IDisposable
{
    private static nint _lib;
    private static bool _looked;
    private static delegate* unmanaged<byte*, nint> _open;
    private static delegate* unmanaged<nint, int> _close;
    private nint _display;

    public DisplayHold()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        Find();
        if (_open != null) _display = _open(null);
    }

    public void Dispose()
    {
        if (_display != 0 && _close != null) _close(_display);
        _display = 0;
    }

    private static void Find()
    {
        if (_looked) return;
        _looked = true;
        if (!NativeLibrary.TryLoad("libX11.so.6", out _lib)) return;
        if (NativeLibrary.TryGetExport(_lib, "XOpenDisplay", out var o) && NativeLibrary.TryGetExport(_lib, "XCloseDisplay", out var c))
        {
            _open = (delegate* unmanaged<byte*, nint>)o;
            _close = (delegate* unmanaged<nint, int>)c;
        }
    }
}
