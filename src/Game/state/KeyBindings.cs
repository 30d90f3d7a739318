using System.Globalization;
using Platform.Core;
using Platform.Services;

namespace TamselPkg;

/// <summary>What the player does at the keyboard or gamepad in a race or a parking level.</summary>
public enum GameAction
{
    Gas, Brake, SteerLeft, SteerRight, Handbrake,
    Boost, DriftLeft, DriftRight, Respawn, RaceCamera, AutoRace, Pause,
    DriveGear, ReverseGear, ParkingCamera,
    Confirm, Replay, Menu,
}

/// <summary>Which part of the controls an action belongs to (the controls screen's sections).</summary>
public enum ActionGroup { Driving, Race, Parking, Panels }

/// <summary>The screens on which actions are live; two actions may share a key only when they never share a screen.</summary>
[Flags]
public enum ActionScreens
{
    RaceDriving = 1, ParkingDriving = 2, PausePanel = 4, ResultPanel = 8, PreparingPanel = 16,
    Driving = RaceDriving | ParkingDriving,
}

/// <summary>One of an action's three inputs: the key, the second key, the gamepad button.</summary>
public enum BindingSlot { Key, AltKey, Pad }

/// <summary>
/// The player's keys and gamepad buttons for every action of a race and a parking level, with the
/// defaults the game ships with. Each input lives in its own stored key ("Bind" + action + slot),
/// absent until the player changes it, so a fresh install and "Reset to defaults" read the same.
/// The race and parking scenes read the bindings as they are built; the hint strips are written
/// from them, so what a hint says is what the key does.
/// </summary>
public static class KeyBindings
{
    public const int ActionCount = (int)GameAction.Menu + 1;
    /// <summary>Stored for a gamepad slot left empty (a key slot left empty stores 0, <see cref="Key.None"/>).</summary>
    public const int NoPadButton = -1;

    private readonly record struct Defaults(string Name, ActionGroup Group, ActionScreens Screens, Key Key, Key Alt, GamepadButton? Pad, string? PadFixed = null);

    private const ActionScreens Race = ActionScreens.RaceDriving, Parking = ActionScreens.ParkingDriving, Both = ActionScreens.Driving;
    private const ActionScreens Panels = ActionScreens.PausePanel | ActionScreens.ResultPanel;

    // Gas, brake and steering also come from the gamepad's triggers and stick, which are not buttons.
    private static readonly Defaults[] Table =
    {
        new("Gas", ActionGroup.Driving, Both, Key.Up, Key.W, null, "Right trigger"),
        new("Brake / reverse", ActionGroup.Driving, Both, Key.Down, Key.S, null, "Left trigger"),
        new("Steer left", ActionGroup.Driving, Both, Key.Left, Key.A, null, "Left stick"),
        new("Steer right", ActionGroup.Driving, Both, Key.Right, Key.D, null, "Left stick"),
        new("Handbrake / brake", ActionGroup.Driving, Both, Key.Space, Key.None, GamepadButton.East),
        new("Boost", ActionGroup.Race, Race, Key.N, Key.LeftShift, GamepadButton.North),
        new("Drift left", ActionGroup.Race, Race, Key.Q, Key.None, GamepadButton.LeftShoulder),
        new("Drift right", ActionGroup.Race, Race, Key.E, Key.None, GamepadButton.RightShoulder),
        new("Respawn", ActionGroup.Race, Race, Key.R, Key.None, GamepadButton.West),
        new("Race camera", ActionGroup.Race, Race, Key.F, Key.None, GamepadButton.DPadUp),
        new("Auto race", ActionGroup.Race, Race, Key.T, Key.None, GamepadButton.DPadDown),
        new("Pause / resume", ActionGroup.Driving, Both | ActionScreens.PausePanel | ActionScreens.PreparingPanel, Key.P, Key.Escape, GamepadButton.Start),
        new("Drive gear", ActionGroup.Parking, Parking, Key.F, Key.None, GamepadButton.RightShoulder),
        new("Reverse gear", ActionGroup.Parking, Parking, Key.R, Key.None, GamepadButton.LeftShoulder),
        new("Parking camera", ActionGroup.Parking, Parking, Key.C, Key.None, GamepadButton.DPadUp),
        new("Start / next", ActionGroup.Panels, ActionScreens.ResultPanel | ActionScreens.PreparingPanel, Key.Enter, Key.None, GamepadButton.South),
        new("Replay / restart", ActionGroup.Panels, Panels, Key.R, Key.None, GamepadButton.West),
        new("Menu", ActionGroup.Panels, Panels, Key.M, Key.None, GamepadButton.Back),
    };

    /// <summary>Keys the game keeps for itself: fullscreen, focus steering, and cancelling a rebind.</summary>
    public static bool IsReserved(Key k) => k is Key.F11 or Key.Tab or Key.None;

    public static string Name(GameAction a) => Table[(int)a].Name;
    public static ActionGroup Group(GameAction a) => Table[(int)a].Group;
    /// <summary>The gamepad input that drives an analog action (trigger or stick), or null when it has a button slot.</summary>
    public static string? FixedPadInput(GameAction a) => Table[(int)a].PadFixed;
    public static bool HasPadSlot(GameAction a) => Table[(int)a].PadFixed == null;

    public static Key KeyOf(GameAction a) => ReadKey(a, BindingSlot.Key, Table[(int)a].Key);
    public static Key AltKeyOf(GameAction a) => ReadKey(a, BindingSlot.AltKey, Table[(int)a].Alt);

    public static GamepadButton? PadOf(GameAction a)
    {
        var d = Table[(int)a];
        if (!HasPadSlot(a)) return null;
        var b = RawPad(a, d.Pad, warn: true);
        if (b is not { } button) return null;
        // A hand-edited file can give one button to several actions live together: the first keeps it.
        for (int i = 0; i < (int)a; i++)
        {
            var other = (GameAction)i;
            if (Meet(a, other) && HasPadSlot(other) && RawPad(other, Table[i].Pad, warn: false) == button)
            {
                StoredValues.WarnOnce(StoredKey(a, BindingSlot.Pad), ((int)button).ToString(CultureInfo.InvariantCulture), "is already " + Name(other) + "; ignored");
                return null;
            }
        }
        return button;
    }

    /// <summary>
    /// A key slot as stored, or no key (with one warning) when the stored value is not a key the game
    /// can show and read: a code out of range, one of the game's own keys, or a float.
    /// Then, as with buttons, the first of several actions live together on one key keeps it.
    /// </summary>
    private static Key ReadKey(GameAction a, BindingSlot slot, Key fallback)
    {
        var k = RawKey(a, slot, fallback, warn: true);
        if (k == Key.None) return k;
        for (int i = 0; i <= (int)a; i++)
        {
            var other = (GameAction)i;
            if (!Meet(a, other)) continue;
            bool earlierKey = other != a || slot == BindingSlot.AltKey;
            if ((earlierKey && RawKey(other, BindingSlot.Key, Table[i].Key, warn: false) == k)
                || (other != a && RawKey(other, BindingSlot.AltKey, Table[i].Alt, warn: false) == k))
            {
                StoredValues.WarnOnce(StoredKey(a, slot), ((int)k).ToString(CultureInfo.InvariantCulture), "is already " + Name(other) + "; ignored");
                return Key.None;
            }
        }
        return k;
    }

    private static Key RawKey(GameAction a, BindingSlot slot, Key fallback, bool warn)
    {
        string key = StoredKey(a, slot);
        if (!SettingsStore.Contains(key)) return fallback;
        if (StoredValues.IsFloat(key))
        {
            if (warn) StoredValues.WarnOnce(key, SettingsStore.ReadFloat(key).ToString(CultureInfo.InvariantCulture), "is a float, not a key code; no key");
            return Key.None;
        }
        int code = SettingsStore.ReadInt(key);
        var k = (Key)code;
        if (Enum.IsDefined(k) && !IsReserved(k)) return k;
        if (warn && k != Key.None)
            StoredValues.WarnOnce(key, code.ToString(CultureInfo.InvariantCulture), IsReserved(k) ? "is a key the game keeps for itself; no key" : "is not a key code; no key");
        return Key.None;
    }

    private static GamepadButton? RawPad(GameAction a, GamepadButton? fallback, bool warn)
    {
        string key = StoredKey(a, BindingSlot.Pad);
        if (!SettingsStore.Contains(key)) return fallback;
        if (StoredValues.IsFloat(key))
        {
            if (warn) StoredValues.WarnOnce(key, SettingsStore.ReadFloat(key).ToString(CultureInfo.InvariantCulture), "is a float, not a gamepad button; no button");
            return null;
        }
        int v = SettingsStore.ReadInt(key);
        if (v >= 0 && v <= (int)GamepadButton.DPadRight) return (GamepadButton)v;
        if (warn && v != NoPadButton)
            StoredValues.WarnOnce(key, v.ToString(CultureInfo.InvariantCulture), "is not a gamepad button; no button");
        return null;
    }

    /// <summary>Whether two actions are ever live on the same screen, so that one key cannot serve both.</summary>
    /// <remarks>A panel covers the driving display, so the panel's replay key may be the driving display's respawn key.</remarks>
    public static bool Meet(GameAction a, GameAction b) => a == b || (Table[(int)a].Screens & Table[(int)b].Screens) != 0;

    /// <summary>The action (other than <paramref name="a"/>'s own slot) that already uses <paramref name="k"/> where <paramref name="a"/> is live, or null.</summary>
    public static GameAction? KeyConflict(GameAction a, BindingSlot slot, Key k)
    {
        if (k == Key.None) return null;
        for (int i = 0; i < ActionCount; i++)
        {
            var other = (GameAction)i;
            if (!Meet(a, other)) continue;
            if (KeyOf(other) == k && !(other == a && slot == BindingSlot.Key)) return other;
            if (AltKeyOf(other) == k && !(other == a && slot == BindingSlot.AltKey)) return other;
        }
        return null;
    }

    public static GameAction? PadConflict(GameAction a, GamepadButton b)
    {
        for (int i = 0; i < ActionCount; i++)
        {
            var other = (GameAction)i;
            if (other != a && Meet(a, other) && PadOf(other) == b) return other;
        }
        return null;
    }

    /// <summary>Binds a key slot; refused (returning the reason) when the key is the game's own or another action uses it.</summary>
    public static string? TrySetKey(GameAction a, BindingSlot slot, Key k)
    {
        if (slot == BindingSlot.Pad) throw new ArgumentException("A key goes in a key slot.", nameof(slot));
        if (k != Key.None && IsReserved(k)) return KeyNames.Of(k) + " is kept by the game.";
        if (KeyConflict(a, slot, k) is { } taken) return KeyNames.Of(k) + " is already " + Name(taken) + ".";
        if (slot == BindingSlot.Key && k == Key.None) return Name(a) + " needs a key.";
        SettingsStore.WriteInt(StoredKey(a, slot), (int)k);
        return null;
    }

    public static string? TrySetPad(GameAction a, GamepadButton? b)
    {
        if (!HasPadSlot(a)) return Name(a) + " is driven by the " + FixedPadInput(a)!.ToLowerInvariant() + ".";
        if (b is { } button && PadConflict(a, button) is { } taken) return KeyNames.Of(button) + " is already " + Name(taken) + ".";
        SettingsStore.WriteInt(StoredKey(a, BindingSlot.Pad), b is { } v ? (int)v : NoPadButton);
        return null;
    }

    /// <summary>Every action back to the game's own keys and buttons.</summary>
    public static void ResetToDefaults()
    {
        for (int i = 0; i < ActionCount; i++)
        {
            var a = (GameAction)i;
            var d = Table[i];
            SettingsStore.WriteInt(StoredKey(a, BindingSlot.Key), (int)d.Key);
            SettingsStore.WriteInt(StoredKey(a, BindingSlot.AltKey), (int)d.Alt);
            if (HasPadSlot(a)) SettingsStore.WriteInt(StoredKey(a, BindingSlot.Pad), d.Pad is { } p ? (int)p : NoPadButton);
        }
    }

    private static readonly string[] StoredKeyCache = BuildStoredKeys();

    private static string[] BuildStoredKeys()
    {
        var keys = new string[ActionCount * 3];
        for (int i = 0; i < ActionCount; i++)
        {
            string action = ((GameAction)i).ToString();
            keys[i * 3] = "Bind" + action + "Key";
            keys[i * 3 + 1] = "Bind" + action + "Alt";
            keys[i * 3 + 2] = "Bind" + action + "Pad";
        }
        return keys;
    }

    /// <summary>The settings key of one input, for example "BindBoostKey".</summary>
    public static string StoredKey(GameAction a, BindingSlot slot) => StoredKeyCache[(int)a * 3 + (int)slot];

    /// <summary>The key names of an action, "N / L Shift", for hints.</summary>
    public static string Keys(GameAction a)
    {
        Key k = KeyOf(a), alt = AltKeyOf(a);
        if (k == Key.None) return KeyNames.Of(alt);
        return alt == Key.None ? KeyNames.Of(k) : KeyNames.Of(k) + " / " + KeyNames.Of(alt);
    }

    /// <summary>Just the first key's name, for tight hints.</summary>
    public static string Key1(GameAction a) => KeyNames.Of(KeyOf(a) != Key.None ? KeyOf(a) : AltKeyOf(a));
}

/// <summary>Short names of keys and gamepad buttons as the hints and the controls screen print them.</summary>
public static class KeyNames
{
    public static string Of(Key k) => k switch
    {
        Key.None => "—",
        Key.Up => "↑",
        Key.Down => "↓",
        Key.Left => "←",
        Key.Right => "→",
        Key.Space => "Space",
        Key.Enter => "Enter",
        Key.Escape => "Esc",
        Key.Tab => "Tab",
        Key.Backspace => "Backspace",
        Key.Insert => "Ins",
        Key.Delete => "Del",
        Key.PageUp => "PgUp",
        Key.PageDown => "PgDn",
        Key.Home => "Home",
        Key.End => "End",
        Key.LeftShift => "L Shift",
        Key.RightShift => "R Shift",
        Key.LeftControl => "L Ctrl",
        Key.RightControl => "R Ctrl",
        Key.LeftAlt => "L Alt",
        Key.RightAlt => "R Alt",
        Key.Apostrophe => "'",
        Key.Comma => ",",
        Key.Minus => "-",
        Key.Period => ".",
        Key.Slash => "/",
        >= Key.D0 and <= Key.D9 => ((char)('0' + (k - Key.D0))).ToString(),
        >= Key.A and <= Key.Z => ((char)('A' + (k - Key.A))).ToString(),
        >= Key.F1 and <= Key.F12 => "F" + (1 + (k - Key.F1)).ToString(System.Globalization.CultureInfo.InvariantCulture),
        _ => "Key " + ((int)k).ToString(System.Globalization.CultureInfo.InvariantCulture),
    };

    public static string Of(GamepadButton? b) => b switch
    {
        null => "—",
        GamepadButton.South => "Pad bottom",
        GamepadButton.East => "Pad right",
        GamepadButton.West => "Pad left",
        GamepadButton.North => "Pad top",
        GamepadButton.LeftShoulder => "L shoulder",
        GamepadButton.RightShoulder => "R shoulder",
        GamepadButton.Back => "Back",
        GamepadButton.Start => "Start",
        GamepadButton.DPadUp => "D-pad ↑",
        GamepadButton.DPadDown => "D-pad ↓",
        GamepadButton.DPadLeft => "D-pad ←",
        GamepadButton.DPadRight => "D-pad →",
        _ => "Pad " + ((int)b.Value).ToString(System.Globalization.CultureInfo.InvariantCulture),
    };
}

/// <summary>Puts the player's bindings on the scene's controls and driving keys as a scene is built.</summary>
public static class BindingsApply
{
    /// <summary>The control answers the action's keys and gamepad button.</summary>
    public static T Bind<T>(T control, GameAction a) where T : Platform.UI.UiControl
    {
        control.Key = KeyBindings.KeyOf(a);
        control.AltKey = KeyBindings.AltKeyOf(a);
        control.PadButton = KeyBindings.PadOf(a);
        return control;
    }

    public static void Bind(Platform.Vehicles.DrivingControls c)
    {
        c.GasKey = KeyBindings.KeyOf(GameAction.Gas);
        c.GasAltKey = KeyBindings.AltKeyOf(GameAction.Gas);
        c.BrakeKey = KeyBindings.KeyOf(GameAction.Brake);
        c.BrakeAltKey = KeyBindings.AltKeyOf(GameAction.Brake);
        c.LeftKey = KeyBindings.KeyOf(GameAction.SteerLeft);
        c.LeftAltKey = KeyBindings.AltKeyOf(GameAction.SteerLeft);
        c.RightKey = KeyBindings.KeyOf(GameAction.SteerRight);
        c.RightAltKey = KeyBindings.AltKeyOf(GameAction.SteerRight);
        c.HandbrakeKey = KeyBindings.KeyOf(GameAction.Handbrake);
        c.HandbrakeAltKey = KeyBindings.AltKeyOf(GameAction.Handbrake);
        c.HandbrakePad = KeyBindings.PadOf(GameAction.Handbrake);
    }
}

/// <summary>The hint lines of the race and parking screens, written from the player's bindings when a scene is built.</summary>
public static class KeyHints
{
    private static string K(GameAction a) => KeyBindings.Keys(a);
    private static string K1(GameAction a) => KeyBindings.Key1(a);

    public static string Driving(string handbrake) =>
        K(GameAction.Gas) + " gas   ·   " + K(GameAction.Brake) + " brake   ·   " +
        K1(GameAction.SteerLeft) + " " + K1(GameAction.SteerRight) + " steer   ·   " + K(GameAction.Handbrake) + " " + handbrake;

    public static string RaceButtons() =>
        K1(GameAction.Boost) + " boost · " + K1(GameAction.Respawn) + " respawn · " + K1(GameAction.RaceCamera) + " cam · " +
        K1(GameAction.AutoRace) + " auto · " + K1(GameAction.Pause) + " pause";

    public static string Drift() => K1(GameAction.DriftLeft) + "  DRIFT  " + K1(GameAction.DriftRight);

    public static string ParkingGears() =>
        K1(GameAction.DriveGear) + " drive   ·   " + K1(GameAction.ReverseGear) + " reverse   ·   " +
        K1(GameAction.ParkingCamera) + " camera   ·   " + K(GameAction.Pause) + " pause";

    public static string Pause(string replay) =>
        K(GameAction.Pause) + " resume  ·  " + K1(GameAction.Replay) + " " + replay + "  ·  " + K1(GameAction.Menu) + " menu";

    public static string Result(bool next, bool doubleCash = false, string nextWord = "next", string replayWord = "replay", string? watchKey = null) =>
        (watchKey != null ? watchKey + " watch replay  ·  " : "") +
        (next ? K1(GameAction.Confirm) + " " + nextWord + "  ·  " : "") + K1(GameAction.Replay) + " " + replayWord + "  ·  " + K1(GameAction.Menu) + " menu" +
        (doubleCash ? "  ·  D double cash" : "");

    public static string Start() => K1(GameAction.Confirm);
}
