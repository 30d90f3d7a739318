using System.Numerics;
using Raylib_cs;

namespace Platform.UI.Drawing;

/// <summary>
/// Lines and glyph positions of one text at one size, kept until the text, size or wrap width
/// changes, so a label that does not change costs only its glyph draws each frame. The text comes
/// in as characters and the layout keeps its own copy to compare against, so a caller may hand it
/// a buffer it rewrites in place: no string is needed to measure or draw.
/// </summary>
internal sealed class TextLayout
{
    private struct Glyph { public int Index; public float X; public int Line; }
    private struct Line { public float Width; }

    private readonly List<Glyph> _glyphs = new(32);
    private readonly List<Line> _lines = new(2);
    // The characters last laid out; grows only when a longer text comes.
    private char[] _text = new char[32];
    private int _textLength = -1;
    private FontFace? _face;
    private float _size, _wrap;

    public float Width { get; private set; }
    public float Height { get; private set; }
    public float LineHeight { get; private set; }
    public FontFace? Face => _face;

    public const float LineSpacing = 1.18f;

    /// <summary>Lays the text out unless it is already laid out this way. <paramref name="wrapWidth"/> 0 means no wrapping.</summary>
    public void Update(ReadOnlySpan<char> text, FontFace face, float size, float wrapWidth)
    {
        if (ReferenceEquals(face, _face) && size == _size && wrapWidth == _wrap && text.Length == _textLength
            && text.SequenceEqual(_text.AsSpan(0, _textLength))) return;
        if (text.Length > _text.Length) _text = new char[Math.Max(text.Length, _text.Length * 2)];
        text.CopyTo(_text);
        _textLength = text.Length;
        _face = face;
        _size = size;
        _wrap = wrapWidth;
        Build(text, face, size, wrapWidth);
    }

    private void Build(ReadOnlySpan<char> text, FontFace face, float size, float wrap)
    {
        _glyphs.Clear();
        _lines.Clear();
        float k = size / face.Font.BaseSize;
        LineHeight = size * LineSpacing;
        float x = 0;
        int line = 0;
        int lineStartGlyph = 0;
        float spaceAdv = face.Advance(face.GlyphIndex(' ')) * k;
        int i = 0;
        while (i <= text.Length)
        {
            if (i == text.Length || text[i] == '\n')
            {
                _lines.Add(new Line { Width = x });
                if (i == text.Length) break;
                line++;
                x = 0;
                lineStartGlyph = _glyphs.Count;
                i++;
                continue;
            }
            if (text[i] == ' ')
            {
                x += spaceAdv;
                i++;
                continue;
            }
            // One word: measure it, then move it to a new line if it does not fit.
            int start = _glyphs.Count;
            float wx = x;
            while (i < text.Length && text[i] != ' ' && text[i] != '\n')
            {
                int cp = text[i];
                if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length) { cp = char.ConvertToUtf32(text[i], text[i + 1]); i++; }
                i++;
                int g = face.GlyphIndex(cp);
                _glyphs.Add(new Glyph { Index = g, X = wx, Line = line });
                wx += face.Advance(g) * k;
            }
            if (wrap > 0 && wx > wrap && start > lineStartGlyph)
            {
                // Trailing spaces of the finished line do not count toward its width.
                float lineWidth = _glyphs[start - 1].X + face.Advance(_glyphs[start - 1].Index) * k;
                _lines.Add(new Line { Width = lineWidth });
                line++;
                float shift = _glyphs[start].X;
                for (int j = start; j < _glyphs.Count; j++)
                {
                    var gl = _glyphs[j];
                    gl.X -= shift;
                    gl.Line = line;
                    _glyphs[j] = gl;
                }
                lineStartGlyph = start;
                wx -= shift;
            }
            x = wx;
        }
        float w = 0;
        for (int l = 0; l < _lines.Count; l++) w = MathF.Max(w, _lines[l].Width);
        Width = w;
        Height = size + (_lines.Count - 1) * LineHeight;
    }

    /// <summary>Draws the laid-out text inside <paramref name="box"/> (window pixels) with the given alignment.</summary>
    public void Draw(in Rectangle box, TextAlign align, Color color, Vector2 offset)
    {
        if (_face == null || _glyphs.Count == 0 || color.A == 0) return;
        float top = VerticalStart(box, align) + offset.Y;
        int h = (int)align % 3;
        int currentLine = -1;
        float lineX = 0;
        for (int i = 0; i < _glyphs.Count; i++)
        {
            var g = _glyphs[i];
            if (g.Line != currentLine)
            {
                currentLine = g.Line;
                float lw = _lines[currentLine].Width;
                lineX = h == 0 ? box.X : h == 1 ? box.X + (box.Width - lw) * 0.5f : box.X + box.Width - lw;
                lineX = MathF.Round(lineX + offset.X);
            }
            _face.DrawGlyph(g.Index, lineX + g.X, MathF.Round(top + currentLine * LineHeight), _size, color);
        }
    }

    private float VerticalStart(in Rectangle box, TextAlign align)
    {
        int v = (int)align / 3;
        return v == 0 ? box.Y : v == 1 ? box.Y + (box.Height - Height) * 0.5f : box.Y + box.Height - Height;
    }
}
