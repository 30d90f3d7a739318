using System.Runtime.InteropServices;

namespace Platform.Rendering;

/// <summary>
/// The few things the renderer asks the system's OpenGL library directly, because the GPU library
/// offers no call for them: which renderer drew the window, switching multisampling, a filtered
/// copy between framebuffers, and waiting for the GPU to finish (for frame-time measurements). Where the library cannot be found, the
/// renderer reads as unknown and the switches do nothing.
/// </summary>
public static unsafe class GlInfo
{
    // One per process, as the native library behind it is: never engine or game state.
    private sealed class State
    {
        public bool _looked;
        public delegate* unmanaged<uint, void> _enable;
        public delegate* unmanaged<uint, void> _disable;
        public delegate* unmanaged<void> _finish;
        public delegate* unmanaged<void> _flush;
        public delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> _blit;
        public delegate* unmanaged<uint, uint, void> _bindFramebuffer;
        public delegate* unmanaged<uint, byte*> _getString;
        public delegate* unmanaged<uint, int*, void> _getIntegers;
        public string? _renderer;
        public bool _software;
    }

    private static readonly State S = new();

    private const uint GlRendererName = 0x1F01, GlVersionName = 0x1F02;

    /// <summary>
    /// Names a software rasteriser takes in the renderer string: Mesa's (llvmpipe, softpipe, swrast)
    /// and the fallbacks of the other desktop systems.
    /// </summary>
    private static readonly string[] SoftwareNames =
    {
        "llvmpipe", "softpipe", "swrast", "software rasterizer", "basic render driver", "gdi generic", "apple software renderer",
    };

    /// <summary>
    /// The GL renderer string of the window's context ("" before a window exists or without the
    /// library). Read once, the first time it is asked for with a context current.
    /// </summary>
    public static string Renderer
    {
        get
        {
            if (S._renderer != null) return S._renderer;
            Find();
            if (S._getString == null || !Raylib_cs.Raylib.IsWindowReady()) return "";
            S._renderer = Read(GlRendererName) + " (" + Read(GlVersionName) + ")";
            S._software = IsSoftwareName(S._renderer);
            return S._renderer;
        }
    }

    /// <summary>True when <see cref="Renderer"/> names a software rasteriser; false for a GPU or an unknown renderer.</summary>
    // Asked several times a frame: the name is searched once, when it is first read.
    public static bool IsSoftware => Renderer.Length > 0 && S._software;

    /// <summary>Whether a renderer string names a software rasteriser.</summary>
    public static bool IsSoftwareName(string renderer)
    {
        foreach (var n in SoftwareNames)
            if (renderer.Contains(n, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    /// <summary>Switches a GL capability (multisampling) on or off; nothing without the library.</summary>
    internal static void Switch(uint capability, bool on)
    {
        Find();
        if (S._enable == null || S._disable == null) return;
        if (on) S._enable(capability);
        else S._disable(capability);
    }

    /// <summary>Waits until the GPU has drawn everything sent so far (measurements only: it stalls the pipeline).</summary>
    public static void Finish()
    {
        Find();
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        if (S._finish != null) S._finish();
    }

    /// <summary>
    /// Hands what has been sent so far to the GPU without waiting for it. A software rasteriser
    /// starts drawing only what it was handed, so flushing part-way through a long pass lets its
    /// raster threads work while this thread still sends the rest.
    /// </summary>
    public static void Flush()
    {
        Find();
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        if (S._flush != null) S._flush();
    }

    private const uint GlFramebuffer = 0x8D40, GlReadFramebuffer = 0x8CA8, GlDrawFramebuffer = 0x8CA9;
    private const uint GlColorBufferBit = 0x4000, GlLinear = 0x2601;

    /// <summary>
    /// Copies the colour of framebuffer <paramref name="from"/> over the whole of <paramref name="to"/>
    /// (0 is the window), stretched with linear filtering, and leaves <paramref name="to"/> bound.
    /// False, having done nothing, where the call is missing.
    /// </summary>
    public static bool BlitLinear(uint from, int fromWidth, int fromHeight, uint to, int toWidth, int toHeight)
    {
        Find();
        if (S._blit == null || S._bindFramebuffer == null) return false;
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        S._bindFramebuffer(GlReadFramebuffer, from);
        S._bindFramebuffer(GlDrawFramebuffer, to);
        S._blit(0, 0, fromWidth, fromHeight, 0, 0, toWidth, toHeight, GlColorBufferBit, GlLinear);
        S._bindFramebuffer(GlFramebuffer, to);
        return true;
    }

    private const uint GlDepthBufferBit = 0x100, GlNearest = 0x2600;

    /// <summary>
    /// Copies the depth of the rectangle (x0, y0)–(x1, y1) of framebuffer <paramref name="from"/> to
    /// the same place in <paramref name="to"/>; false, having done nothing, where the call is missing.
    /// </summary>
    public static bool BlitDepth(uint from, uint to, int x0, int y0, int x1, int y1)
    {
        Find();
        var s = S;
        if (s._blit == null || s._bindFramebuffer == null) return false;
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        s._bindFramebuffer(GlReadFramebuffer, from);
        s._bindFramebuffer(GlDrawFramebuffer, to);
        s._blit(x0, y0, x1, y1, x0, y0, x1, y1, GlDepthBufferBit, GlNearest);
        s._bindFramebuffer(GlFramebuffer, to);
        return true;
    }

    private const uint GlMaxTextureSize = 0x0D33, GlMaxViewportDims = 0x0D3A, GlMaxRenderbufferSize = 0x84E8;

    /// <summary>
    /// The largest picture the renderer can draw into, in pixels: the smallest of its viewport,
    /// texture and render-buffer limits (the world is drawn into textures the window's size).
    /// 0 × 0 where the library or a context is missing.
    /// </summary>
    public static (int Width, int Height) LargestDrawable()
    {
        Find();
        if (S._getIntegers == null || !Raylib_cs.Raylib.IsWindowReady()) return (0, 0);
        int* viewport = stackalloc int[2];
        int texture = 0, buffer = 0;
        viewport[0] = viewport[1] = 0;
        S._getIntegers(GlMaxViewportDims, viewport);
        S._getIntegers(GlMaxTextureSize, &texture);
        S._getIntegers(GlMaxRenderbufferSize, &buffer);
        int w = Smallest(viewport[0], texture, buffer), h = Smallest(viewport[1], texture, buffer);
        return (w, h);
    }

    private static int Smallest(int a, int b, int c)
    {
        int m = int.MaxValue;
        if (a > 0) m = Math.Min(m, a);
        if (b > 0) m = Math.Min(m, b);
        if (c > 0) m = Math.Min(m, c);
        return m == int.MaxValue ? 0 : m;
    }

    private static string Read(uint name)
    {
        var p = S._getString(name);
        return p == null ? "" : Marshal.PtrToStringUTF8((nint)p) ?? "";
    }

    private static void Find()
    {
        if (S._looked) return;
        S._looked = true;
        string[] names = OperatingSystem.IsWindows() ? new[] { "opengl32.dll" }
            : OperatingSystem.IsMacOS() ? new[] { "/System/Library/Frameworks/OpenGL.framework/OpenGL" }
            : new[] { "libGL.so.1", "libGL.so", "libOpenGL.so.0" };
        foreach (var n in names)
        {
            if (!NativeLibrary.TryLoad(n, out var lib)) continue;
            if (!NativeLibrary.TryGetExport(lib, "glEnable", out var e) || !NativeLibrary.TryGetExport(lib, "glDisable", out var d)) continue;
            S._enable = (delegate* unmanaged<uint, void>)e;
            S._disable = (delegate* unmanaged<uint, void>)d;
            if (NativeLibrary.TryGetExport(lib, "glFinish", out var f)) S._finish = (delegate* unmanaged<void>)f;
            if (NativeLibrary.TryGetExport(lib, "glFlush", out var fl)) S._flush = (delegate* unmanaged<void>)fl;
            if (NativeLibrary.TryGetExport(lib, "glGetString", out var g)) S._getString = (delegate* unmanaged<uint, byte*>)g;
            if (NativeLibrary.TryGetExport(lib, "glGetIntegerv", out var gi)) S._getIntegers = (delegate* unmanaged<uint, int*, void>)gi;
            if (NativeLibrary.TryGetExport(lib, "glBlitFramebuffer", out var b)) S._blit = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>)b;
            if (NativeLibrary.TryGetExport(lib, "glBindFramebuffer", out var bf)) S._bindFramebuffer = (delegate* unmanaged<uint, uint, void>)bf;
            return;
        }
    }
}
