/*
 * Times the opening countdown from the covering panel through 3, 2, 1 and GO! to the start of the
 * race. WithCountdown adds a count label and its display to the standard race scene,
 * RaceStartCounter counts starts, and the host's step runner advances frames until a condition
 * holds or its time limit passes. One test follows the whole sequence, the other cuts it short
 * with StartGame.
 */
using Platform.Core;
using Platform.UI;
using TamselGameSet;
using Xunit;

namespace Game.Tests.Race;

public class CountDownTests
{
    /// <summary>
    /// Loads a race with the countdown added. The label is created inside the Extra callback, which
    /// runs during Load, so text is set by the time it is returned.
    /// </summary>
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
                // The display gets its references in the configuring callback, including the panel
                // whose cover it has to wait for.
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
        var run = w.Host.Steps();

        run.Step("no count under the cover", () =>
        {
            run.Until("the first frame hides the count", () => !text.Object.IsSwitchedOn, 0.05f);
            run.KeepsHolding("the count is hidden", () => !text.Object.IsSwitchedOn, 3.85f);
        });
        run.Step("3 over the road", () =>
        {
            run.Until("the count shows", () => text.Object.IsSwitchedOn, 0.3f);
            Assert.Equal("3", text.Text);
            Assert.False(s.PreparingPanel.IsSwitchedOn); // the count runs over the road, never under the panel
        });
        // Starting from 3, each change must take 0.9 to 1.1 s. The race must not have started even
        // when GO! appears.
        foreach (var next in new[] { "2", "1", "GO!" })
            run.Step(next + " a second later", () =>
            {
                float took = run.Until("the count reads " + next, () => text.Text == next, 1.1f);
                Assert.InRange(took, 0.9f, 1.1f);
                Assert.False(s.PreparingPanel.IsSwitchedOn);
                Assert.Equal(0, starts.Count);
            });
        run.Step("the race starts", () =>
        {
            run.Until("the race has started", () => starts.Count > 0, 0.7f);
            // Total time since the steps began: roughly 4 s of cover, 3 s of counting and half a
            // second of GO!.
            Assert.InRange(run.Seconds, 7.4f, 7.6f);
        });
        run.Step("the count clears and the race started once", () =>
        {
            run.Until("the count is hidden", () => !text.Object.IsSwitchedOn, 1.2f);
            // Watching for another second catches a second start that comes late.
            run.KeepsHolding("one start", () => starts.Count == 1, 1f);
        });
    }

    [Theory]
    [InlineData(1.5f)] // under the cover, with the objective and its start control showing
    [InlineData(4.6f)] // during the count
    public void A_start_control_cuts_the_countdown_short_and_the_race_starts_once(float at)
    {
        using var w = new RaceWorld();
        using var starts = new RaceStartCounter();
        var (s, text) = WithCountdown(w);
        var run = w.Host.Steps();
        run.Run(at);
        s.Gm.StartGame();

        run.Step("the cover and the count go", () =>
            run.Until("cover and count are hidden", () => !s.PreparingPanel.IsSwitchedOn && !text.Object.IsSwitchedOn, 0.1f));
        run.Step("the race starts", () => run.Until("the race has started", () => starts.Count > 0, 0.6f));
        // For the cut at 4.6 s, these 5 s run past 7.5 s, when the uncut countdown would have
        // started the race. For the cut at 1.5 s, they cover the moment near 4 s when the count
        // would have appeared.
        run.Step("no second start and no count", () =>
            run.KeepsHolding("one start, count hidden", () => starts.Count == 1 && !text.Object.IsSwitchedOn, 5f));
    }
}
