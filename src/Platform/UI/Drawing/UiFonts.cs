using Raylib_cs;
using Platform.Core;

namespace Platform.UI.Drawing;

/// <summary>
/// One typeface rasterised at one pixel size, with a direct codepoint-to-glyph table so text can be
/// measured and drawn without searching.
/// </summary>
internal sealed unsafe class FontFace
{
    public readonly Font Font;
    public readonly int PixelSize;
    private readonly short[] _glyphOf;
    private readonly int _fallback;
    private readonly bool _owned;

    public FontFace(Font font, int pixelSize, bool owned)
    {
        Font = font;
        PixelSize = pixelSize;
        _owned = owned;
        _glyphOf = new short[UiFonts.TableSize];
        Array.Fill(_glyphOf, (short)-1);
        _fallback = 0;
        for (int i = 0; i < font.GlyphCount; i++)
        {
            int cp = font.Glyphs[i].Value;
            if (cp >= 0 && cp < UiFonts.TableSize) _glyphOf[cp] = (short)i;
            if (cp == '?') _fallback = i;
        }
    }

    public int GlyphIndex(int codepoint)
    {
        if (codepoint >= 0 && codepoint < _glyphOf.Length)
        {
            int g = _glyphOf[codepoint];
            if (g >= 0) return g;
        }
        return _fallback;
    }

    /// <summary>Horizontal advance of a glyph at the face's own size.</summary>
    public float Advance(int glyph)
    {
        var info = Font.Glyphs[glyph];
        return info.AdvanceX != 0 ? info.AdvanceX : Font.Recs[glyph].Width;
    }

    /// <summary>Draws one glyph with its pen position at (x, y), the top of the line.</summary>
    public void DrawGlyph(int glyph, float x, float y, float size, Color tint)
    {
        float k = size / Font.BaseSize;
        var rec = Font.Recs[glyph];
        var info = Font.Glyphs[glyph];
        float pad = Font.GlyphPadding;
        var src = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad);
        var dst = new Rectangle(x + (info.OffsetX - pad) * k, y + (info.OffsetY - pad) * k, src.Width * k, src.Height * k);
        Raylib.DrawTexturePro(Font.Texture, src, dst, default, 0f, tint);
    }

    public void Unload()
    {
        if (_owned) Raylib.UnloadFont(Font);
    }
}

/// <summary>
/// The interface's typefaces, loaded on first use (only ever while a window exists). Each face is
/// rasterised at a few pixel sizes; text is drawn from the smallest size at or above the size wanted,
/// so glyphs are only ever scaled down a little, with bilinear filtering.
/// </summary>
internal static class UiFonts
{
    // This engine's own; a second engine (a test host on another thread) has its own.
    private sealed class State
    {
        public FontFace?[] Regular = new FontFace?[Sizes.Length];
        public FontFace?[] Bold = new FontFace?[Sizes.Length];
        public int[]? _codepoints;
        public bool _warned;
    }

    private static State S => Engine.Running.Local<State>();

    public const int TableSize = 0x2800;
    // The large sizes are for titles on big windows and large interface sizes (a 64-pixel title is
    // 128 pixels at twice the layout's scale); each is rasterised only when first drawn.
    private static readonly int[] Sizes = { 14, 18, 24, 32, 40, 52, 68, 90, 120, 160, 200 };

    public const string RegularFile = "DejaVuSans.ttf";
    public const string BoldFile = "DejaVuSans-Bold.ttf";

    /// <summary>Folder of the shipped typefaces (copied next to the program).</summary>
    public static string Folder => Path.Combine(AppContext.BaseDirectory, "UI", "Fonts");

    /// <summary>The face to draw text of <paramref name="pixelSize"/> with.</summary>
    public static FontFace Get(float pixelSize, bool bold)
    {
        int tier = Sizes.Length - 1;
        for (int i = 0; i < Sizes.Length; i++)
            if (Sizes[i] >= pixelSize * 0.94f) { tier = i; break; }
        var set = bold ? S.Bold : S.Regular;
        return set[tier] ??= Load(bold ? BoldFile : RegularFile, Sizes[tier]);
    }

    private static FontFace Load(string file, int size)
    {
        var path = Path.Combine(Folder, file);
        if (!File.Exists(path))
        {
            if (!S._warned) Log.Warning("Interface font missing at " + path + "; using the built-in font.");
            S._warned = true;
            return new FontFace(Raylib.GetFontDefault(), size, owned: false);
        }
        var cps = Codepoints();
        var font = Raylib.LoadFontEx(path, size, cps, cps.Length);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return new FontFace(font, size, owned: true);
    }

    /// <summary>Latin-1 plus the punctuation, arrows and marks the game's texts use.</summary>
    private static int[] Codepoints()
    {
        if (S._codepoints != null) return S._codepoints;
        var list = new List<int>(260);
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2713, 0x2715 });
        return S._codepoints = list.ToArray();
    }

    public static void UnloadAll()
    {
        for (int i = 0; i < Sizes.Length; i++)
        {
            S.Regular[i]?.Unload(); S.Regular[i] = null;
            S.Bold[i]?.Unload(); S.Bold[i] = null;
        }
    }
}
