/*
 * Drives sliders, buttons, focus keys and scroll views with scripted input and checks the
 * resulting values, focus, log entries and screen rectangles. xUnit creates a new instance for
 * each test case, so every case has its own _rig, which Dispose tears down. A test builds
 * controls, changes _rig.Input, and lets the engine see the change by running frames, directly
 * with Frame or through Tap, Down, Up and Click. Buttons made with _rig.Button write name:press,
 * name:release and name:click to _rig.Log, which is how a test tells a completed click from a
 * press that was only let go.
 */
using System.Numerics;
using Platform.UI;
using Xunit;
using Platform.Core;

namespace Platform.Tests.UI;

public class ControlTests : IDisposable
{
    private readonly UiRig _rig = new();
    public void Dispose() => _rig.Dispose();

    [Fact]
    public void Dragging_a_slider_sets_its_value_and_runs_the_list_once_per_changed_frame_but_code_writes_do_not()
    {
        var s = UiBuild.Slider(_rig.Canvas, Place.Center(0, 0, 426, 34), 0.5f);
        var seen = new List<float>();
        s.ValueChanged.Add(() => seen.Add(s.Value));
        var r = s.Object.Get<UiRect>()!.ScreenRect;
        float knob = s.KnobRadius;
        // The knob's centre travels the width less one radius at each end, so t = 0 is r.X + knob
        // and t = 1 is r.X + r.Width - knob. Values above 1 give a point past the end of the
        // track.
        Vector2 At(float t) => new(r.X + knob + (r.Width - 2 * knob) * t, r.Y + r.Height / 2);

        // Writes from code clamp too, 7 becoming 1, but must not run the ValueChanged list, not
        // even on the next frame.
        s.Value = 0.9f;
        s.Value = 7f;
        _rig.Frame();
        Assert.Empty(seen);
        Assert.Equal(1f, s.Value);

        _rig.Down(At(0.25f));
        _rig.Input.Mouse = At(0.75f);
        _rig.Frame();
        // The pointer has not moved since the last frame, so this one must not add a second 0.75
        // to seen.
        _rig.Frame();
        // 1.4 is past the end of the track and must arrive as 1; letting go at the same point adds
        // no further entry.
        _rig.Input.Mouse = At(1.4f);
        _rig.Frame();
        _rig.Up(At(1.4f));

        Assert.Equal(new[] { 0.25f, 0.75f, 1f }, seen, new Near());
        Assert.Same(s.Object, UiFocus.SelectedElement);
    }

    [Fact]
    public void Whole_number_sliders_snap_and_clamp()
    {
        var s = UiBuild.Slider(_rig.Canvas, Place.Center(0, 0, 300, 34), 0, min: 0, max: 4);
        s.IntegerSteps = true;
        // 2.6 snaps to the nearest whole number, 3, while -5 is held at the minimum, 0.
        s.Value = 2.6f;
        Assert.Equal(3f, s.Value);
        s.Value = -5;
        Assert.Equal(0f, s.Value);
    }

    [Fact]
    public void Focus_keys_move_through_visible_interactable_uncovered_buttons_and_enter_clicks_the_focused_one()
    {
        var col = UiBuild.Column(_rig.Canvas, Place.Center(0, 0, 300, 400), 10).Object;
        var a = _rig.Button("A", Place.TopLeft(0, 0, 300, 60), col);
        var off = _rig.Button("Off", Place.TopLeft(0, 0, 300, 60), col);
        off.Usable = false;
        var covered = UiBuild.Node(col, "Covered", Place.TopLeft(0, 0, 300, 60));
        _rig.Button("Locked", Place.Fill(), covered);
        // Added after the Locked button and filling the same node, the image covers it, so the
        // focus has to pass over Locked although it is usable itself.
        UiBuild.Image(covered, Place.Fill(), UiStyle.Lock, "Lock");
        var c = _rig.Button("C", Place.TopLeft(0, 0, 300, 60), col);

        // Only A and C can take the focus: Tab starts at A, Down skips Off and Locked to reach C,
        // Tab wraps round to A, and Shift+Tab wraps backwards to C.
        _rig.Tap(Key.Tab);
        Assert.Same(a, _rig.Ui.Focused);
        _rig.Tap(Key.Down);
        Assert.Same(c, _rig.Ui.Focused);
        _rig.Tap(Key.Tab);
        Assert.Same(a, _rig.Ui.Focused);
        _rig.Input.Hold(Key.LeftShift);
        _rig.Tap(Key.Tab);
        _rig.Input.Release(Key.LeftShift);
        Assert.Same(c, _rig.Ui.Focused);

        // Enter is held over a frame so that the selection can be checked before the key comes up;
        // release and click belong to letting go.
        _rig.Input.Hold(Key.Enter);
        _rig.Frame();
        Assert.Same(c.Object, UiFocus.SelectedElement);
        _rig.Input.Release(Key.Enter);
        _rig.Frame();
        Assert.Equal(new[] { "C:press", "C:release", "C:click" }, _rig.Log);
    }

    [Fact]
    public void Holding_a_direction_keeps_stepping_the_focus_after_a_pause_and_a_slider_takes_left_and_right()
    {
        var row = UiBuild.Row(_rig.Canvas, Place.Center(0, 100, 1200, 60), 10).Object;
        var buttons = new List<Button>();
        for (int i = 0; i < 8; i++) buttons.Add(_rig.Button("B" + i, Place.TopLeft(0, 0, 120, 60), row));
        var slider = UiBuild.Slider(_rig.Canvas, Place.Center(0, -100, 400, 34), 0.5f);
        int changed = 0;
        slider.ValueChanged.Add(() => changed++);

        _rig.Tap(Key.Tab);
        Assert.Same(buttons[0], _rig.Ui.Focused);
        _rig.Input.Hold(Key.Right);
        // 18 frames for 0.3 s means the rig steps 60 frames a second.
        _rig.Frame(18); // 0.3 s: one step only
        Assert.Same(buttons[1], _rig.Ui.Focused);
        _rig.Frame(18); // past the pause: repeating
        // At 0.6 s the exact index depends on the repeat rate, so the test accepts anything from
        // two further steps up to the last button, index 7.
        Assert.InRange(buttons.IndexOf((Button)_rig.Ui.Focused!), 3, 7);
        _rig.Input.Release(Key.Right);

        _rig.Tap(Key.Down);
        Assert.Same(slider, _rig.Ui.Focused);
        // On a slider, Right changes the value by 0.05 instead of moving the focus. It counts as
        // user input, so unlike a write from code it runs the ValueChanged list.
        _rig.Tap(Key.Right);
        Assert.Equal(0.55f, slider.Value, 3);
        Assert.Equal(1, changed);
    }

    [Fact]
    public void Focus_goes_to_the_topmost_navigable_canvas_and_skips_a_driving_display()
    {
        var hud = UiBuild.Canvas("Hud", sortOrder: 20).Object;
        // With this off, the focus search passes over the Hud canvas despite its sort order of 20,
        // and Down lands on Resume instead of Steer.
        hud.Get<Canvas>()!.Navigable = false;
        _rig.Button("Steer", Place.BottomLeft(10, 10, 100, 100), hud);
        var menu = _rig.Button("Resume", Place.Center(0, 0, 200, 60));
        _rig.Tap(Key.Down);
        Assert.Same(menu, _rig.Ui.Focused);
    }

    [Fact]
    public void Enter_goes_to_the_focused_control_while_keys_steer_the_focus_and_to_its_bound_button_otherwise()
    {
        var first = _rig.Button("First", Place.Center(0, 100, 200, 60));
        _rig.Button("Start", Place.Center(0, -100, 200, 60), key: Key.Enter);
        _rig.Tap(Key.Tab);
        Assert.Same(first, _rig.Ui.Focused);
        // Start is bound to Enter, but Tab has just put a visible focus on First, which takes
        // precedence, so Start must log nothing.
        _rig.Tap(Key.Enter);
        Assert.Equal(new[] { "First:press", "First:release", "First:click" }, _rig.Log);

        // A pointer press hides the focus outline: Enter is the bound button's key again.
        _rig.Log.Clear();
        // The point lies in the window's corner, clear of both buttons, so the click itself adds
        // nothing to the log.
        _rig.Click(new Vector2(5, 5));
        _rig.Tap(Key.Enter);
        Assert.Equal(new[] { "Start:press", "Start:release", "Start:click" }, _rig.Log);
    }

    [Fact]
    public void A_bound_key_that_is_also_a_focus_key_presses_its_button_instead_of_moving_the_focus()
    {
        var top = _rig.Button("Top", Place.Center(0, 100, 200, 60));
        _rig.Button("Steer", Place.Center(0, -100, 200, 60), key: Key.Down);
        _rig.Tap(Key.Tab);
        // Steer lies below Top, so as a focus key Down would have moved there; the binding wins
        // and the focus stays on Top.
        _rig.Tap(Key.Down);
        Assert.Same(top, _rig.Ui.Focused);
        Assert.Equal(new[] { "Steer:press", "Steer:release", "Steer:click" }, _rig.Log);
    }

    [Fact]
    public void Dragging_a_scroll_view_moves_its_content_and_releases_the_button_it_started_on_without_a_click()
    {
        // Ten items of 120 need at least 1200 in a view of 600, so the drag of 200 below stays
        // well within the scroll range.
        var sv = UiBuild.ScrollArea(_rig.Canvas, Place.Center(0, 0, 600, 160), horizontal: true, spacing: 10, padding: 10);
        var buttons = new List<Button>();
        for (int i = 0; i < 10; i++)
        {
            var item = UiBuild.Node(sv.Content!, i.ToString(), Place.TopLeft(0, 0, 120, 120));
            buttons.Add(_rig.Button("L" + i, Place.Fill(), item));
        }
        _rig.Frame();
        var start = UiRig.CenterOf(buttons[2]);
        float x0 = buttons[2].Object.Get<UiRect>()!.ScreenRect.X;

        _rig.Down(start);
        for (int i = 1; i <= 10; i++)
        {
            // Ten steps of 20 move the pointer 200 to the left, and the content must follow by the
            // same distance, with nothing lost at the start of the drag.
            _rig.Input.Mouse = start - new Vector2(20 * i, 0);
            _rig.Frame();
        }
        Assert.Equal(x0 - 200, buttons[2].Object.Get<UiRect>()!.ScreenRect.X, 0.5);
        _rig.Up(_rig.Input.Mouse);
        // The drag takes the press away from L2: it is released so that it does not stay down, but
        // no click may follow.
        Assert.Equal(new[] { "L2:press", "L2:release" }, _rig.Log);
        // Let go while moving, it glides on, but never past the end of the list.
        _rig.Frame(120);
        var content = sv.Content!.Get<UiRect>()!;
        var viewport = sv.Viewport!.Get<UiRect>()!.ScreenRect;
        // At least 5 beyond the 200 dragged proves the glide; the next check proves that the
        // content's right edge did not come inside the viewport's.
        Assert.InRange(buttons[2].Object.Get<UiRect>()!.ScreenRect.X, -1000, x0 - 205);
        Assert.True(content.ScreenRect.X + content.ScreenRect.Width >= viewport.X + viewport.Width - 0.5f);

        // Pulled past its start, an elastic list springs back to it once let go.
        content.MoveBy(new Vector2(2000, 0));
        _rig.Frame(90);
        Assert.Equal(0, content.EdgeFrom.X, 0.5);
    }

    [Fact]
    public void Items_scrolled_out_of_the_viewport_cannot_be_pressed()
    {
        var sv = UiBuild.ScrollArea(_rig.Canvas, Place.Center(0, 0, 400, 160), horizontal: true);
        var items = new List<Button>();
        for (int i = 0; i < 8; i++)
        {
            var item = UiBuild.Node(sv.Content!, i.ToString(), Place.TopLeft(0, 0, 120, 120));
            // Item 6 starts at least 720 into the content and the view is 400 wide, so it is out
            // of sight. Its key lets the test try both ways of pressing it, by pointer and by
            // keyboard.
            items.Add(_rig.Button("L" + i, Place.Fill(), item, i == 6 ? Key.D6 : Key.None));
        }
        _rig.Frame();
        _rig.Click(UiRig.CenterOf(items[6]));
        _rig.Tap(Key.D6);
        Assert.Empty(_rig.Log);
    }

    /// <summary>The scripted input plus a mouse wheel.</summary>
    private sealed class WheelInput : IInputSource
    {
        private readonly ScriptedInput _inner;
        public float Notches;
        public WheelInput(ScriptedInput inner) => _inner = inner;
        public void Poll(InputState into)
        {
            // The scripted input fills the state first and the wheel is written afterwards, so the
            // inner poll cannot overwrite it.
            _inner.Poll(into);
            into.WheelMove = Notches;
            // Clearing the notches makes one assignment count for a single poll; otherwise the
            // list would scroll again on each later frame.
            Notches = 0;
        }
    }

    [Fact]
    public void The_wheel_scrolls_the_list_under_the_pointer_within_its_bounds()
    {
        var wheel = new WheelInput(_rig.Input);
        _rig.Host.Engine.Input.Source = wheel;
        var sv = UiBuild.ScrollArea(_rig.Canvas, Place.Center(0, 0, 400, 300), horizontal: false, spacing: 0, padding: 0);
        for (int i = 0; i < 10; i++) UiBuild.Button(sv.Content!, "Row " + i, Place.TopLeft(0, 0, 400, 100));
        var content = sv.Content!.Get<UiRect>()!;
        _rig.Frame();
        float top = content.ScreenRect.Y;

        // This point is outside the list, so the same notch that scrolls it below must leave it
        // where it is.
        _rig.Input.Mouse = new Vector2(10, 10);
        wheel.Notches = -1;
        _rig.Frame();
        Assert.Equal(top, content.ScreenRect.Y, 0.5);

        _rig.Input.Mouse = UiRig.CenterOf(sv);
        wheel.Notches = -1;
        _rig.Frame();
        Assert.Equal(top - sv.WheelStep, content.ScreenRect.Y, 0.5);
        // Far more than the list can take: ten rows of 100 in a view of 300 leave 700 to scroll,
        // so it stops there with a fraction of 1.
        wheel.Notches = -100;
        _rig.Frame();
        Assert.Equal(top - (1000 - 300), content.ScreenRect.Y, 0.5);
        Assert.Equal(1f, sv.ScrollFraction.Y, 3);
    }

    [Theory]
    [InlineData(40f, 0f)]     // under half an item: back to the start
    [InlineData(130f, 100f)]  // past half: on to the next item
    [InlineData(270f, 300f)]
    [InlineData(660f, 700f)]  // the far end is a resting place too
    public void A_list_with_a_snap_step_comes_to_rest_on_whole_items(float scrolled, float rest)
    {
        // The offset comes to rest on the nearest multiple of SnapStep: 270 is 2.7 items and goes
        // to 300, 130 is 1.3 and goes back to 100. Ten items in a view of three give a furthest
        // offset of 700.
        var sv = UiBuild.ScrollArea(_rig.Canvas, Place.Center(0, 0, 300, 100), horizontal: true, spacing: 0, padding: 0);
        sv.SnapStep = 100f;
        sv.Bounds = ScrollBounds.Stop;
        for (int i = 0; i < 10; i++) UiBuild.Button(sv.Content!, "Item " + i, Place.TopLeft(0, 0, 100, 100));
        var content = sv.Content!.Get<UiRect>()!;
        _rig.Frame();
        float start = content.ScreenRect.X;
        // A negative amount moves the content left, towards later items; the 60 frames after it
        // give the snap time to finish.
        sv.ScrollBy(new Vector2(-scrolled, 0));
        _rig.Frame(60);
        Assert.Equal(start - rest, content.ScreenRect.X, 0.5);
    }

    [Fact]
    public void The_arrows_reach_items_of_a_list_scrolled_out_of_view_and_bring_them_in()
    {
        var sv = UiBuild.ScrollArea(_rig.Canvas, Place.Center(0, 0, 300, 100), horizontal: true, spacing: 0, padding: 0);
        var items = new List<Button>();
        for (int i = 0; i < 8; i++) items.Add(_rig.Button("Item " + i, Place.TopLeft(0, 0, 100, 100), sv.Content));
        // A control beside the list, on the way right: the arrows stay in the list while it has more.
        _rig.Button("Beside", Place.Center(400, 0, 100, 100));
        _rig.Settle();
        _rig.Tap(Key.Right); // shows the focus on the first item
        Assert.Same(items[0], _rig.Ui.Focused);
        // Three items fit the view, so from Item 3 on each Right must scroll the list as well as
        // move the focus, and the item must be in view by the end of the tap.
        for (int i = 1; i < 8; i++)
        {
            _rig.Tap(Key.Right);
            Assert.Same(items[i], _rig.Ui.Focused);
            var r = items[i].Object.Get<UiRect>()!.ScreenRect;
            var view = sv.Viewport!.Get<UiRect>()!.ScreenRect;
            Assert.InRange(r.X + r.Width, view.X, view.X + view.Width + 0.5f);
        }
    }
}
