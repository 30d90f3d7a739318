/*
 * Plays parking levels to a win or to the third hit and checks what is paid, stored, shown and
 * loaded next. Each test builds its own ParkingWorld, loads a level by its index from zero, then
 * causes hits with Gm.Fail or a win with PutInBay. The outcome is read from the panels, from
 * SettingsStore and from the shared index MyGlobalValues.selectedLvl, which a win moves on and a
 * failure leaves alone. A press of replay, next or menu only starts a load; FinishSceneChange must
 * run before the new scene is checked.
 */
using Game.Scenes.Parking;
using Platform.Core;
using Platform.Services;
using TamselPkg;
using Xunit;

namespace Game.Tests.Parking;

/// <summary>What a parking level pays, opens and replays when it is won or failed.</summary>
public class ParkingResultTests
{
    [Fact]
    public void Hits_count_on_the_display_and_the_third_fails_the_level_once()
    {
        using var w = new ParkingWorld();
        w.LoadParking(2);
        Assert.Equal("0/3", w.Gm.playerHitText!.Text);

        // Two hits stay below the limit of three, so only the counter moves: no panel and no cash
        // yet.
        w.Gm.Fail();
        w.Gm.Fail();
        Assert.Equal("2/3", w.Gm.playerHitText.Text);
        Assert.False(w.ResultShown);
        Assert.Equal(0, w.Cash);

        w.Gm.Fail();
        Assert.Equal("3/3", w.Gm.playerHitText.Text);
        Assert.True(w.ResultShown);
        Assert.False(w.NextShown);
        Assert.Equal("TRY AGAIN", w.Gm.gameoverTitleText!.Text);
        Assert.Equal(1f, w.Scale);
        // The payment varies within its range, so the amount itself is kept to show that a further
        // hit adds nothing.
        int paid = w.Cash;
        Assert.InRange(paid, 10, 24);

        // A hit after the failure still moves the counter, to 4/3, but must not run the failure a
        // second time and pay again.
        w.Gm.Fail();
        Assert.Equal("4/3", w.Gm.playerHitText.Text);
        Assert.Equal(paid, w.Cash);
        Assert.Equal(2, MyGlobalValues.selectedLvl);
    }

    [Fact]
    public void Failure_pays_each_amount_from_ten_to_twenty_four()
    {
        // The amounts 10 to 24 inclusive make 24 - 10 + 1 = 15 values. A set ignores repeats, so a
        // count of 15 together with the range check means that none was left out.
        var seen = new HashSet<int>();
        // A new seed per world varies the payment. The loop ends as soon as the fifteen amounts
        // have turned up, and 120 seeds is the cap if they do not.
        for (int seed = 0; seed < 120 && seen.Count < 15; seed++)
        {
            using var w = new ParkingWorld(seed);
            w.LoadParking(0);
            for (int i = 0; i < 3; i++) w.Gm.Fail();
            Assert.InRange(w.Cash, 10, 24);
            seen.Add(w.Cash);
        }
        Assert.Equal(15, seen.Count);
    }

    [Fact]
    public void Winning_opens_the_next_level_pays_and_replay_plays_the_same_level_even_on_a_double_press()
    {
        using var w = new ParkingWorld();
        // Starting from 500 shows that the win adds to the stored total; a win that overwrote it
        // would end below 575.
        SettingsStore.WriteInt(StoredKeys.TotalEarning, 500);
        w.LoadParking(3);
        Assert.Equal("LEVEL : 4", w.Gm.lvlNoText!.Text);

        w.PutInBay();
        Assert.True(w.Won);
        Assert.True(w.ResultShown && w.NextShown);
        // A win slows time almost to a stop but not to zero, unlike the pause, which sets the
        // scale to 0.
        Assert.Equal(0.001f, w.Scale, 6);
        // The win itself moves the index from 3 to 4 and writes the unlock, before any control is
        // pressed. Replay therefore has to step the index back.
        Assert.Equal(4, MyGlobalValues.selectedLvl);
        Assert.Equal(1, SettingsStore.ReadInt(StoredKeys.ParkingLevelUnlock(4)));
        Assert.InRange(w.Cash, 500 + 75, 500 + 129);

        // Two presses reaching the controller in one frame, and a third by key once the loading
        // picture is up: the old scene stays live until the load completes, its next control still shown.
        w.Gm.SwitchScene();
        w.Gm.SwitchScene();
        w.Tap(Key.R);
        // Three presses step back once, from 4 to 3. A step for each press would end at 1 and load
        // the wrong level.
        Assert.Equal(3, MyGlobalValues.selectedLvl);
        w.FinishSceneChange();
        Assert.Equal("LEVEL : 4", w.Gm.lvlNoText!.Text);
        Assert.Equal(1f, w.Scale);
        Assert.Equal("0/3", w.Gm.playerHitText!.Text);
        Assert.False(w.ResultShown);
    }

    // Only the 1 a win writes opens a level; an edited 7 is no unlock, so the win writes its 1.
    [Theory]
    [InlineData(1, 1)]
    [InlineData(7, 1)]
    public void A_win_leaves_the_next_level_open_and_next_plays_it(int storedBefore, int storedAfter)
    {
        using var w = new ParkingWorld();
        // Level index 1 is played, so the unlock that matters is the one for index 2, and it must
        // be stored before the win.
        SettingsStore.WriteInt(StoredKeys.ParkingLevelUnlock(2), storedBefore);
        w.LoadParking(1);
        w.PutInBay();
        Assert.Equal(storedAfter, SettingsStore.ReadInt(StoredKeys.ParkingLevelUnlock(2)));

        // Next leaves the index alone, because the win already set it to 2, which is displayed as
        // level 3.
        w.Tap(Key.Enter);
        w.FinishSceneChange();
        Assert.Equal("LEVEL : 3", w.Gm.lvlNoText!.Text);
        Assert.Equal(2, MyGlobalValues.selectedLvl);
    }

    [Fact]
    public void A_second_entry_into_the_bay_neither_pays_nor_opens_another_level()
    {
        using var w = new ParkingWorld();
        w.LoadParking(3);
        w.PutInBay();
        int paid = w.Cash;
        // Moving the car to the origin and running some frames makes the following PutInBay a new
        // entry, not a continued stay.
        w.Place(0, 0, 0);
        w.Advance(0.1f);
        w.PutInBay();
        // Calling Win directly covers a repeat that does not come through the bay.
        w.Gm.Win();

        // One step only, from 3 to 4. A second win that counted would give 5 here, open index 5
        // and raise the cash.
        Assert.Equal(4, MyGlobalValues.selectedLvl);
        Assert.Equal(1, SettingsStore.ReadInt(StoredKeys.ParkingLevelUnlock(4)));
        Assert.Equal(0, SettingsStore.ReadInt(StoredKeys.ParkingLevelUnlock(5)));
        Assert.Equal(paid, w.Cash);
    }

    [Fact]
    public void A_third_hit_after_a_win_still_fails_and_restores_normal_time()
    {
        using var w = new ParkingWorld();
        w.LoadParking(3);
        w.PutInBay();
        // The win has already paid, so the failure's 10 to 24 is measured from this total.
        int afterWin = w.Cash;
        for (int i = 0; i < 3; i++) w.Gm.Fail();

        Assert.Equal("TRY AGAIN", w.Gm.gameoverTitleText!.Text);
        // The win had left the scale at 0.001, so the failure has to put it back to 1 itself.
        Assert.Equal(1f, w.Scale);
        Assert.True(w.NextShown);
        Assert.InRange(w.Cash - afterWin, 10, 24);
        // The win did advance the index, so replay still steps it back to the level played.
        w.Tap(Key.R);
        Assert.Equal(3, MyGlobalValues.selectedLvl);
    }

    /// <summary>
    /// R is both the reverse gear and the replay key, so a driver may be pressing it just as the
    /// panel opens. The values are the moments at which the press begins, relative to the third
    /// hit.
    /// </summary>
    public enum Reversing { HeldAsTheHitLands, PressedTheNextFrame, PressedAMomentLater }

    [Theory]
    [InlineData(Reversing.HeldAsTheHitLands)]
    [InlineData(Reversing.PressedTheNextFrame)]
    [InlineData(Reversing.PressedAMomentLater)]
    public void Reversing_with_R_as_the_fail_panel_opens_does_not_replay_the_level(Reversing when)
    {
        using var w = new ParkingWorld();
        w.LoadParking(3);
        w.Advance(0.5f);
        // The manager is kept to compare identities: a reloaded scene has another Instance.
        var gm = w.Gm;
        gm.Fail();
        gm.Fail();
        if (when == Reversing.HeldAsTheHitLands) w.Host.Input.Hold(ParkingHud.ReverseKey);
        // This frame lets the engine see R already down before the third hit in the held case; in
        // the other cases nothing is pressed yet.
        w.Host.Frame();
        gm.Fail(); // the third hit: the fail panel opens
        if (when == Reversing.PressedAMomentLater) w.Advance(0.2f);
        w.Host.Input.Hold(ParkingHud.ReverseKey);
        w.Advance(0.15f);
        w.Host.Input.Release(ParkingHud.ReverseKey);
        w.Advance(0.7f);
        Assert.True(w.ResultShown);
        // The same Instance after the key has been held and let go means that neither edge of the
        // press replaced the scene.
        Assert.Same(gm, ParkingGameManager.Instance);

        // Read, then pressed on purpose, R replays.
        w.Tap(ParkingHud.ReplayKey);
        w.FinishSceneChange();
        Assert.NotSame(gm, ParkingGameManager.Instance);
        Assert.Equal(3, MyGlobalValues.selectedLvl);
    }

    [Fact]
    public void Replay_after_a_failure_plays_the_same_level()
    {
        using var w = new ParkingWorld();
        w.LoadParking(5);
        for (int i = 0; i < 3; i++) w.Gm.Fail();
        w.Tap(Key.R);
        // The second press comes while the load is pending. A failure never moved the index, so
        // replay must leave it at 5 instead of stepping back to 4.
        w.Tap(Key.R);
        Assert.Equal(5, MyGlobalValues.selectedLvl);
        w.FinishSceneChange();
        Assert.Equal("LEVEL : 6", w.Gm.lvlNoText!.Text);
        Assert.Equal(0, w.Gm.failCounter);
    }

    [Fact]
    public void Winning_the_last_level_points_past_it_and_both_ways_back_play_the_last_level()
    {
        using var w = new ParkingWorld();
        w.LoadParking(9);
        w.PutInBay();
        // Index 9 is the last level, so the win leaves 10, one past the end of the list, and no
        // unlock is written for it.
        Assert.Equal(10, MyGlobalValues.selectedLvl);
        Assert.Equal(0, SettingsStore.ReadInt(StoredKeys.ParkingLevelUnlock(10)));

        // Next loads with index 10, which the scene brings back to 9, so the last level is played
        // again.
        w.Tap(Key.Enter);
        w.FinishSceneChange();
        Assert.Equal(9, MyGlobalValues.selectedLvl);
        Assert.Equal("LEVEL : 10", w.Gm.lvlNoText!.Text);

        w.PutInBay();
        Assert.Equal(10, MyGlobalValues.selectedLvl);
        w.Tap(Key.R);
        w.FinishSceneChange();
        Assert.Equal(9, MyGlobalValues.selectedLvl);
        Assert.Equal("LEVEL : 10", w.Gm.lvlNoText!.Text);
    }

    /// <summary>
    /// Index 6 is the seventh level. Unrated, it shows the prompt and requests no interstitial;
    /// once rated, or on the neighbouring indexes 5 and 7, the win requests one interstitial and
    /// shows no prompt.
    /// </summary>
    [Theory]
    [InlineData(6, 0, true, 0)]
    [InlineData(6, 1, false, 1)]
    [InlineData(5, 0, false, 1)]
    [InlineData(7, 0, false, 1)]
    public void The_rating_prompt_follows_the_seventh_win_until_rated_and_replaces_the_interstitial(int level, int rateDone, bool prompt, int interstitials)
    {
        using var w = new ParkingWorld(hub: true);
        SettingsStore.WriteInt(StoredKeys.IsRateDone, rateDone);
        w.LoadParking(level);
        w.PutInBay();
        Assert.Equal(prompt, w.Gm.rateusPanel!.IsSwitchedOn);
        Assert.Equal(interstitials, w.Interstitials);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_rating_prompt_rates_on_enter_and_waits_on_escape_then_leaves_the_result_panel(bool rate)
    {
        using var w = new ParkingWorld();
        var opened = new List<string>();
        var opener = Engine.Running.Services.Device.LinkOpener;
        // Links go into a list so that the test opens nothing on the device. The former opener is
        // put back in the finally block, even when an assertion fails.
        Engine.Running.Services.Device.LinkOpener = opened.Add;
        try
        {
            w.LoadParking(6);
            w.PutInBay();
            Assert.True(w.Gm.rateusPanel!.IsSwitchedOn);
            // Enter records the rating and opens one link. Escape only closes the prompt and
            // leaves the stored value at 0, so the prompt may come again.
            w.Tap(rate ? Key.Enter : Key.Escape);
            Assert.False(w.Gm.rateusPanel.IsSwitchedOn);
            Assert.True(w.ResultShown && w.NextShown);
            Assert.Equal(rate ? 1 : 0, SettingsStore.ReadInt(StoredKeys.IsRateDone));
            Assert.Equal(rate ? 1 : 0, opened.Count);
            // Enter under the prompt must not have pressed the result panel's next control as well.
            Assert.False(TamselGameSet.Loading.Instance!.loadingPanel!.IsSwitchedOn);
        }
        finally { Engine.Running.Services.Device.LinkOpener = opener; }
    }

    [Fact]
    public void A_hub_that_throws_gets_the_interstitial_request_of_a_win_and_the_win_goes_on()
    {
        using var w = new ParkingWorld(hub: true);
        // The hub throws when asked. The request is still counted, and the pay, the panel and the
        // unlock must not depend on its success.
        w.AdsHub.Failure = new InvalidOperationException("network down");
        int cash = w.Cash;
        w.LoadParking(0);
        w.PutInBay();
        Assert.Equal(1, w.Interstitials);
        Assert.True(w.Won);
        Assert.True(w.ResultShown && w.NextShown);
        Assert.True(w.Cash > cash);
        Assert.Equal(1, SettingsStore.ReadInt(StoredKeys.ParkingLevelUnlock(1)));
    }

    [Fact]
    public void Without_an_ads_hub_a_win_asks_for_nothing()
    {
        using var w = new ParkingWorld(hub: false);
        w.LoadParking(0);
        w.PutInBay();
        Assert.True(w.Won);
        Assert.Equal(0, w.Interstitials);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Leaving_for_the_menu_hands_memory_collection_back(bool win)
    {
        using var w = new ParkingWorld();
        w.LoadParking(0);
        // Collection is paused while a level runs, so this check makes the later one meaningful:
        // leaving has to switch it on again.
        Assert.False(Memory.AutomaticCollection);
        if (win) w.PutInBay();
        else for (int i = 0; i < 3; i++) w.Gm.Fail();
        w.Tap(Key.M);
        w.FinishSceneChange();
        Assert.Equal(1, w.MenuLoads);
        Assert.True(Memory.AutomaticCollection);
        // After a win the scale was 0.001; carried into the menu, it would leave the menu almost
        // frozen.
        Assert.Equal(1f, w.Scale);
    }
}
