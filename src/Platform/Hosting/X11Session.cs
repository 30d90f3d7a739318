using System.Runtime.InteropServices;
using Platform.Core;

namespace Platform.Hosting;

/// <summary>
/// What the window library cannot tell us on an X11 desktop, from a second connection to the same
/// display: mouse clicks that go down and up between two frames (the library only samples the
/// button state, so such a click is lost), and the window being destroyed under us by another
/// program. It also answers X protocol errors for the whole process, so a request on a window that
/// is gone is logged instead of ending the game with a message on the terminal.
/// Everything here is optional: without an X display or the input extension it does nothing.
/// </summary>
internal sealed unsafe class X11Session : IDisposable
{
    // One per process, as the native library behind it is: never engine or game state.
    private sealed class State
    {
        public int _errorCount;
        public ulong _watchedWindow;
        public bool _windowLost;
    }

    private static readonly State S = new();

    // Xlib and XInput 2 numbers.
    private const int GenericEvent = 35, DestroyNotify = 17;
    private const long StructureNotifyMask = 1L << 17;
    private const int XIAllMasterDevices = 1, XIRawButtonPress = 15, XIRawButtonRelease = 16;
    private const int BadWindow = 3, BadDrawable = 9;
    private const int MaxLoggedErrors = 5;


    private readonly IntPtr _display;
    private readonly ulong _window;
    private readonly int _xiOpcode = -1;
    private readonly Api _x;
    private readonly ClickLedger[] _ledgers = { new(), new(), new() };
    private readonly byte[] _event = new byte[192];
    private bool _disposed;

    /// <summary>The window was destroyed by someone else; the game should end now.</summary>
    public bool WindowLost => S._windowLost;

    /// <summary>Whether sub-frame clicks can be seen here.</summary>
    public bool SeesClicks => _xiOpcode >= 0;

    private X11Session(Api x, IntPtr display, ulong window, int xiOpcode)
    {
        _x = x;
        _display = display;
        _window = window;
        _xiOpcode = xiOpcode;
    }

    /// <summary>Opens the side connection for the window of this process, or returns null where there is no X11.</summary>
    public static X11Session? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var x = Api.Load();
            if (x == null) return null;
            // Errors of every connection of the process come here from now on, the window library's too.
            x.SetErrorHandler(&OnXError);
            var display = x.OpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return null;
            ulong window = FindOwnWindow(x, display);
            if (window != 0)
            {
                S._watchedWindow = window;
                x.SelectInput(display, window, StructureNotifyMask);
            }
            int opcode = SelectRawButtons(x, display);
            x.Flush(display);
            if (opcode < 0) Log.Info("X input extension not available: clicks shorter than a frame may be missed.");
            return new X11Session(x, display, window, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return null;
        }
    }

    /// <summary>Reads what arrived on the side connection since the last frame.</summary>
    /// <param name="pointerInWindow">Whether the pointer is over the game's window (clicks elsewhere are not ours).</param>
    public void Poll(bool pointerInWindow)
    {
        if (_disposed) return;
        fixed (byte* ev = _event)
        {
            while (_x.Pending(_display) > 0)
            {
                _x.NextEvent(_display, ev);
                int type = *(int*)ev;
                if (type == DestroyNotify)
                {
                    // XDestroyWindowEvent: the destroyed window sits after type, serial, send_event, display and event.
                    ulong gone = *(ulong*)(ev + 40);
                    if (gone == _window && _window != 0) S._windowLost = true;
                    continue;
                }
                if (type != GenericEvent || _xiOpcode < 0) continue;
                // XGenericEventCookie: extension at 32, evtype at 36, data at 48.
                if (*(int*)(ev + 32) != _xiOpcode || _x.GetEventData(_display, ev) == 0) continue;
                int evtype = *(int*)(ev + 36);
                var data = *(byte**)(ev + 48);
                // XIRawEvent: detail (the button) at 56.
                int button = ToOurButton(*(int*)(data + 56));
                if (button >= 0)
                {
                    if (evtype == XIRawButtonPress) _ledgers[button].ServerPress(pointerInWindow);
                    else if (evtype == XIRawButtonRelease) _ledgers[button].ServerRelease();
                }
                _x.FreeEventData(_display, ev);
            }
        }
    }

    /// <summary>Whether a click of <paramref name="button"/> went down and up since the last frame without the window library seeing it.</summary>
    public bool MissedClick(MouseButton button, bool librarySawPress, bool libraryDown)
    {
        int b = (int)button;
        if (_xiOpcode < 0 || (uint)b >= 3) return false;
        return _ledgers[b].EndFrame(librarySawPress, libraryDown);
    }

    private static int ToOurButton(int x11Button) => x11Button switch
    {
        1 => (int)MouseButton.Left,
        2 => (int)MouseButton.Middle,
        3 => (int)MouseButton.Right,
        _ => -1,
    };

    private static int SelectRawButtons(Api x, IntPtr display)
    {
        if (x.QueryVersion == null || x.SelectEvents == null) return -1;
        int opcode, firstEvent, firstError;
        fixed (byte* name = "XInputExtension\0"u8)
            if (x.QueryExtension(display, name, &opcode, &firstEvent, &firstError) == 0) return -1;
        int major = 2, minor = 2;
        if (x.QueryVersion(display, &major, &minor) != 0 || major < 2) return -1;
        // Raw events on the root window reach every client that asks, whoever holds the pointer.
        var bits = stackalloc byte[4];
        bits[0] = bits[1] = bits[2] = bits[3] = 0;
        bits[XIRawButtonPress >> 3] |= (byte)(1 << (XIRawButtonPress & 7));
        bits[XIRawButtonRelease >> 3] |= (byte)(1 << (XIRawButtonRelease & 7));
        var mask = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLength = 4, Mask = bits };
        if (x.SelectEvents(display, x.DefaultRootWindow(display), &mask, 1) != 0) return -1;
        return opcode;
    }

    /// <summary>The top-level window carrying this process's id (the window library sets it), searched a few levels deep for window-manager frames.</summary>
    private static ulong FindOwnWindow(Api x, IntPtr display)
    {
        ulong pidAtom;
        fixed (byte* name = "_NET_WM_PID\0"u8) pidAtom = x.InternAtom(display, name, 1);
        if (pidAtom == 0) return 0;
        return Search(x, display, x.DefaultRootWindow(display), pidAtom, (uint)Environment.ProcessId, 0);
    }

    private static ulong Search(Api x, IntPtr display, ulong window, ulong pidAtom, uint pid, int depth)
    {
        ulong root, parent;
        ulong* children;
        uint count;
        if (x.QueryTree(display, window, &root, &parent, &children, &count) == 0) return 0;
        ulong found = 0;
        for (uint i = 0; i < count && found == 0; i++)
            if (PidOf(x, display, children[i], pidAtom) == pid) found = children[i];
        for (uint i = 0; i < count && found == 0 && depth < 3; i++)
            found = Search(x, display, children[i], pidAtom, pid, depth + 1);
        if (children != null) x.Free(children);
        return found;
    }

    private static uint PidOf(Api x, IntPtr display, ulong window, ulong pidAtom)
    {
        ulong type, items, after;
        int format;
        byte* data;
        // XA_CARDINAL = 6
        if (x.GetWindowProperty(display, window, pidAtom, 0, 1, 0, 6, &type, &format, &items, &after, &data) != 0) return 0;
        uint pid = 0;
        if (data != null)
        {
            if (items == 1 && format == 32) pid = (uint)*(ulong*)data;
            x.Free(data);
        }
        return pid;
    }

    [UnmanagedCallersOnly]
    private static int OnXError(IntPtr display, byte* error)
    {
        // XErrorEvent: resourceid at 16, error_code at 32, request_code at 33.
        ulong resource = *(ulong*)(error + 16);
        int code = error[32], request = error[33];
        if (S._watchedWindow != 0 && resource == S._watchedWindow && code is BadWindow or BadDrawable) S._windowLost = true;
        if (++S._errorCount <= MaxLoggedErrors)
            Log.Warning("X error " + code + " on request " + request + " (resource 0x" + resource.ToString("x") + ")");
        return 0;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _x.CloseDisplay(_display);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    /// <summary>The few Xlib and XInput calls used, looked up at run time so other systems never need the libraries.</summary>
    private sealed class Api
    {
        public delegate* unmanaged<IntPtr, IntPtr> OpenDisplay;
        public delegate* unmanaged<IntPtr, int> CloseDisplay;
        public delegate* unmanaged<IntPtr, int> Pending;
        public delegate* unmanaged<IntPtr, byte*, int> NextEvent;
        public delegate* unmanaged<IntPtr, byte*, int> GetEventData;
        public delegate* unmanaged<IntPtr, byte*, void> FreeEventData;
        public delegate* unmanaged<IntPtr, int> Flush;
        public delegate* unmanaged<IntPtr, ulong> DefaultRootWindow;
        public delegate* unmanaged<IntPtr, ulong, long, int> SelectInput;
        public delegate* unmanaged<IntPtr, byte*, int*, int*, int*, int> QueryExtension;
        public delegate* unmanaged<IntPtr, byte*, int, ulong> InternAtom;
        public delegate* unmanaged<IntPtr, ulong, ulong*, ulong*, ulong**, uint*, int> QueryTree;
        public delegate* unmanaged<IntPtr, ulong, ulong, long, long, int, ulong, ulong*, int*, ulong*, ulong*, byte**, int> GetWindowProperty;
        public delegate* unmanaged<void*, int> Free;
        public delegate* unmanaged<delegate* unmanaged<IntPtr, byte*, int>, IntPtr> SetErrorHandlerPtr;
        public delegate* unmanaged<IntPtr, int*, int*, int> QueryVersion;
        public delegate* unmanaged<IntPtr, ulong, XIEventMask*, int, int> SelectEvents;

        public void SetErrorHandler(delegate* unmanaged<IntPtr, byte*, int> handler) => SetErrorHandlerPtr(handler);

        public static Api? Load()
        {
            if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return null;
            var a = new Api
            {
                OpenDisplay = (delegate* unmanaged<IntPtr, IntPtr>)NativeLibrary.GetExport(x11, "XOpenDisplay"),
                CloseDisplay = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(x11, "XCloseDisplay"),
                Pending = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(x11, "XPending"),
                NextEvent = (delegate* unmanaged<IntPtr, byte*, int>)NativeLibrary.GetExport(x11, "XNextEvent"),
                GetEventData = (delegate* unmanaged<IntPtr, byte*, int>)NativeLibrary.GetExport(x11, "XGetEventData"),
                FreeEventData = (delegate* unmanaged<IntPtr, byte*, void>)NativeLibrary.GetExport(x11, "XFreeEventData"),
                Flush = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(x11, "XFlush"),
                DefaultRootWindow = (delegate* unmanaged<IntPtr, ulong>)NativeLibrary.GetExport(x11, "XDefaultRootWindow"),
                SelectInput = (delegate* unmanaged<IntPtr, ulong, long, int>)NativeLibrary.GetExport(x11, "XSelectInput"),
                QueryExtension = (delegate* unmanaged<IntPtr, byte*, int*, int*, int*, int>)NativeLibrary.GetExport(x11, "XQueryExtension"),
                InternAtom = (delegate* unmanaged<IntPtr, byte*, int, ulong>)NativeLibrary.GetExport(x11, "XInternAtom"),
                QueryTree = (delegate* unmanaged<IntPtr, ulong, ulong*, ulong*, ulong**, uint*, int>)NativeLibrary.GetExport(x11, "XQueryTree"),
                GetWindowProperty = (delegate* unmanaged<IntPtr, ulong, ulong, long, long, int, ulong, ulong*, int*, ulong*, ulong*, byte**, int>)NativeLibrary.GetExport(x11, "XGetWindowProperty"),
                Free = (delegate* unmanaged<void*, int>)NativeLibrary.GetExport(x11, "XFree"),
                SetErrorHandlerPtr = (delegate* unmanaged<delegate* unmanaged<IntPtr, byte*, int>, IntPtr>)NativeLibrary.GetExport(x11, "XSetErrorHandler"),
            };
            if (NativeLibrary.TryLoad("libXi.so.6", out var xi) &&
                NativeLibrary.TryGetExport(xi, "XIQueryVersion", out var qv) && NativeLibrary.TryGetExport(xi, "XISelectEvents", out var se))
            {
                a.QueryVersion = (delegate* unmanaged<IntPtr, int*, int*, int>)qv;
                a.SelectEvents = (delegate* unmanaged<IntPtr, ulong, XIEventMask*, int, int>)se;
            }
            return a;
        }
    }
}

/// <summary>
/// One mouse button's presses as the display server reported them, counted against the presses the
/// window library showed. A press the library saw first and the server's copy arriving a frame
/// later square up; only a press the library never showed, and that is already let go, is owed as
/// a tap, so a click is never lost and never counted twice.
/// </summary>
internal sealed class ClickLedger
{
    private int _presses, _owed, _quietFrames;
    private bool _open;

    /// <summary>The server reports the button down; it counts only when the pointer is over our window.</summary>
    public void ServerPress(bool ours)
    {
        _open = true;
        if (ours) _presses++;
    }

    public void ServerRelease() => _open = false;

    /// <summary>Closes the frame with what the library showed; true when a tap is owed now.</summary>
    public bool EndFrame(bool librarySawPress, bool libraryDown)
    {
        int presses = _presses;
        _presses = 0;
        _owed = Math.Clamp(_owed + presses - (librarySawPress ? 1 : 0), -2, 2);
        if (presses == 0 && !librarySawPress)
        {
            // A press the library saw whose server copy never came (it began outside our window) is forgotten after a while.
            if (_owed < 0 && ++_quietFrames > 30) _owed = 0;
        }
        else _quietFrames = 0;
        if (_owed <= 0 || libraryDown || _open) return false;
        _owed--;
        return true;
    }
}
