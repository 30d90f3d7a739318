using System.Numerics;
using Raylib_cs;
using Platform.UI.Drawing;

namespace Platform.UI;

public enum FillFrom { Left, Right }

/// <summary>
/// A coloured or textured rectangle: panels, bars, covers, a camera's picture. Takes the pointer by
/// default, so an image laid over a button (a lock cover) catches the press.
/// </summary>
public sealed class Image : UiElement
{
    public Color Color = Color.White;
    /// <summary>A picture to show (tinted by <see cref="Color"/>); null draws a plain colour.</summary>
    public Texture2D? Texture;
    /// <summary>Part of the texture to show, in texture pixels; null shows all of it.</summary>
    public Rectangle? Source;
    /// <summary>Render-target pictures are stored upside down; set this to show them upright.</summary>
    public bool FlipY;
    /// <summary>Keep the texture's proportions inside the rectangle (letterboxed).</summary>
    public bool KeepProportions;
    /// <summary>Corner radius in canvas units (colour only; textures are drawn square).</summary>
    public float Radius;
    private float _fill = 1f;
    public FillFrom FillStart = FillFrom.Left;
    /// <summary>Soft shadow below the image: colour (alpha 0 = none), spread and downward offset in canvas units.</summary>
    public Color ShadowColor = new(0, 0, 0, 0);
    public float ShadowBlur = 16f, ShadowOffset = 5f;
    /// <summary>Outline drawn inside the edge (width 0 = none).</summary>
    public Color BorderColor = new(0, 0, 0, 0);
    public float BorderWidth;

    // Hover and press feedback written by the control that uses this image as its picture.
    internal float FeedbackHover, FeedbackPress;

    public Image() : base(takesPointer: true) { }

    /// <summary>How much of the image shows, 0..1, cut horizontally from <see cref="FillStart"/>.</summary>
    public float FillAmount
    {
        get => _fill;
        set => _fill = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    internal override void Paint(in UiItem item)
    {
        var r = item.Draw;
        float unit = item.UnitScale;
        var color = UiStyle.Feedback(Color, FeedbackHover, FeedbackPress);
        color = UiStyle.WithAlpha(color, item.Alpha);

        if (ShadowColor.A > 0 && _fill > 0)
        {
            var sr = new Rectangle(r.X, r.Y + ShadowOffset * unit, r.Width, r.Height);
            Shapes.Shadow(sr, Radius * unit, ShadowBlur * unit, UiStyle.WithAlpha(ShadowColor, item.Alpha));
        }

        var full = r;
        if (_fill < 1f)
        {
            float w = r.Width * _fill;
            r = FillStart == FillFrom.Left ? new Rectangle(r.X, r.Y, w, r.Height) : new Rectangle(r.X + r.Width - w, r.Y, w, r.Height);
        }
        if (r.Width <= 0) return;

        if (Texture is { } tex && tex.Id != 0) DrawTexture(tex, full, r, color);
        else if (Radius > 0) Shapes.RoundedRect(r, Radius * unit, color);
        else Raylib.DrawRectangleRec(r, color);

        if (BorderWidth > 0 && BorderColor.A > 0)
            Shapes.RoundedOutline(full, Radius * unit, BorderWidth * unit, UiStyle.WithAlpha(BorderColor, item.Alpha));
    }

    private void DrawTexture(Texture2D tex, Rectangle full, Rectangle shown, Color color)
    {
        var src = Source ?? new Rectangle(0, 0, tex.Width, tex.Height);
        if (KeepProportions && src.Height > 0 && full.Height > 0)
        {
            float aspect = src.Width / src.Height;
            float w = MathF.Min(full.Width, full.Height * aspect), h = w / aspect;
            full = new Rectangle(full.X + (full.Width - w) * 0.5f, full.Y + (full.Height - h) * 0.5f, w, h);
            shown = full;
            if (_fill < 1f)
            {
                float fw = full.Width * _fill;
                shown = FillStart == FillFrom.Left ? new Rectangle(full.X, full.Y, fw, full.Height) : new Rectangle(full.X + full.Width - fw, full.Y, fw, full.Height);
            }
        }
        // The shown part of the picture is cut the same way as the rectangle.
        float u0 = (shown.X - full.X) / full.Width, u1 = (shown.X + shown.Width - full.X) / full.Width;
        var part = new Rectangle(src.X + src.Width * u0, src.Y, src.Width * (u1 - u0), src.Height);
        if (FlipY) part = new Rectangle(part.X, part.Y + part.Height, part.Width, -part.Height);
        Raylib.DrawTexturePro(tex, part, shown, Vector2.Zero, 0f, color);
    }
}
