using Platform.Core;
using Platform.UI;
using TamselPkg;

namespace TamselGameSet;

/// <summary>
/// The controls screen of the settings: every action of a race and a parking level with its key, a
/// second key and its gamepad button. Pressing a cell waits for the new key (or gamepad button) and
/// binds it, unless another action that is live at the same time already uses it; Esc cancels,
/// Backspace clears a second key or a button. While it waits, the interface leaves the keyboard to
/// it, so the key being bound presses nothing else.
/// </summary>
public sealed class ControlsScreen : Behaviour
{
    /// <summary>The captions of the cells, three per action (key, second key, gamepad) in action order.</summary>
    public Label?[] cellTexts = Array.Empty<Label?>();
    public Label? message;
    public string idleMessage = "Click a key to change it.";

    private int _capturing = -1;

    /// <summary>The cell waiting for its new input, or -1.</summary>
    public int Capturing => _capturing;

    protected override void OnEnabled()
    {
        _capturing = -1;
        Refresh();
        Say(idleMessage);
    }

    protected override void OnDisabled() => StopCapture();

    /// <summary>A cell was pressed: wait for the key or button to put there.</summary>
    public void Capture(int cell)
    {
        if ((uint)cell >= (uint)(KeyBindings.ActionCount * 3)) return;
        var action = (GameAction)(cell / 3);
        var slot = (BindingSlot)(cell % 3);
        if (slot == BindingSlot.Pad && !KeyBindings.HasPadSlot(action))
        {
            Say(KeyBindings.Name(action) + " is driven by the " + KeyBindings.FixedPadInput(action)!.ToLowerInvariant() + ".");
            return;
        }
        Refresh();
        _capturing = cell;
        var ui = UiModule.Current;
        if (ui != null) ui.KeysSuspended = true;
        SetCell(cell, "…");
        Say(slot == BindingSlot.Pad
            ? "Press a gamepad button for " + KeyBindings.Name(action) + ". Esc cancels, Backspace clears."
            : "Press a key for " + KeyBindings.Name(action) + ". Esc cancels" + (slot == BindingSlot.AltKey ? ", Backspace clears." : "."));
    }

    /// <summary>Every action back to the game's own keys and buttons.</summary>
    public void ResetToDefaults()
    {
        StopCapture();
        KeyBindings.ResetToDefaults();
        Refresh();
        Say("Every action is back on the game's own keys.");
    }

    protected override void OnFrame()
    {
        if (_capturing < 0) return;
        var input = Input.State;
        var action = (GameAction)(_capturing / 3);
        var slot = (BindingSlot)(_capturing % 3);
        var key = input.FirstKeyPressed;
        if (key == Key.Escape)
        {
            StopCapture();
            Refresh();
            Say(idleMessage);
            return;
        }
        string? refused;
        if (slot == BindingSlot.Pad)
        {
            if (key == Key.Backspace) refused = KeyBindings.TrySetPad(action, null);
            else if (input.FirstPadPressed is { } button) refused = KeyBindings.TrySetPad(action, button);
            else return;
        }
        else if (key == Key.Backspace) refused = KeyBindings.TrySetKey(action, slot, Key.None);
        else if (key != Key.None) refused = KeyBindings.TrySetKey(action, slot, key);
        else return;

        StopCapture();
        Refresh();
        Say(refused ?? KeyBindings.Name(action) + ": " + Describe(action) + ".");
    }

    private static string Describe(GameAction a)
    {
        var pad = KeyBindings.PadOf(a);
        return KeyBindings.Keys(a) + (pad != null ? ", " + KeyNames.Of(pad) : "");
    }

    private void StopCapture()
    {
        if (_capturing < 0) return;
        _capturing = -1;
        var ui = UiModule.Current;
        if (ui != null) ui.KeysSuspended = false;
    }

    private void Refresh()
    {
        for (int i = 0; i < KeyBindings.ActionCount; i++)
        {
            var a = (GameAction)i;
            SetCell(i * 3, KeyNames.Of(KeyBindings.KeyOf(a)));
            SetCell(i * 3 + 1, KeyNames.Of(KeyBindings.AltKeyOf(a)));
            SetCell(i * 3 + 2, KeyBindings.HasPadSlot(a) ? KeyNames.Of(KeyBindings.PadOf(a)) : KeyBindings.FixedPadInput(a)!);
        }
    }

    private void SetCell(int cell, string text)
    {
        if ((uint)cell < (uint)cellTexts.Length && cellTexts[cell] is { } label) label.Text = text;
    }

    private void Say(string text)
    {
        if (message != null) message.Text = text;
    }
}
