using System.Numerics;
using Raylib_cs;
using Platform.UI.Drawing;
using Platform.Core;

namespace Platform.UI;

/// <summary>How <see cref="Overlay.Text"/> draws: size (in the overlay's 1280×800 reference), colour, placement.</summary>
public sealed class OverlayStyle
{
    public float FontSize = 20f;
    public Color Color = Color.White;
    public TextAlign Align = TextAlign.TopLeft;
    public bool Bold;
    /// <summary>A one-pixel dark shadow so the text reads over any scene.</summary>
    public bool Shadow = true;
}

/// <summary>
/// Immediate-mode drawing for developer readouts, called from a behaviour's overlay hook. Positions
/// and sizes are given in a 1280×800 reference and scaled by (window width / 1280, window height /
/// 800); text sizes follow the vertical factor. Does nothing without a window.
/// </summary>
public static class Overlay
{
    // This engine's own; a second engine (a test host on another thread) has its own.
    private sealed class State
    {
        public TextLayout Layout = new();
    }

    private static State S => Engine.Running.Local<State>();

    public const float ReferenceWidth = 1280f, ReferenceHeight = 800f;

    /// <summary>(window width / 1280, window height / 800).</summary>
    public static Vector2 Scale
    {
        get
        {
            var e = Engine.Current;
            var s = e != null ? e.Input.ScreenSize : new Vector2(ReferenceWidth, ReferenceHeight);
            return new Vector2(s.X / ReferenceWidth, s.Y / ReferenceHeight);
        }
    }

    /// <summary>The window rectangle (pixels) of a rectangle given in the 1280×800 reference.</summary>
    public static Rectangle ToScreen(Rectangle reference)
    {
        var k = Scale;
        return new Rectangle(reference.X * k.X, reference.Y * k.Y, reference.Width * k.X, reference.Height * k.Y);
    }

    /// <summary>Draws <paramref name="text"/> inside <paramref name="rect"/> (1280×800 reference, Y down) with <paramref name="style"/>.</summary>
    public static void Text(Rectangle rect, string? text, OverlayStyle style)
    {
        if (string.IsNullOrEmpty(text) || !CanDraw()) return;
        var box = ToScreen(rect);
        float px = MathF.Max(1f, style.FontSize * Scale.Y);
        S.Layout.Update(text, UiFonts.Get(px, style.Bold), px, 0f);
        if (style.Shadow) S.Layout.Draw(box, style.Align, new Color(0, 0, 0, (int)(style.Color.A * 0.7f)), new Vector2(MathF.Max(1f, px / 24f)));
        S.Layout.Draw(box, style.Align, style.Color, Vector2.Zero);
    }

    private static bool CanDraw()
    {
        var e = Engine.Current;
        return e != null && !e.Headless && Raylib.IsWindowReady();
    }
}
