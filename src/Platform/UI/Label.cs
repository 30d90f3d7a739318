using System.Globalization;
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
/// <remarks>
/// A readout that changes every frame (a speed, a timer) shows its figures through
/// <see cref="SetNumber{T}"/> or <see cref="SetChars"/>: they land in a buffer the label owns and
/// are laid out and drawn from there, so no string is made per frame.
/// </remarks>
public sealed class Label : UiElement
{
    private string _text = "";
    // Set by SetChars and SetNumber: the label then shows these characters instead of _text.
    private char[] _chars = Array.Empty<char>();
    private int _charCount;
    private bool _showsChars;
    // Text as read back while the label shows characters; made when first read.
    private string? _charsAsText;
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

    /// <summary>
    /// The text shown. Reading it while the label shows characters set by <see cref="SetChars"/>
    /// or <see cref="SetNumber{T}"/> makes a string of them; code that runs every frame reads
    /// <see cref="Chars"/> instead.
    /// </summary>
    public string Text
    {
        get => _showsChars ? _charsAsText ??= new string(_chars, 0, _charCount) : _text;
        set
        {
            _text = value ?? "";
            _showsChars = false;
            _charsAsText = null;
        }
    }

    /// <summary>The characters shown, read without making a string.</summary>
    public ReadOnlySpan<char> Chars => _showsChars ? _chars.AsSpan(0, _charCount) : _text.AsSpan();

    /// <summary>Shows a copy of <paramref name="chars"/>; the caller may reuse its buffer at once.</summary>
    public void SetChars(ReadOnlySpan<char> chars)
    {
        if (_showsChars && chars.SequenceEqual(_chars.AsSpan(0, _charCount))) return;
        if (chars.Length > _chars.Length) _chars = new char[Math.Max(chars.Length, Math.Max(16, _chars.Length * 2))];
        chars.CopyTo(_chars);
        _charCount = chars.Length;
        _showsChars = true;
        _text = "";
        _charsAsText = null;
    }

    /// <summary>
    /// Shows <paramref name="value"/> written with <paramref name="format"/> (a standard or custom
    /// number format; empty for the general one), always with the invariant culture's digits and point.
    /// </summary>
    public void SetNumber<T>(T value, ReadOnlySpan<char> format = default) where T : ISpanFormattable
    {
        Span<char> figures = stackalloc char[64];
        if (value.TryFormat(figures, out int n, format, CultureInfo.InvariantCulture)) SetChars(figures[..n]);
        // Longer than any readout (a huge value in a fixed format): rare enough for a string.
        else Text = value.ToString(format.ToString(), CultureInfo.InvariantCulture);
    }

    internal override void Paint(in UiItem item)
    {
        var text = Chars;
        if (text.Length == 0) return;
        var box = item.Draw;
        float px = FontSize * item.UnitScale;
        if (px < 1f) return;
        float wrap = Wrap ? box.Width : 0f;
        var face = UiFonts.Get(px, Bold);
        _layout.Update(text, face, px, wrap);
        if (ShrinkToFit && px > 2f && (_layout.Width > box.Width || _layout.Height > box.Height))
        {
            float k = MathF.Max(0.5f, MathF.Min(box.Width / MathF.Max(1f, _layout.Width), box.Height / MathF.Max(1f, _layout.Height)));
            px = MathF.Floor(px * k);
            _layout.Update(text, UiFonts.Get(px, Bold), px, wrap);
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
