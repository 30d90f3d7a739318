using Platform.Core;
using Platform.UI;
using TamselGameSet;
using Xunit;

namespace Game.Tests.Race;

public class CountDownTests
{
    private static (RaceScene s, Label text) WithCountdown(RaceWorld w)
    {
        Label? text = null;
        var s = RaceScene.Load(w, new RaceSceneOptions
        {
            Extra = (sc, _) =>
            {
                var o = new SceneObject("Countdown");
                text = new SceneObject("Count", o).Add<Label>();
                var cd = o.Add<CountDown>();
                o.Add<CountDownDisplay>(d =>
                {
                    d.preparingLvl = sc.PreparingPanel.Get<PreparingLvl>();
                    d.countDown = cd;
                    d.countText = text;
                });
            },
        });
        return (s, text!);
    }

    [Fact]
    public void The_countdown_follows_the_cover_and_starts_the_race_at_about_seven_and_a_half_seconds()
    {
        using var w = new RaceWorld();
        using var starts = new RaceStartCounter();
        var (s, text) = WithCountdown(w);
        w.Advance(3.9f);
        Assert.False(text.Object.IsSwitchedOn);
        w.Advance(0.2f);
        Assert.True(text.Object.IsSwitchedOn);
        Assert.Equal("3", text.Text);
        Assert.False(s.PreparingPanel.IsSwitchedOn); // the count runs over the road, never under the panel
        w.Advance(1f);
        Assert.Equal("2", text.Text);
        w.Advance(1f);
        Assert.Equal("1", text.Text);
        w.Advance(1f);
        Assert.Equal("GO!", text.Text);
        Assert.False(s.PreparingPanel.IsSwitchedOn);
        Assert.Equal(0, starts.Count);
        w.Advance(0.5f);
        Assert.Equal(1, starts.Count); // about 7.5 s after the scene started
        w.Advance(1f);
        Assert.False(text.Object.IsSwitchedOn);
        Assert.Equal(1, starts.Count);
    }

    [Theory]
    [InlineData(1.5f)] // under the cover, with the objective and its start control showing
    [InlineData(4.6f)] // during the count
    public void A_start_control_cuts_the_countdown_short_and_the_race_starts_once(float at)
    {
        using var w = new RaceWorld();
        using var starts = new RaceStartCounter();
        var (s, text) = WithCountdown(w);
        w.Advance(at);
        s.Gm.StartGame();
        w.Advance(0.1f);
        Assert.False(s.PreparingPanel.IsSwitchedOn);
        Assert.False(text.Object.IsSwitchedOn);
        w.Advance(0.5f);
        Assert.Equal(1, starts.Count);
        w.Advance(5f);
        Assert.Equal(1, starts.Count);
        Assert.False(text.Object.IsSwitchedOn);
    }
}
