/*
 * Checks the key and gamepad bindings from three sides: the defaults, changes made through
 * TrySetKey and TrySetPad, and values written straight into the settings. The two setters return
 * null when they accept a change and otherwise the sentence that explains the refusal. Accepted
 * changes are stored under one settings key per action and slot, while KeyOf, AltKeyOf and PadOf
 * check what is stored when they read it. A bad stored value therefore shows up as no binding and
 * a logged warning, not as an exception.
 */
using Platform.Hosting;
using Platform.Core;
using Platform.Services;
using TamselPkg;
using Xunit;

namespace Game.Tests.State;

/// <summary>The player's keys and gamepad buttons: defaults, rebinding, conflicts, storage.</summary>
public class KeyBindingTests : IDisposable
{
    // The settings, log and run-wide values are an engine's: each test gets its own.
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_defaults_give_every_action_a_key_and_no_two_actions_that_meet_share_an_input()
    {
        // Casts the counter to GameAction, so the actions must be numbered from 0 to ActionCount -
        // 1 without gaps.
        for (int i = 0; i < KeyBindings.ActionCount; i++)
        {
            var a = (GameAction)i;
            Assert.NotEqual(Key.None, KeyBindings.KeyOf(a));
            // The action being asked about does not clash with its own binding in the same slot,
            // so null here means that no other action live at the same time uses the key.
            Assert.Null(KeyBindings.KeyConflict(a, BindingSlot.Key, KeyBindings.KeyOf(a)));
            Assert.Null(KeyBindings.KeyConflict(a, BindingSlot.AltKey, KeyBindings.AltKeyOf(a)));
            // Actions without a default button give null and are skipped.
            if (KeyBindings.PadOf(a) is { } pad) Assert.Null(KeyBindings.PadConflict(a, pad));
        }
        // The defaults are the keys the game has always had.
        Assert.Equal(Key.N, KeyBindings.KeyOf(GameAction.Boost));
        Assert.Equal(Key.LeftShift, KeyBindings.AltKeyOf(GameAction.Boost));
        // R is also the default of Respawn, as the reset test shows; the loop above accepts the
        // pair because the two actions are not live together.
        Assert.Equal(Key.R, KeyBindings.KeyOf(GameAction.ReverseGear));
        Assert.Equal(GamepadButton.North, KeyBindings.PadOf(GameAction.Boost));
    }

    [Theory]
    [InlineData(GameAction.Boost, BindingSlot.Key, Key.W, "W is already Gas.")]                 // both live while racing
    [InlineData(GameAction.Replay, BindingSlot.Key, Key.P, "P is already Pause / resume.")]      // both on the pause panel
    [InlineData(GameAction.DriveGear, BindingSlot.Key, Key.Space, "Space is already Handbrake / brake.")]
    [InlineData(GameAction.Gas, BindingSlot.Key, Key.F11, "F11 is kept by the game.")]
    [InlineData(GameAction.Gas, BindingSlot.Key, Key.Tab, "Tab is kept by the game.")]
    [InlineData(GameAction.Gas, BindingSlot.Key, Key.None, "Gas needs a key.")]
    [InlineData(GameAction.Respawn, BindingSlot.Key, Key.M, null)]    // respawn is on the driving display, menu on the panels
    [InlineData(GameAction.DriveGear, BindingSlot.Key, Key.N, null)]  // parking and racing never meet
    [InlineData(GameAction.Boost, BindingSlot.Key, Key.LeftShift, "L Shift is already Boost.")] // its own second key
    [InlineData(GameAction.Boost, BindingSlot.AltKey, Key.None, null)]   // a second key may be cleared
    public void Rebinding_a_key_is_refused_with_a_reason_where_it_would_clash(GameAction action, BindingSlot slot, Key key, string? refusal)
    {
        // Remembered for the slot under test, so that a refused change can be shown to have left
        // the binding alone.
        var before = slot == BindingSlot.Key ? KeyBindings.KeyOf(action) : KeyBindings.AltKeyOf(action);
        string? said = KeyBindings.TrySetKey(action, slot, key);
        Assert.Equal(refusal, said);
        var now = slot == BindingSlot.Key ? KeyBindings.KeyOf(action) : KeyBindings.AltKeyOf(action);
        // An accepted change reads back as the new key, a refused one as the old key: Boost
        // refuses W and still reads N.
        Assert.Equal(refusal == null ? key : before, now);
        // A refused change writes nothing, so the default goes on applying. Clearing the second
        // key counts as a change and is stored, which keeps a cleared key apart from one never
        // set, where the default would come back.
        Assert.Equal(refusal == null, SettingsStore.Contains(KeyBindings.StoredKey(action, slot)));
    }

    [Fact]
    public void Gamepad_buttons_rebind_with_the_same_rules_and_analog_actions_keep_their_stick_and_triggers()
    {
        Assert.Equal("Pad top is already Boost.", KeyBindings.TrySetPad(GameAction.Pause, GamepadButton.North));
        Assert.Null(KeyBindings.TrySetPad(GameAction.Boost, GamepadButton.South)); // the south button is "next" on panels only
        Assert.Equal(GamepadButton.South, KeyBindings.PadOf(GameAction.Boost));
        // Only the start of the sentence is compared, so the wording after the trigger's name may
        // change freely.
        Assert.StartsWith("Gas is driven by the right trigger", KeyBindings.TrySetPad(GameAction.Gas, GamepadButton.South));
        // Null clears the button. Unlike the first key, a gamepad button may be left empty.
        Assert.Null(KeyBindings.TrySetPad(GameAction.AutoRace, null));
        Assert.Null(KeyBindings.PadOf(GameAction.AutoRace));
    }

    [Fact]
    public void Bindings_live_in_their_own_settings_keys_and_reset_to_the_defaults()
    {
        Assert.Null(KeyBindings.TrySetKey(GameAction.Boost, BindingSlot.Key, Key.B));
        // The key is stored as its enum number under Bind, the action's name and the slot's name,
        // so renaming or renumbering any of these would lose players' saved choices.
        Assert.Equal((int)Key.B, SettingsStore.ReadInt("BindBoostKey"));
        Assert.Equal("B / L Shift", KeyBindings.Keys(GameAction.Boost));
        // The hint line is built from the current binding, so it must follow the change without a
        // restart.
        Assert.Contains("B boost", KeyHints.RaceButtons());

        // A damaged value reads as no key rather than as something the game cannot show.
        SettingsStore.WriteInt("BindRespawnKey", 99999);
        Assert.Equal(Key.None, KeyBindings.KeyOf(GameAction.Respawn));

        // The reset has to cover both the key changed through the setter and the damaged number
        // written directly, so both are read again below.
        KeyBindings.ResetToDefaults();
        Assert.Equal(Key.N, KeyBindings.KeyOf(GameAction.Boost));
        Assert.Equal(Key.R, KeyBindings.KeyOf(GameAction.Respawn));
        Assert.Contains("N boost", KeyHints.RaceButtons());
    }

    /// <summary>
    /// Where several actions hold one key, the earlier action keeps it and the later ones read None
    /// with a warning: Gas keeps G and the other three lose it. A number stored as a float is
    /// refused even if its value is a valid key code, as with B. The cleared second key is a legal
    /// state and gives no warning.
    /// </summary>
    public static TheoryData<string, (string Key, float Value, bool AsFloat)[], string, string?> HandEdits() => new()
    {
        // what, stored values, the reading checked ("Action Slot" = expected), the warnings' keys (null: none)
        { "four actions on one key", new[] { ("BindGasKey", (float)Key.G, false), ("BindBrakeKey", (float)Key.G, false), ("BindSteerLeftKey", (float)Key.G, false), ("BindSteerRightKey", (float)Key.G, false) },
            "Gas Key=G|Brake Key=None|SteerLeft Key=None|SteerRight Key=None", "BindBrakeKey BindSteerLeftKey BindSteerRightKey" },
        { "a second key that is the first", new[] { ("BindBoostAlt", (float)Key.N, false) }, "Boost Key=N|Boost AltKey=None", "BindBoostAlt" },
        { "one key on screens that never meet", new[] { ("BindDriveGearKey", (float)Key.T, false) }, "AutoRace Key=T|DriveGear Key=T", null },
        { "a code past the last key", new[] { ("BindRespawnKey", 99999f, false) }, "Respawn Key=None", "BindRespawnKey" },
        { "a negative code", new[] { ("BindBoostAlt", -5f, false) }, "Boost AltKey=None", "BindBoostAlt" },
        { "a key the game keeps", new[] { ("BindBoostKey", (float)Key.F11, false) }, "Boost Key=None", "BindBoostKey" },
        { "a float for a key", new[] { ("BindBoostKey", (float)Key.B, true) }, "Boost Key=None", "BindBoostKey" },
        { "a cleared second key", new[] { ("BindBoostAlt", 0f, false) }, "Boost AltKey=None", null },
        { "a button past the last", new[] { ("BindBoostPad", 40f, false) }, "Boost Pad=None", "BindBoostPad" },
        { "two actions on one button", new[] { ("BindRespawnPad", (float)GamepadButton.North, false) }, "Boost Pad=North|Respawn Pad=None", "BindRespawnPad" },
        { "a float for a button", new[] { ("BindBoostPad", 2.5f, true) }, "Boost Pad=None", "BindBoostPad" },
    };

    [Theory]
    [MemberData(nameof(HandEdits))]
    public void Hand_edited_bindings_are_checked_where_read_with_one_warning_each(string what, (string Key, float Value, bool AsFloat)[] stored, string reads, string? warned)
    {
        // Written past the setters and their checks, as an edit of the settings by hand would be.
        foreach (var (key, value, asFloat) in stored)
        {
            if (asFloat) SettingsStore.WriteFloat(key, value);
            else SettingsStore.WriteInt(key, (int)value);
        }
        // Cleared after the writes and before the first read, so the count below covers what the
        // readers log.
        Log.ClearRecent();

        for (int pass = 0; pass < 2; pass++) // read twice: still one warning each
            foreach (var check in reads.Split('|'))
            {
                // For "Boost AltKey=None" the first split gives Boost and the second, cutting at
                // both the space and the equals sign, gives AltKey. A slot name that is not in
                // BindingSlot throws here.
                var (action, slot) = (Enum.Parse<GameAction>(check.Split(' ')[0]), Enum.Parse<BindingSlot>(check.Split(' ', '=')[1]));
                string expected = check.Split('=')[1];
                // A missing button is null while a missing key is Key.None; both are turned into
                // the text "None" so that one comparison serves all slots.
                string got = slot == BindingSlot.Pad ? KeyBindings.PadOf(action)?.ToString() ?? "None"
                    : (slot == BindingSlot.Key ? KeyBindings.KeyOf(action) : KeyBindings.AltKeyOf(action)).ToString();
                Assert.True(expected == got, what + ": " + check + " reads " + got);
            }

        var warnings = Log.Recent.FindAll(l => l.StartsWith("WARN ", StringComparison.Ordinal));
        // A null list means that no warning is expected, so it becomes an empty array and the
        // count must be 0.
        var expectedKeys = warned?.Split(' ') ?? Array.Empty<string>();
        Assert.Equal(expectedKeys.Length, warnings.Count);
        // The space after the key makes the match end at the whole name, so a longer key with the
        // same beginning cannot pass for it.
        foreach (var key in expectedKeys) Assert.Single(warnings, w => w.StartsWith("WARN Stored " + key + " ", StringComparison.Ordinal));
    }
}
