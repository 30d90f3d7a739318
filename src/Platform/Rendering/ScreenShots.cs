using Raylib_cs;
using Platform.Core;

namespace Platform.Rendering;

/// <summary>
/// Saves the next drawn frame (world and interface) as a PNG. With a supersampling factor above 1
/// the whole frame is drawn into a texture that many times the window's size, so the file has
/// that many times the pixels in each direction.
/// </summary>
public static class ScreenShots
{
    // This engine's own; a second engine (a test host on another thread) has its own.
    private sealed class State
    {
        public string? _path;
        public int _factor = 1;
        public RenderTexture2D? _big;
        public Matrix4x4Pair _saved;
        public Action<string, bool>? Saved;
    }

    private static State S => Engine.Running.Local<State>();

    /// <summary>Tells <paramref name="listener"/> after each capture the path and whether the file was written.</summary>
    public static void ListenForSaves(Action<string, bool> listener) => S.Saved += listener;

    /// <summary>Stops telling <paramref name="listener"/> about captures.</summary>
    public static void StopListening(Action<string, bool> listener) => S.Saved -= listener;

    /// <summary>True while a capture waits for the next frame.</summary>
    public static bool Pending => S._path != null;

    /// <summary>
    /// Captures the next frame into <paramref name="path"/> (folders are created). Without a window
    /// nothing is drawn, so nothing is captured: returns false then.
    /// </summary>
    public static bool Save(string path, int supersample = 1)
    {
        var engine = Engine.Current;
        if (engine == null || engine.FrameHost == null)
        {
            Log.Warning("Screen capture needs a window: " + path);
            return false;
        }
        S._path = path;
        S._factor = Math.Clamp(supersample, 1, 8);
        return true;
    }

    /// <summary>Where the frame is drawn: the window, or the big texture while supersampling.</summary>
    internal readonly struct OuterSurface
    {
        public readonly uint Fbo;
        public readonly int Width, Height;
        /// <summary>Size in the interface's coordinates (the window's size in screen units).</summary>
        public readonly int LogicalWidth, LogicalHeight;

        public OuterSurface(uint fbo, int w, int h, int lw, int lh) { Fbo = fbo; Width = w; Height = h; LogicalWidth = lw; LogicalHeight = lh; }
    }

    internal static OuterSurface ActiveSurface(out bool capturing)
    {
        int lw = Raylib.GetScreenWidth(), lh = Raylib.GetScreenHeight();
        if (S._big.HasValue)
        {
            capturing = true;
            var t = S._big.Value;
            return new OuterSurface(t.Id, t.Texture.Width, t.Texture.Height, lw, lh);
        }
        capturing = false;
        return new OuterSurface(0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight(), lw, lh);
    }

    /// <summary>Puts the capture around the host's frame, once, on the renderer's first draw.</summary>
    internal static void Attach(Engine engine)
    {
        if (engine.FrameHost is CapturingFrameHost || engine.FrameHost == null) return;
        engine.FrameHost = new CapturingFrameHost(engine.FrameHost);
    }

    private readonly struct Matrix4x4Pair
    {
        public readonly System.Numerics.Matrix4x4 Projection, ModelView;
        public Matrix4x4Pair(System.Numerics.Matrix4x4 p, System.Numerics.Matrix4x4 m) { Projection = p; ModelView = m; }
    }

    private sealed class CapturingFrameHost : IFrameHost
    {
        private readonly IFrameHost _inner;
        public CapturingFrameHost(IFrameHost inner) => _inner = inner;

        public void BeginDraw()
        {
            _inner.BeginDraw();
            if (S._path == null || S._factor <= 1) return;
            int w = Raylib.GetRenderWidth() * S._factor, h = Raylib.GetRenderHeight() * S._factor;
            var rt = Raylib.LoadRenderTexture(w, h);
            if (rt.Id == 0) { S._factor = 1; return; }
            S._big = rt;
            S._saved = new Matrix4x4Pair(Rlgl.GetMatrixProjection(), Rlgl.GetMatrixModelview());
            // The interface keeps drawing in window coordinates; the larger viewport scales it up.
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableFramebuffer(rt.Id);
            Rlgl.Viewport(0, 0, w, h);
            Rlgl.ClearColor(0, 0, 0, 255);
            Rlgl.ClearScreenBuffers();
        }

        public void EndDraw()
        {
            if (S._path != null) Capture();
            _inner.EndDraw();
        }

        private static void Capture()
        {
            var path = S._path!;
            S._path = null;
            Rlgl.DrawRenderBatchActive();
            Image image;
            if (S._big.HasValue)
            {
                var rt = S._big.Value;
                S._big = null;
                image = Raylib.LoadImageFromTexture(rt.Texture);
                Raylib.ImageFlipVertical(ref image);
                // Show the frame in the window as well, scaled down.
                Rlgl.DisableFramebuffer();
                Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
                Rlgl.SetMatrixProjection(S._saved.Projection);
                Rlgl.SetMatrixModelView(S._saved.ModelView);
                var src = new Rectangle(0, 0, rt.Texture.Width, -rt.Texture.Height);
                var dst = new Rectangle(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                Raylib.SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
                Raylib.DrawTexturePro(rt.Texture, src, dst, System.Numerics.Vector2.Zero, 0f, Color.White);
                Rlgl.DrawRenderBatchActive();
                Raylib.UnloadRenderTexture(rt);
            }
            else
            {
                image = Raylib.LoadImageFromScreen();
            }
            bool ok;
            try
            {
                var dir = Path.GetDirectoryName(Path.GetFullPath(path));
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                // The window's alpha is meaningless; a picture with holes in it is not wanted.
                Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
                ok = Raylib.ExportImage(image, path);
            }
            catch (Exception e)
            {
                Log.Error("Screen capture failed: " + path, e);
                ok = false;
            }
            Raylib.UnloadImage(image);
            if (!ok) Log.Warning("Screen capture could not be written: " + path);
            S.Saved?.Invoke(path, ok);
        }
    }
}
