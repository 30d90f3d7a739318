using System.Numerics;
using Raylib_cs;
using Platform.Core;

namespace Platform.UI;

/// <summary>Alignment along one axis of a layout: left/top first, centre, or right/bottom.</summary>
public enum LayoutAlign { Start, Center, End }

/// <summary>
/// Places the object's children one after another (active children with a <see cref="UiRect"/>
/// that do not ignore layout), keeping each child's own size. The layout runs in every interface
/// pass while it is enabled; switching the component off freezes the positions it last produced,
/// so code may then move the children or the strip freely.
/// </summary>
public abstract class StackLayout : Behaviour
{
    public float Spacing = UiStyle.Spacing;
    public float PaddingLeft, PaddingRight, PaddingTop, PaddingBottom;
    /// <summary>Where the row (or column) sits along its own axis when it does not fill it.</summary>
    public LayoutAlign MainAlign = LayoutAlign.Start;
    /// <summary>Where each child sits across the axis.</summary>
    public LayoutAlign CrossAlign = LayoutAlign.Center;
    /// <summary>Children fill the object across the axis (minus padding).</summary>
    public bool StretchCross;
    /// <summary>The object's own length along the axis follows its children (for scrolling content).</summary>
    public bool FitContent;

    internal abstract bool IsHorizontal { get; }

    public float Padding
    {
        set { PaddingLeft = PaddingRight = PaddingTop = PaddingBottom = value; }
    }

    /// <summary>Positions the children of this object inside <paramref name="parentRect"/> (the rectangle of the object's parent; a canvas root's own).</summary>
    internal void Arrange(in Rectangle parentRect, bool isCanvasRoot)
    {
        var o = Object;
        var own = isCanvasRoot ? null : o.Get<UiRect>();
        bool h = IsHorizontal;
        var ownRect = own != null ? own.Resolve(parentRect) : parentRect;

        float total = 0;
        int count = 0;
        for (int i = 0; i < o.ChildCount; i++)
        {
            if (!Participates(o.ChildAt(i), out var cr)) continue;
            var r = cr.Resolve(ownRect);
            total += h ? r.Width : r.Height;
            count++;
        }
        if (count > 1) total += Spacing * (count - 1);
        float padStart = h ? PaddingLeft : PaddingTop, padEnd = h ? PaddingRight : PaddingBottom;

        if (FitContent && own != null)
        {
            float want = padStart + total + padEnd;
            float have = h ? ownRect.Width : ownRect.Height;
            float d = want - have;
            if (MathF.Abs(d) > 1e-4f)
            {
                if (h) { own.EdgeFrom.X -= d * own.Pivot.X; own.EdgeTo.X += d * (1 - own.Pivot.X); }
                else { own.EdgeFrom.Y -= d * own.Pivot.Y; own.EdgeTo.Y += d * (1 - own.Pivot.Y); }
                ownRect = own.Resolve(parentRect);
            }
        }

        float length = h ? ownRect.Width : ownRect.Height;
        float free = length - padStart - padEnd - total;
        float cursor = padStart + (MainAlign == LayoutAlign.Start ? 0 : MainAlign == LayoutAlign.Center ? free * 0.5f : free);
        float crossLen = (h ? ownRect.Height - PaddingTop - PaddingBottom : ownRect.Width - PaddingLeft - PaddingRight);

        for (int i = 0; i < o.ChildCount; i++)
        {
            if (!Participates(o.ChildAt(i), out var cr)) continue;
            var r = cr.Resolve(ownRect);
            float along = h ? r.Width : r.Height;
            float across = StretchCross ? crossLen : (h ? r.Height : r.Width);
            if (h) PlaceInRow(cr, cursor, along, across);
            else PlaceInColumn(cr, cursor, along, across);
            cursor += along + Spacing;
        }
    }

    private void PlaceInRow(UiRect c, float left, float w, float hgt)
    {
        float ay = CrossAlign == LayoutAlign.Start ? 1f : CrossAlign == LayoutAlign.Center ? 0.5f : 0f;
        c.AnchorFrom = c.AnchorTo = new Vector2(0, ay);
        float y0 = CrossAlign switch
        {
            LayoutAlign.Start => -PaddingTop - hgt,
            LayoutAlign.Center => (PaddingBottom - PaddingTop) * 0.5f - hgt * 0.5f,
            _ => PaddingBottom,
        };
        c.EdgeFrom = new Vector2(left, y0);
        c.EdgeTo = new Vector2(left + w, y0 + hgt);
    }

    private void PlaceInColumn(UiRect c, float fromTop, float hgt, float w)
    {
        float ax = CrossAlign == LayoutAlign.Start ? 0f : CrossAlign == LayoutAlign.Center ? 0.5f : 1f;
        c.AnchorFrom = c.AnchorTo = new Vector2(ax, 1);
        float x0 = CrossAlign switch
        {
            LayoutAlign.Start => PaddingLeft,
            LayoutAlign.Center => (PaddingLeft - PaddingRight) * 0.5f - w * 0.5f,
            _ => -PaddingRight - w,
        };
        c.EdgeFrom = new Vector2(x0, -fromTop - hgt);
        c.EdgeTo = new Vector2(x0 + w, -fromTop);
    }

    private static bool Participates(SceneObject child, out UiRect rect)
    {
        rect = null!;
        if (!child.IsSwitchedOn) return false;
        var r = child.Get<UiRect>();
        if (r == null || r.SkipLayout) return false;
        rect = r;
        return true;
    }
}

/// <summary>Places the children left to right.</summary>
public sealed class RowLayout : StackLayout
{
    internal override bool IsHorizontal => true;
}

/// <summary>Places the children top to bottom.</summary>
public sealed class ColumnLayout : StackLayout
{
    internal override bool IsHorizontal => false;
}
