using System.Numerics;
using Raylib_cs;
using Platform.UI.Drawing;

namespace Platform.UI;

public enum IconShape { Lock, Play, Pause, ChevronLeft, ChevronRight, ChevronUp, ChevronDown, Close, Check, Star, Coin, Menu, Back, Replay }

/// <summary>A small vector symbol drawn in the largest square that fits its rectangle. Does not take the pointer.</summary>
public sealed class Icon : UiElement
{
    public IconShape Shape;
    public Color Color = UiStyle.Text;
    /// <summary>Line weight as a fraction of the icon's size.</summary>
    public float Weight = 0.11f;

    public Icon() : base(takesPointer: false) { }

    internal override void Paint(in UiItem item)
    {
        var r = item.Draw;
        float s = MathF.Min(r.Width, r.Height);
        if (s < 2) return;
        var c = RectMath.Center(r);
        var col = UiStyle.WithAlpha(Color, item.Alpha);
        float w = MathF.Max(1.5f, s * Weight);
        Vector2 P(float x, float y) => new(c.X + x * s, c.Y + y * s);
        switch (Shape)
        {
            case IconShape.Lock:
            {
                var body = new Rectangle(c.X - 0.34f * s, c.Y - 0.06f * s, 0.68f * s, 0.52f * s);
                Raylib.DrawRing(P(0, -0.08f), 0.2f * s - w * 0.5f, 0.2f * s + w * 0.5f, 180f, 360f, 24, col);
                Raylib.DrawLineEx(P(-0.2f, -0.08f), P(-0.2f, 0.0f), w, col);
                Raylib.DrawLineEx(P(0.2f, -0.08f), P(0.2f, 0.0f), w, col);
                Shapes.RoundedRect(body, 0.1f * s, col);
                var hole = UiStyle.WithAlpha(new Color(0, 0, 0, 150), item.Alpha);
                Shapes.Circle(P(0, 0.17f), 0.06f * s, hole);
                break;
            }
            case IconShape.Play:
                Raylib.DrawTriangle(P(-0.25f, -0.36f), P(-0.25f, 0.36f), P(0.38f, 0f), col);
                break;
            case IconShape.Pause:
                Shapes.RoundedRect(new Rectangle(c.X - 0.3f * s, c.Y - 0.34f * s, 0.2f * s, 0.68f * s), 0.05f * s, col);
                Shapes.RoundedRect(new Rectangle(c.X + 0.1f * s, c.Y - 0.34f * s, 0.2f * s, 0.68f * s), 0.05f * s, col);
                break;
            case IconShape.ChevronLeft: Chevron(P(0.12f, -0.3f), P(-0.18f, 0), P(0.12f, 0.3f), w, col); break;
            case IconShape.ChevronRight: Chevron(P(-0.12f, -0.3f), P(0.18f, 0), P(-0.12f, 0.3f), w, col); break;
            case IconShape.ChevronUp: Chevron(P(-0.3f, 0.12f), P(0, -0.18f), P(0.3f, 0.12f), w, col); break;
            case IconShape.ChevronDown: Chevron(P(-0.3f, -0.12f), P(0, 0.18f), P(0.3f, -0.12f), w, col); break;
            case IconShape.Close:
                Raylib.DrawLineEx(P(-0.28f, -0.28f), P(0.28f, 0.28f), w, col);
                Raylib.DrawLineEx(P(-0.28f, 0.28f), P(0.28f, -0.28f), w, col);
                break;
            case IconShape.Check: Chevron(P(-0.32f, 0.02f), P(-0.1f, 0.24f), P(0.34f, -0.24f), w, col); break;
            case IconShape.Star: Star(c, 0.46f * s, 0.2f * s, col); break;
            case IconShape.Coin:
                Shapes.Circle(c, 0.44f * s, col);
                Shapes.Circle(c, 0.32f * s, UiStyle.WithAlpha(new Color(0, 0, 0, 70), item.Alpha));
                Star(c, 0.2f * s, 0.09f * s, col);
                break;
            case IconShape.Menu:
                for (int i = -1; i <= 1; i++)
                    Shapes.RoundedRect(new Rectangle(c.X - 0.32f * s, c.Y + i * 0.24f * s - w * 0.5f, 0.64f * s, w), w * 0.5f, col);
                break;
            case IconShape.Back:
                Chevron(P(0.0f, -0.26f), P(-0.26f, 0), P(0.0f, 0.26f), w, col);
                Raylib.DrawLineEx(P(-0.24f, 0), P(0.3f, 0), w, col);
                break;
            case IconShape.Replay:
                Raylib.DrawRing(c, 0.3f * s - w * 0.5f, 0.3f * s + w * 0.5f, 0f, 280f, 36, col);
                Raylib.DrawTriangle(P(0.3f + 0.16f, 0.02f), P(0.3f - 0.16f, 0.02f), P(0.3f, 0.2f), col);
                break;
        }
    }

    private static void Chevron(Vector2 a, Vector2 b, Vector2 c, float w, Color col)
    {
        Raylib.DrawLineEx(a, b, w, col);
        Raylib.DrawLineEx(b, c, w, col);
        // Round joints and caps hide the seams of the thick lines.
        Raylib.DrawCircleV(a, w * 0.5f, col);
        Raylib.DrawCircleV(b, w * 0.5f, col);
        Raylib.DrawCircleV(c, w * 0.5f, col);
    }

    private static void Star(Vector2 c, float outer, float inner, Color col)
    {
        // Ten triangles from the centre; counter-clockwise on screen so none is culled.
        for (int i = 0; i < 10; i++)
        {
            float a0 = -MathF.PI / 2 + i * MathF.PI / 5, a1 = a0 + MathF.PI / 5;
            float r0 = i % 2 == 0 ? outer : inner, r1 = i % 2 == 0 ? inner : outer;
            var p0 = new Vector2(c.X + MathF.Cos(a0) * r0, c.Y + MathF.Sin(a0) * r0);
            var p1 = new Vector2(c.X + MathF.Cos(a1) * r1, c.Y + MathF.Sin(a1) * r1);
            Raylib.DrawTriangle(c, p1, p0, col);
        }
    }
}
