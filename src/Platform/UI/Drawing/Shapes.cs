using Platform.Core;
using System.Numerics;
using Raylib_cs;

namespace Platform.UI.Drawing;

/// <summary>
/// Rounded rectangles, rings and soft shadows with smooth edges whatever the window's multisampling:
/// each shape is a small white picture with an exact anti-aliased edge, made once per pixel radius
/// and stretched as a nine-patch, tinted by the colour.
/// </summary>
internal static unsafe class Shapes
{
    // This engine's own; a second engine (a test host on another thread) has its own.
    private sealed class State
    {
        public Dictionary<int, Sprite> Cache = new();
    }

    private static State S => Engine.Running.Local<State>();

    private enum Kind { Fill, Ring, Shadow }

    private readonly struct Sprite
    {
        public readonly Texture2D Texture;
        public readonly int Border;
        public Sprite(Texture2D t, int border) { Texture = t; Border = border; }
    }

    private const int CacheLimit = 384;

    public static void RoundedRect(in Rectangle r, float radius, Color color)
    {
        if (color.A == 0 || r.Width <= 0 || r.Height <= 0) return;
        int rad = ClampRadius(radius, r);
        if (rad < 1) { Raylib.DrawRectangleRec(r, color); return; }
        Draw(Get(Kind.Fill, rad, 0), r, color);
    }

    /// <summary>An outline of <paramref name="thickness"/> pixels drawn inside the rectangle's edge.</summary>
    public static void RoundedOutline(in Rectangle r, float radius, float thickness, Color color)
    {
        if (color.A == 0 || r.Width <= 0 || r.Height <= 0 || thickness <= 0) return;
        int rad = Math.Max(ClampRadius(radius, r), (int)MathF.Ceiling(thickness));
        int t = Math.Clamp((int)MathF.Round(thickness * 2), 1, 64);
        Draw(Get(Kind.Ring, rad, t), r, color);
    }

    /// <summary>A soft shadow of the rectangle, spreading <paramref name="blur"/> pixels past its edges.</summary>
    public static void Shadow(in Rectangle r, float radius, float blur, Color color)
    {
        if (color.A == 0 || r.Width <= 0 || r.Height <= 0) return;
        int b = Math.Clamp((int)MathF.Round(blur), 1, 96);
        int rad = ClampRadius(radius, r);
        var s = Get(Kind.Shadow, rad, b);
        Draw(s, RectMath.Inflate(r, b), color);
    }

    public static void Circle(Vector2 center, float radius, Color color)
    {
        if (radius <= 0) return;
        RoundedRect(new Rectangle(center.X - radius, center.Y - radius, radius * 2, radius * 2), radius, color);
    }

    private static int ClampRadius(float radius, in Rectangle r) =>
        (int)MathF.Round(MathF.Max(0, MathF.Min(radius, MathF.Min(r.Width, r.Height) * 0.5f)));

    private static void Draw(in Sprite s, in Rectangle dest, Color color)
    {
        var info = new NPatchInfo
        {
            Source = new Rectangle(0, 0, s.Texture.Width, s.Texture.Height),
            Left = s.Border, Top = s.Border, Right = s.Border, Bottom = s.Border,
            Layout = NPatchLayout.NinePatch,
        };
        Raylib.DrawTextureNPatch(s.Texture, info, dest, default, 0f, color);
    }

    private static Sprite Get(Kind kind, int radius, int extra)
    {
        int key = ((int)kind << 24) | (radius << 8) | extra;
        if (S.Cache.TryGetValue(key, out var s)) return s;
        if (S.Cache.Count >= CacheLimit) UnloadAll();
        s = Make(kind, radius, extra);
        S.Cache[key] = s;
        return s;
    }

    private static Sprite Make(Kind kind, int radius, int extra)
    {
        // The shape's core spans the picture minus a margin (the blur for shadows, one pixel of
        // edge otherwise), with a two-pixel flat middle that the nine-patch stretches.
        int margin = kind == Kind.Shadow ? extra : 1;
        int border = radius + margin;
        int size = border * 2 + 2;
        var img = Raylib.GenImageColor(size, size, new Color(255, 255, 255, 0));
        var px = (Color*)img.Data;
        float half = size * 0.5f - margin;
        float thickness = extra * 0.5f;
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            float qx = MathF.Abs(x + 0.5f - size * 0.5f) - (half - radius);
            float qy = MathF.Abs(y + 0.5f - size * 0.5f) - (half - radius);
            float outside = new Vector2(MathF.Max(qx, 0), MathF.Max(qy, 0)).Length();
            float d = outside + MathF.Min(MathF.Max(qx, qy), 0) - radius;
            float a = kind switch
            {
                Kind.Fill => Math.Clamp(0.5f - d, 0f, 1f),
                Kind.Ring => Math.Clamp(0.5f - d, 0f, 1f) * Math.Clamp(d + thickness + 0.5f, 0f, 1f),
                _ => Smooth(d, extra),
            };
            px[y * size + x] = new Color((byte)255, (byte)255, (byte)255, (byte)(a * 255f + 0.5f));
        }
        var tex = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        return new Sprite(tex, border);
    }

    /// <summary>A blurred edge: full under the shape, fading to nothing <paramref name="blur"/> pixels outside.</summary>
    private static float Smooth(float d, float blur)
    {
        float t = Math.Clamp((d + blur * 0.35f) / (blur * 1.35f), 0f, 1f);
        float s = 1f - t * t * (3f - 2f * t);
        return s * s;
    }

    public static void UnloadAll()
    {
        foreach (var s in S.Cache.Values) Raylib.UnloadTexture(s.Texture);
        S.Cache.Clear();
    }
}
