using System.Runtime.InteropServices;

namespace Platform.Rendering;

/// <summary>
/// Switches multisampling of a multisampled window on and off at run time. The window is created
/// with multisampling (the host cannot know the quality level yet); quality 0 turns it off here.
/// The GPU library has no call for it, so the switch goes to the system's OpenGL library directly;
/// where that cannot be found the window simply keeps its multisampling.
/// </summary>
internal static unsafe class Multisampling
{
    private const uint GlMultisample = 0x809D;
    private static bool _looked;
    private static delegate* unmanaged<uint, void> _enable, _disable;

    public static bool Available
    {
        get { Find(); return _enable != null && _disable != null; }
    }

    public static void Set(bool on)
    {
        if (!Available) return;
        if (on) _enable(GlMultisample);
        else _disable(GlMultisample);
    }

    private static void Find()
    {
        if (_looked) return;
        _looked = true;
        string[] names = OperatingSystem.IsWindows() ? new[] { "opengl32.dll" }
            : OperatingSystem.IsMacOS() ? new[] { "/System/Library/Frameworks/OpenGL.framework/OpenGL" }
            : new[] { "libGL.so.1", "libGL.so", "libOpenGL.so.0" };
        foreach (var n in names)
        {
            if (!NativeLibrary.TryLoad(n, out var lib)) continue;
            if (NativeLibrary.TryGetExport(lib, "glEnable", out var e) && NativeLibrary.TryGetExport(lib, "glDisable", out var d))
            {
                _enable = (delegate* unmanaged<uint, void>)e;
                _disable = (delegate* unmanaged<uint, void>)d;
                return;
            }
        }
    }
}
