using Platform.Core;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Platform.Rendering;

/// <summary>How a texture is sampled when drawn smaller or larger than it is.</summary>
public enum TextureSampling
{
    /// <summary>Nearest texel: crisp pixel art.</summary>
    Point,
    Bilinear,
    /// <summary>Bilinear between mip levels: no shimmer in the distance.</summary>
    Trilinear,
    /// <summary>Trilinear and sharp at grazing angles: roads and ground.</summary>
    Anisotropic,
}

/// <summary>A line of text painted onto a generated picture when it is uploaded.</summary>
public readonly record struct TextureLabel(string Text, Vector2 Center, float Size, Color Color, Color Shadow);

/// <summary>
/// A picture made in code. Pixels are generated on first use and uploaded to the GPU on first
/// draw, so textures can be created, assigned and inspected without a window. Row 0 is the top
/// of the picture, texture coordinate (0, 0) its top-left corner.
/// </summary>
public sealed class Texture
{
    public readonly string Name;
    public readonly int Width, Height;
    public TextureSampling Sampling = TextureSampling.Trilinear;
    /// <summary>Repeat beyond [0, 1] (tiling, scrolling) or clamp to the edge (pictures, particles).</summary>
    public bool Repeat = true;
    /// <summary>Text painted over the pixels at upload (the only part that needs the GPU's font).</summary>
    public readonly List<TextureLabel> Labels = new();

    private Action<Color[], int, int>? _generator;
    private Color[]? _pixels;
    internal Texture2D? Gpu;
    internal Texture2D? External;

    public Texture(string name, int width, int height, Action<Color[], int, int> generator)
    {
        if (width <= 0 || height <= 0) throw new ArgumentException("A texture needs a positive size.");
        Name = name;
        Width = width;
        Height = height;
        _generator = generator;
    }

    public Texture(string name, int width, int height, Color[] pixels)
    {
        if (pixels.Length != width * height) throw new ArgumentException("Pixel count does not match the size.");
        Name = name;
        Width = width;
        Height = height;
        _pixels = pixels;
    }

    /// <summary>Wraps a texture that already lives on the GPU (a camera's render target).</summary>
    internal Texture(string name, Texture2D existing)
    {
        Name = name;
        Width = existing.Width;
        Height = existing.Height;
        External = existing;
        Repeat = false;
        Sampling = TextureSampling.Bilinear;
    }

    /// <summary>The pixels, generated now if they were not yet (row-major, top row first).</summary>
    public Color[] Pixels
    {
        get
        {
            if (_pixels == null)
            {
                var px = new Color[Width * Height];
                _generator?.Invoke(px, Width, Height);
                _pixels = px;
                _generator = null;
            }
            return _pixels;
        }
    }

    public Color PixelAt(int x, int y) => Pixels[y * Width + x];

    /// <summary>True once the texture lives on the GPU.</summary>
    public bool IsUploaded => Gpu != null || External != null;

    /// <summary>The GPU texture, uploaded on first use. Only valid in a window, during drawing.</summary>
    public Texture2D Handle
    {
        get
        {
            if (External.HasValue) return External.Value;
            if (!Gpu.HasValue) Gpu = Upload();
            return Gpu.Value;
        }
    }

    private unsafe Texture2D Upload()
    {
        var px = Pixels;
        Texture2D tex;
        fixed (Color* p = px)
        {
            var image = new Image { Data = p, Width = Width, Height = Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            if (Labels.Count > 0)
            {
                // Painting text may reallocate, so it works on a copy owned by the library.
                var copy = Raylib.ImageCopy(image);
                foreach (var l in Labels) FontSource.PaintLabel(ref copy, l);
                tex = Raylib.LoadTextureFromImage(copy);
                Raylib.UnloadImage(copy);
            }
            else
            {
                tex = Raylib.LoadTextureFromImage(image);
            }
        }
        bool mip = Sampling is TextureSampling.Trilinear or TextureSampling.Anisotropic;
        if (mip) Raylib.GenTextureMipmaps(ref tex);
        Raylib.SetTextureFilter(tex, Sampling switch
        {
            TextureSampling.Point => TextureFilter.Point,
            TextureSampling.Bilinear => TextureFilter.Bilinear,
            TextureSampling.Trilinear => TextureFilter.Trilinear,
            _ => TextureFilter.Anisotropic8X,
        });
        Raylib.SetTextureWrap(tex, Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        GpuResources.Track(this);
        return tex;
    }

    internal void ReleaseGpu()
    {
        if (Gpu.HasValue) Raylib.UnloadTexture(Gpu.Value);
        Gpu = null;
    }

    public override string ToString() => Name + " " + Width + "x" + Height;
}

/// <summary>Everything uploaded, so it can be released before the window closes.</summary>
internal static class GpuResources
{
    // This engine's own; a second engine (a test host on another thread) has its own.
    private sealed class State
    {
        public List<Texture> Textures = new();
        public List<Mesh> Meshes = new();
        public List<Material> Materials = new();
    }

    private static State S => Engine.Running.Local<State>();

    public static void Track(Texture t) { lock (S.Textures) S.Textures.Add(t); }
    public static void Track(Mesh m) { lock (S.Meshes) S.Meshes.Add(m); }
    public static void Track(Material m) { lock (S.Materials) S.Materials.Add(m); }

    public static void ReleaseAll()
    {
        lock (S.Textures) { foreach (var t in S.Textures) t.ReleaseGpu(); S.Textures.Clear(); }
        lock (S.Meshes) { foreach (var m in S.Meshes) { m.Gpu?.Unload(); m.Gpu = null; } S.Meshes.Clear(); }
        lock (S.Materials) { foreach (var m in S.Materials) m.ReleaseGpu(); S.Materials.Clear(); }
    }
}

/// <summary>
/// Where 3D text and picture labels get their letters: the game's shipped bold face, then a bold
/// system font, then the library's built-in pixel font.
/// </summary>
public static class FontSource
{
    // This engine's own; a second engine (a test host on another thread) has its own.
    private sealed class State
    {
        public Dictionary<int, Font> Loaded = new();
        public bool _searched;
        public string? _systemFont;
    }

    private static State S => Engine.Running.Local<State>();

    /// <summary>Font for a wanted pixel size; installed by whoever owns the game's font.</summary>


    private static readonly string[] Candidates =
    {
        Path.Combine(AppContext.BaseDirectory, "UI", "Fonts", "DejaVuSans-Bold.ttf"),
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        @"C:\Windows\Fonts\arialbd.ttf",
        @"C:\Windows\Fonts\segoeuib.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
        "/Library/Fonts/Arial Bold.ttf",
    };

    /// <summary>A font close to <paramref name="pixelSize"/>; needs a window.</summary>
    internal static Font Get(int pixelSize)
    {
        if (!S._searched)
        {
            S._searched = true;
            foreach (var c in Candidates) if (File.Exists(c)) { S._systemFont = c; break; }
        }
        if (S._systemFont == null) return Raylib.GetFontDefault();
        // Fonts are rasterised at a few sizes; the nearest one at or above the wanted size is used.
        int bucket = pixelSize <= 32 ? 32 : pixelSize <= 64 ? 64 : 128;
        if (!S.Loaded.TryGetValue(bucket, out var font))
        {
            font = Raylib.LoadFontEx(S._systemFont, bucket, null, 0);
            if (font.Texture.Id == 0) font = Raylib.GetFontDefault();
            else Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            S.Loaded[bucket] = font;
        }
        return font;
    }

    internal static Vector2 Measure(Font font, string text, float size) => Raylib.MeasureTextEx(font, text, size, Spacing(size));

    internal static float Spacing(float size) => MathF.Max(1f, size / 12f);

    internal static void PaintLabel(ref Image image, TextureLabel l)
    {
        var font = Get((int)l.Size);
        var m = Measure(font, l.Text, l.Size);
        var pos = new Vector2(l.Center.X * image.Width - m.X * 0.5f, l.Center.Y * image.Height - m.Y * 0.5f);
        if (l.Shadow.A > 0)
        {
            float o = MathF.Max(2f, l.Size / 16f);
            Raylib.ImageDrawTextEx(ref image, font, l.Text, pos + new Vector2(o, o), (int)l.Size, Spacing(l.Size), l.Shadow);
        }
        Raylib.ImageDrawTextEx(ref image, font, l.Text, pos, (int)l.Size, Spacing(l.Size), l.Color);
    }

    internal static void Release()
    {
        foreach (var f in S.Loaded.Values) Raylib.UnloadFont(f);
        S.Loaded.Clear();
    }
}
