using System.Numerics;
using Raylib_cs;

namespace Platform.Rendering;

/// <summary>
/// A line of text standing in the world (the lap line's "LAP 2"). Upright in the object's XY
/// plane and readable by a viewer looking along the object's forward axis, or turned to face the
/// camera. The letters are painted into a texture whenever the text changes.
/// </summary>
public sealed class WorldLabel : WorldEffect
{
    private string _text = "";
    private bool _dirty = true;
    private Texture2D? _tex;
    private static readonly HashSet<WorldLabel> WithTextures = new();
    private static readonly List<Texture2D> Pending = new();

    public string Text
    {
        get => _text;
        set
        {
            value ??= "";
            if (value == _text) return;
            _text = value;
            _dirty = true;
        }
    }

    /// <summary>Height of a line of text in metres; the width follows the text.</summary>
    public float Height = 1.5f;
    public Color Color = Color.White;
    /// <summary>Dark rim around the letters so they read on any background; transparent for none.</summary>
    public Color OutlineColor = new(0, 0, 0, 200);
    /// <summary>Pixel size the letters are painted at; larger is sharper up close.</summary>
    public int FontPixels = 96;
    /// <summary>Always turned to face the camera instead of standing in the object's plane.</summary>
    public bool Billboard;
    /// <summary>Seen from behind, an upright text is turned round so it still reads left to right.</summary>
    public bool ReadableFromBehind = true;
    /// <summary>Ignores depth, so walls never hide it.</summary>
    public bool AlwaysOnTop;

    /// <summary>Width in metres of the current text at <see cref="Height"/> (known once painted; 0 before).</summary>
    public float Width => _tex.HasValue && _tex.Value.Height > 0 ? Height * _tex.Value.Width / _tex.Value.Height : 0f;

    internal override float CullRadius => MathF.Max(Height, Width) + 1f;

    protected internal override void OnDestroyed()
    {
        if (_tex.HasValue) lock (Pending) Pending.Add(_tex.Value);
        _tex = null;
        lock (WithTextures) WithTextures.Remove(this);
    }

    internal override void DrawWorld(in ViewInfo view)
    {
        lock (Pending)
        {
            foreach (var old in Pending) Raylib.UnloadTexture(old);
            Pending.Clear();
        }
        if (_dirty) Repaint();
        if (!_tex.HasValue || _text.Length == 0) return;
        var tex = _tex.Value;
        var t = Transform;
        var center = t.Position;
        Vector3 right, up;
        if (Billboard)
        {
            right = view.Right;
            up = view.Up;
        }
        else
        {
            var s = t.WorldScale;
            right = t.Right * s.X;
            up = t.Up * s.Y;
            // From behind the plane the letters would read mirrored: turn them round.
            if (ReadableFromBehind && Vector3.Dot(t.Forward, center - view.Position) < 0f) right = -right;
        }
        float hh = Height * 0.5f;
        float hw = hh * tex.Width / tex.Height;
        var c = Quads.Fog(Color, Vector3.Distance(center, view.Position), false);
        if (AlwaysOnTop) Rlgl.DisableDepthTest();
        Quads.Begin(tex);
        Quads.Add(center - right * hw + up * hh, center + right * hw + up * hh, center + right * hw - up * hh, center - right * hw - up * hh, c);
        Quads.End();
        if (AlwaysOnTop)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthTest();
        }
    }

    private void Repaint()
    {
        _dirty = false;
        if (_tex.HasValue) Raylib.UnloadTexture(_tex.Value);
        _tex = null;
        if (_text.Length == 0) return;
        var font = FontSource.Get(FontPixels);
        float size = FontPixels;
        float spacing = FontSource.Spacing(size);
        var m = Raylib.MeasureTextEx(font, _text, size, spacing);
        int pad = Math.Max(2, FontPixels / 12);
        int w = (int)MathF.Ceiling(m.X) + pad * 2, h = (int)MathF.Ceiling(m.Y) + pad * 2;
        var img = Raylib.GenImageColor(w, h, new Color(0, 0, 0, 0));
        var at = new Vector2(pad, pad);
        if (OutlineColor.A > 0)
        {
            int o = Math.Max(1, FontPixels / 24);
            for (int dx = -1; dx <= 1; dx++)
                for (int dy = -1; dy <= 1; dy++)
                    if (dx != 0 || dy != 0)
                        Raylib.ImageDrawTextEx(ref img, font, _text, at + new Vector2(dx * o, dy * o), (int)size, spacing, OutlineColor);
        }
        // Painted white: the colour is applied when drawn, so a colour change needs no repaint.
        Raylib.ImageDrawTextEx(ref img, font, _text, at, (int)size, spacing, Color.White);
        var tex = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.GenTextureMipmaps(ref tex);
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        _tex = tex;
        lock (WithTextures) WithTextures.Add(this);
    }

    internal static void ReleaseAll()
    {
        lock (WithTextures)
        {
            foreach (var t in WithTextures)
            {
                if (t._tex.HasValue) Raylib.UnloadTexture(t._tex.Value);
                t._tex = null;
                t._dirty = true;
            }
            WithTextures.Clear();
        }
        lock (Pending) { foreach (var t in Pending) Raylib.UnloadTexture(t); Pending.Clear(); }
    }
}
