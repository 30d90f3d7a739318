using Platform.Core;
using Platform.Services;
using TamselGameSet;
using TamselPkg;
using Xunit;

namespace Game.Tests.Frontend;

public class RaceSetupTests
{
    private static RaceSetupScreen Screen()
    {
        var found = new List<RaceSetupScreen>();
        SceneObject.FindAll(found);
        return Assert.Single(found);
    }

    [Fact]
    public void The_quick_race_offers_only_what_is_open_starts_the_race_chosen_and_remembers_it()
    {
        using var w = new FrontWorld();
        // The canyon is reached (level 3 open), the night loop is not; cars 0 and 3 are owned.
        SettingsStore.WriteInt(StoredKeys.LevelUnlock(2), 1);
        SettingsStore.WriteInt(StoredKeys.CarUnlock(0), 1);
        SettingsStore.WriteInt(StoredKeys.CarUnlock(3), 1);
        w.Load(Game.Scenes.Frontend.RaceSetupScene.QuickRaceName);
        w.Advance(RaceSetupScreen.KeyDelay + 0.1f);
        var s = Screen();
        Assert.Equal(RaceChoice.Default, s.Choice);

        w.Tap(Key.Right);                // circuit: past the unreached night loop to the canyon
        Assert.Equal(2, s.Choice.Circuit);
        w.Tap(Key.Down);
        w.Tap(Key.Right);                // the canyon has no night
        Assert.False(s.Choice.Night);
        w.Tap(Key.S);
        w.Tap(Key.D);                    // car: past the cars not owned
        Assert.Equal(3, s.Choice.Car);
        w.Tap(Key.Down);
        w.Tap(Key.Left);                 // laps 3 → 2
        w.Tap(Key.Down);
        for (int i = 0; i < 3; i++) w.Tap(Key.Right); // rivals 5 → 6 → 7 → 0
        w.Tap(Key.Down);
        w.Tap(Key.Left);                 // difficulty normal → easy
        w.Tap(Key.Down);                 // round to the first row again
        Assert.Equal(0, s.SelectedRow);
        var chosen = new RaceChoice(2, false, 3, 2, 0, Difficulty.Easy);
        Assert.Equal(chosen, s.Choice);

        w.Tap(Key.Enter);
        w.Advance(1.5f);
        Assert.Equal("Racing", w.Scene);
        var mode = Assert.IsType<QuickRace>(RaceModes.Current);
        Assert.Equal(chosen, mode.Choice);
        Assert.Equal(RaceCircuits.BaseLevel(2), MyGlobalValues.selectedLvl);

        // Next time the screen opens on the same choice.
        w.Load(Game.Scenes.Frontend.RaceSetupScene.QuickRaceName);
        Assert.Equal(chosen, Screen().Choice);
    }

    [Fact]
    public void The_arrows_beside_a_value_change_it_with_the_mouse()
    {
        using var w = new FrontWorld();
        w.Load(Game.Scenes.Frontend.RaceSetupScene.QuickRaceName);
        w.Advance(RaceSetupScreen.KeyDelay + 0.1f);
        var lapsRow = FrontWorld.Find("Laps Row");
        w.Click(lapsRow.FindChild("More")!);
        Assert.Equal(4, Screen().Choice.Laps);
        Assert.Equal("4", lapsRow.FindChild("Value")!.Get<Platform.UI.Label>()!.Text);
        Assert.Equal(3, Screen().SelectedRow);
    }
}
