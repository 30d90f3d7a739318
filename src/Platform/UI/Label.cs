using System.Numerics;
using Raylib_cs;
using Platform.UI.Drawing;

namespace Platform.UI;

/// <summary>Where a text sits in its rectangle.</summary>
public enum TextAlign { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight }

/// <summary>
/// A text in the interface's typeface. Does not take the pointer by default, so a caption over a
/// button never steals its press.
/// </summary>
public sealed class Label : UiElement
{
    private string _text = "";
    public Color Color = UiStyle.Text;
    /// <summary>Size in canvas units (the height of a line box).</summary>
    public float FontSize = UiStyle.BodySize;
    public bool Bold;
    public TextAlign Align = TextAlign.Center;
    /// <summary>Break lines at spaces to stay inside the rectangle's width.</summary>
    public bool Wrap;
    /// <summary>Shrink the size (down to half) so the text fits the rectangle.</summary>
    public bool ShrinkToFit;
    /// <summary>A drop shadow (alpha 0 = none), offset in canvas units with +Y down (the way a shadow falls); keeps text readable over the 3D view.</summary>
    public Color ShadowColor = new(0, 0, 0, 0);
    public Vector2 ShadowOffset = new(0, 2);
    /// <summary>An outline around every glyph (width 0 = none), in canvas units.</summary>
    public Color OutlineColor = new(0, 0, 0, 200);
    public float OutlineWidth;

    private readonly TextLayout _layout = new();

    public Label() : base(takesPointer: false) { }

    public string Text
    {
        get => _text;
        set => _text = value ?? "";
    }

    internal override void Paint(in UiItem item)
    {
        if (_text.Length == 0) return;
        var box = item.Draw;
        float px = FontSize * item.UnitScale;
        if (px < 1f) return;
        float wrap = Wrap ? box.Width : 0f;
        var face = UiFonts.Get(px, Bold);
        _layout.Update(_text, face, px, wrap);
        if (ShrinkToFit && px > 2f && (_layout.Width > box.Width || _layout.Height > box.Height))
        {
            float k = MathF.Max(0.5f, MathF.Min(box.Width / MathF.Max(1f, _layout.Width), box.Height / MathF.Max(1f, _layout.Height)));
            px = MathF.Floor(px * k);
            _layout.Update(_text, UiFonts.Get(px, Bold), px, wrap);
        }

        var color = UiStyle.WithAlpha(Color, item.Alpha);
        if (color.A == 0) return;
        if (OutlineWidth > 0 && OutlineColor.A > 0)
        {
            var oc = UiStyle.WithAlpha(OutlineColor, item.Alpha);
            float w = MathF.Max(1f, OutlineWidth * item.UnitScale);
            for (int i = 0; i < 8; i++)
            {
                float a = i * MathF.PI / 4f;
                _layout.Draw(box, Align, oc, new Vector2(MathF.Cos(a) * w, MathF.Sin(a) * w));
            }
        }
        else if (ShadowColor.A > 0)
        {
            _layout.Draw(box, Align, UiStyle.WithAlpha(ShadowColor, item.Alpha), ShadowOffset * item.UnitScale);
        }
        _layout.Draw(box, Align, color, Vector2.Zero);
    }
}
