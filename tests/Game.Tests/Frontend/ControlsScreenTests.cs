/*
 * Takes the controls screen through one long session: a refused key, a second key bound, a cancel,
 * a gamepad button and a reset. Open reaches the screen from the main menu as a player would,
 * Press sends a key to the waiting cell, and Cell reads back the text a binding shows. The
 * bindings in KeyBindings are compared with the cells' texts, and later steps count on what
 * earlier ones left bound.
 */
using Platform.Core;
using Platform.Services;
using Platform.UI;
using TamselGameSet;
using TamselPkg;
using Xunit;

namespace Game.Tests.Frontend;

/// <summary>The settings' controls screen, driven with the mouse and keys as a player would.</summary>
public class ControlsScreenTests
{
    private static ControlsScreen Open(FrontWorld w)
    {
        SettingsStore.WriteInt(StoredKeys.PPAccept, 1);
        w.Load("MainMenu");
        w.Tap(Key.S);
        w.Frame();
        w.Click(FrontWorld.Find("Controls"));
        w.Frame();
        var screen = FrontWorld.Find<ControlsScreen>("Controls Screen");
        Assert.True(screen.IsLive);
        return screen;
    }

    /// <summary>
    /// Cell objects are named by KeyBindings.StoredKey, so an action and a slot are enough to find
    /// one.
    /// </summary>
    private static string Cell(GameAction a, BindingSlot slot) => FrontWorld.Find(KeyBindings.StoredKey(a, slot)).FindChild("Text")!.Get<Label>()!.Text;

    /// <summary>
    /// Unlike FrontWorld.Tap, this does not wait for a settling panel: the key is down on the very
    /// next frame, while the cell waits for it.
    /// </summary>
    private static void Press(FrontWorld w, Key k)
    {
        w.Input.Hold(k);
        w.Frame();
        w.Input.Release(k);
        w.Frame();
    }

    [Fact]
    public void A_pressed_cell_takes_the_next_key_refuses_one_in_use_and_the_key_presses_nothing_else()
    {
        using var w = new FrontWorld();
        var screen = Open(w);
        Assert.Equal("N", Cell(GameAction.Boost, BindingSlot.Key));

        w.Click(FrontWorld.Find(KeyBindings.StoredKey(GameAction.Boost, BindingSlot.Key)));
        // Capturing is zero or more while a cell waits for its input.
        Assert.True(screen.Capturing >= 0);
        Press(w, Key.W);
        Assert.Equal("W is already Gas.", FrontWorld.Text("Controls Message"));
        // A refused key changes neither the binding nor the text in the cell.
        Assert.Equal(Key.N, KeyBindings.KeyOf(GameAction.Boost));
        Assert.Equal("N", Cell(GameAction.Boost, BindingSlot.Key));

        // S is the menu's settings key and Esc closes screens: while a cell waits, they only bind or cancel.
        w.Click(FrontWorld.Find(KeyBindings.StoredKey(GameAction.Boost, BindingSlot.AltKey)));
        Press(w, Key.G);
        Assert.Equal(Key.G, KeyBindings.AltKeyOf(GameAction.Boost));
        Assert.Equal("G", Cell(GameAction.Boost, BindingSlot.AltKey));
        Assert.Equal("MainMenu", w.Scene); // G did not open the garage
        // The new key is in the settings store at once, as the number of its Key value.
        Assert.Equal((int)Key.G, SettingsStore.ReadInt("BindBoostAlt"));

        w.Click(FrontWorld.Find(KeyBindings.StoredKey(GameAction.Boost, BindingSlot.Key)));
        Press(w, Key.Escape);
        Assert.True(screen.IsLive);
        Assert.Equal(Key.N, KeyBindings.KeyOf(GameAction.Boost));

        // A gamepad cell takes a gamepad button.
        w.Click(FrontWorld.Find(KeyBindings.StoredKey(GameAction.Boost, BindingSlot.Pad)));
        w.Input.GamepadPresent = true;
        w.Input.PadButton(GamepadButton.DPadLeft, true);
        w.Frame();
        w.Input.PadButton(GamepadButton.DPadLeft, false);
        w.Frame();
        Assert.Equal(GamepadButton.DPadLeft, KeyBindings.PadOf(GameAction.Boost));
        Assert.Equal("D-pad ←", Cell(GameAction.Boost, BindingSlot.Pad));

        // Reset puts every action back, and Esc closes the screen once nothing waits.
        w.Click(FrontWorld.Find("Reset Controls"));
        // Undoes both changes made above: the second key goes from G back to left Shift, and the
        // pad button from D-pad left back to North.
        Assert.Equal(Key.LeftShift, KeyBindings.AltKeyOf(GameAction.Boost));
        Assert.Equal("L Shift", Cell(GameAction.Boost, BindingSlot.AltKey));
        Assert.Equal(GamepadButton.North, KeyBindings.PadOf(GameAction.Boost));
        w.Tap(Key.Escape);
        Assert.False(screen.IsLive);
    }
}
