using System.Globalization;
using Platform.Core;
using Platform.UI;
using TamselPkg;
using Color = Raylib_cs.Color;

namespace Game.Scenes.Frontend;

/// <summary>
/// "LevelSelection": the race or the parking list of the mode chosen in the menu, ten levels each,
/// locked ones under their cover, the last open one outlined and brought to the front; with the
/// cash, the garage and the way back to the menu.
/// </summary>
public static class LevelSelectionScene
{
    public const string Name = "LevelSelection";
    public const string MenuScene = "MainMenu";
    public const int LevelsPerList = 10;
    public const float ItemWidth = 208, ItemHeight = 262, ItemSpacing = 26;
    /// <summary>The race card's laps chip.</summary>
    public const string LapsName = "Laps";
    /// <summary>The strip moves by one item and its gap per open level.</summary>
    public const int FrontOffset = (int)(ItemWidth + ItemSpacing);
    public const Key GarageKey = Key.G, ScrollBackKey = Key.Q, ScrollOnKey = Key.E;

    public static void Build()
    {
        bool racing = MyGlobalValues.isRacingMode;
        var canvas = FrontendKit.Canvas("Level Canvas");
        var manager = canvas.Add<LevelManager>();
        FrontendKit.Backdrop(canvas, racing ? 1 : 0, dim: 130);
        // A deeper shade under the notes, so they read over the road art.
        UiBuild.Image(canvas, Place.BottomBand(190), new Color(6, 8, 14, 120), "Lower Shade", takesPointer: false);

        // The arrow keys go from level to level only: back, garage and the scroll controls have their own keys.
        FrontendKit.TopBar(canvas, "SELECT LEVEL", racing ? "RACE MODE" : "PARKING MODE", () => manager.SwitchScene(MenuScene)).Navigable = false;
        FrontendKit.CashChip(canvas, 230);
        UiBuild.Button(canvas, "GARAGE", Place.TopRight(40, 38, 174, 56), manager.SwitchScene, ButtonKind.Secondary, GarageKey, IconShape.ChevronRight, "Garage").Navigable = false;

        manager.racingLevelsScrollview = List(canvas, "Racing Levels", StoredKeys.LevelUnlockSuffix, manager, racing: true);
        manager.parkingLevelsScrollview = List(canvas, "Parking Levels", StoredKeys.ParkingLevelUnlockSuffix, manager, racing: false);

        // The race objective: shown only over the race list.
        var title = UiBuild.Label(canvas, "OBJECTIVE", Place.BottomLeft(60, 126, 400, 24), UiStyle.CaptionSize, UiStyle.AccentBright, TextAlign.Left, bold: true, name: "Objective Title");
        var text = UiBuild.Label(canvas, "Finish in the top places to open the next level and earn cash for new cars.",
            Place.BottomLeft(60, 94, 1000, 30), UiStyle.BodySize, UiStyle.Text, TextAlign.Left, name: "Objective Text");
        text.ShadowColor = title.ShadowColor = new Color(0, 0, 0, 160);
        title.Object.SwitchOn(false);
        text.Object.SwitchOn(false);
        manager.objectiveTextTitle = title;
        manager.objectiveText = text;

        manager.playBtn = StartingBadge(canvas);
        var lockedNote = UiBuild.Panel(canvas, Place.Bottom(0, 150, 420, 56), "Locked Note", UiStyle.Hud, 28).Object;
        UiBuild.Icon(lockedNote, IconShape.Lock, Place.Left(22, 0, 24, 24), UiStyle.Warning, "Icon");
        manager.lockedNoteText = UiBuild.Label(lockedNote, "", Place.Fill(56, 0, 20, 0), UiStyle.BodySize, UiStyle.Warning, TextAlign.Center, bold: true, name: "Text");
        lockedNote.SwitchOn(false);
        manager.lockedNote = lockedNote;
        FrontendKit.KeyHints(canvas, "Arrows: choose a level   ·   Enter: play   ·   Q / E: scroll   ·   G: garage   ·   Esc: back");
        FrontendKit.LoadingScreen(racing ? 1 : 0);
        // The front end carries the banner.
        Game.Scenes.Ads.AdsObjects.SceneCall(showBanner: true, askInterstitial: false);
        FrontendKit.MusicCue();
    }

    /// <summary>A scrolling list whose strip holds the items "0" … "9" of one mode.</summary>
    private static SceneObject List(SceneObject canvas, string name, string unlockSuffix, LevelManager manager, bool racing)
    {
        var view = UiBuild.ScrollArea(canvas, Place.Center(0, 24, 1200, ItemHeight + 56), horizontal: true, spacing: ItemSpacing, padding: 28, name: name);
        view.Bounds = ScrollBounds.Spring;
        // Five whole levels in view: the list comes to rest on a level, never between two.
        view.SnapStep = FrontOffset;
        var strip = view.Content!;
        strip.Add<UnlockLvlAtFront>(u =>
        {
            u.frontOffset = FrontOffset;
            u.unlockPrefId = unlockSuffix;
        });
        for (int j = 0; j < LevelsPerList; j++) Item(strip, j, manager, racing);
        // Levels scrolled out of view take no focus; these bring them back, a level at a time.
        var back = UiBuild.IconButton(view.Object, IconShape.ChevronLeft, Place.Left(-30, 0, 52, 52), null, ButtonKind.Secondary, ScrollBackKey, "Scroll Back");
        var on = UiBuild.IconButton(view.Object, IconShape.ChevronRight, Place.Right(-30, 0, 52, 52), null, ButtonKind.Secondary, ScrollOnKey, "Scroll On");
        back.Navigable = on.Navigable = false;
        var scroller = view.Object.Add<ListScroller>(l => { l.View = view; l.Back = back; l.On = on; l.Step = FrontOffset; });
        back.Click.Add(scroller.Scroll, -1);
        on.Click.Add(scroller.Scroll, 1);
        if (!racing)
        {
            // The parking list's own note; it shows and hides with its list.
            var title = UiBuild.Label(view.Object, "HOW TO WIN", Place.BottomLeft(20, -99, 400, 24), UiStyle.CaptionSize, UiStyle.AccentBright, TextAlign.Left, bold: true, name: "Parking Note Title");
            var text = UiBuild.Label(view.Object, "Drive into the marked bay. Three hits on anything solid and the level is lost.",
                Place.BottomLeft(20, -131, 1000, 30), UiStyle.BodySize, UiStyle.Text, TextAlign.Left, name: "Parking Note");
            text.ShadowColor = title.ShadowColor = new Color(0, 0, 0, 160);
        }
        return view.Object;
    }

    /// <summary>
    /// One level: the button with its scenery, the "LevelText" label, the "Outline" and the "Lock"
    /// cover last, so it lies over the button and takes the press of a locked level.
    /// </summary>
    private static void Item(SceneObject strip, int index, LevelManager manager, bool racing)
    {
        var item = UiBuild.Node(strip, index.ToString(CultureInfo.InvariantCulture), Place.TopLeft(0, 0, ItemWidth, ItemHeight));
        var button = UiBuild.Node(item, "Level Button", Place.Fill());
        button.Add<Image>(i =>
        {
            i.Color = UiStyle.Surface;
            i.Radius = UiStyle.ButtonRadius;
            i.BorderColor = UiStyle.PanelBorder;
            i.BorderWidth = 1.5f;
            i.ShadowColor = new Color(0, 0, 0, 90);
            i.ShadowBlur = 12f;
            i.ShadowOffset = 4f;
        });
        button.Add<Button>().Click.Add(manager.PlayLevel);
        // The scenery of the level (race levels cycle through three environments), under the play mark.
        var picture = FrontendKit.PictureImage(button, FrontendKit.Picture(racing ? index % 3 : 2 - index % 3), Place.Fill(8, 62, 8, 8), "Scenery");
        picture.Radius = 10;
        UiBuild.Icon(button, IconShape.Play, Place.Center(0, 27, 58, 58), new Color(255, 255, 255, 230), "Icon");

        var label = UiBuild.Label(item, LevelManager.LevelLabel(index), Place.BottomBand(54, 4, 10, 10), UiStyle.BodySize, UiStyle.Text, TextAlign.Center, bold: true, name: "LevelText");
        label.ShrinkToFit = true;
        if (racing)
        {
            // The player's best time of the level, on a dark chip over the scenery; hidden until there is one.
            var chip = UiBuild.Panel(item, Place.Top(0, 16, 168, 30), LevelManager.BestTimeName, new Color(8, 10, 16, 200), 15, shadow: false).Object;
            UiBuild.Label(chip, "", Place.Fill(), UiStyle.CaptionSize, UiStyle.AccentBright, TextAlign.Center, bold: true, name: "Text");
            chip.SwitchOn(false);
            // How many laps the race runs, on the foot of the scenery.
            var laps = UiBuild.Panel(item, Place.Bottom(0, 62, 104, 26), LapsName, new Color(8, 10, 16, 200), 13, shadow: false).Object;
            UiBuild.Label(laps, TamselGameSet.PreparingLvl.LapsLine(RaceLevels.All[index % RaceLevels.Count].Laps), Place.Fill(), UiStyle.CaptionSize, UiStyle.Text, TextAlign.Center, bold: true, name: "Text");
        }

        var outline = UiBuild.Image(item, Place.Fill(-6), new Color(0, 0, 0, 0), "Outline", UiStyle.ButtonRadius + 6, takesPointer: false);
        outline.BorderColor = UiStyle.Accent;
        outline.BorderWidth = 4f;
        outline.Object.Add<OutlineInView>(o => { o.outline = outline; o.shown = UiStyle.Accent; });
        outline.Object.SwitchOn(false);

        var cover = UiBuild.Image(item, Place.Fill(), new Color(14, 17, 25, 205), "Lock", UiStyle.ButtonRadius);
        // The cover takes the press of a locked level and answers it: the card shakes and says what opens it.
        cover.Object.Add<Button>().Click.Add(manager.LockedLevel, index);
        UiBuild.Icon(cover.Object, IconShape.Lock, Place.Center(0, 27, 52, 52), UiStyle.TextDim, "Lock Icon");
        UiBuild.Label(cover.Object, "LOCKED", Place.Center(0, -18, 180, 24), UiStyle.CaptionSize, UiStyle.TextDim, TextAlign.Center, bold: true, name: "Lock Text");
        // Level 0 is always open; the others wait for their unlock key.
        cover.Object.SwitchOn(index != 0);
    }

    /// <summary>The play control: hidden until a level is pressed, then it says the level is on its way.</summary>
    private static SceneObject StartingBadge(SceneObject canvas)
    {
        var badge = UiBuild.Panel(canvas, Place.Bottom(0, 150, 300, 56), "Play Badge", UiStyle.Accent, 28).Object;
        UiBuild.Icon(badge, IconShape.Play, Place.Left(22, 0, 26, 26), UiStyle.TextOnAccent, "Icon");
        UiBuild.Label(badge, "STARTING…", Place.Fill(56, 0, 20, 0), UiStyle.ButtonTextSize, UiStyle.TextOnAccent, TextAlign.Center, bold: true, name: "Text");
        badge.SwitchOn(false);
        return badge;
    }
}
