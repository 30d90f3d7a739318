using System.Numerics;
using Raylib_cs;
using Platform.Core;

namespace Platform.UI;

/// <summary>
/// Where an interface element sits inside its parent's rectangle. Layout space is in canvas units
/// (a 1280×720 reference, see <see cref="Canvas"/>) with Y pointing up, so (0, 0) is the parent's
/// bottom-left corner.
/// <para>The anchors are fractions 0..1 of the parent rectangle; the element's edges are the anchored
/// edges moved by the edge offsets: <see cref="EdgeFrom"/> moves the left and bottom edges,
/// <see cref="EdgeTo"/> the right and top edges. With both anchors at one point the element has a
/// fixed size (<see cref="Size"/>); with anchors apart it stretches with the parent.</para>
/// <para>An object without a UiRect simply fills its parent's rectangle. The object's transform adds
/// a visual offset (local position, X and Y) and a visual scale about the pivot (local scale), so
/// tweens of position and scale work on interface elements too; neither changes the layout.</para>
/// </summary>
public sealed class UiRect : Behaviour
{
    public Vector2 AnchorFrom = new(0.5f, 0.5f);
    public Vector2 AnchorTo = new(0.5f, 0.5f);
    /// <summary>The point of the element (fractions of its own size) that <see cref="Position"/> places and visual scaling keeps fixed.</summary>
    public Vector2 Pivot = new(0.5f, 0.5f);
    /// <summary>Left and bottom edges, relative to the lower-left anchor.</summary>
    public Vector2 EdgeFrom = new(-50, -50);
    /// <summary>Right and top edges, relative to the upper-right anchor.</summary>
    public Vector2 EdgeTo = new(50, 50);

    /// <summary>Automatic layouts of the parent leave this element where it is.</summary>
    public bool SkipLayout;

    /// <summary>The rectangle found by the last layout pass (canvas units), for scroll bounds and layouts.</summary>
    internal Rectangle LastRect;

    /// <summary>EdgeTo − EdgeFrom: with both anchors at one point, simply the width and height. Setting it keeps the pivot in place.</summary>
    public Vector2 Size
    {
        get => EdgeTo - EdgeFrom;
        set
        {
            var old = EdgeTo - EdgeFrom;
            var d = value - old;
            EdgeFrom -= d * Pivot;
            EdgeTo += d * (Vector2.One - Pivot);
        }
    }

    /// <summary>The pivot's offset from the anchors' reference point (the anchors blended by the pivot). Setting it moves both edge offsets.</summary>
    public Vector2 Position
    {
        get => Vector2.Lerp(EdgeFrom, EdgeTo, Pivot);
        set => MoveBy(value - Position);
    }

    /// <summary>Moves the element by <paramref name="delta"/> canvas units, keeping its size.</summary>
    public void MoveBy(Vector2 delta)
    {
        EdgeFrom += delta;
        EdgeTo += delta;
    }

    public void SetAnchors(Vector2 min, Vector2 max)
    {
        AnchorFrom = min;
        AnchorTo = max;
    }

    /// <summary>Fills the parent, inset by the given margins (canvas units).</summary>
    public void Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        AnchorFrom = Vector2.Zero;
        AnchorTo = Vector2.One;
        EdgeFrom = new Vector2(left, bottom);
        EdgeTo = new Vector2(-right, -top);
    }

    /// <summary>Applies a placement (anchors, pivot and edges) at once.</summary>
    public void Apply(in Place place)
    {
        AnchorFrom = place.AnchorFrom;
        AnchorTo = place.AnchorTo;
        Pivot = place.Pivot;
        EdgeFrom = place.EdgeFrom;
        EdgeTo = place.EdgeTo;
    }

    /// <summary>This element's rectangle inside a parent rectangle (both in canvas units, Y up).</summary>
    public Rectangle Resolve(in Rectangle parent)
    {
        float x0 = parent.X + AnchorFrom.X * parent.Width + EdgeFrom.X;
        float y0 = parent.Y + AnchorFrom.Y * parent.Height + EdgeFrom.Y;
        float x1 = parent.X + AnchorTo.X * parent.Width + EdgeTo.X;
        float y1 = parent.Y + AnchorTo.Y * parent.Height + EdgeTo.Y;
        return new Rectangle(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>The rectangle in canvas units (X, Y = left, bottom), worked out now from the parents up to the canvas.</summary>
    public Rectangle CanvasRect => RectOf(Object);

    /// <summary>The pivot in canvas units. Setting it moves the element so its pivot lands there.</summary>
    public Vector2 CanvasPivot
    {
        get
        {
            var r = CanvasRect;
            return new Vector2(r.X + Pivot.X * r.Width, r.Y + Pivot.Y * r.Height);
        }
        set => MoveBy(value - CanvasPivot);
    }

    /// <summary>Width and height in canvas units, whatever the anchors.</summary>
    public Vector2 ActualSize
    {
        get
        {
            var r = CanvasRect;
            return new Vector2(r.Width, r.Height);
        }
    }

    /// <summary>
    /// The layout rectangle in window pixels (X, Y = left, top), for the current window size. Visual
    /// offsets and scales from the transform are not included.
    /// </summary>
    public Rectangle ScreenRect
    {
        get
        {
            var canvas = Canvas.RootOf(Object);
            if (canvas == null) return default;
            return canvas.ScreenMap(Canvas.ScreenSizeNow()).Apply(CanvasRect);
        }
    }

    /// <summary>The rectangle of any object below a canvas, in canvas units (objects without a UiRect fill their parent).</summary>
    internal static Rectangle RectOf(SceneObject o)
    {
        var parent = o.Parent;
        var canvas = o.Get<Canvas>();
        if (canvas != null && (parent == null || parent.FindAbove<Canvas>() == null))
            return canvas.RootRect(Canvas.ScreenSizeNow());
        if (parent == null) return new Rectangle(0, 0, Canvas.ReferenceWidth, Canvas.ReferenceHeight);
        var parentRect = RectOf(parent);
        var r = o.Get<UiRect>();
        return r == null ? parentRect : r.Resolve(parentRect);
    }
}
