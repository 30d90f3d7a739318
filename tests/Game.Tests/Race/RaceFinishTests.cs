/*
 * Checks what finishing a race does: the result screen, the cash and other counters in the
 * settings store, level unlocking, the rating prompt, the interstitial and the rewarded doubling.
 * Most tests go through Finished, which loads a scene, starts the race, sets the position and
 * calls FinishRace, and then compare the labels with the stored values. The level index and
 * position are static values in MyGlobalValues, so they are set after the RaceWorld is made and
 * before the call that reads them. Ads are played by a fake hub that counts requests.
 */
using Game.Tests.Ads;
using Platform.Core;
using Platform.Services;
using Platform.Audio;
using TamselPkg;
using Xunit;

namespace Game.Tests.Race;

public class RaceFinishTests
{
    /// <summary>
    /// Returns with the result screen already filled, since FinishRace opens it within the call;
    /// callers only need to advance time for what comes later, such as the rating prompt or the
    /// double button.
    /// </summary>
    private static RaceScene Finished(RaceWorld w, int position, int winPos = 3, int lvl = 0, int levels = 3)
    {
        // The index has to be set before the scene loads, because the controller takes its level
        // from it, and it must be below the number of levels built.
        MyGlobalValues.selectedLvl = lvl;
        var s = RaceScene.Load(w, new RaceSceneOptions { Levels = levels, Level = (l, _) => l.winPosLimit = winPos });
        s.StartNow(w);
        // The position goes in after the start and just before the finish, so nothing in the
        // start-up can replace it.
        MyGlobalValues.positionStatus = position;
        s.Gm.FinishRace();
        return s;
    }

    /// <summary>
    /// The rows sit on both sides of the limit: position 3 equals winPosLimit and wins, position 4
    /// is the first to lose.
    /// </summary>
    [Theory]
    [InlineData(1, "WINNER", "1st", true)]
    [InlineData(3, "WINNER", "3rd", true)]
    [InlineData(4, "TRY AGAIN", "4th", false)]
    public void With_winning_position_3_third_wins_and_fourth_loses(int position, string title, string shown, bool won)
    {
        using var w = new RaceWorld();
        // A known starting balance, stored before the finish, lets the test work out the payment
        // as the stored cash minus 1000.
        SettingsStore.WriteInt(StoredKeys.TotalEarning, 1000);
        var s = Finished(w, position);

        Assert.True(s.GameoverPanel.IsSwitchedOn);
        Assert.Equal(title, s.Title.Text);
        Assert.Equal(shown, s.Position.Text);
        Assert.Equal(won, s.NextBtn.IsSwitchedOn);
        // The race is on level 0, so a win stores the unlock for level 1 and moves the index from
        // 0 to 1; a loss leaves both at 0.
        Assert.Equal(won ? 1 : 0, SettingsStore.ReadInt(StoredKeys.LevelUnlock(1)));
        Assert.Equal(won ? 1 : 0, MyGlobalValues.selectedLvl);
        int figures = int.Parse(s.Distance.Text) + int.Parse(s.Drift.Text) + int.Parse(s.Time.Text);
        Assert.Equal(figures, s.Results._totalScore);
        // The two ranges do not overlap, so a win paid at the losing rate, or the reverse, fails
        // here.
        if (won) Assert.InRange(figures, 240, 357); else Assert.InRange(figures, 60, 147);
        Assert.Contains(Log.Recent, l => l.EndsWith("pre _totalScore " + figures));
        // The screen once left the finish bonus out of its total: now every amount paid is on it, the
        // total is the change in the stored cash and the balance is the cash now.
        int bonus = int.Parse(s.FinishBonus.Text);
        Assert.InRange(bonus, 100, 299);
        int total = int.Parse(s.Total.Text);
        Assert.Equal(bonus + figures, total);
        int cash = SettingsStore.ReadInt(StoredKeys.TotalEarning);
        Assert.Equal(1000 + total, cash);
        Assert.Equal(cash.ToString(System.Globalization.CultureInfo.InvariantCulture), s.Balance.Text);
    }

    /// <summary>
    /// Only 1, 2 and 3 have their own endings. 21 therefore reads "21th", and 0, a position no
    /// finisher has, reads "0th".
    /// </summary>
    [Theory]
    [InlineData(0, "0th")]
    [InlineData(2, "2nd")]
    [InlineData(11, "11th")]
    [InlineData(21, "21th")]
    public void Positions_read_as_ordinals_with_th_after_the_third(int p, string text)
    {
        using var w = new RaceWorld();
        var s = RaceScene.Load(w);
        // The text is worked out from this static value at the call, so no race has to be started.
        MyGlobalValues.positionStatus = p;
        Assert.Equal(text, s.Results.CalculatePlayerPosition());
    }

    [Fact]
    public void A_finish_pays_the_bonus_and_the_result_total_into_separate_counters()
    {
        using var w = new RaceWorld();
        SettingsStore.WriteInt(StoredKeys.TotalEarning, 1000);
        var s = Finished(w, 1);
        int earned = SettingsStore.ReadInt(StoredKeys.TotalEarning) - 1000;
        // Taken from the stored cash rather than from the label: what was earned beyond the race
        // figures must be the finish bonus.
        int bonus = earned - s.Results._totalScore;
        Assert.InRange(bonus, 100, 299);
        // Gold and gems have keys of their own, and each receives an amount in the same range as
        // the cash bonus.
        Assert.InRange(SettingsStore.ReadInt(StoredKeys.TotalGoldEarned), 100, 299);
        Assert.InRange(SettingsStore.ReadInt(StoredKeys.TotalGemEarned), 100, 299);
        Assert.False(s.Controller.PermanentThrottle);
    }

    [Fact]
    public void A_second_finish_call_changes_nothing()
    {
        using var w = new RaceWorld();
        // The hub is registered before the finish, because FinishRace asks for the interstitial
        // during the call.
        var hub = new FakeAdsHub().Register();
        var s = Finished(w, 2);
        int cash = SettingsStore.ReadInt(StoredKeys.TotalEarning);
        int gold = SettingsStore.ReadInt(StoredKeys.TotalGoldEarned);
        int lvl = MyGlobalValues.selectedLvl;
        // The first call has already paid and moved the index on, so this one must neither pay,
        // advance the level nor ask for another ad.
        s.Gm.FinishRace();
        s.Results.GameResults(); // a second opening of the result screen
        w.Advance(0.1f);
        Assert.Equal(1, hub.Interstitials);
        Assert.Equal(cash, SettingsStore.ReadInt(StoredKeys.TotalEarning));
        Assert.Equal(gold, SettingsStore.ReadInt(StoredKeys.TotalGoldEarned));
        Assert.Equal(lvl, MyGlobalValues.selectedLvl);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void Only_a_live_ads_hub_is_asked_for_the_interstitial_and_the_race_ends_either_way(bool hubAlive, int asked)
    {
        using var w = new RaceWorld();
        var s = RaceScene.Load(w, new RaceSceneOptions { Levels = 3, Level = (l, _) => l.winPosLimit = 3 });
        s.StartNow(w);
        var hub = new SceneObject("Ads Hub").Add<FakeHubBehaviour>();
        // The hook goes on returning this object after it is deleted below, so a plain null check
        // in the game would not notice that the hub is gone.
        AdsHooks.Hub = () => hub;
        if (!hubAlive) SceneObject.Delete(hub.Object);
        // A few frames run between the deletion and the finish, so the race meets a hub that is
        // already gone.
        w.Advance(0.05f);
        MyGlobalValues.positionStatus = 1;
        s.Gm.FinishRace();
        // The fake is an ordinary object held by the test, so its count can still be read after
        // the scene object is deleted.
        Assert.Equal(asked, hub.Fake.Interstitials);
        Assert.True(s.GameoverPanel.IsSwitchedOn);
        Assert.Equal("WINNER", s.Title.Text);
    }

    [Fact]
    public void A_hub_that_throws_gets_the_interstitial_request_and_the_finish_goes_on()
    {
        using var w = new RaceWorld();
        // The hub raises an error when called. The count of 1 proves that it was reached, and the
        // checks after it that the error did not cut short the payment or the result screen.
        var hub = new FakeAdsHub { Failure = new InvalidOperationException("ad layer down") }.Register();
        int cash = SettingsStore.ReadInt(StoredKeys.TotalEarning);
        var s = Finished(w, 1);
        Assert.Equal(1, hub.Interstitials);
        Assert.True(s.GameoverPanel.IsSwitchedOn);
        Assert.Equal("WINNER", s.Title.Text);
        Assert.True(SettingsStore.ReadInt(StoredKeys.TotalEarning) > cash);
        Assert.False(s.Controller.PermanentThrottle);
    }

    [Fact]
    public void The_finish_cuts_to_a_random_finish_camera_with_the_listener_unless_time_ran_out()
    {
        using var w = new RaceWorld();
        var s = Finished(w, 1);
        var cams = s.Data.finishActionCam!;
        int shown = 0;
        // The fixture builds two finish cameras, both switched off, so any that is on was chosen
        // by the finish; the count must come to exactly one.
        for (int i = 0; i < cams.ChildCount; i++)
            if (cams.ChildAt(i).IsSwitchedOn)
            {
                shown++;
                Assert.Same(cams.ChildAt(i).Get<SoundListener>(), SoundListener.Active);
            }
        Assert.Equal(1, shown);
    }

    [Fact]
    public void Winning_the_last_level_sets_the_index_to_10_and_the_next_race_plays_the_last_level()
    {
        using var w = new RaceWorld();
        // A rating already given would keep the prompt shut, so the flag is cleared first.
        SettingsStore.WriteInt(StoredKeys.IsRateDone, 0);
        // Ten levels have indexes 0 to 9, so winning level 9 moves the index to 10, past the end,
        // and no unlock is stored for it.
        var s = Finished(w, 1, lvl: 9, levels: 10);
        Assert.Equal(10, MyGlobalValues.selectedLvl);
        Assert.False(SettingsStore.Contains("10LevelUnlock"));
        var run = w.Host.Steps();
        run.Step("the rating prompt opens", () => run.Until("the rating prompt shows", () => s.RateusPanel.IsSwitchedOn, 0.5f));

        s.Gm.Next();
        // Loading the next race brings the index back into range, from 10 to 9.
        run.Step("the next race plays the last level", () => run.Until("the level index is 9", () => MyGlobalValues.selectedLvl == 9, 0.5f));
    }

    [Fact]
    public void Replay_after_winning_steps_back_once_however_often_it_is_pressed()
    {
        using var w = new RaceWorld();
        var s = Finished(w, 1, lvl: 3, levels: 6);
        Assert.Equal(4, MyGlobalValues.selectedLvl);
        s.Gm.Restart();
        // Pressed again before any frame has run. The win moved the index from 3 to 4 and one
        // replay takes it back to 3; a second step back would give 2.
        s.Gm.Restart();
        w.Advance(0.1f);
        Assert.Equal(3, MyGlobalValues.selectedLvl);
        Assert.Equal(RaceScene.Name, SceneLoader.ActiveSceneName);
    }

    [Fact]
    public void Replay_after_losing_keeps_the_index()
    {
        using var w = new RaceWorld();
        // Fifth is outside the limit of 3, so the index was not moved on and Restart has nothing
        // to take back.
        var s = Finished(w, 5, lvl: 3, levels: 6);
        s.Gm.Restart();
        w.Advance(0.1f);
        Assert.Equal(3, MyGlobalValues.selectedLvl);
    }

    [Theory]
    [InlineData(1, 0, true)]  // won level 1: index 2, prompt due
    [InlineData(1, 1, false)] // already rated
    [InlineData(3, 0, false)] // index 4: no prompt
    public void The_rating_prompt_follows_a_win_of_level_1_9_or_the_last(int lvl, int rated, bool prompt)
    {
        using var w = new RaceWorld();
        SettingsStore.WriteInt(StoredKeys.IsRateDone, rated);
        // Level 2 counts as unlocked beforehand, so the last check shows that another win does not
        // reset it.
        SettingsStore.WriteInt(StoredKeys.LevelUnlock(2), 1);
        var s = Finished(w, 1, lvl: lvl, levels: 6);
        var run = w.Host.Steps();
        if (prompt) run.Step("the prompt opens", () => run.Until("the rating prompt shows", () => s.RateusPanel.IsSwitchedOn, 0.5f));
        else run.Step("no prompt", () => run.KeepsHolding("the rating prompt stays shut", () => !s.RateusPanel.IsSwitchedOn, 1f));
        Assert.Equal(1, SettingsStore.ReadInt(StoredKeys.LevelUnlock(2))); // never written back
    }

    [Fact]
    public void The_one_collection_runs_half_a_second_after_the_results_and_collection_stays_off()
    {
        using var w = new RaceWorld();
        Finished(w, 1);
        Assert.False(Memory.AutomaticCollection);
        // Runs past the half second after which the collection is due; the flag must be off before
        // and after it.
        w.Advance(0.6f);
        Assert.False(Memory.AutomaticCollection);
    }

    [Fact]
    public void The_double_action_pays_the_shown_total_again_and_doubles_it()
    {
        using var w = new RaceWorld();
        var s = Finished(w, 1);
        // Round figures replace the random ones. The first double pays 300 and makes the score
        // 600, the second pays 600 and makes it 1200, so the cash ends at 900.
        s.Results._totalScore = 300;
        SettingsStore.WriteInt(StoredKeys.TotalEarning, 0);
        s.Results.DoubleCash();
        Assert.Equal(300, SettingsStore.ReadInt(StoredKeys.TotalEarning));
        s.Results.DoubleCash();
        Assert.Equal(900, SettingsStore.ReadInt(StoredKeys.TotalEarning));
        // The figures have now paid 1200 in all (the 300 and the two doubles); the total adds the finish bonus.
        Assert.Equal(1200, s.Results._totalScore);
        // This label adds up what the doubles paid, 300 + 600, without the first 300.
        Assert.Equal("900", s.Doubled.Text);
        Assert.Equal((int.Parse(s.FinishBonus.Text) + 1200).ToString(System.Globalization.CultureInfo.InvariantCulture), s.Total.Text);
        Assert.Equal("900", s.Balance.Text);
    }

    [Fact]
    public void Cash_stops_at_the_largest_stored_value_instead_of_wrapping()
    {
        using var w = new RaceWorld();
        var s = Finished(w, 1);
        SettingsStore.WriteInt(StoredKeys.TotalEarning, int.MaxValue - 100);
        // 1 << 30 doubled is 2147483648, one more than an int can hold, so the score must stop at
        // the limit, and so must the cash, which has room for only 100 more.
        s.Results._totalScore = 1 << 30;
        s.Results.DoubleCash();
        Assert.Equal(int.MaxValue, SettingsStore.ReadInt(StoredKeys.TotalEarning));
        Assert.Equal(int.MaxValue, s.Results._totalScore);
        // Both values are at the limit now, so a further double must leave them there. The total
        // on the screen, score plus bonus, is held to the same limit.
        s.Results.DoubleCash();
        Assert.Equal(int.MaxValue, SettingsStore.ReadInt(StoredKeys.TotalEarning));
        Assert.Equal(int.MaxValue.ToString(System.Globalization.CultureInfo.InvariantCulture), s.Total.Text);
        Assert.Equal(int.MaxValue.ToString(System.Globalization.CultureInfo.InvariantCulture), s.Balance.Text);
    }

    [Fact]
    public void Without_an_ads_hub_the_double_button_stays_hidden()
    {
        using var w = new RaceWorld();
        var s = Finished(w, 1);
        // The button would appear some frames after the results, so a whole second is given before
        // it counts as hidden.
        w.Advance(1f);
        Assert.False(s.DoubleBtn.IsSwitchedOn);
        s.Results.WatchRewardedForDoubleCash();
        Assert.False(s.DoubleBtn.IsSwitchedOn);
    }

    [Fact]
    public void With_a_rewarded_video_ready_the_double_button_shows_and_the_first_reward_doubles_once()
    {
        using var w = new RaceWorld();
        var hub = new FakeAdsHub { OrvikReady = true }.Register();
        var s = Finished(w, 1);
        w.Advance(0.1f);
        Assert.True(s.DoubleBtn.IsSwitchedOn);
        int total = s.Results._totalScore;
        int cash = SettingsStore.ReadInt(StoredKeys.TotalEarning);

        // Asking for the video pays nothing by itself; the cash moves only when a reward is
        // reported back.
        s.Results.WatchRewardedForDoubleCash();
        Assert.Equal(1, hub.Count(nameof(IAdsHub.ShowRewardedNimboElseOrvik)));
        AdsHooks.ReportReward("nimbo");
        AdsHooks.ReportReward("orvik"); // a second report of the same screen grants nothing
        Assert.Equal(cash + total, SettingsStore.ReadInt(StoredKeys.TotalEarning));
        Assert.Equal(2 * total, s.Results._totalScore);
        Assert.False(s.DoubleBtn.IsSwitchedOn);
        // The hub still has a video ready, so this makes sure the button does not come back once
        // the reward is used.
        w.Advance(1f);
        Assert.False(s.DoubleBtn.IsSwitchedOn);
    }

    [Fact]
    public void A_race_that_pays_nothing_offers_no_ad_to_double_it()
    {
        using var w = new RaceWorld();
        new FakeAdsHub { OrvikReady = true }.Register();
        // The mode is chosen before the scene loads. With no rivals the race pays nothing, and the
        // total shows a dash instead of 0.
        TamselGameSet.RaceModes.Choose(new TamselGameSet.QuickRace(TamselGameSet.RaceChoice.Default with { Rivals = 0 }));
        var s = Finished(w, 1);
        w.Advance(1f);
        Assert.False(s.DoubleBtn.IsSwitchedOn);
        Assert.Equal("—", s.Total.Text);
    }
}
