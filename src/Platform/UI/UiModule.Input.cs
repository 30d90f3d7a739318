using System.Numerics;
using Platform.Core;

namespace Platform.UI;

public sealed partial class UiModule
{
    // ===== holding =====

    private void Hold(UiControl c, HoldSource source)
    {
        bool was = c.Holds != HoldSource.None;
        c.Holds |= source;
        if (!was) Queue(c, UiEventKind.Press);
    }

    private void Unhold(UiControl c, HoldSource source)
    {
        if ((c.Holds & source) == 0) return;
        c.Holds &= ~source;
        if (c.Holds == HoldSource.None) Queue(c, UiEventKind.Release);
    }

    private void SetHover(UiControl? c)
    {
        if (_hover == c) return;
        if (_hover != null) _hover.Hovered = false;
        _hover = c;
        if (c != null) c.Hovered = true;
    }

    // ===== pointer =====

    private void PointerDown(Vector2 p)
    {
        _focusVisible = false;
        _pressPosition = p;
        _dragging = false;
        _clickEligible = false;
        _pointerControl = null;
        int hit = HitTest(p);
        var element = hit >= 0 ? _items[hit].Element : null;
        var c = element != null ? ControlFor(element) : null;
        if (c != null && Pressable(c))
        {
            _selected = c.Object;
            _focus = c;
            _pointerControl = c;
            _clickEligible = true;
            Hold(c, HoldSource.Pointer);
            c.PointerDown(p);
        }
        else
        {
            // A press on nothing, on a cover or on a disabled control selects nothing.
            _selected = null;
        }
        // A slider keeps the drag for itself; anything else inside a scroll view may turn into a scroll.
        _pointerScroll = element != null && c is not Slider ? ScrollFor(element.Object) : null;
    }

    private void PointerHeld(Vector2 p, float dt)
    {
        if (_pointerControl != null && _pointerControl.IsHeld) _pointerControl.PointerDrag(p);
        var sv = _pointerScroll;
        if (sv == null || !sv.IsLive) return;
        if (!_dragging)
        {
            var d = p - _pressPosition;
            float along = (sv.Horizontal ? MathF.Abs(d.X) : 0f) + (sv.Vertical ? MathF.Abs(d.Y) : 0f);
            if (along < DragThreshold) return;
            _dragging = true;
            sv.BeginDrag(CanvasPoint(sv, _pressPosition));
            // Scrolling takes over from the press: the button lets go without a click.
            if (_pointerControl != null)
            {
                _clickEligible = false;
                Unhold(_pointerControl, HoldSource.Pointer);
                _pointerControl = null;
            }
        }
        sv.Drag(CanvasPoint(sv, p), dt);
    }

    private void PointerUp(Vector2 p)
    {
        var c = _pointerControl;
        _pointerControl = null;
        if (c != null)
        {
            bool click = _clickEligible && c.IsHeld && Pressable(c) && ControlAt(p) == c;
            Unhold(c, HoldSource.Pointer);
            if (click) c.Clicked();
        }
        if (_dragging && _pointerScroll != null) _pointerScroll.EndDrag();
        _pointerScroll = null;
        _dragging = false;
        _clickEligible = false;
    }

    private static Vector2 CanvasPoint(ScrollArea sv, Vector2 pixel)
    {
        var canvas = Canvas.RootOf(sv.Object);
        return canvas != null ? canvas.ScreenToCanvas(pixel) : pixel;
    }

    /// <summary>A held control that is hidden, made non-interactable or whose picture stops taking the pointer lets go.</summary>
    private void DropInvalidHolds()
    {
        for (int i = 0; i < _controls.Count; i++)
        {
            var c = _controls[i];
            if (c.Holds == HoldSource.None || Pressable(c)) continue;
            c.Holds = HoldSource.None;
            Queue(c, UiEventKind.Release);
            if (_pointerControl == c) _pointerControl = null;
            if (_focusHeld == c) _focusHeld = null;
        }
    }

    // ===== keys bound to controls =====

    private void BoundKeys(InputState input)
    {
        // While the player steers the focus with keys, Enter and Space belong to the focused control.
        bool focusTakesActivate = _focusVisible && _focus != null && _focus.IsAlive && Focusable(_focus);
        for (int i = 0; i < _controls.Count; i++)
        {
            var c = _controls[i];
            if (!c.HasBinding) continue;
            if ((c.Holds & HoldSource.Key) != 0)
            {
                if (c.BindingDown(input)) continue;
                bool click = PressableAtCentre(c);
                Unhold(c, HoldSource.Key);
                if (click) c.Clicked();
            }
            else if (c.BindingPressed(input, focusTakesActivate) && Settled(c) && PressableAtCentre(c))
            {
                _selected = c.Object;
                Hold(c, HoldSource.Key);
                MarkKeyUsed(c.Key);
                MarkKeyUsed(c.AltKey);
            }
        }
    }

    /// <summary>Long enough on screen for a key to act on it (see <see cref="KeyGuard"/>).</summary>
    private bool Settled(UiControl c)
    {
        if ((uint)c.FrameCanvas < (uint)_canvases.Count && !_canvases[c.FrameCanvas].Navigable) return true;
        return _now - c.ShownAt >= KeyGuard;
    }

    private void MarkKeyUsed(Key k)
    {
        if ((int)k is > 0 and < 512) _keyUsedPass[(int)k] = _pass;
    }

    private bool KeyFree(InputState input, Key k) => input.IsKeyPressed(k) && _keyUsedPass[(int)k] != _pass;

    // ===== focus =====

    private const float RepeatDelay = 0.4f, RepeatEvery = 0.09f;

    private void Navigate(InputState input, float dt)
    {
        // Letting go of the activate key completes the focused press.
        if (_focusHeld != null && !input.IsKeyDown(Key.Enter) && !input.IsKeyDown(Key.Space) && !input.IsPadDown(GamepadButton.South))
        {
            var c = _focusHeld;
            _focusHeld = null;
            bool click = (c.Holds & HoldSource.Focus) != 0 && PressableAtCentre(c);
            Unhold(c, HoldSource.Focus);
            if (click) c.Clicked();
        }

        bool shift = input.IsKeyDown(Key.LeftShift) || input.IsKeyDown(Key.RightShift);
        int move = 0; // 1 next, -1 previous, 2.. directions
        Vector2 dir = Vector2.Zero;
        bool byArrowKey = false;
        if (KeyFree(input, Key.Tab)) move = shift ? -1 : 1;
        else if (Direction(input, Key.Up, GamepadButton.DPadUp, ref byArrowKey)) { move = 2; dir = new Vector2(0, -1); }
        else if (Direction(input, Key.Down, GamepadButton.DPadDown, ref byArrowKey)) { move = 2; dir = new Vector2(0, 1); }
        else if (Direction(input, Key.Left, GamepadButton.DPadLeft, ref byArrowKey)) { move = 2; dir = new Vector2(-1, 0); }
        else if (Direction(input, Key.Right, GamepadButton.DPadRight, ref byArrowKey)) { move = 2; dir = new Vector2(1, 0); }
        if (byArrowKey && !ArrowsNavigate()) move = 0;
        if (move == 2) { _repeatDir = dir; _repeatTimer = RepeatDelay; }
        else if (move == 0 && _focusVisible && _repeatDir != Vector2.Zero)
        {
            // A direction held down keeps stepping the focus after a short pause.
            if (!DirectionDown(input, _repeatDir)) _repeatDir = Vector2.Zero;
            else if ((_repeatTimer -= dt) <= 0f)
            {
                _repeatTimer += RepeatEvery;
                move = 2;
                dir = _repeatDir;
            }
        }
        bool activate = KeyFree(input, Key.Enter) || KeyFree(input, Key.Space) || input.IsPadPressed(GamepadButton.South);
        if (move == 0 && !activate) return;

        int top = FocusCanvas();
        if (_focus != null && (!_focus.IsAlive || _focus.FrameCanvas != top || !Focusable(_focus))) _focus = null;

        if (move != 0)
        {
            if (_focus == null || !_focusVisible)
            {
                // The first focus key only shows where the focus is (or puts it on the first control),
                // and not while the panel has only just appeared: those are the keys the player was driving with.
                var first = _focus ?? FirstFocusable(top);
                if (first != null && Settled(first))
                {
                    _focus = first;
                    _focusVisible = true;
                }
            }
            else if (move == 2 && dir.Y == 0 && _focus.Step((int)dir.X))
            {
                // Left and right adjust a focused slider.
            }
            else
            {
                var next = move == 2 ? Nearest(_focus, dir, top) : Cycle(_focus, move, top);
                if (next != null && Settled(next)) _focus = next;
            }
            if (_focus != null) RevealFocus(_focus);
        }

        if (activate && _focus != null && _focusVisible && _focusHeld == null && Focusable(_focus) && Settled(_focus))
        {
            _selected = _focus.Object;
            _focusHeld = _focus;
            Hold(_focus, HoldSource.Focus);
        }
    }

    private bool Direction(InputState input, Key key, GamepadButton pad, ref bool byKey)
    {
        if (input.IsPadPressed(pad)) return true;
        if (!KeyFree(input, key)) return false;
        byKey = true;
        return true;
    }

    /// <summary>Whether the canvas the focus would move on lets the arrow keys move it.</summary>
    private bool ArrowsNavigate()
    {
        int top = FocusCanvas();
        return top < 0 || _canvases[top].ArrowKeysNavigate;
    }

    private static bool DirectionDown(InputState input, Vector2 d) =>
        d.Y < 0 ? input.IsKeyDown(Key.Up) || input.IsPadDown(GamepadButton.DPadUp)
        : d.Y > 0 ? input.IsKeyDown(Key.Down) || input.IsPadDown(GamepadButton.DPadDown)
        : d.X < 0 ? input.IsKeyDown(Key.Left) || input.IsPadDown(GamepadButton.DPadLeft)
        : input.IsKeyDown(Key.Right) || input.IsPadDown(GamepadButton.DPadRight);

    private bool Focusable(UiControl c) => c.Navigable && c.SeenPass == _pass && PressableAtCentre(c);

    /// <summary>The topmost navigable canvas that has a control the focus could stop at, or -1.</summary>
    private int FocusCanvas()
    {
        int top = -1;
        for (int i = 0; i < _controls.Count; i++)
        {
            var c = _controls[i];
            if (c.SeenPass != _pass || c.FrameCanvas <= top) continue;
            var canvas = _canvases[c.FrameCanvas];
            if (!canvas.Navigable || !Focusable(c)) continue;
            top = c.FrameCanvas;
        }
        return top;
    }

    private UiControl? FirstFocusable(int canvas)
    {
        if (canvas < 0) return null;
        var sel = Selected;
        UiControl? best = null;
        for (int i = 0; i < _controls.Count; i++)
        {
            var c = _controls[i];
            if (c.SeenPass != _pass || c.FrameCanvas != canvas || !Focusable(c)) continue;
            if (sel != null && c.Object == sel) return c;
            // The control the panel names for Enter comes first, then scene order.
            if (best == null || (c.FocusFirst && !best.FocusFirst) || (c.FocusFirst == best.FocusFirst && c.FrameOrder < best.FrameOrder)) best = c;
        }
        return best;
    }

    /// <summary>Next or previous control in scene order, wrapping around.</summary>
    private UiControl? Cycle(UiControl from, int step, int canvas)
    {
        UiControl? after = null, first = null, before = null, last = null;
        for (int i = 0; i < _controls.Count; i++)
        {
            var c = _controls[i];
            if (c == from || c.SeenPass != _pass || c.FrameCanvas != canvas || !Focusable(c)) continue;
            int o = c.FrameOrder;
            if (o > from.FrameOrder && (after == null || o < after.FrameOrder)) after = c;
            if (o < from.FrameOrder && (before == null || o > before.FrameOrder)) before = c;
            if (first == null || o < first.FrameOrder) first = c;
            if (last == null || o > last.FrameOrder) last = c;
        }
        return step > 0 ? after ?? first : before ?? last;
    }

    /// <summary>The closest control in a screen direction, favouring ones straight ahead.</summary>
    private UiControl? Nearest(UiControl from, Vector2 dir, int canvas)
    {
        var p = RectMath.Center(from.FrameHit);
        UiControl? best = null;
        float bestScore = float.MaxValue;
        var fromScroll = from.Object.Parent != null ? ScrollFor(from.Object.Parent) : null;
        for (int i = 0; i < _controls.Count; i++)
        {
            var c = _controls[i];
            if (c == from || c.SeenPass != _pass || c.FrameCanvas != canvas) continue;
            // A control of the same list scrolled out of view is still the next one that way: the list scrolls to it.
            if (!Focusable(c) && !(fromScroll != null && ScrolledOutOfView(c, fromScroll))) continue;
            var v = RectMath.Center(c.FrameHit) - p;
            float along = Vector2.Dot(v, dir);
            if (along <= 1f) continue;
            float across = MathF.Abs(v.X * dir.Y - v.Y * dir.X);
            float score = along + across * 2.5f;
            if (score < bestScore) { bestScore = score; best = c; }
        }
        return best;
    }

    /// <summary>A control of <paramref name="list"/> that would take a press at its centre, were the list's viewport not cutting it off.</summary>
    private bool ScrolledOutOfView(UiControl c, ScrollArea list)
    {
        if (!c.Navigable || !Pressable(c) || c.Object.Parent == null || ScrollFor(c.Object.Parent) != list) return false;
        var target = c.PointerTarget!;
        if (!target.FrameClipped) return false;
        var centre = RectMath.Center(target.FrameHit);
        for (int i = _items.Count - 1; i >= 0; i--)
        {
            var it = _items[i];
            if (!it.TakesPointer || !RectMath.Contains(it.Hit, centre)) continue;
            // What lies over it outside the list (a panel, the scroll controls) still covers it.
            if (it.Clipped && !RectMath.Contains(it.Clip, centre) && ScrollFor(it.Element.Object) != list) continue;
            return ControlFor(it.Element) == c;
        }
        return false;
    }

    private static void RevealFocus(UiControl c)
    {
        var sv = c.Object.Parent != null ? ScrollFor(c.Object.Parent) : null;
        if (sv == null) return;
        sv.Reveal(UiRect.RectOf(c.Object), 16f);
    }

    // ===== wheel =====

    private void Wheel(InputState input, Vector2 mouse)
    {
        float w = input.WheelMove;
        if (w == 0 || _hoverItem < 0) return;
        var sv = ScrollFor(_items[_hoverItem].Element.Object);
        if (sv == null || sv.Dragging) return;
        // Wheel up shows what lies before: content moves down (or right for a sideways list).
        var delta = sv.Vertical ? new Vector2(0, -w * sv.WheelStep) : new Vector2(w * sv.WheelStep, 0);
        sv.ScrollBy(delta);
        sv.Velocity = Vector2.Zero;
    }

    // ===== event lists =====

    private void Dispatch()
    {
        if (_queue.Count == 0) return;
        // Lists may queue more (a handler setting a slider as input); those run next frame.
        (_queue, _dispatching) = (_dispatching, _queue);
        RunKind(UiEventKind.Press);
        RunKind(UiEventKind.Release);
        RunKind(UiEventKind.Click);
        RunKind(UiEventKind.Value);
        _dispatching.Clear();
    }

    private void RunKind(UiEventKind kind)
    {
        for (int i = 0; i < _dispatching.Count; i++)
        {
            var p = _dispatching[i];
            if (p.Kind != kind || !p.Control.IsAlive) continue;
            // An earlier list of this frame may have hidden or disabled the control: no click then.
            if (kind == UiEventKind.Click && !StillClickable(p.Control)) continue;
            p.Control.Dispatch(kind);
        }
    }

    private static bool StillClickable(UiControl c)
    {
        if (!c.IsLive || !c.Usable) return false;
        for (var o = c.Object; o != null; o = o.Parent)
        {
            var canvas = o.Get<Canvas>();
            if (canvas != null && !canvas.IsLive) return false;
        }
        return true;
    }

    // ===== feedback =====

    private void Animate(float dt)
    {
        float k = UiStyle.FeedbackTime > 0 ? Math.Clamp(dt / UiStyle.FeedbackTime, 0f, 1f) : 1f;
        bool pointerBusy = _pointerControl != null;
        for (int i = 0; i < _controls.Count; i++)
        {
            var c = _controls[i];
            bool hover = (c.Hovered && (!pointerBusy || c == _pointerControl)) || (c == _focus && _focusVisible);
            c.HoverFeedback += ((hover ? 1f : 0f) - c.HoverFeedback) * k;
            c.PressFeedback += ((c.IsHeld ? 1f : 0f) - c.PressFeedback) * k;
            if (c.HoverFeedback < 0.002f) c.HoverFeedback = 0;
            if (c.PressFeedback < 0.002f) c.PressFeedback = 0;
            if (c is Button b && b.Target is { } img)
            {
                img.FeedbackHover = c.HoverFeedback * (1f - c.PressFeedback) * c.HoverTint;
                img.FeedbackPress = c.PressFeedback * c.PressedTint;
            }
            c.Animate(dt);
        }
    }
}
