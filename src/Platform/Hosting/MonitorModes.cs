using System.Runtime.InteropServices;
using Platform.Core;

namespace Platform.Hosting;

/// <summary>
/// The resolutions a monitor can be switched to for fullscreen, asked of the system because the
/// window library does not tell: the X server's RandR modes on Linux, the display settings on
/// Windows. Elsewhere, or when the question fails, the monitor's current resolution is the one mode.
/// </summary>
internal static unsafe class MonitorModes
{
    /// <summary>Fills <paramref name="into"/>, largest first and each size once, always holding <paramref name="current"/>.</summary>
    public static void Read(PixelSize current, List<PixelSize> into)
    {
        into.Clear();
        try
        {
            if (OperatingSystem.IsLinux()) ReadRandR(into);
            else if (OperatingSystem.IsWindows()) ReadWindows(into);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            into.Clear();
        }
        Tidy(current, into);
    }

    /// <summary>Drops sizes too small for the interface and repeats, adds the current one, sorts largest first.</summary>
    internal static void Tidy(PixelSize current, List<PixelSize> modes)
    {
        if (current.Width > 0 && !modes.Contains(current)) modes.Add(current);
        modes.RemoveAll(static m => m.Width < DisplayOptions.MinimumWindow.Width || m.Height < DisplayOptions.MinimumWindow.Height);
        modes.Sort(static (a, b) => a.Width != b.Width ? b.Width.CompareTo(a.Width) : b.Height.CompareTo(a.Height));
        for (int i = modes.Count - 1; i > 0; i--)
            if (modes[i] == modes[i - 1]) modes.RemoveAt(i);
    }

    // Xlib and RandR, as laid out on a 64-bit system.
    [StructLayout(LayoutKind.Sequential)]
    private struct ScreenResources
    {
        public ulong Timestamp, ConfigTimestamp;
        public int CrtcCount;
        public ulong* Crtcs;
        public int OutputCount;
        public ulong* Outputs;
        public int ModeCount;
        public ModeInfo* Modes;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct ModeInfo
    {
        public ulong Id;
        public uint Width, Height;
        public ulong DotClock;
        public uint HSyncStart, HSyncEnd, HTotal, HSkew, VSyncStart, VSyncEnd, VTotal;
        public byte* Name;
        public uint NameLength;
        public ulong Flags;
    }

    private static void ReadRandR(List<PixelSize> into)
    {
        if (IntPtr.Size != 8 || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return;
        if (!NativeLibrary.TryLoad("libXrandr.so.2", out var xrandr)) return;
        var open = (delegate* unmanaged<IntPtr, IntPtr>)NativeLibrary.GetExport(x11, "XOpenDisplay");
        var close = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
        var root = (delegate* unmanaged<IntPtr, ulong>)NativeLibrary.GetExport(x11, "XDefaultRootWindow");
        var get = (delegate* unmanaged<IntPtr, ulong, ScreenResources*>)NativeLibrary.GetExport(xrandr, "XRRGetScreenResources");
        var free = (delegate* unmanaged<ScreenResources*, void>)NativeLibrary.GetExport(xrandr, "XRRFreeScreenResources");
        var display = open(IntPtr.Zero);
        if (display == IntPtr.Zero) return;
        try
        {
            var res = get(display, root(display));
            if (res == null) return;
            for (int i = 0; i < res->ModeCount; i++) into.Add(new PixelSize((int)res->Modes[i].Width, (int)res->Modes[i].Height));
            free(res);
        }
        finally { close(display); }
    }

    // DEVMODEW: the byte offsets of its size field and of the resolution in pixels.
    private const int DevModeBytes = 220, DevModeSizeAt = 68, PelsWidthAt = 172, PelsHeightAt = 176;

    private static void ReadWindows(List<PixelSize> into)
    {
        if (!NativeLibrary.TryLoad("user32.dll", out var user32)) return;
        var enumerate = (delegate* unmanaged<char*, int, byte*, int>)NativeLibrary.GetExport(user32, "EnumDisplaySettingsW");
        var mode = stackalloc byte[DevModeBytes];
        for (int i = 0; i < 1000; i++)
        {
            new Span<byte>(mode, DevModeBytes).Clear();
            *(ushort*)(mode + DevModeSizeAt) = DevModeBytes;
            if (enumerate(null, i, mode) == 0) break;
            into.Add(new PixelSize(*(int*)(mode + PelsWidthAt), *(int*)(mode + PelsHeightAt)));
        }
    }
}
