/*
 * Checks the loading overlay and the star rating panel. The overlay tests call ShowLoading on
 * MyLoading and watch its picture counter, its curtain and the scene that follows. The panel tests
 * register a small scene of their own that builds the panel and switches it on by hand, then press
 * digit keys, Enter and Escape. The star count picks between the store button and the thank-you,
 * and leaving the panel brings the level-complete screen back.
 */
using Platform.Core;
using Platform.Services;
using Platform.Rendering;
using Platform.Tweens;
using Platform.UI;
using Game.Scenes.Frontend;
using TamselPkg;
using Xunit;

namespace Game.Tests.Frontend;

public class PromptAndOverlayTests
{
    [Fact]
    public void The_overlay_rotates_its_pictures_1_2_0_and_keeps_its_count_when_a_later_copy_arrives()
    {
        using var w = new FrontWorld();
        w.Load("Splash");
        var overlay = MyLoading.Instance!;
        Assert.Equal(3, overlay.loadingSprites.Length);
        var shown = new List<int>();
        for (int i = 0; i < 4; i++)
        {
            overlay.ShowLoading("", false, false);
            // Turns the picture back into its index. The counter moves on before a picture is
            // shown, so the first call gives 1 and the third wraps to 0.
            shown.Add(Array.IndexOf(overlay.loadingSprites, overlay.loadingPanelImg!.Picture));
            Assert.Equal(shown[^1], overlay.loadingPanelSpriteCounter);
        }
        Assert.Equal(new[] { 1, 2, 0, 1 }, shown);

        w.Load("Splash"); // brings a second overlay, which removes itself
        w.Frame();
        Assert.Same(overlay, MyLoading.Instance);
        // Still 1 from the fourth call: the second copy must not reset the survivor's counter.
        Assert.Equal(1, overlay.loadingPanelSpriteCounter);
    }

    [Theory]
    [InlineData("", true, "MainMenu")]
    [InlineData("", false, "MainMenu")]
    [InlineData("LevelSelection", false, "LevelSelection")]
    public void The_overlay_leaves_its_curtain_as_asked_and_loads_only_a_named_scene(string scene, bool keepPanel, string after)
    {
        using var w = new FrontWorld();
        w.Load("Splash");
        w.Advance(3.4f); // the overlay lives on into the menu
        var overlay = MyLoading.Instance!;
        overlay.ShowLoading(scene, false, keepPanel);
        Assert.True(overlay.loadingPanel!.IsSwitchedOn);
        // The curtain is still up after 2.5 seconds and has been dealt with by 3.3, so the
        // overlay's wait ends between the two.
        w.Advance(2.5f);
        Assert.True(overlay.loadingPanel.IsSwitchedOn);
        Assert.Equal("MainMenu", w.Scene);
        w.Advance(0.8f);
        Assert.Equal(keepPanel, overlay.loadingPanel.IsSwitchedOn);
        // A named scene gets two more frames to load after the wait; an empty name must leave the
        // menu in place.
        w.Frame(2);
        Assert.Equal(after, w.Scene);
    }

    [Fact]
    public void With_one_picture_the_overlay_always_shows_it()
    {
        using var w = new FrontWorld();
        MyLoading? overlay = null;
        // The fill does nothing, because the test compares the texture object itself, not its
        // pixels.
        var picture = new Texture("one", 2, 2, static (_, _, _) => { });
        SceneLoader.Register("Overlay", () =>
        {
            var o = new SceneObject("overlay");
            new SceneObject("panel", o);
            var img = new SceneObject("img").Add<ImagePicture>();
            overlay = o.Add<MyLoading>(l => { l.loadingSprites = new Texture?[] { picture }; l.loadingPanelImg = img; });
        });
        w.Load("Overlay");
        for (int i = 0; i < 3; i++)
        {
            overlay!.ShowLoading("", false, false);
            // Stepping on from the single picture wraps straight back to index 0, so the counter
            // stays inside the array.
            Assert.Equal(0, overlay.loadingPanelSpriteCounter);
            Assert.Same(picture, overlay.loadingPanelImg!.Picture);
        }
    }

    [Fact]
    public void Star_5_then_star_2_leaves_two_stars_lit_and_the_thank_you_instead_of_the_store()
    {
        using var w = new FrontWorld();
        RateUS? panel = null;
        SceneLoader.Register("Stars", () =>
        {
            var canvas = UiBuild.Canvas("Result", tag: "UICanvas").Object;
            var complete = UiBuild.Node(canvas, "Level Complete", Place.Fill());
            // Off at the start, so that finding it on later proves the panel switched it on.
            complete.SwitchOn(false);
            panel = StarRatingPanel.Build(canvas, complete);
            panel.RateUsPannels!.SwitchOn(true);
        });
        w.Load("Stars");
        var p = panel!;
        var pulse = p.PannelAnimClose!.Get<MotionPlayer>()!;
        Assert.True(pulse.Enabled);
        Assert.False(p.RateUsButton!.IsSwitchedOn);

        w.Tap(Key.D5);
        Assert.All(p.Star_Glow, s => Assert.True(s!.IsSwitchedOn));
        Assert.True(p.RateUsButton.IsSwitchedOn);
        Assert.False(p.Thanks!.IsSwitchedOn);
        Assert.False(pulse.Enabled);

        w.Tap(Key.D2);
        // A lower pick has to put out the stars above it: after 5, pressing 2 leaves the first two
        // lit, hides the store button and shows the thank-you.
        Assert.Equal(new[] { true, true, false, false, false }, Array.ConvertAll(p.Star_Glow, s => s!.IsSwitchedOn));
        Assert.False(p.RateUsButton.IsSwitchedOn);
        Assert.True(p.Thanks.IsSwitchedOn);
        w.Tap(Key.Enter); // the store button is hidden: nothing opens
        Assert.Empty(w.OpenedLinks);

        // Four stars bring the store button back, so this Enter opens one link, stores RateUs and
        // closes the panel.
        w.Tap(Key.D4);
        w.Tap(Key.Enter);
        Assert.Equal(1, SettingsStore.ReadInt(StoredKeys.RateUs));
        Assert.True(p.LevelCompletePannel!.IsSwitchedOn);
        Assert.False(p.RateUsPannels!.IsSwitchedOn);
        Assert.Single(w.OpenedLinks);
        Assert.Equal(0, SettingsStore.ReadInt(StoredKeys.IsRate)); // the prompts answer for themselves
    }

    [Fact]
    public void Closing_the_star_panel_hands_the_screen_back()
    {
        using var w = new FrontWorld();
        RateUS? panel = null;
        SceneLoader.Register("Stars", () =>
        {
            var canvas = UiBuild.Canvas("Result", tag: "UICanvas").Object;
            var complete = UiBuild.Node(canvas, "Level Complete", Place.Fill());
            complete.SwitchOn(false);
            panel = StarRatingPanel.Build(canvas, complete);
            panel.RateUsPannels!.SwitchOn(true);
        });
        w.Load("Stars");
        w.Tap(Key.D1);
        // Escape has to leave the thank-you hidden along with the panel, and must not store a
        // rating.
        w.Tap(Key.Escape);
        Assert.False(panel!.RateUsPannels!.IsSwitchedOn);
        Assert.False(panel.Thanks!.IsSwitchedOn);
        Assert.True(panel.LevelCompletePannel!.IsSwitchedOn);
        Assert.Equal(0, SettingsStore.ReadInt(StoredKeys.RateUs));
    }
}
