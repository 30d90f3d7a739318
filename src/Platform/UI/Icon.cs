/*
 * Draws a one-colour symbol in two steps that must run in order. Icon.Prepare has IconSprites
 * render the symbol in white to an off-screen picture if the cache lacks it; Icon.Paint then finds
 * that picture by the same shape, pixel size and weight, and draws it tinted. Shape and Weight
 * therefore have to stay the same between the two calls. The cache belongs to the running engine,
 * and its pictures hold GPU memory until IconSprites.UnloadAll releases them.
 */
using Platform.Core;
using System.Numerics;
using Raylib_cs;
using Platform.UI.Drawing;

namespace Platform.UI;

/// <summary>
/// A new symbol also needs a case in IconSprites.DrawShape: that switch has no default, so without
/// one the cached picture stays fully transparent.
/// </summary>
public enum IconShape { Lock, Play, Pause, ChevronLeft, ChevronRight, ChevronUp, ChevronDown, Close, Check, Star, Coin, Menu, Back, Replay }

/// <summary>
/// A small vector symbol drawn in the largest square that fits its rectangle, in one colour. Does
/// not take the pointer. Each symbol is drawn once per pixel size into a four-times larger picture
/// and shrunk with mipmaps, so its edges are smooth without multisampling.
/// </summary>
public sealed class Icon : UiElement
{
    public IconShape Shape;
    public Color Color = UiStyle.Text;
    /// <summary>Line weight as a fraction of the icon's size.</summary>
    public float Weight = 0.11f;

    public Icon() : base(takesPointer: false) { }

    internal override void Prepare(in UiItem item)
    {
        int px = SizeOf(item.Draw);
        if (px < 2) return;
        // The coin is put together in Paint, so only its star needs a picture, at 0.46 of the size
        // cut to a whole number: 40 pixels gives 18. Paint has to compute the same number, or its
        // lookup misses.
        if (Shape == IconShape.Coin) IconSprites.Ensure(IconShape.Star, (int)(px * 0.46f), Weight);
        else IconSprites.Ensure(Shape, px, Weight);
    }

    /// <summary>
    /// Prepare and Paint both take their size from here, which keeps their cache keys equal. The
    /// shorter side is rounded, so a 31.6 by 50 rectangle gives 32.
    /// </summary>
    private static int SizeOf(in Rectangle r) => (int)MathF.Round(MathF.Min(r.Width, r.Height));

    internal override void Paint(in UiItem item)
    {
        var r = item.Draw;
        int px = SizeOf(r);
        if (px < 2) return;
        var c = RectMath.Center(r);
        var col = UiStyle.WithAlpha(Color, item.Alpha);
        if (col.A == 0) return;
        float s = px;
        switch (Shape)
        {
            case IconShape.Coin:
                // Back to front: the rim, a smaller and darker face, then the star in the rim's
                // colour.
                Shapes.Circle(c, 0.44f * s, col);
                Shapes.Circle(c, 0.33f * s, UiStyle.WithAlpha(UiStyle.Darken(Color, 0.22f), item.Alpha));
                IconSprites.Draw(IconShape.Star, (int)(px * 0.46f), Weight, c, col);
                break;
            case IconShape.Lock:
                IconSprites.Draw(Shape, px, Weight, c, col);
                // The keyhole is a second colour, which a white picture under a single tint cannot
                // hold, so it is painted over the body afterwards.
                Shapes.Circle(new Vector2(c.X, c.Y + 0.17f * s), 0.065f * s, UiStyle.WithAlpha(new Color(0, 0, 0, 150), item.Alpha));
                break;
            default:
                IconSprites.Draw(Shape, px, Weight, c, col);
                break;
        }
    }
}

/// <summary>The icon pictures, one per symbol, pixel size and weight, made on first use.</summary>
internal static class IconSprites
{
    // This engine's own; a second engine (a test host on another thread) has its own.
    private sealed class State
    {
        /// <summary>
        /// The cache owns these render targets; dropping an entry without unloading it would leak
        /// its GPU memory.
        /// </summary>
        public Dictionary<long, RenderTexture2D> Cache = new();
    }

    private static State S => Engine.Running.Local<State>();

    private const int Supersample = 4;

    /// <summary>
    /// Packs three fields: weight in thousandths in the low 16 bits, pixels from bit 16, shape from
    /// bit 40. Weight 0.11 becomes 110, and weights that differ by less than a thousandth can share
    /// a picture. A weight of 65.536 or more would spill into the pixel bits.
    /// </summary>
    private static long Key(IconShape shape, int px, float weight) => ((long)shape << 40) | ((long)px << 16) | (uint)(weight * 1000);

    /// <summary>Makes the picture if it is missing. Must run outside any clipping (it draws into its own target).</summary>
    public static void Ensure(IconShape shape, int px, float weight)
    {
        if (px < 2) return;
        long key = Key(shape, px, weight);
        if (S.Cache.ContainsKey(key)) return;
        // Empties the whole cache once it holds 257 pictures, instead of tracking which are old.
        // Anything dropped has to go through Ensure again before Draw can show it.
        if (S.Cache.Count > 256) UnloadAll();
        // Rounds up to a power of two, so each mipmap level halves exactly: 40 pixels needs 160
        // and gets 256. The cap of 1024 means icons above 256 pixels get less than four times
        // their size.
        int size = 1;
        while (size < px * Supersample && size < 1024) size <<= 1;
        var rt = Raylib.LoadRenderTexture(size, size);
        Raylib.BeginTextureMode(rt);
        // Transparent white, so the shrunk edges fade to the icon's colour, not to black.
        Raylib.ClearBackground(new Color(255, 255, 255, 0));
        // Opaque white lets the overlapping parts of a symbol merge without seams; transparency
        // comes only from the tint in Draw.
        DrawShape(shape, new Vector2(size * 0.5f, size * 0.5f), size, weight, Color.White);
        Raylib.EndTextureMode();
        var tex = rt.Texture;
        // Works on a copy of the texture struct, which receives the new mipmap count. Trilinear
        // filtering needs those mipmaps to exist first, and the copy must be stored back into the
        // target before caching.
        Raylib.GenTextureMipmaps(ref tex);
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        rt.Texture = tex;
        S.Cache[key] = rt;
    }

    public static void Draw(IconShape shape, int px, float weight, Vector2 center, Color tint)
    {
        // A missing picture is skipped, not made here, because rendering one would switch targets
        // in the middle of painting.
        if (!S.Cache.TryGetValue(Key(shape, px, weight), out var rt)) return;
        var t = rt.Texture;
        // Render targets are stored upside down.
        var src = new Rectangle(0, t.Height, t.Width, -t.Height);
        // Snaps the corner to whole pixels so the picture is not blurred by a fractional offset:
        // centre 100 with 25 pixels gives 87.5, drawn at 88.
        var dst = new Rectangle(MathF.Round(center.X - px * 0.5f), MathF.Round(center.Y - px * 0.5f), px, px);
        Raylib.DrawTexturePro(t, src, dst, Vector2.Zero, 0f, tint);
    }

    public static void UnloadAll()
    {
        foreach (var rt in S.Cache.Values) Raylib.UnloadRenderTexture(rt);
        S.Cache.Clear();
    }

    /// <summary>The symbol in white at <paramref name="s"/> pixels, centred on <paramref name="c"/>.</summary>
    private static void DrawShape(IconShape shape, Vector2 c, float s, float weight, Color col)
    {
        // At least 1.5 pixels of the large picture, so thin strokes survive in tiny icons: 8
        // pixels at weight 0.11 would give only 0.88.
        float w = MathF.Max(1.5f, s * weight);
        // Maps fractions of the size, measured from the centre with Y down, to pixels: with s 256
        // and centre 128, x -0.25 lands on 64.
        Vector2 P(float x, float y) => new(c.X + x * s, c.Y + y * s);
        switch (shape)
        {
            case IconShape.Lock:
                // The shackle is the upper half of a ring plus two short posts, which reach down
                // to 0.02, past the body's top at -0.06, so no gap shows.
                Raylib.DrawRing(P(0, -0.08f), 0.2f * s - w * 0.5f, 0.2f * s + w * 0.5f, 180f, 360f, 48, col);
                Raylib.DrawRectangleRec(new Rectangle(c.X - 0.2f * s - w * 0.5f, c.Y - 0.08f * s, w, 0.1f * s), col);
                Raylib.DrawRectangleRec(new Rectangle(c.X + 0.2f * s - w * 0.5f, c.Y - 0.08f * s, w, 0.1f * s), col);
                Raylib.DrawRectangleRounded(new Rectangle(c.X - 0.34f * s, c.Y - 0.06f * s, 0.68f * s, 0.52f * s), 0.3f, 12, col);
                break;
            case IconShape.Play:
                Raylib.DrawTriangle(P(-0.25f, -0.36f), P(-0.25f, 0.36f), P(0.38f, 0f), col);
                break;
            case IconShape.Pause:
                Raylib.DrawRectangleRounded(new Rectangle(c.X - 0.3f * s, c.Y - 0.34f * s, 0.2f * s, 0.68f * s), 0.4f, 8, col);
                Raylib.DrawRectangleRounded(new Rectangle(c.X + 0.1f * s, c.Y - 0.34f * s, 0.2f * s, 0.68f * s), 0.4f, 8, col);
                break;
            case IconShape.ChevronLeft: Polyline(w, col, P(0.12f, -0.3f), P(-0.18f, 0), P(0.12f, 0.3f)); break;
            case IconShape.ChevronRight: Polyline(w, col, P(-0.12f, -0.3f), P(0.18f, 0), P(-0.12f, 0.3f)); break;
            case IconShape.ChevronUp: Polyline(w, col, P(-0.3f, 0.12f), P(0, -0.18f), P(0.3f, 0.12f)); break;
            case IconShape.ChevronDown: Polyline(w, col, P(-0.3f, -0.12f), P(0, 0.18f), P(0.3f, -0.12f)); break;
            case IconShape.Close:
                Polyline(w, col, P(-0.28f, -0.28f), P(0.28f, 0.28f));
                Polyline(w, col, P(-0.28f, 0.28f), P(0.28f, -0.28f));
                break;
            case IconShape.Check: Polyline(w, col, P(-0.32f, 0.02f), P(-0.1f, 0.24f), P(0.34f, -0.24f)); break;
            case IconShape.Star: Star(c, 0.48f * s, 0.2f * s, col); break;
            case IconShape.Coin: Raylib.DrawCircleV(c, 0.44f * s, col); break;
            case IconShape.Menu:
                for (int i = -1; i <= 1; i++) Polyline(w, col, P(-0.3f, i * 0.24f), P(0.3f, i * 0.24f));
                break;
            case IconShape.Back:
                Polyline(w, col, P(0.0f, -0.26f), P(-0.26f, 0), P(0.0f, 0.26f));
                Polyline(w, col, P(-0.24f, 0), P(0.3f, 0));
                break;
            case IconShape.Replay:
                // Angles run clockwise on screen from the right, so stopping at 280 degrees leaves
                // the gap at the upper right.
                Raylib.DrawRing(c, 0.3f * s - w * 0.5f, 0.3f * s + w * 0.5f, 0f, 280f, 64, col);
                Raylib.DrawTriangle(P(0.3f + 0.16f, 0.02f), P(0.3f - 0.16f, 0.02f), P(0.3f, 0.2f), col);
                break;
        }
    }

    /// <summary>Thick line segments with round caps and joints.</summary>
    private static void Polyline(float w, Color col, Vector2 a, Vector2 b, Vector2? c = null)
    {
        // Line segments end square, so a disc as wide as the line rounds each end and fills the
        // notch where two segments meet.
        Raylib.DrawLineEx(a, b, w, col);
        Raylib.DrawCircleV(a, w * 0.5f, col);
        Raylib.DrawCircleV(b, w * 0.5f, col);
        if (c is { } cc)
        {
            Raylib.DrawLineEx(b, cc, w, col);
            Raylib.DrawCircleV(cc, w * 0.5f, col);
        }
    }

    private static void Star(Vector2 c, float outer, float inner, Color col)
    {
        for (int i = 0; i < 10; i++)
        {
            // Ten triangles of 36 degrees fan out from the centre, starting straight up; even ones
            // run from a tip to a notch, odd ones from a notch to the next tip.
            float a0 = -MathF.PI / 2 + i * MathF.PI / 5, a1 = a0 + MathF.PI / 5;
            float r0 = i % 2 == 0 ? outer : inner, r1 = i % 2 == 0 ? inner : outer;
            var p0 = new Vector2(c.X + MathF.Cos(a0) * r0, c.Y + MathF.Sin(a0) * r0);
            var p1 = new Vector2(c.X + MathF.Cos(a1) * r1, c.Y + MathF.Sin(a1) * r1);
            // Counter-clockwise on screen, or the triangle is culled.
            Raylib.DrawTriangle(c, p1, p0, col);
        }
    }
}
