/*
 * Plays one unbroken session with the game's scenes registered: the level map, a win on level 1, a
 * failed and replayed level 2, the pause menu's way out and the map again. Each step starts from
 * the state the last one left, so their order matters, and FinishSceneChange must run before the
 * next scene's objects are read.
 */
using Platform.Core;
using Platform.Services;
using TamselPkg;
using Xunit;

namespace Game.Tests.Parking;

/// <summary>A player's way through parking mode, from the level map and back, over the real scenes.</summary>
public class ParkingJourneyTests
{
    [Fact]
    public void From_the_level_map_a_player_parks_level_one_goes_on_fails_the_next_replays_it_and_finds_it_open_on_the_map()
    {
        using var w = new ParkingWorld(allScenes: true);
        MyGlobalValues.isRacingMode = false;
        w.Host.Load("LevelSelection");
        w.Host.Frame();
        w.Tap(Key.Enter);
        w.FinishSceneChange();
        Assert.Equal("Parking", SceneLoader.ActiveSceneName);
        Assert.Equal("LEVEL : 1", w.Gm.lvlNoText!.Text);

        // Level 1: straight in with the throttle held.
        w.Host.Input.Hold(Key.W);
        Assert.True(w.Host.RunUntil(() => w.Won, 20f), "never reached the bay");
        w.Host.Input.Release(Key.W);
        Assert.Equal(1, SettingsStore.ReadInt(StoredKeys.ParkingLevelUnlock(1)));
        int cash = w.Cash;
        Assert.InRange(cash, 75, 129);

        w.Tap(Key.Enter);
        w.FinishSceneChange();
        Assert.Equal("LEVEL : 2", w.Gm.lvlNoText!.Text);
        Assert.Equal(1f, w.Scale);

        for (int i = 0; i < 3; i++) w.Gm.Fail();
        Assert.Equal("TRY AGAIN", w.Gm.gameoverTitleText!.Text);
        w.Tap(Key.R);
        w.FinishSceneChange();
        Assert.Equal("LEVEL : 2", w.Gm.lvlNoText!.Text);
        Assert.Equal("0/3", w.Gm.playerHitText!.Text);

        w.Tap(Key.Escape);
        w.Tap(Key.M);
        w.FinishSceneChange();
        Assert.Equal("MainMenu", SceneLoader.ActiveSceneName);
        Assert.True(Memory.AutomaticCollection);

        w.Host.Load("LevelSelection");
        w.Host.Frame();
        var strip = LevelManager.Instance!.parkingLevelsContent!;
        // Children count from zero: 1 is level 2, opened by the win, and 2 is level 3, still
        // locked because level 2 was only failed.
        Assert.False(strip.ChildAt(1).FindChild("Lock")!.IsSwitchedOn);
        Assert.True(strip.ChildAt(2).FindChild("Lock")!.IsSwitchedOn);
        // Cash was read after the win, so the difference is the single failure's pay.
        Assert.InRange(w.Cash - cash, 10, 24);
    }
}
