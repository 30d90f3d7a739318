/*
 * Drives scripted keys and a gamepad against a panel shown over a driving display, and checks
 * which presses the panel accepts. The panel tests start from DrivingWithHiddenPanel, switch the
 * panel on and step frames by hand. Stepping with _rig.Frame stays inside the panel's opening
 * moment for a few frames, while _rig.Tap first waits until nothing is settling, so the choice
 * between them decides what is being tested. The rig's Log then shows which buttons ran, and in
 * what order.
 */
using Platform.Core;
using Platform.UI;
using Xunit;

namespace Platform.Tests.UI;

/// <summary>A panel's keys act only on presses that begin once the panel has been on screen for a moment.</summary>
public class PanelKeyTests : IDisposable
{
    private readonly UiRig _rig = new();
    public void Dispose() => _rig.Dispose();

    /// <summary>A result panel over a driving display: the steering key is also the panel's replay key.</summary>
    private (SceneObject panel, Button steer) DrivingWithHiddenPanel()
    {
        var hud = UiBuild.Canvas("Driving", sortOrder: -1).Object;
        hud.Get<Canvas>()!.Navigable = false;
        var steer = _rig.Button("Reverse", Place.BottomLeft(10, 10, 100, 100), hud, Key.R);
        var panel = UiBuild.Node(_rig.Canvas, "Result Panel", Place.Fill());
        UiBuild.Scrim(panel);
        _rig.Button("Replay", Place.Center(-200, 0, 160, 60), panel, Key.R);
        var next = _rig.Button("Next", Place.Center(200, 0, 160, 60), panel, Key.Enter);
        next.FocusFirst = true;
        panel.SwitchOn(false);
        // Settling with the panel still off uses up the driving display's own opening moment, so
        // the one under test begins at SwitchOn(true).
        _rig.Settle();
        return (panel, steer);
    }

    public enum When { HeldBefore, PressedAsItAppears, PressedAFewFramesLater }

    [Theory]
    [InlineData(When.HeldBefore)]
    [InlineData(When.PressedAsItAppears)]
    [InlineData(When.PressedAFewFramesLater)]
    public void A_key_held_or_pressed_in_the_moment_a_panel_appears_does_not_act_on_it(When when)
    {
        var (panel, _) = DrivingWithHiddenPanel();
        // Here the key is down a frame before the panel shows, so the Hold further down is no new
        // press.
        if (when == When.HeldBefore) { _rig.Input.Hold(Key.R); _rig.Frame(); }
        panel.SwitchOn(true);
        if (when == When.PressedAFewFramesLater) _rig.Frame(6);
        _rig.Input.Hold(Key.R);
        _rig.Frame(3);
        _rig.Input.Release(Key.R);
        _rig.Frame(2);
        // Only the replay click is ruled out: the steering button shares the key and may write its
        // own entries.
        Assert.DoesNotContain("Replay:click", _rig.Log);

        // Once the player has had a moment to read it, the same key replays.
        _rig.Tap(Key.R);
        Assert.Contains("Replay:click", _rig.Log);
    }

    [Fact]
    public void A_driving_display_answers_its_keys_at_once()
    {
        var hud = UiBuild.Canvas("Driving", sortOrder: 5).Object;
        hud.Get<Canvas>()!.Navigable = false;
        _rig.Button("Boost", Place.BottomRight(10, 10, 100, 100), hud, Key.N);
        // The key is down before the display's first frame and nothing settles it, so the press
        // must be logged within one frame.
        _rig.Input.Hold(Key.N);
        _rig.Frame();
        Assert.Equal(new[] { "Boost:press" }, _rig.Log);
    }

    [Fact]
    public void Steering_arrows_as_a_panel_appears_leave_the_focus_alone_and_Enter_goes_to_the_named_control()
    {
        var (panel, _) = DrivingWithHiddenPanel();
        _rig.Input.Hold(Key.Left);
        _rig.Frame(10);
        panel.SwitchOn(true);
        _rig.Frame();
        _rig.Input.Release(Key.Left);
        _rig.Frame();
        // A quick steering correction just after it appeared.
        _rig.Input.Hold(Key.Right);
        _rig.Frame(4);
        _rig.Input.Release(Key.Right);
        _rig.Frame();
        Assert.Null(_rig.Ui.Focused);

        // Tap waits for the panel to settle. With nothing focused, Enter goes to Next, which has
        // that key and FocusFirst.
        _rig.Tap(Key.Enter);
        Assert.Equal(new[] { "Next:press", "Next:release", "Next:click" }, _rig.Log);
    }

    [Fact]
    public void The_first_arrow_on_a_settled_panel_shows_the_ring_on_the_control_its_hint_names()
    {
        var (panel, _) = DrivingWithHiddenPanel();
        panel.SwitchOn(true);
        // Next stands to the right of Replay, so focus on Next shows that the first arrow reveals
        // the focus and does not move it.
        _rig.Tap(Key.Left);
        Assert.Equal("Next", _rig.Ui.Focused!.Object.Name);
        _rig.Tap(Key.Enter);
        Assert.Equal(new[] { "Next:press", "Next:release", "Next:click" }, _rig.Log);
    }

    [Fact]
    public void On_a_panel_over_driving_the_arrows_never_move_the_focus_but_tab_and_the_d_pad_do()
    {
        var (panel, _) = DrivingWithHiddenPanel();
        _rig.Canvas.Get<Canvas>()!.ArrowKeysNavigate = false;
        panel.SwitchOn(true);
        foreach (var k in new[] { Key.Left, Key.Left, Key.Right, Key.Up, Key.Down })
        {
            _rig.Tap(k);
            Assert.Null(_rig.Ui.Focused);
        }
        _rig.Tap(Key.Enter);
        Assert.Equal(new[] { "Next:press", "Next:release", "Next:click" }, _rig.Log);

        _rig.Tap(Key.Tab);
        Assert.Equal("Next", _rig.Ui.Focused!.Object.Name);
        _rig.Input.GamepadPresent = true;
        // Focus is on Next at x = 200, so one step left must reach Replay at x = -200.
        _rig.Input.PadButton(GamepadButton.DPadLeft, true);
        _rig.Frame();
        _rig.Input.PadButton(GamepadButton.DPadLeft, false);
        _rig.Frame();
        Assert.Equal("Replay", _rig.Ui.Focused!.Object.Name);
    }
}
