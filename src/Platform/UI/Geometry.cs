using System.Numerics;
using Raylib_cs;

namespace Platform.UI;

/// <summary>
/// An axis-aligned map from canvas units to screen pixels: scale per axis, then offset. A canvas
/// flips Y (layout is Y-up, the screen Y-down); visual scale and offset of an element compose on top.
/// </summary>
internal readonly struct Affine2
{
    public readonly float Sx, Sy, Tx, Ty;

    public Affine2(float sx, float sy, float tx, float ty) { Sx = sx; Sy = sy; Tx = tx; Ty = ty; }

    public Vector2 Apply(Vector2 p) => new(p.X * Sx + Tx, p.Y * Sy + Ty);

    /// <summary>Maps a canvas rectangle (X, Y = left, bottom) to a screen rectangle (X, Y = left, top).</summary>
    public Rectangle Apply(Rectangle r)
    {
        float x0 = r.X * Sx + Tx, x1 = (r.X + r.Width) * Sx + Tx;
        float y0 = r.Y * Sy + Ty, y1 = (r.Y + r.Height) * Sy + Ty;
        return new Rectangle(MathF.Min(x0, x1), MathF.Min(y0, y1), MathF.Abs(x1 - x0), MathF.Abs(y1 - y0));
    }

    /// <summary>This map after moving by <paramref name="d"/> canvas units.</summary>
    public Affine2 Translated(Vector2 d) => new(Sx, Sy, Tx + Sx * d.X, Ty + Sy * d.Y);

    /// <summary>This map after scaling about <paramref name="pivot"/> (canvas units).</summary>
    public Affine2 ScaledAbout(Vector2 pivot, Vector2 s) =>
        new(Sx * s.X, Sy * s.Y, Tx + Sx * (pivot.X - pivot.X * s.X), Ty + Sy * (pivot.Y - pivot.Y * s.Y));

    /// <summary>Screen pixels per canvas unit (for sizes that do not stretch: text, corner radii).</summary>
    public float UnitScale => MathF.Min(MathF.Abs(Sx), MathF.Abs(Sy));
}

internal static class RectMath
{
    public static readonly Rectangle Unbounded = new(-1e7f, -1e7f, 2e7f, 2e7f);

    public static bool Contains(in Rectangle r, Vector2 p) =>
        p.X >= r.X && p.X < r.X + r.Width && p.Y >= r.Y && p.Y < r.Y + r.Height;

    public static Rectangle Intersect(in Rectangle a, in Rectangle b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.X + a.Width, b.X + b.Width), y1 = MathF.Min(a.Y + a.Height, b.Y + b.Height);
        return new Rectangle(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    public static Vector2 Center(in Rectangle r) => new(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);

    public static Rectangle Inflate(in Rectangle r, float by) => new(r.X - by, r.Y - by, r.Width + 2 * by, r.Height + 2 * by);

    public static bool SameAs(in Rectangle a, in Rectangle b) =>
        a.X == b.X && a.Y == b.Y && a.Width == b.Width && a.Height == b.Height;
}
