using System.Numerics;
using Raylib_cs;
using Platform.Core;

namespace Platform.UI;

public enum ScrollBounds
{
    /// <summary>The content may be pulled past its ends and springs back when let go.</summary>
    Spring,
    /// <summary>The content never leaves its bounds.</summary>
    Stop,
    /// <summary>No bounds at all.</summary>
    Free,
}

/// <summary>
/// A scrolling list. Structure: the view (this object), its first child the viewport (which clips
/// what it shows), and the viewport's first child the content, which moves. Drag anywhere inside to
/// scroll (a drag that starts on a button releases the button without a click), or use the mouse
/// wheel over it. Scrolling moves the content's edge offsets, both edges alike.
/// </summary>
public sealed class ScrollArea : Behaviour
{
    public bool Horizontal = true;
    public bool Vertical;
    public ScrollBounds Bounds = ScrollBounds.Spring;
    /// <summary>Keep gliding after a flick.</summary>
    public bool Glide = true;
    /// <summary>Fraction of the glide speed left after one second.</summary>
    public float GlideKeep = 0.135f;
    /// <summary>Seconds an elastic overshoot takes to settle back.</summary>
    public float SpringTime = 0.12f;
    /// <summary>Canvas units scrolled per wheel notch.</summary>
    public float WheelStep = 80f;
    /// <summary>
    /// When above 0, the list comes to rest only at whole steps of this many canvas units from its
    /// start (the pitch of its items, so it stops aligned to one), easing there once a drag, flick,
    /// wheel or reveal has let go.
    /// </summary>
    public float SnapStep;
    /// <summary>Seconds the ease to the nearest step takes.</summary>
    public float SnapTime = 0.15f;

    /// <summary>Current glide speed, canvas units per second.</summary>
    public Vector2 Velocity;

    internal bool Dragging;
    internal Vector2 DragPointerStart;
    internal Vector2 DragContentStart;
    private Vector2 _settleSpeed, _snapSpeed;

    public SceneObject? Viewport => Object.ChildCount > 0 ? Object.ChildAt(0) : null;

    public SceneObject? Content
    {
        get
        {
            var v = Viewport;
            return v != null && v.ChildCount > 0 ? v.ChildAt(0) : null;
        }
    }

    private UiRect? ContentRect => Content?.Get<UiRect>();

    /// <summary>How far the content would have to move (canvas units) to be back inside its bounds.</summary>
    internal Vector2 Overshoot(Vector2 shift)
    {
        var vp = Viewport;
        var content = Content;
        if (vp == null || content == null) return Vector2.Zero;
        var view = UiRect.RectOf(vp);
        var c = UiRect.RectOf(content);
        c = new Rectangle(c.X + shift.X, c.Y + shift.Y, c.Width, c.Height);
        var d = Vector2.Zero;
        if (Horizontal)
        {
            if (c.Width <= view.Width || c.X > view.X) d.X = view.X - c.X;
            else if (c.X + c.Width < view.X + view.Width) d.X = view.X + view.Width - (c.X + c.Width);
        }
        if (Vertical)
        {
            float top = c.Y + c.Height, viewTop = view.Y + view.Height;
            if (c.Height <= view.Height || top < viewTop) d.Y = viewTop - top;
            else if (c.Y > view.Y) d.Y = view.Y - c.Y;
        }
        return d;
    }

    /// <summary>Moves the content by <paramref name="delta"/> along the enabled axes, within bounds unless unrestricted.</summary>
    public void ScrollBy(Vector2 delta)
    {
        var cr = ContentRect;
        if (cr == null) return;
        if (!Horizontal) delta.X = 0;
        if (!Vertical) delta.Y = 0;
        cr.MoveBy(delta);
        if (Bounds != ScrollBounds.Free) cr.MoveBy(Overshoot(Vector2.Zero));
    }

    /// <summary>Scroll position 0..1 along each axis (0 = start: left, top).</summary>
    public Vector2 ScrollFraction
    {
        get
        {
            var vp = Viewport;
            var content = Content;
            if (vp == null || content == null) return Vector2.Zero;
            var view = UiRect.RectOf(vp);
            var c = UiRect.RectOf(content);
            float rx = c.Width - view.Width, ry = c.Height - view.Height;
            return new Vector2(rx > 0 ? Math.Clamp((view.X - c.X) / rx, 0, 1) : 0,
                               ry > 0 ? Math.Clamp((c.Y + c.Height - view.Y - view.Height) / ry, 0, 1) : 0);
        }
        set
        {
            var vp = Viewport;
            var cr = ContentRect;
            if (vp == null || cr == null) return;
            var view = UiRect.RectOf(vp);
            var c = UiRect.RectOf(cr.Object);
            float rx = MathF.Max(0, c.Width - view.Width), ry = MathF.Max(0, c.Height - view.Height);
            var d = Vector2.Zero;
            if (Horizontal) d.X = view.X - Math.Clamp(value.X, 0, 1) * rx - c.X;
            if (Vertical) d.Y = view.Y + view.Height + Math.Clamp(value.Y, 0, 1) * ry - (c.Y + c.Height);
            cr.MoveBy(d);
            Velocity = Vector2.Zero;
        }
    }

    /// <summary>Scrolls just enough that <paramref name="target"/> (canvas units) is inside the viewport.</summary>
    internal void Reveal(in Rectangle target, float margin)
    {
        var vp = Viewport;
        var cr = ContentRect;
        if (vp == null || cr == null) return;
        var view = UiRect.RectOf(vp);
        var d = Vector2.Zero;
        if (Horizontal)
        {
            if (target.X - margin < view.X) d.X = view.X - (target.X - margin);
            else if (target.X + target.Width + margin > view.X + view.Width) d.X = view.X + view.Width - (target.X + target.Width + margin);
        }
        if (Vertical)
        {
            if (target.Y + target.Height + margin > view.Y + view.Height) d.Y = view.Y + view.Height - (target.Y + target.Height + margin);
            else if (target.Y - margin < view.Y) d.Y = view.Y - (target.Y - margin);
        }
        if (d != Vector2.Zero) ScrollBy(d);
        Velocity = Vector2.Zero;
    }

    internal void BeginDrag(Vector2 pointerCanvas)
    {
        var cr = ContentRect;
        if (cr == null) return;
        Dragging = true;
        DragPointerStart = pointerCanvas;
        DragContentStart = cr.EdgeFrom;
        Velocity = Vector2.Zero;
    }

    /// <summary>Follows the pointer; past the ends an elastic view gives way less and less.</summary>
    internal void Drag(Vector2 pointerCanvas, float dt)
    {
        var cr = ContentRect;
        var vp = Viewport;
        if (cr == null || vp == null) return;
        var delta = pointerCanvas - DragPointerStart;
        if (!Horizontal) delta.X = 0;
        if (!Vertical) delta.Y = 0;
        var before = cr.EdgeFrom;
        var wanted = DragContentStart + delta;
        cr.MoveBy(wanted - cr.EdgeFrom);
        if (Bounds != ScrollBounds.Free)
        {
            var over = Overshoot(Vector2.Zero);
            if (Bounds == ScrollBounds.Stop) cr.MoveBy(over);
            else if (over != Vector2.Zero)
            {
                var view = UiRect.RectOf(vp);
                cr.MoveBy(over + new Vector2(Rubber(-over.X, view.Width), Rubber(-over.Y, view.Height)));
            }
        }
        if (dt > 0)
        {
            var v = (cr.EdgeFrom - before) / dt;
            Velocity = Vector2.Lerp(Velocity, v, MathF.Min(1f, dt * 10f));
        }
    }

    internal void EndDrag() => Dragging = false;

    /// <summary>Glide after a flick and spring back from an overshoot (unscaled seconds).</summary>
    internal void Settle(float dt)
    {
        if (Dragging || dt <= 0) return;
        var cr = ContentRect;
        if (cr == null) return;
        var over = Bounds == ScrollBounds.Free ? Vector2.Zero : Overshoot(Vector2.Zero);
        var move = Vector2.Zero;
        for (int axis = 0; axis < 2; axis++)
        {
            float o = axis == 0 ? over.X : over.Y;
            float v = axis == 0 ? Velocity.X : Velocity.Y;
            float s = axis == 0 ? _settleSpeed.X : _settleSpeed.Y;
            float m = 0;
            if (Bounds == ScrollBounds.Spring && MathF.Abs(o) > 0.01f)
            {
                // Critically damped spring toward the bound.
                float next = DampedApproach(0f, o, ref s, SpringTime, dt);
                m = next;
                v = 0;
            }
            else
            {
                s = 0;
                if (Glide && MathF.Abs(v) > 1f)
                {
                    v *= MathF.Pow(GlideKeep, dt);
                    m = v * dt;
                }
                else v = 0;
                if (Bounds == ScrollBounds.Stop && MathF.Abs(o) > 0.01f) { m = o; v = 0; }
            }
            if (axis == 0) { move.X = m; Velocity.X = v; _settleSpeed.X = s; }
            else { move.Y = m; Velocity.Y = v; _settleSpeed.Y = s; }
        }
        if (!Horizontal) move.X = 0;
        if (!Vertical) move.Y = 0;
        if (move != Vector2.Zero) cr.MoveBy(move);
        if (SnapStep > 0f && over == Vector2.Zero && MathF.Abs(Velocity.X) < SnapSpeed && MathF.Abs(Velocity.Y) < SnapSpeed) SnapToStep(dt);
    }

    // Below this glide speed (canvas units a second) the list stops gliding and seeks its step.
    private const float SnapSpeed = 120f;

    private void SnapToStep(float dt)
    {
        var vp = Viewport;
        var cr = ContentRect;
        if (vp == null || cr == null) return;
        var view = UiRect.RectOf(vp);
        var c = UiRect.RectOf(cr.Object);
        var move = Vector2.Zero;
        if (Horizontal)
        {
            float offset = view.X - c.X, max = MathF.Max(0, c.Width - view.Width);
            move.X = -SnapDelta(offset, max, ref _snapSpeed.X, dt);
        }
        if (Vertical)
        {
            float offset = (c.Y + c.Height) - (view.Y + view.Height), max = MathF.Max(0, c.Height - view.Height);
            move.Y = SnapDelta(offset, max, ref _snapSpeed.Y, dt);
        }
        if (move != Vector2.Zero) cr.MoveBy(move);
        Velocity = Vector2.Zero;
    }

    /// <summary>How far the scroll offset moves this frame toward its nearest step (the far end counts as one).</summary>
    private float SnapDelta(float offset, float max, ref float speed, float dt)
    {
        float target = MathF.Round(offset / SnapStep, MidpointRounding.AwayFromZero) * SnapStep;
        if (max - offset < MathF.Abs(target - offset)) target = max;
        target = Math.Clamp(target, 0f, max);
        if (MathF.Abs(target - offset) < 0.05f)
        {
            speed = 0f;
            return target - offset;
        }
        float next = DampedApproach(offset, target, ref speed, SnapTime, dt);
        return next - offset;
    }

    private static float Rubber(float overStretch, float viewSize)
    {
        if (viewSize <= 0) return 0;
        return (1f - 1f / (MathF.Abs(overStretch) * 0.55f / viewSize + 1f)) * viewSize * MathF.Sign(overStretch);
    }

    private static float DampedApproach(float current, float target, ref float speed, float time, float dt)
    {
        time = MathF.Max(0.0001f, time);
        float omega = 2f / time;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (speed + omega * change) * dt;
        speed = (speed - omega * temp) * exp;
        float result = target + (change + temp) * exp;
        return result;
    }
}
