namespace Platform.Core;

/// <summary>How the game's window sits on the desktop.</summary>
public enum WindowMode
{
    Windowed = 0,
    /// <summary>The monitor switched to the chosen resolution, the game alone on it.</summary>
    Fullscreen = 1,
    /// <summary>A window without a frame that covers the monitor at its own resolution (switches to other programs instantly).</summary>
    Borderless = 2,
}

/// <summary>A width and height in pixels.</summary>
public readonly record struct PixelSize(int Width, int Height)
{
    public override string ToString() => Width + " × " + Height;
}

/// <summary>
/// What the player asked of the display: window mode, resolution, vertical sync, frame cap and
/// interface size, with what the monitor offers. The window host applies a change at its next
/// frame (<see cref="Revision"/> says there is one); the renderer and the interface read it here.
/// </summary>
public sealed class DisplayOptions
{
    /// <summary>The frame caps offered, in frames per second; 0 is no cap.</summary>
    public static readonly int[] FrameCaps = { 30, 60, 120, 0 };
    /// <summary>The interface sizes offered, in percent; 0 fits the interface to the window.</summary>
    public static readonly int[] InterfaceSizes = { 0, 100, 125, 150, 200 };
    /// <summary>Window sizes offered where they fit on the monitor.</summary>
    public static readonly PixelSize[] CommonWindowSizes =
    {
        new(1024, 576), new(1280, 720), new(1366, 768), new(1600, 900), new(1920, 1080), new(2560, 1440), new(3840, 2160),
    };
    public static readonly PixelSize DefaultWindow = new(1280, 720);
    /// <summary>The smallest window the interface is laid out for.</summary>
    public static readonly PixelSize MinimumWindow = new(640, 360);

    public WindowMode Mode = WindowMode.Windowed;
    /// <summary>The window's size, or the fullscreen resolution. Borderless always takes the monitor's own.</summary>
    public PixelSize Size = DefaultWindow;
    public bool VSync = true;
    /// <summary>Frames per second at most, 0 for no cap: the frame-rate target too.</summary>
    public int FrameCap;
    /// <summary>Interface scale in percent of one canvas unit per pixel; 0 fits the 1280×720 layout to the window.</summary>
    public int InterfacePercent;

    /// <summary>The modes the monitor can show in fullscreen, largest first (the host fills it; empty without a window).</summary>
    public readonly List<PixelSize> MonitorModes = new();
    /// <summary>The monitor's current resolution (0 × 0 without a window).</summary>
    public PixelSize Monitor;

    /// <summary>Goes up with every change the host has to apply.</summary>
    public int Revision { get; private set; }

    /// <summary>Marks the options changed, for the host to apply at its next frame.</summary>
    public void Changed() => Revision++;

    /// <summary>Copies the player's choices (not what the monitor offers) from <paramref name="other"/>.</summary>
    public void CopyChoicesFrom(DisplayOptions other)
    {
        Mode = other.Mode;
        Size = other.Size;
        VSync = other.VSync;
        FrameCap = other.FrameCap;
        InterfacePercent = other.InterfacePercent;
    }

    /// <summary>
    /// F11 or Alt+Enter: a window goes to <paramref name="fullscreenKind"/> (the kind last chosen),
    /// either fullscreen back to a window; a size the new mode cannot take becomes one it can.
    /// </summary>
    public void ToggleFullscreen(WindowMode fullscreenKind)
    {
        if (fullscreenKind == WindowMode.Windowed) fullscreenKind = WindowMode.Borderless;
        Mode = Mode == WindowMode.Windowed ? fullscreenKind : WindowMode.Windowed;
        if (Mode == WindowMode.Fullscreen && !MonitorModes.Contains(Size) && Monitor.Width > 0) Size = Monitor;
        if (Mode == WindowMode.Windowed && Monitor.Width > 0 && (Size.Width > Monitor.Width || Size.Height > Monitor.Height)) Size = DefaultWindow;
        Changed();
    }

    /// <summary>The resolutions the settings offer for <paramref name="mode"/>: the monitor's modes, or the common window sizes that fit on it.</summary>
    public void SizesFor(WindowMode mode, List<PixelSize> into)
    {
        into.Clear();
        if (mode == WindowMode.Borderless) return;
        if (mode == WindowMode.Fullscreen)
        {
            into.AddRange(MonitorModes);
            if (into.Count == 0 && Monitor.Width > 0) into.Add(Monitor);
            return;
        }
        foreach (var s in CommonWindowSizes)
            if (Monitor.Width <= 0 || (s.Width <= Monitor.Width && s.Height <= Monitor.Height)) into.Add(s);
        if (!into.Contains(Size) && Size.Width > 0) into.Add(Size);
        into.Sort(static (a, b) => a.Width != b.Width ? a.Width.CompareTo(b.Width) : a.Height.CompareTo(b.Height));
    }

    /// <summary>
    /// What can actually be shown of what was asked: a fullscreen resolution the monitor does not
    /// list becomes a window of that size (at most the monitor's), and a window never exceeds the
    /// monitor or the renderer's largest picture. <paramref name="fallback"/> says why, when the mode changed.
    /// </summary>
    public static (WindowMode Mode, PixelSize Size) Resolve(WindowMode mode, PixelSize size, IReadOnlyList<PixelSize> monitorModes,
        PixelSize monitor, PixelSize largestDrawable, out string? fallback)
    {
        fallback = null;
        if (mode == WindowMode.Borderless) return (mode, ClampToDrawable(monitor.Width > 0 ? monitor : size, largestDrawable));
        if (mode == WindowMode.Fullscreen)
        {
            bool listed = false;
            foreach (var m in monitorModes) listed |= m == size;
            if (listed) return (mode, ClampToDrawable(size, largestDrawable));
            fallback = "The stored fullscreen mode " + size + " is not one this monitor can show; opening a window instead.";
            mode = WindowMode.Windowed;
        }
        var w = size;
        if (monitor.Width > 0 && (w.Width > monitor.Width || w.Height > monitor.Height))
            w = monitor.Width >= DefaultWindow.Width && monitor.Height >= DefaultWindow.Height ? DefaultWindow : monitor;
        w = new PixelSize(Math.Max(w.Width, MinimumWindow.Width), Math.Max(w.Height, MinimumWindow.Height));
        return (mode, ClampToDrawable(w, largestDrawable));
    }

    /// <summary>A window size the renderer can draw and the interface can be laid out in.</summary>
    public static PixelSize ClampWindow(PixelSize size, PixelSize largestDrawable)
    {
        var s = new PixelSize(Math.Max(size.Width, MinimumWindow.Width), Math.Max(size.Height, MinimumWindow.Height));
        return ClampToDrawable(s, largestDrawable);
    }

    private static PixelSize ClampToDrawable(PixelSize s, PixelSize largest) =>
        largest.Width <= 0 ? s : new PixelSize(Math.Min(s.Width, largest.Width), Math.Min(s.Height, largest.Height));

    /// <summary>The next value of <paramref name="values"/> after <paramref name="current"/> (by <paramref name="step"/>, wrapping round).</summary>
    public static T Step<T>(IReadOnlyList<T> values, T current, int step)
    {
        if (values.Count == 0) return current;
        int i = 0;
        for (int k = 0; k < values.Count; k++)
            if (EqualityComparer<T>.Default.Equals(values[k], current)) { i = k; break; }
        return values[((i + step) % values.Count + values.Count) % values.Count];
    }
}
