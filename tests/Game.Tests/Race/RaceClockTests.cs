/*
 * Checks the race clock by loading a small race scene, running the host's frames and reading the
 * timer, its label, the warning sound and the race's static state. Each test makes its own
 * RaceWorld first, then a scene through TimedLevel, and starts the race with StartNow or
 * Gm.StartGame unless it is about the time before the start. Steps run frames until a condition
 * holds or a limit in seconds passes, so the limits state how punctual the clock must be.
 */
using Platform.Core;
using TamselGameSet;
using TamselPkg;
using Xunit;

namespace Game.Tests.Race;

public class RaceClockTests
{
    /// <summary>
    /// The callback ignores the level index, so each level of the scene gets the same time and
    /// mode, whichever one is raced.
    /// </summary>
    private static RaceScene TimedLevel(RaceWorld w, int seconds, bool timeBased = true) =>
        RaceScene.Load(w, new RaceSceneOptions
        {
            Level = (l, _) => { l.levelTimeInSec = seconds; l.isTimeBase = timeBased; },
        });

    [Fact]
    public void Seventy_five_seconds_show_01_14_one_second_after_the_start_and_warn_once_at_ten()
    {
        using var w = new RaceWorld();
        using var starts = new RaceStartCounter();
        var s = TimedLevel(w, 75);
        var timer = s.Timer!;
        var text = s.TimerText!;
        var warning = s.WarningAudio!;
        var run = w.Host.Steps();

        run.Step("ticking, but not counting before the start", () =>
        {
            // The timer exists already, yet for more than three seconds it must neither write its
            // label nor use up any of the 75 seconds.
            run.KeepsHolding("no time shown", () => text.Text == "", 3.2f);
            Assert.Equal(75, timer.levelTime);
        });
        s.Gm.StartGame();
        // The extra 0.05 s is three frames of 1/60 s, slack for a start that falls between frames.
        run.Step("the start is raised half a second after the call", () =>
            run.Until("the race has started", () => starts.Count > 0, 0.55f));
        run.Step("01:14 within a second of the start", () =>
        {
            run.Until("the time shows", () => text.Text != "", 1.05f);
            Assert.Equal("01:14", text.Text);
        });
        // From 74 down to 11 is 63 ticks, so 64 seconds leave one to spare.
        run.Step("silent down to eleven seconds", () =>
            run.Until("11 s left", () => timer.levelTime == 11, 64f));
        Assert.False(warning.IsPlaying);
        run.Step("the warning at ten seconds", () =>
        {
            run.Until("10 s left", () => timer.levelTime == 10, 1.05f);
            Assert.True(warning.IsPlaying);
            Assert.Equal("00:10", text.Text);
            Assert.Equal(Raylib_cs.Color.Red, text.Color);
        });
        // The fixture's warning sound loops, so it has to be stopped by hand; after that, playing
        // again can only mean a second warning.
        warning.Stop();
        run.Step("the warning is given once, not again", () =>
        {
            run.KeepsHolding("no second warning", () => !warning.IsPlaying, 5f);
            // Five seconds after the tick to 10 the clock is at the fifth tick or just short of
            // it, hence 5 or 6.
            Assert.InRange(timer.levelTime, 5, 6);
        });
    }

    [Fact]
    public void Time_up_in_a_timed_level_ends_the_race_and_shows_times_up()
    {
        using var w = new RaceWorld();
        var s = TimedLevel(w, 3);
        s.StartNow(w);
        w.Host.Steps().Until("the clock ends the race", () => MyGlobalValues.isRaceFinish, 5f);

        Assert.True(MyGlobalValues.isTimeup);
        Assert.True(s.GameoverPanel.IsSwitchedOn);
        Assert.Equal("TIME'S UP", s.Title.Text);
        Assert.Equal("---", s.Position.Text);
        Assert.False(s.NextBtn.IsSwitchedOn);
        // The total less the bonus leaves the race figures, which fall in the range of a lost
        // race.
        Assert.InRange(int.Parse(s.Total.Text) - int.Parse(s.FinishBonus.Text), 60, 147);
        Assert.Equal("--:--.-", s.RaceTime.Text);   // no finishing time when the clock ran out
        Assert.False(s.WarningAudio!.IsPlaying);
        Assert.True(s.TimerCanvas!.Enabled);
        var cams = s.Data.finishActionCam!;
        for (int i = 0; i < cams.ChildCount; i++) Assert.False(cams.ChildAt(i).IsSwitchedOn); // no finish camera on a time-out
    }

    [Fact]
    public void A_level_that_is_not_timed_runs_its_clock_hidden_and_ranks_a_late_player_behind_the_finishers()
    {
        using var w = new RaceWorld();
        var s = TimedLevel(w, 4, timeBased: false);
        s.StartNow(w);
        w.Advance(2.1f);
        Assert.False(s.TimerCanvas!.Enabled);
        // Set before the clock runs out, because the time-out places the player one behind this
        // count: 2 becomes 3.
        MyGlobalValues.positionStatus = 2; // two opponents crossed the line
        w.Host.Steps().Until("the clock ends the race", () => MyGlobalValues.isRaceFinish, 5f);

        Assert.True(MyGlobalValues.isTimeup);
        Assert.Equal(3, MyGlobalValues.positionStatus);
        Assert.Equal("3rd", s.Position.Text);
        // The fixture's winning limit is 3, so third place still wins even though the time ran
        // out.
        Assert.Equal("WINNER", s.Title.Text); // W = 3
    }

    [Fact]
    public void A_player_who_finished_is_not_moved_back_by_the_clock()
    {
        using var w = new RaceWorld();
        var s = TimedLevel(w, 30, timeBased: false);
        s.StartNow(w);
        MyGlobalValues.positionStatus = 1;
        s.Gm.FinishRace();
        w.Advance(3f);
        Assert.Equal(1, MyGlobalValues.positionStatus);
        Assert.False(MyGlobalValues.isTimeup);
        Assert.Equal("1st", s.Position.Text);
    }

    [Fact]
    public void A_paused_game_stops_the_clock()
    {
        using var w = new RaceWorld();
        var s = TimedLevel(w, 60);
        var timer = s.Timer!;
        s.StartNow(w);
        var run = w.Host.Steps();
        int left = 0;
        // Paused right after a tick, so the next one is a whole second of play away.
        run.Step("the clock ticks", () =>
        {
            int before = timer.levelTime;
            run.Until("a tick", () => timer.levelTime < before, 1.05f);
            left = timer.levelTime;
        });
        s.Gm.HandleTimescale(0f);
        run.Step("paused, it stands still", () => run.KeepsHolding("the time left stays", () => timer.levelTime == left, 5f));
        s.Gm.HandleTimescale(1f);
        run.Step("resumed, it takes up where it stopped", () =>
        {
            // Counting starts from a tick, so a full second must pass; a clock that had also
            // counted paused time would tick sooner than 0.95 s.
            float took = run.Until("the next tick", () => timer.levelTime == left - 1, 1.05f);
            Assert.InRange(took, 0.95f, 1.05f);
        });
    }

    [Fact]
    public void A_clock_of_zero_ends_the_race_before_its_first_tick()
    {
        using var w = new RaceWorld();
        var s = TimedLevel(w, 0);
        // StartGame is not called here: a level time of 0 ends the race within the first six
        // frames.
        w.Advance(0.1f);
        Assert.True(MyGlobalValues.isRaceFinish);
        Assert.True(MyGlobalValues.isTimeup);
        Assert.Equal("", s.TimerText!.Text);
    }
}
