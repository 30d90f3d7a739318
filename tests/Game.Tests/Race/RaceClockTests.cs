using Platform.Core;
using TamselGameSet;
using TamselPkg;
using Xunit;

namespace Game.Tests.Race;

public class RaceClockTests
{
    private static RaceScene TimedLevel(RaceWorld w, int seconds, bool timeBased = true) =>
        RaceScene.Load(w, new RaceSceneOptions
        {
            Level = (l, _) => { l.levelTimeInSec = seconds; l.isTimeBase = timeBased; },
        });

    [Fact]
    public void Seventy_five_seconds_show_01_14_one_second_after_the_start_and_warn_once_at_ten()
    {
        using var w = new RaceWorld();
        var s = TimedLevel(w, 75);
        w.Advance(3.2f);
        Assert.Equal("", s.TimerText!.Text); // ticking, but not counting before the start
        Assert.Equal(75, s.Timer!.levelTime);

        s.Gm.StartGame();
        w.Advance(0.5f + 1f / 60f); // the start is raised 0.5 s after the call
        float started = GameTime.RealSince;
        w.Host.RunUntil(() => s.TimerText.Text != "", 2f);
        Assert.Equal("01:14", s.TimerText.Text);
        Assert.InRange(GameTime.RealSince - started, 0f, 1.05f);

        w.Host.RunUntil(() => s.Timer.levelTime == 11, 70f);
        Assert.False(s.WarningAudio!.IsPlaying);
        w.Host.RunUntil(() => s.Timer.levelTime == 10, 2f);
        Assert.True(s.WarningAudio.IsPlaying);
        Assert.Equal("00:10", s.TimerText.Text);
        Assert.Equal(Raylib_cs.Color.Red, s.TimerText.Color);

        s.WarningAudio.Stop();
        w.Host.RunUntil(() => s.Timer.levelTime == 5, 6f);
        Assert.False(s.WarningAudio.IsPlaying); // given once, not again
    }

    [Fact]
    public void Time_up_in_a_timed_level_ends_the_race_and_shows_times_up()
    {
        using var w = new RaceWorld();
        var s = TimedLevel(w, 3);
        s.StartNow(w);
        w.Host.RunUntil(() => MyGlobalValues.isRaceFinish, 5f);

        Assert.True(MyGlobalValues.isTimeup);
        Assert.True(s.GameoverPanel.IsSwitchedOn);
        Assert.Equal("TIME'S UP", s.Title.Text);
        Assert.Equal("---", s.Position.Text);
        Assert.False(s.NextBtn.IsSwitchedOn);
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
        MyGlobalValues.positionStatus = 2; // two opponents crossed the line
        w.Host.RunUntil(() => MyGlobalValues.isRaceFinish, 5f);

        Assert.True(MyGlobalValues.isTimeup);
        Assert.Equal(3, MyGlobalValues.positionStatus);
        Assert.Equal("3rd", s.Position.Text);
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
        s.StartNow(w);
        w.Advance(2.05f);
        int left = s.Timer!.levelTime;
        s.Gm.HandleTimescale(0f);
        w.Advance(5f);
        Assert.Equal(left, s.Timer.levelTime);
        s.Gm.HandleTimescale(1f);
        w.Advance(1.05f);
        Assert.Equal(left - 1, s.Timer.levelTime);
    }

    [Fact]
    public void A_clock_of_zero_ends_the_race_before_its_first_tick()
    {
        using var w = new RaceWorld();
        var s = TimedLevel(w, 0);
        w.Advance(0.1f);
        Assert.True(MyGlobalValues.isRaceFinish);
        Assert.True(MyGlobalValues.isTimeup);
        Assert.Equal("", s.TimerText!.Text);
    }
}
