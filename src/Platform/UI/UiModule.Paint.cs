/*
 * Draws the interface from the flat item list that BuildFrame rebuilds just before Paint runs, so
 * list order is paint order and later items cover earlier ones. Paint first lets visible elements
 * prepare, then walks the items canvas by canvas, skipping keys-only and off-screen ones and
 * switching the scissor as clips change. PaintOne contains a failing element. After a canvas's
 * items, PaintFocus rings the focused control if it belongs to that canvas.
 */
using Raylib_cs;
using Platform.UI.Drawing;
using Platform.Core;

namespace Platform.UI;

public sealed partial class UiModule
{
    private void Paint()
    {
        int start = 0;
        bool scissor = false;
        Rectangle current = default;
        var screen = new Rectangle(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        // Cached pictures are drawn into their own targets first, outside any clipping.
        for (int i = 0; i < _items.Count; i++)
        {
            var it = _items[i];
            if (!it.KeysOnly && Overlaps(Bounds(it), it.Clipped ? RectMath.Intersect(it.Clip, screen) : screen)) it.Element.Prepare(it);
        }
        for (int ci = 0; ci < _canvasEnd.Count; ci++)
        {
            // Exclusive end index of this canvas's items. Ends of 5, 5 and 9 paint items 0 to 4,
            // then none, then 5 to 8.
            int end = _canvasEnd[ci];
            for (int i = start; i < end; i++)
            {
                var it = _items[i];
                if (it.KeysOnly) continue;
                var visible = it.Clipped ? RectMath.Intersect(it.Clip, screen) : screen;
                if (!Overlaps(Bounds(it), visible)) continue;
                // Neighbouring items with the same clip share one scissor; it is reopened only
                // when the clip changes.
                if (it.Clipped != scissor || (it.Clipped && !RectMath.SameAs(it.Clip, current)))
                {
                    if (scissor) Raylib.EndScissorMode();
                    scissor = it.Clipped;
                    current = it.Clip;
                    if (scissor)
                        Raylib.BeginScissorMode((int)MathF.Floor(it.Clip.X), (int)MathF.Floor(it.Clip.Y),
                            (int)MathF.Ceiling(it.Clip.Width), (int)MathF.Ceiling(it.Clip.Height));
                }
                PaintOne(it);
            }
            // Closed here so the ring can set its own clip and the next canvas starts unclipped.
            if (scissor) { Raylib.EndScissorMode(); scissor = false; }
            // The pass check drops a focus that this layout did not reach. Drawn here, the ring
            // lies over its own canvas but under later ones.
            if (_focusVisible && _focus != null && _focus.IsAlive && _focus.SeenPass == _pass && _focus.FrameCanvas == ci && InView(_focus))
                PaintFocus(_focus);
            start = end;
        }
    }

    /// <summary>What an item may paint: its rectangle plus room for shadows and outlines.</summary>
    private static Rectangle Bounds(in UiItem it) => RectMath.Inflate(it.Draw, 48f * it.UnitScale);

    /// <summary>
    /// Strict comparisons: rectangles that only share an edge do not overlap.
    /// </summary>
    private static bool Overlaps(in Rectangle a, in Rectangle b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    private static void PaintOne(in UiItem it)
    {
        var e = it.Element;
        try { e.Paint(it); }
        catch (Exception ex)
        {
            // One broken element must not take the whole interface down; say so once.
            if (!e.PaintFailed) Log.Error("Drawing " + e + " failed", ex);
            e.PaintFailed = true;
        }
    }

    /// <summary>Whole inside the scroll viewport that clips it (a ring round a control scrolled out of view would float over the list's edge).</summary>
    private static bool InView(UiControl c)
    {
        var target = c.PointerTarget ?? c;
        if (!target.FrameClipped) return true;
        var r = target.FrameHit;
        var clip = target.FrameClip;
        // Half a pixel of slack absorbs rounding: with a clip starting at 100, 99.6 passes and
        // 99.4 does not.
        return r.X >= clip.X - 0.5f && r.Y >= clip.Y - 0.5f && r.X + r.Width <= clip.X + clip.Width + 0.5f && r.Y + r.Height <= clip.Y + clip.Height + 0.5f;
    }

    private static void PaintFocus(UiControl c)
    {
        var target = c.PointerTarget ?? c;
        float u = target.FrameUnit;
        float radius = target is Image img ? img.Radius * u : 10f * u;
        // Half the height gives round ends: a 40 pixel high toggle at unit scale 1 gets 20, plus
        // the gap of 4, so 24.
        if (c is Toggle) radius = target.FrameDraw.Height * 0.5f;
        float gap = 4f * u;
        var ring = RectMath.Inflate(target.FrameDraw, gap);
        if (target.FrameClipped) Raylib.BeginScissorMode((int)target.FrameClip.X, (int)target.FrameClip.Y, (int)target.FrameClip.Width, (int)target.FrameClip.Height);
        Shapes.RoundedOutline(ring, radius + gap, MathF.Max(2f, 3f * u), UiStyle.Focus);
        if (target.FrameClipped) Raylib.EndScissorMode();
    }
}
