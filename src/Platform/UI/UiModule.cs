using System.Numerics;
using Raylib_cs;
using Platform.Core;
using MouseButton = Platform.Core.MouseButton;

namespace Platform.UI;

/// <summary>
/// The interface layer. In frame phase 1 (<see cref="ProcessInput"/>) it lays out every enabled
/// canvas, finds what the pointer is over, turns pointer presses, bound keys and focus keys into
/// control presses, sets the selected element, and only then runs the frame's event lists: all press
/// lists, then release lists, then click lists, then value lists (sliders, toggles). In the draw
/// phase (<see cref="Draw"/>, after the world) it draws the canvases. Without a window it never
/// touches the graphics library, so layout and input work the same in headless tests.
/// </summary>
public sealed partial class UiModule : EngineModule
{
    /// <summary>The running engine's interface module, or null when none is installed.</summary>
    public static UiModule? Current => Engine.Current?.GetModule<UiModule>();

    /// <summary>Window pixels the pointer must travel inside a scroll view before it drags instead of pressing.</summary>
    public float DragThreshold = 10f;

    /// <summary>
    /// Real seconds a control of a navigable canvas (a menu, a panel) must have been on screen before
    /// a key press acts on it or moves the focus to it. A key held or pressed in the moment a panel
    /// appears belongs to what the player was doing before it (steering, reversing), not to the panel.
    /// Driving displays (canvases that are not navigable) answer their keys at once.
    /// </summary>
    public float KeyGuard = 0.4f;

    private Engine? _engine;
    private readonly List<UiControl> _controls = new(64);
    // Room for every canvas of the busiest scene (a timed race has more than a dozen), so none grows mid-race.
    private readonly List<Canvas> _canvases = new(32);
    private readonly List<SceneObject> _roots = new(32);
    private bool _canvasesDirty = true;

    private readonly List<UiItem> _items = new(256);
    // One end per canvas: as roomy as the canvas list, or a race that shows its tenth canvas grows it mid-race.
    private readonly List<int> _canvasEnd = new(32);
    private readonly List<ScrollArea> _scrolls = new(8);
    private int _pass;
    private int _order;
    private double _now, _newestPanelControl = double.NegativeInfinity;

    private struct Pending { public UiControl Control; public UiEventKind Kind; }
    private List<Pending> _queue = new(16), _dispatching = new(16);

    private SceneObject? _selected;
    private UiControl? _pointerControl;
    private bool _clickEligible;
    private ScrollArea? _pointerScroll;
    private Vector2 _pressPosition;
    private bool _dragging;
    private UiControl? _hover;
    private int _hoverItem = -1;

    private UiControl? _focus;
    private UiControl? _focusHeld;
    private bool _focusVisible;
    private Vector2 _repeatDir;
    private float _repeatTimer;
    private readonly int[] _keyUsedPass = new int[512];
    private bool _drawn;

    /// <summary>
    /// The selected element: the control a press (pointer, key or focus key) last landed on. It is set
    /// before any hook or event list of that frame runs; a pointer press on nothing pressable clears it.
    /// Reads null once the object is destroyed.
    /// </summary>
    public SceneObject? Selected
    {
        get => _selected.Exists() ? _selected : null;
        set => _selected = value;
    }

    /// <summary>The control with the keyboard and gamepad focus (shown with an outline once a focus key was used).</summary>
    public UiControl? Focused => _focus != null && _focus.IsAlive ? _focus : null;

    /// <summary>
    /// While set, keys and gamepad buttons neither press controls nor move the focus: a screen that
    /// waits for the player to press the key to bind reads the keyboard itself. The pointer still works.
    /// </summary>
    public bool KeysSuspended;

    /// <summary>A control of a navigable canvas came on screen less than <see cref="KeyGuard"/> ago: keys do not reach it yet.</summary>
    public bool Settling => _now - _newestPanelControl < KeyGuard;

    /// <summary>The pointer is over an element that takes it (world clicks should be ignored then).</summary>
    public bool PointerOverInterface => _hoverItem >= 0;

    // ===== registration =====

    internal void CanvasesChanged() => _canvasesDirty = true;

    internal void Register(UiControl c)
    {
        if (c.RegistryIndex >= 0) return;
        c.RegistryIndex = _controls.Count;
        _controls.Add(c);
    }

    internal void Unregister(UiControl c)
    {
        int i = c.RegistryIndex;
        if (i < 0) return;
        int last = _controls.Count - 1;
        if (i != last)
        {
            _controls[i] = _controls[last];
            _controls[i].RegistryIndex = i;
        }
        _controls.RemoveAt(last);
        c.RegistryIndex = -1;
        // A control that goes away while held lets go, so whatever it was steering stops.
        if (c.Holds != HoldSource.None)
        {
            c.Holds = HoldSource.None;
            Queue(c, UiEventKind.Release);
        }
        if (_pointerControl == c) _pointerControl = null;
        if (_focusHeld == c) _focusHeld = null;
        if (_hover == c) _hover = null;
        c.Hovered = false;
    }

    internal void Queue(UiControl c, UiEventKind kind)
    {
        if (kind == UiEventKind.Value)
            for (int i = 0; i < _queue.Count; i++)
                if (_queue[i].Control == c && _queue[i].Kind == UiEventKind.Value) return;
        _queue.Add(new Pending { Control = c, Kind = kind });
    }

    // ===== engine phases =====

    public override void ProcessInput()
    {
        _engine ??= Engine.Current;
        var engine = _engine;
        if (engine == null) return;
        var input = engine.Input;
        float dt = engine.Time.RealFrameTime;

        BuildFrame(input.ScreenSize);
        var mouse = input.MousePosition;
        _hoverItem = HitTest(mouse);
        var hovered = _hoverItem >= 0 ? ControlFor(_items[_hoverItem].Element) : null;
        SetHover(hovered != null && Pressable(hovered) ? hovered : null);

        if (input.IsMousePressed(MouseButton.Left)) PointerDown(mouse);
        if (input.IsMouseDown(MouseButton.Left)) PointerHeld(mouse, dt);
        if (input.IsMouseReleased(MouseButton.Left)) PointerUp(mouse);
        DropInvalidHolds();
        if (!KeysSuspended)
        {
            BoundKeys(input);
            Navigate(input, dt);
        }
        Wheel(input, mouse);
        for (int i = 0; i < _scrolls.Count; i++) _scrolls[i].Settle(dt);

        Dispatch();
        Animate(dt);
    }

    public override bool DrawsInterface => true;

    public override void Draw()
    {
        var engine = _engine ?? Engine.Current;
        if (engine == null || engine.Headless) return;
        _drawn = true;
        BuildFrame(engine.Input.ScreenSize);
        Paint();
    }

    public override void SceneUnloaded()
    {
        _canvasesDirty = true;
        // A screen that read the keyboard itself is gone with its scene.
        KeysSuspended = false;
        _pointerControl = null;
        _pointerScroll = null;
        _dragging = false;
        _focus = null;
        _focusHeld = null;
        _hover = null;
        _focusVisible = false;
        // Release lists of controls that died with the old scene must not run into the new one.
        for (int i = _queue.Count - 1; i >= 0; i--)
            if (!_queue[i].Control.IsAlive) _queue.RemoveAt(i);
    }

    public override void SceneLoaded() => _canvasesDirty = true;

    public override void Shutdown()
    {
        if (!_drawn) return;
        Drawing.UiFonts.UnloadAll();
        Drawing.Shapes.UnloadAll();
        IconSprites.UnloadAll();
    }

    // ===== layout pass =====

    private struct Context
    {
        public Rectangle Rect;
        public Affine2 Hit, Draw;
        public Rectangle Clip;
        public bool Clipped;
        public float Alpha;
        public bool Takes;
        public bool KeysOnly;
        public int Canvas;
    }

    /// <summary>Forces a layout pass now (tests and code that reads rectangles right after building).</summary>
    public void Refresh()
    {
        _engine ??= Engine.Current;
        if (_engine != null) BuildFrame(_engine.Input.ScreenSize);
    }

    private void BuildFrame(Vector2 screen)
    {
        if (_canvasesDirty) FindCanvases();
        _now = (_engine ?? Engine.Current)?.Time.RealSince ?? 0;
        _newestPanelControl = double.NegativeInfinity;
        _pass++;
        _order = 0;
        _items.Clear();
        _canvasEnd.Clear();
        _scrolls.Clear();
        for (int ci = 0; ci < _canvases.Count; ci++)
        {
            var canvas = _canvases[ci];
            if (canvas.IsLive && canvas.IsAlive)
            {
                var map = canvas.ScreenMap(screen);
                var ctx = new Context
                {
                    Rect = canvas.RootRect(screen), Hit = map, Draw = map, Clip = RectMath.Unbounded,
                    Alpha = 1f, Takes = true, Canvas = ci,
                };
                Visit(canvas.Object, ctx, root: true, clipSelf: false);
            }
            else _canvasesDirty = true;
            _canvasEnd.Add(_items.Count);
        }
    }

    private void FindCanvases()
    {
        _canvasesDirty = false;
        _canvases.Clear();
        var engine = _engine ?? Engine.Current;
        if (engine == null) return;
        _roots.Clear();
        engine.GetRoots(_roots);
        for (int i = 0; i < _roots.Count; i++) CollectCanvases(_roots[i]);
        // Stable by sort order, scene order among equals.
        for (int i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            int j = i - 1;
            while (j >= 0 && _canvases[j].SortOrder > c.SortOrder) { _canvases[j + 1] = _canvases[j]; j--; }
            _canvases[j + 1] = c;
        }
        if (_canvasEnd.Capacity < _canvases.Capacity) _canvasEnd.Capacity = _canvases.Capacity;
    }

    private void CollectCanvases(SceneObject o)
    {
        if (!o.IsSwitchedOn || !o.IsAlive) return;
        var c = o.Get<Canvas>();
        if (c != null)
        {
            if (c.IsLive) _canvases.Add(c);
            return;
        }
        var children = o.ChildList;
        for (int i = 0; i < children.Count; i++) CollectCanvases(children[i]);
    }

    private void Visit(SceneObject o, in Context parent, bool root, bool clipSelf)
    {
        if (!o.IsSwitchedOn) return;
        var behaviours = o.BehaviourList;
        UiRect? rect = null;
        UiGroup? group = null;
        StackLayout? layout = null;
        ScrollArea? scroll = null;
        for (int i = 0; i < behaviours.Count; i++)
        {
            switch (behaviours[i])
            {
                case UiRect r: rect ??= r; break;
                case Canvas c when !root && !c.IsLive: return;
                case UiGroup g when g.IsLive: group ??= g; break;
                case StackLayout l when l.IsLive: layout ??= l; break;
                case ScrollArea s when s.IsLive: scroll ??= s; break;
            }
        }

        // A layout places the children (and may size this object) before anything below is measured.
        layout?.Arrange(parent.Rect, root);

        var r0 = root || rect == null ? parent.Rect : rect.Resolve(parent.Rect);
        if (rect != null) rect.LastRect = r0;

        var hit = parent.Hit;
        var draw = parent.Draw;
        if (!root)
        {
            var t = o.Transform;
            var lp = t.LocalPosition;
            var ls = t.LocalScale;
            if (lp.X != 0 || lp.Y != 0)
            {
                hit = hit.Translated(new Vector2(lp.X, lp.Y));
                draw = draw.Translated(new Vector2(lp.X, lp.Y));
            }
            if (ls.X != 1 || ls.Y != 1)
            {
                var pivot = rect != null ? new Vector2(r0.X + rect.Pivot.X * r0.Width, r0.Y + rect.Pivot.Y * r0.Height) : RectMath.Center(r0);
                hit = hit.ScaledAbout(pivot, new Vector2(ls.X, ls.Y));
                draw = draw.ScaledAbout(pivot, new Vector2(ls.X, ls.Y));
            }
        }

        float alpha = parent.Alpha;
        bool takes = parent.Takes;
        bool keysOnly = parent.KeysOnly;
        if (group != null)
        {
            alpha *= Math.Clamp(group.Alpha, 0f, 1f);
            if (!group.TakesPointer) takes = false;
            keysOnly |= group.KeysOnly;
        }

        var clip = parent.Clip;
        bool clipped = parent.Clipped;
        var hitRect = hit.Apply(r0);
        if (clipSelf)
        {
            clip = clipped ? RectMath.Intersect(clip, hitRect) : hitRect;
            clipped = true;
        }

        // Controls: their frame data, the fade when disabled and the shrink while held.
        for (int i = 0; i < behaviours.Count; i++)
        {
            if (behaviours[i] is not UiControl c || !c.IsLive) continue;
            c.FrameOrder = _order++;
            if (c.SeenPass != _pass - 1 && c.SeenPass != _pass) c.ShownAt = _now;
            if (_canvases[parent.Canvas].Navigable && c.ShownAt > _newestPanelControl) _newestPanelControl = c.ShownAt;
            if (!c.Usable) alpha *= c.DisabledAlpha;
            if (c.PressFeedback > 0.001f && c.ShrinksWhenHeld)
            {
                float s = 1f - (1f - UiStyle.PressedScale) * c.PressFeedback;
                draw = draw.ScaledAbout(RectMath.Center(r0), new Vector2(s, s));
            }
            if (!c.IsGraphic) Stamp(c, hitRect, draw.Apply(r0), clip, clipped, false, keysOnly, parent.Canvas, hit.UnitScale);
        }

        var drawRect = draw.Apply(r0);
        for (int i = 0; i < behaviours.Count; i++)
        {
            if (behaviours[i] is not UiElement e || !e.IsGraphic || !e.IsLive) continue;
            bool t = takes && e.TakesPointer;
            Stamp(e, hitRect, drawRect, clip, clipped, t, keysOnly, parent.Canvas, hit.UnitScale);
            _items.Add(new UiItem
            {
                Element = e, Hit = hitRect, Draw = drawRect, Clip = clip, Clipped = clipped,
                Alpha = alpha, UnitScale = draw.UnitScale, TakesPointer = t && !keysOnly, KeysOnly = keysOnly, Canvas = parent.Canvas,
            });
        }
        if (scroll != null) _scrolls.Add(scroll);

        var ctx = new Context
        {
            Rect = r0, Hit = hit, Draw = draw, Clip = clip, Clipped = clipped,
            Alpha = alpha, Takes = takes, KeysOnly = keysOnly, Canvas = parent.Canvas,
        };
        var children = o.ChildList;
        for (int i = 0; i < children.Count; i++)
            Visit(children[i], ctx, root: false, clipSelf: scroll != null && i == 0);
    }

    private void Stamp(UiElement e, in Rectangle hit, in Rectangle draw, in Rectangle clip, bool clipped, bool takes, bool keysOnly, int canvas, float unit)
    {
        e.SeenPass = _pass;
        e.FrameKeysOnly = keysOnly;
        e.FrameItem = _items.Count;
        e.FrameHit = hit;
        e.FrameDraw = draw;
        e.FrameClip = clip;
        e.FrameClipped = clipped;
        e.FrameTakes = takes;
        e.FrameCanvas = canvas;
        e.FrameUnit = unit;
    }

    // ===== hit testing =====

    /// <summary>Index of the topmost item that takes the pointer at <paramref name="p"/>, or -1.</summary>
    private int HitTest(Vector2 p)
    {
        for (int i = _items.Count - 1; i >= 0; i--)
        {
            var it = _items[i];
            if (!it.TakesPointer || !RectMath.Contains(it.Hit, p)) continue;
            if (it.Clipped && !RectMath.Contains(it.Clip, p)) continue;
            return i;
        }
        return -1;
    }

    /// <summary>The nearest enabled control on the element's object or above it.</summary>
    private static UiControl? ControlFor(UiElement e)
    {
        for (var o = e.Object; o != null; o = o.Parent)
        {
            var list = o.BehaviourList;
            for (int i = 0; i < list.Count; i++)
                if (list[i] is UiControl c && c.IsLive) return c;
        }
        return null;
    }

    private static ScrollArea? ScrollFor(SceneObject start)
    {
        for (var o = start; o != null; o = o.Parent)
        {
            var list = o.BehaviourList;
            for (int i = 0; i < list.Count; i++)
                if (list[i] is ScrollArea s && s.IsLive) return s;
        }
        return null;
    }

    /// <summary>The control a pointer press at <paramref name="p"/> would land on (pressable or not).</summary>
    private UiControl? ControlAt(Vector2 p)
    {
        int i = HitTest(p);
        return i < 0 ? null : ControlFor(_items[i].Element);
    }

    /// <summary>Laid out this frame, active, interactable, and its picture takes the pointer.</summary>
    private bool Pressable(UiControl c)
    {
        if (!c.IsLive || !c.Usable || c.SeenPass != _pass) return false;
        var target = c.PointerTarget;
        return target != null && target.IsLive && target.SeenPass == _pass && target.FrameTakes;
    }

    /// <summary>Pressable, and a press at the centre of its picture would land on it: nothing covers it there.</summary>
    private bool PressableAtCentre(UiControl c)
    {
        if (!Pressable(c)) return false;
        var target = c.PointerTarget!;
        var centre = RectMath.Center(target.FrameHit);
        // Put away, it cannot be hit itself: its keys act while nothing shown lies over it.
        if (target.FrameKeysOnly) return HitTest(centre) < target.FrameItem;
        return ControlAt(centre) == c;
    }

    /// <summary>Whether a key (or the pointer at the centre) could press this control right now.</summary>
    public bool CanPress(UiControl control) => control.SeenPass == _pass && PressableAtCentre(control);
}
