/*
 * Checks how buttons, a toggle and the selected element respond to scripted mouse and key input on
 * a headless interface. Tests build controls on the rig's canvas, step frames through Down, Up,
 * Click or Tap, and mostly compare the rig's Log with an exact sequence of press, release and
 * click entries. Down and Up step one frame each without waiting, whereas Tap settles new controls
 * first, so a test that holds a key by hand calls Settle itself. The selection is read from the
 * static UiFocus, not from the rig.
 */
using System.Numerics;
using Platform.UI;
using Xunit;
using Platform.Core;

namespace Platform.Tests.UI;

public class PointerAndKeyTests : IDisposable
{
    private readonly UiRig _rig = new();
    public void Dispose() => _rig.Dispose();

    [Fact]
    public void Click_fires_on_release_over_the_same_button_after_press_and_release_lists()
    {
        var b = _rig.Button("Play", Place.Center(0, 0, 200, 60));
        var at = UiRig.CenterOf(b);

        _rig.Down(at);
        Assert.Equal(new[] { "Play:press" }, _rig.Log);
        Assert.True(b.IsHeld);

        // The button is 200 by 60, so a point 80 and 20 away from its centre is still within its
        // half-size of 100 by 30: the pointer may move between press and release and still click.
        _rig.Up(at + new Vector2(80, 20));
        Assert.Equal(new[] { "Play:press", "Play:release", "Play:click" }, _rig.Log);
        Assert.False(b.IsHeld);
    }

    [Fact]
    public void Releasing_elsewhere_runs_release_but_no_click_and_a_press_outside_does_nothing()
    {
        var b = _rig.Button("Play", Place.Center(0, 0, 200, 60));
        _rig.Down(UiRig.CenterOf(b));
        _rig.Up(new Vector2(20, 20));
        Assert.Equal(new[] { "Play:press", "Play:release" }, _rig.Log);

        _rig.Log.Clear();
        // The reverse case: the press starts in the screen corner and ends over the button. A
        // click needs both ends on the button, so nothing is logged.
        _rig.Down(new Vector2(20, 20));
        _rig.Up(UiRig.CenterOf(b));
        Assert.Empty(_rig.Log);
    }

    [Fact]
    public void A_click_and_a_key_tap_shorter_than_a_frame_each_click_once()
    {
        var b = _rig.Button("Accept", Place.Center(0, 0, 240, 60), key: Key.Enter);
        _rig.Frame();
        _rig.Input.Mouse = UiRig.CenterOf(b);
        // Down and up both fall between two frames, so code that only looked at the current state
        // would miss the press. Three frames leave room for press, release and click to run.
        _rig.Input.TapMouse(MouseButton.Left);
        _rig.Frame(3);
        Assert.Equal(new[] { "Accept:press", "Accept:release", "Accept:click" }, _rig.Log);

        _rig.Log.Clear();
        // Input.Tap, unlike the rig's Tap, does not wait for the control to settle, so the wait is
        // made here.
        _rig.Settle();
        _rig.Input.Tap(Key.Enter);
        _rig.Frame(3);
        Assert.Equal(new[] { "Accept:press", "Accept:release", "Accept:click" }, _rig.Log);
    }

    [Fact]
    public void Controls_put_away_keys_only_are_not_hit_by_the_pointer_but_answer_their_keys_until_something_shown_covers_them()
    {
        // World fills the canvas beneath the controls, so a click that passes through them leaves
        // a trace in the log instead of silence.
        var under = _rig.Button("World", Place.Fill());
        var hud = UiBuild.Node(_rig.Canvas, "Controls", Place.Fill());
        var group = hud.Add<UiGroup>();
        var boost = _rig.Button("Boost", Place.BottomRight(20, 20, 140, 80), hud, Key.N);
        group.KeysOnly = true;
        _rig.Settle();

        _rig.Click(UiRig.CenterOf(boost));
        Assert.Equal(new[] { "World:press", "World:release", "World:click" }, _rig.Log);
        _rig.Log.Clear();
        _rig.Tap(Key.N);
        Assert.Equal(new[] { "Boost:press", "Boost:release", "Boost:click" }, _rig.Log);

        // A panel shown over it takes its key away, as it would from a shown control.
        _rig.Log.Clear();
        // The panel is added to the canvas after the controls, which places it over them. The tap
        // is then expected to reach nobody, World included, since only Boost has the key.
        var panel = UiBuild.Image(_rig.Canvas, Place.Fill(), UiStyle.Panel, "Panel");
        _rig.Tap(Key.N);
        Assert.Empty(_rig.Log);

        // Brought back, it takes the pointer again.
        panel.Object.SwitchOn(false);
        // Both changes are needed before the click: the panel would still take the pointer, and
        // KeysOnly would still let it through to World.
        group.KeysOnly = false;
        _rig.Click(UiRig.CenterOf(boost));
        Assert.Equal(new[] { "Boost:press", "Boost:release", "Boost:click" }, _rig.Log);
    }

    [Fact]
    public void A_cover_over_the_button_takes_the_press_and_blocks_its_key()
    {
        var item = UiBuild.Node(_rig.Canvas, "4", Place.Center(0, 0, 140, 140));
        var b = _rig.Button("Button", Place.Fill(), item, Key.K);
        // The lock is a later child of the same node and fills it, so it lies over the whole
        // button, centre included.
        var cover = UiBuild.Image(item, Place.Fill(), UiStyle.Lock, "Lock");

        _rig.Click(UiRig.CenterOf(b));
        _rig.Tap(Key.K);
        Assert.Empty(_rig.Log);
        // The cover took the press, yet it must not become the selected element, and neither may
        // the button beneath it.
        Assert.Null(UiFocus.SelectedElement);

        cover.Object.SwitchOn(false);
        _rig.Click(UiRig.CenterOf(b));
        Assert.Equal(new[] { "Button:press", "Button:release", "Button:click" }, _rig.Log);
        _rig.Log.Clear();
        _rig.Tap(Key.K);
        Assert.Equal(new[] { "Button:press", "Button:release", "Button:click" }, _rig.Log);
    }

    [Fact]
    public void A_key_acts_only_when_the_button_is_topmost_at_its_centre()
    {
        var b = _rig.Button("Steer", Place.Center(0, 0, 200, 100), key: Key.Left);
        // A small cover over the middle only: the pointer can still press the button at a corner.
        UiBuild.Image(_rig.Canvas, Place.Center(0, 0, 40, 40), UiStyle.Panel, "Badge");

        _rig.Tap(Key.Left);
        Assert.Empty(_rig.Log);

        // The badge reaches 20 units from the centre and the button 100 by 50, so an offset of
        // -80, -30 is clear of the badge but still on the button. The pointer is tested where it
        // lands, the key at the centre only.
        _rig.Click(UiRig.CenterOf(b) + new Vector2(-80, -30));
        Assert.Contains("Steer:click", _rig.Log);
    }

    /// <summary>
    /// Each value names one way to put a button out of reach, at the level of the control, its
    /// picture, its object, a parent, a group or the canvas. The theory applies one of them at a
    /// time, so a failing case points at a single cause.
    /// </summary>
    public enum Hidden { NotInteractable, CanvasDisabled, ObjectInactive, ParentInactive, PictureIgnoresPointer, GroupIgnoresPointer, ControlDisabled }

    [Theory]
    [InlineData(Hidden.NotInteractable)]
    [InlineData(Hidden.CanvasDisabled)]
    [InlineData(Hidden.ObjectInactive)]
    [InlineData(Hidden.ParentInactive)]
    [InlineData(Hidden.PictureIgnoresPointer)]
    [InlineData(Hidden.GroupIgnoresPointer)]
    [InlineData(Hidden.ControlDisabled)]
    public void Unreachable_buttons_ignore_pointer_and_key(Hidden how)
    {
        var group = UiBuild.Node(_rig.Canvas, "Group", Place.Fill());
        var b = _rig.Button("Buy", Place.Center(0, 0, 200, 60), group, Key.B);
        // The point is taken while the button is still shown, so the click lands where the button
        // was and its layout need not be read once hidden.
        var at = UiRig.CenterOf(b);
        switch (how)
        {
            case Hidden.NotInteractable: b.Usable = false; break;
            case Hidden.CanvasDisabled: _rig.Canvas.Get<Canvas>()!.Enabled = false; break;
            case Hidden.ObjectInactive: b.Object.SwitchOn(false); break;
            case Hidden.ParentInactive: group.SwitchOn(false); break;
            case Hidden.PictureIgnoresPointer: b.Target!.TakesPointer = false; break;
            case Hidden.GroupIgnoresPointer: group.Add<UiGroup>(g => g.TakesPointer = false); break;
            case Hidden.ControlDisabled: b.Enabled = false; break;
        }
        _rig.Click(at);
        _rig.Tap(Key.B);
        Assert.Empty(_rig.Log);
        Assert.Null(UiFocus.SelectedElement);
    }

    /// <summary>Records, in its every-frame hook, what the interface reported for this frame.</summary>
    private sealed class SelectionProbe : Behaviour
    {
        public readonly List<string> Seen = new();
        protected internal override void OnFrame()
        {
            // An entry is added only in a frame that sees the left button pressed, so a full click
            // leaves one entry and not two. An empty selection is written as "none" to keep that
            // frame countable.
            if (Platform.Core.Input.State.IsMousePressed(MouseButton.Left)) Seen.Add(UiFocus.SelectedElement?.Name ?? "none");
        }
    }

    [Fact]
    public void A_press_selects_before_the_frame_hooks_and_the_click_list_and_an_empty_press_clears()
    {
        var probe = new SceneObject("probe").Add<SelectionProbe>();
        var item = UiBuild.Node(_rig.Canvas, "7", Place.Center(0, 0, 140, 140));
        var b = UiBuild.Button(item, "", Place.Fill(), name: "LevelButton");
        string? inPress = null, inClick = null;
        // The selected element is the button's own object, and its parent is the node named "7".
        // Reading the name inside the list shows that the selection was already set when the list
        // ran.
        b.Press.Add(() => inPress = UiFocus.SelectedElement?.Parent?.Name);
        b.Click.Add(() => inClick = UiFocus.SelectedElement?.Parent?.Name);

        _rig.Down(UiRig.CenterOf(b));
        Assert.Equal("7", inPress);
        // The probe wrote this during the very frame of the press, so the selection must be set
        // before the OnFrame hooks run.
        Assert.Equal(new[] { "LevelButton" }, probe.Seen);
        _rig.Up(UiRig.CenterOf(b));
        Assert.Equal("7", inClick);
        Assert.Same(b.Object, UiFocus.SelectedElement);

        // This point is outside the centred 140 by 140 node. The probe's second entry, "none",
        // shows that the clearing also comes before the hooks.
        _rig.Click(new Vector2(10, 10));
        Assert.Null(UiFocus.SelectedElement);
        Assert.Equal(new[] { "LevelButton", "none" }, probe.Seen);
    }

    [Fact]
    public void A_key_press_selects_the_button_it_presses()
    {
        var b = _rig.Button("Pause", Place.TopRight(10, 10, 60, 60), key: Key.Escape);
        _rig.Settle();
        // The key is held rather than tapped, because a tap would release it before IsHeld could
        // be checked.
        _rig.Input.Hold(Key.Escape);
        _rig.Frame();
        Assert.Same(b.Object, UiFocus.SelectedElement);
        Assert.True(b.IsHeld);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_held_button_lets_go_when_its_picture_stops_taking_the_pointer(bool byKey)
    {
        var b = _rig.Button("Left", Place.BottomLeft(20, 20, 120, 120), key: Key.Left);
        _rig.Settle();
        var at = UiRig.CenterOf(b);
        if (byKey) { _rig.Input.Hold(Key.Left); _rig.Frame(); }
        else _rig.Down(at);
        _rig.Frame(3);
        Assert.True(b.IsHeld);

        // Only the picture changes here: the mouse or key stays down, so the release logged after
        // one frame can come from nothing else.
        b.Target!.TakesPointer = false;
        _rig.Frame();
        Assert.False(b.IsHeld);
        Assert.Equal(new[] { "Left:press", "Left:release" }, _rig.Log);

        // Letting go afterwards neither clicks nor releases again, and the blocked key does nothing.
        if (byKey) { _rig.Input.Release(Key.Left); _rig.Frame(); _rig.Tap(Key.Left); }
        else _rig.Up(at);
        Assert.Equal(new[] { "Left:press", "Left:release" }, _rig.Log);

        // Both variants end with the key. Once the picture takes the pointer again, a new hold
        // must press on the next frame, with no settling in between.
        b.Target.TakesPointer = true;
        _rig.Input.Hold(Key.Left);
        _rig.Frame();
        Assert.True(b.IsHeld);
    }

    /// <summary>
    /// Ways for a button to go out of reach while it is held. The theory tries the first two by
    /// pointer and by key, the last two by key alone.
    /// </summary>
    public enum LetGo { Hidden, CanvasDisabled, NotInteractable, Destroyed }

    [Theory]
    [InlineData(LetGo.Hidden, false)]
    [InlineData(LetGo.Hidden, true)]
    [InlineData(LetGo.CanvasDisabled, false)]
    [InlineData(LetGo.CanvasDisabled, true)]
    [InlineData(LetGo.NotInteractable, true)]
    [InlineData(LetGo.Destroyed, true)]
    public void A_held_button_that_becomes_unreachable_runs_its_release_list_once_and_no_click(LetGo how, bool byKey)
    {
        var b = _rig.Button("Brake", Place.BottomRight(20, 20, 120, 120), key: Key.S);
        _rig.Settle();
        var at = UiRig.CenterOf(b);
        if (byKey) { _rig.Input.Hold(Key.S); _rig.Frame(); }
        else _rig.Down(at);
        switch (how)
        {
            case LetGo.Hidden: b.Object.SwitchOn(false); break;
            case LetGo.CanvasDisabled: _rig.Canvas.Get<Canvas>()!.Enabled = false; break;
            case LetGo.NotInteractable: b.Usable = false; break;
            case LetGo.Destroyed: SceneObject.Delete(b.Object); break;
        }
        // The button is already out of reach when the mouse or key is let go. A second release or
        // a click caused by that late edge would lengthen the log and fail the exact comparison.
        _rig.Frame(2);
        if (byKey) _rig.Input.Release(Key.S);
        else _rig.Up(at);
        _rig.Frame();
        // A destroyed button's lists no longer run at all.
        var expected = how == LetGo.Destroyed ? new[] { "Brake:press" } : new[] { "Brake:press", "Brake:release" };
        Assert.Equal(expected, _rig.Log);
        // This holds for the destroyed button too: its lists stay silent, but its held state must
        // still be cleared.
        Assert.False(b.IsHeld);
    }

    [Fact]
    public void The_topmost_canvas_takes_the_press_whatever_the_build_order()
    {
        var under = _rig.Button("Under", Place.Center(0, 0, 300, 100));
        var top = UiBuild.Canvas("Popup", sortOrder: 5).Object;
        _rig.Button("Over", Place.Center(0, 0, 200, 60), top);
        // The popup was built later and sorted at 5, so it starts in front. Raising the rig's
        // canvas to 10 afterwards shows that the order in force at the press counts, not the one
        // at building.
        _rig.Canvas.Get<Canvas>()!.SortOrder = 10;
        _rig.Click(UiRig.CenterOf(under));
        Assert.Equal(new[] { "Under:press", "Under:release", "Under:click" }, _rig.Log);
    }

    [Fact]
    public void Captions_and_icons_inside_a_button_never_steal_its_press()
    {
        // Built directly and not through the rig, because an icon is wanted; its single callback
        // logs only "click". The button is 240 wide, so the click at -100 is still 20 units inside
        // its left edge.
        var b = UiBuild.Button(_rig.Canvas, "Garage", Place.Center(0, 0, 240, 60), () => _rig.Log.Add("click"), icon: IconShape.Play);
        _rig.Click(UiRig.CenterOf(b) + new Vector2(-100, 0));
        _rig.Click(UiRig.CenterOf(b));
        Assert.Equal(new[] { "click", "click" }, _rig.Log);
    }

    [Fact]
    public void A_toggle_flips_on_click_and_runs_its_changed_list_but_not_on_code_writes()
    {
        var t = UiBuild.Toggle(_rig.Canvas, Place.Center(0, 0, 64, 34));
        int changed = 0;
        t.Changed.Add(() => changed++);
        // Written from code and followed by a frame, so that a late notification would show up in
        // the count. It also fixes the starting state: the click must turn true into false.
        t.Checked = true;
        _rig.Frame();
        Assert.Equal(0, changed);
        _rig.Click(UiRig.CenterOf(t));
        Assert.False(t.Checked);
        Assert.Equal(1, changed);
    }
}
