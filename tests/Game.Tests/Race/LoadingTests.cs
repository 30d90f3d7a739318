using Platform.Core;
using TamselGameSet;
using Xunit;

namespace Game.Tests.Race;

public class LoadingTests
{
    private sealed class Clock : Behaviour
    {
        public float Scaled;
        /// <summary>
        /// FrameTime is scaled, so the sum stands still while the time scale is 0.
        /// </summary>
        protected internal override void OnFrame() => Scaled += GameTime.FrameTime;
    }

    private static (Loading loading, SceneObject picture, Clock clock) Scene(RaceWorld w)
    {
        Loading? l = null;
        SceneObject? pic = null;
        Clock? c = null;
        // SwitchScene is given only a name, so the target must be registered before a test asks
        // for it.
        SceneLoader.Register("Next", () => new SceneObject("next scene"));
        w.Load("Paused", () =>
        {
            var o = new SceneObject("Loading");
            pic = new SceneObject("Picture", o);
            pic.SwitchOn(false);
            l = o.Add<Loading>();
            c = new SceneObject("clock").Add<Clock>();
        });
        return (l!, pic!, c!);
    }

    [Fact]
    public void A_switch_from_a_paused_scene_keeps_it_paused_behind_the_picture_and_starts_the_next_at_normal_speed()
    {
        using var w = new RaceWorld();
        var (loading, picture, clock) = Scene(w);
        w.Advance(0.1f);
        Assert.Same(loading, Loading.Instance);
        w.Engine.Time.TimeScale = 0f;

        loading.SwitchScene("Next");
        Assert.True(picture.IsSwitchedOn);
        // The switch must fall between 0.45 and 0.65 s after the call, although scaled time stands
        // still.
        w.Advance(0.45f);
        Assert.Equal(0f, w.Scale);
        Assert.Equal("Paused", SceneLoader.ActiveSceneName);
        float before = clock.Scaled;
        w.Advance(0.2f);
        Assert.Equal("Next", SceneLoader.ActiveSceneName);
        Assert.Equal(1f, w.Scale);
        // The clock belongs to the old scene, but its field can still be read through this
        // reference.
        Assert.True(clock.Scaled - before < 0.05f); // the old scene hardly ran on
        Assert.Null(Loading.Instance);
    }

    [Fact]
    public void A_slowed_scene_keeps_its_time_scale_until_the_switch()
    {
        using var w = new RaceWorld();
        var (loading, _, _) = Scene(w);
        w.Engine.Time.TimeScale = 0.1f;
        loading.SwitchScene("Next");
        // The slow scale must hold at 0.4 s and be back to 1 by 0.7 s, the same real-time delay as
        // from a paused scene.
        w.Advance(0.4f);
        Assert.Equal(0.1f, w.Scale);
        w.Advance(0.3f);
        Assert.Equal(1f, w.Scale);
        Assert.Equal("Next", SceneLoader.ActiveSceneName);
    }
}
