/*
 * Checks the level map, first for what the stored unlock keys and the chosen mode make it show and
 * start, then for how focus, scrolling and clicks behave on the race list. Tests write their keys
 * before loading "LevelSelection", let a short time pass while the strip moves into place, and
 * then press or measure. LevelManager.Instance gives access to both lists, so the helpers need the
 * scene loaded. Starting a level is seen in two stages: MyGlobalValues.selectedLvl changes with
 * the press, and the scene changes within the next 0.6 s.
 */
using Game.Scenes.Frontend;
using Platform.Core;
using Platform.Services;
using Platform.UI;
using TamselPkg;
using Xunit;

namespace Game.Tests.Frontend;

public class LevelMapTests
{
    /// <summary>
    /// Picks a list by argument and not by the mode in force, so a test can also look into the list
    /// that is hidden.
    /// </summary>
    private static SceneObject Strip(bool racing) =>
        (racing ? LevelManager.Instance!.racingLevelsContent : LevelManager.Instance!.parkingLevelsContent)!;

    private static SceneObject Item(bool racing, int j) => Strip(racing).ChildAt(j);

    /// <summary>
    /// A level counts as locked while its cover is switched on. This reads the picture on the card,
    /// not the stored key.
    /// </summary>
    private static bool Locked(bool racing, int j) => Item(racing, j).FindChild("Lock")!.IsSwitchedOn;

    private static bool Outlined(bool racing, int j) => Item(racing, j).FindChild("Outline")!.IsSwitchedOn;

    /// <summary>
    /// Left edge of the strip in its own layout. It gets smaller as the strip moves on to later
    /// levels.
    /// </summary>
    private static float StripLeft(bool racing) => Strip(racing).Get<UiRect>()!.EdgeFrom.X;

    [Theory]
    [InlineData(0, "LEVEL 01")]
    [InlineData(1, "LEVEL 02")]
    [InlineData(8, "LEVEL 09")]
    [InlineData(9, "LEVEL 10")]
    public void Items_are_labelled_with_two_digit_numbers(int index, string label)
    {
        using var w = new FrontWorld(racing: true);
        w.Load("LevelSelection");
        Assert.Equal(label, Item(true, index).FindChild("LevelText")!.Get<Label>()!.Text);
        Assert.Equal(index.ToString(System.Globalization.CultureInfo.InvariantCulture), Item(true, index).Name);
    }

    [Theory]
    [InlineData(new int[0], 0, 0)]
    [InlineData(new[] { 1, 2, 3 }, 3, 3)]
    [InlineData(new[] { 5 }, 5, 1)] // a gap in the keys: the strip moves only by the keys that exist
    public void Open_levels_lose_their_covers_the_last_is_outlined_and_the_strip_moves_by_the_keys(int[] keys, int outlined, int shifts)
    {
        using var w = new FrontWorld(racing: true);
        foreach (var k in keys) SettingsStore.WriteInt(StoredKeys.LevelUnlock(k), 1);
        w.Load("LevelSelection");
        // Taken before any time passes, because the strip makes its opening move during the 0.3 s
        // that follow.
        float start = StripLeft(true);
        w.Advance(0.3f);

        for (int j = 0; j < LevelSelectionScene.LevelsPerList; j++)
        {
            // Level 0 needs no key and is never covered. With keys { 5 }, level 4 is not in the
            // array and stays locked, while level 5 is found and open.
            Assert.Equal(j != 0 && Array.IndexOf(keys, j) < 0, Locked(true, j));
            Assert.Equal(j == outlined, Outlined(true, j));
        }
        // Each key moves the strip by one FrontOffset: { 1, 2, 3 } gives three, { 5 } gives one
        // although level 5 is outlined. The last argument is a tolerance of one unit.
        Assert.Equal(start - shifts * LevelSelectionScene.FrontOffset, StripLeft(true), 1f);
    }

    [Fact]
    public void Keys_holding_anything_but_1_open_nothing_on_the_map()
    {
        using var w = new FrontWorld(racing: true);
        SettingsStore.WriteInt(StoredKeys.LevelUnlock(1), 1);
        SettingsStore.WriteInt(StoredKeys.LevelUnlock(2), 7);
        SettingsStore.WriteInt(StoredKeys.LevelUnlock(3), -1);
        w.Load("LevelSelection");
        float start = StripLeft(true);
        w.Advance(0.3f);

        Assert.False(Locked(true, 1));
        Assert.True(Locked(true, 2));
        Assert.True(Locked(true, 3));
        Assert.True(Outlined(true, 1));
        // Only level 1 holds a 1, so the strip moves one card; the 7 and the -1 add no shift.
        Assert.Equal(start - LevelSelectionScene.FrontOffset, StripLeft(true), 1f);
        // PlayLevel works from the selected object, so selecting the covered level's button and
        // calling it directly tries the handler without the cover in the way.
        UiFocus.Select(Item(true, 2).FindChild("Level Button"));
        LevelManager.Instance!.PlayLevel();
        w.Advance(0.6f);
        Assert.Equal("LevelSelection", w.Scene);
    }

    [Fact]
    public void A_finished_race_levels_card_shows_the_best_time_and_the_others_show_none()
    {
        using var w = new FrontWorld(racing: true);
        // Times are stored in milliseconds: 72,440 is 1 min 12.44 s and shows as 01:12.4, and
        // 61,010 shows as 01:01.0.
        SettingsStore.WriteInt(StoredKeys.BestRaceTime(0), 72_440);
        SettingsStore.WriteInt(StoredKeys.LevelUnlock(1), 1);
        SettingsStore.WriteInt(StoredKeys.BestRaceTime(1), 61_010);
        w.Load("LevelSelection");
        // Gives an empty text when the chip is there but switched off, as on a race card without a
        // time. A card with no chip at all would throw here, which is why the parking card is
        // checked by FindChild alone.
        string Best(int j)
        {
            var chip = Item(true, j).FindChild(LevelManager.BestTimeName)!;
            return chip.IsSwitchedOn ? chip.FindChild("Text")!.Get<Label>()!.Text : "";
        }
        Assert.Equal("BEST 01:12.4", Best(0));
        Assert.Equal("BEST 01:01.0", Best(1));
        Assert.Equal("", Best(2));
        // Parking cards have no race time.
        Assert.Null(Item(false, 0).FindChild(LevelManager.BestTimeName));
    }

    /// <summary>Races run several laps now: every race card says how many, before the level is picked.</summary>
    [Fact]
    public void Every_race_card_shows_its_laps_and_parking_cards_none()
    {
        using var w = new FrontWorld(racing: true);
        w.Load("LevelSelection");
        for (int j = 0; j < Game.Scenes.RaceLevels.Count; j++)
        {
            var chip = Item(true, j).FindChild(Game.Scenes.Frontend.LevelSelectionScene.LapsName)!;
            Assert.True(chip.IsSwitchedOn);
            // The expected text is built from the level's own data, so changing a lap count does
            // not break the test.
            Assert.Equal(Game.Scenes.RaceLevels.All[j].Laps + " LAPS", chip.FindChild("Text")!.Get<Label>()!.Text);
        }
        Assert.Null(Item(false, 0).FindChild(Game.Scenes.Frontend.LevelSelectionScene.LapsName));
    }

    [Fact]
    public void The_mode_picks_the_list_and_race_keys_do_not_open_parking_levels()
    {
        using var w = new FrontWorld(racing: false);
        // This is a race key. Parking levels have keys of their own, so parking level 3 stays
        // covered while race level 3 opens.
        SettingsStore.WriteInt(StoredKeys.LevelUnlock(3), 1);
        w.Load("LevelSelection");
        Assert.True(LevelManager.Instance!.parkingLevelsScrollview!.IsSwitchedOn);
        Assert.False(LevelManager.Instance.racingLevelsScrollview!.IsSwitchedOn);
        Assert.False(LevelManager.Instance.objectiveText!.Object.IsSwitchedOn);
        Assert.True(Locked(false, 3));
        Assert.True(Outlined(false, 0));
        Assert.False(Locked(true, 3)); // the hidden race list is checked too
    }

    [Fact]
    public void In_parking_mode_pressing_item_4_loads_the_parking_scene_with_index_4()
    {
        using var w = new FrontWorld(racing: false);
        SettingsStore.WriteInt(StoredKeys.ParkingLevelUnlock(4), 1);
        w.Load("LevelSelection");
        // Click aims at where the button is at that moment, so the strip has to finish its opening
        // move first.
        w.Advance(0.3f);
        w.Click(Item(false, 4).FindChild("Level Button")!);
        // These values are set by the click itself, while the map is still loaded; the scene
        // follows during the 0.6 s below.
        Assert.Equal(4, MyGlobalValues.selectedLvl);
        Assert.True(MyGlobalValues.isFromLvlSelection);
        Assert.True(LevelManager.Instance!.playBtn!.IsSwitchedOn);
        w.Advance(0.6f);
        Assert.Equal("Parking", w.Scene);
    }

    [Fact]
    public void A_locked_level_takes_no_press_from_pointer_or_keys()
    {
        using var w = new FrontWorld(racing: true);
        SettingsStore.WriteInt(StoredKeys.LevelUnlock(1), 1);
        w.Load("LevelSelection");
        w.Advance(0.3f);

        // The pointer goes to the middle of the level button, where the cover of a locked card has
        // to take the press.
        w.Click(Item(true, 2).FindChild("Level Button")!);
        w.Advance(0.6f);
        Assert.Equal("LevelSelection", w.Scene);
        // 0 is the value a new world starts with, so the press has not set a level.
        Assert.Equal(0, MyGlobalValues.selectedLvl);

        // Even a press that reached the handler with a locked level selected starts nothing.
        UiFocus.Select(Item(true, 2).FindChild("Level Button"));
        LevelManager.Instance!.PlayLevel();
        w.Advance(0.6f);
        Assert.Equal("LevelSelection", w.Scene);

        // Arrows and Enter from the open level never start a covered one.
        UiFocus.Select(Item(true, 1).FindChild("Level Button"));
        for (int i = 0; i < 4; i++) w.Tap(Key.Right);
        w.Tap(Key.Enter);
        w.Advance(0.6f);
        // The focus may stop on a covered card or go back to an open one. Both are allowed, so the
        // check only rules out a level above 1.
        Assert.True(MyGlobalValues.selectedLvl <= 1);
    }

    [Theory]
    [InlineData(new Key[0], 2)]
    [InlineData(new[] { Key.Down }, 2)]  // shows the focus where the map put it: on the outlined level
    [InlineData(new[] { Key.Left, Key.Q, Key.Left }, 1)] // the earlier levels scroll back into view first
    public void Enter_starts_the_outlined_level_or_the_one_the_arrows_moved_to(Key[] arrows, int level)
    {
        // Levels 1 and 2 are opened, so 2 is outlined and holds the focus. In the last row the
        // first Left only makes that focus visible, Q scrolls, and the second Left moves from 2 to
        // 1.
        using var w = new FrontWorld(racing: true);
        SettingsStore.WriteInt(StoredKeys.LevelUnlock(1), 1);
        SettingsStore.WriteInt(StoredKeys.LevelUnlock(2), 1);
        w.Load("LevelSelection");
        w.Advance(0.3f);
        foreach (var k in arrows) w.Tap(k);
        w.Tap(Key.Enter);
        // Read before time passes, so it shows the choice made by Enter and not something the next
        // scene did.
        Assert.Equal(level, MyGlobalValues.selectedLvl);
        w.Advance(0.6f);
        Assert.Equal("Racing", w.Scene);
    }

    [Theory]
    [InlineData(Key.Escape, "MainMenu")]
    [InlineData(Key.G, "Garage")]
    public void In_parking_mode_the_other_controls_keep_their_own_scene(Key key, string scene)
    {
        // Parking mode is used so that a control which followed the mode, and led to a play scene,
        // would be noticed.
        using var w = new FrontWorld(racing: false);
        w.Load("LevelSelection");
        w.Tap(key);
        w.Advance(0.6f);
        Assert.Equal(scene, w.Scene);
    }
}

/// <summary>The level map at the keyboard and mouse: focus, scrolling, outlines and locked cards.</summary>
public class LevelMapDesktopTests
{
    private static SceneObject Strip() => LevelManager.Instance!.racingLevelsContent!;
    private static ScrollArea List() => LevelManager.Instance!.racingLevelsScrollview!.Get<ScrollArea>()!;

    /// <summary>
    /// How far the strip has scrolled: 0 when its left edge meets the viewport's, and larger as it
    /// moves left. Both edges are on-screen positions, so the strip's own moves and the list's
    /// scrolling both count.
    /// </summary>
    private static float Offset()
    {
        var view = List().Viewport!.Get<UiRect>()!.ScreenRect;
        var strip = Strip().Get<UiRect>()!.ScreenRect;
        // Window pixels equal canvas units at 1280 x 720.
        return view.X - strip.X;
    }

    /// <summary>
    /// Opens the race map with the given levels unlocked and lets half a second pass so the strip
    /// is at rest. The keys must be written before the load, which reads them. The caller disposes
    /// the world.
    /// </summary>
    private static FrontWorld Map(params int[] open)
    {
        var w = new FrontWorld(racing: true);
        foreach (var k in open) SettingsStore.WriteInt(StoredKeys.LevelUnlock(k), 1);
        w.Load("LevelSelection");
        w.Advance(0.5f);
        return w;
    }

    [Fact]
    public void The_arrows_go_from_card_to_card_and_never_onto_the_back_garage_or_scroll_controls()
    {
        using var w = Map(1, 2);
        // The focus starts on level 2. Three Lefts show it there and then move it to 1 and 0, Up
        // and Down must not leave the strip, and nine of the ten Rights reach card 9. The tenth
        // Right and the last Down have nowhere to go.
        foreach (var k in new[] { Key.Left, Key.Left, Key.Left, Key.Up, Key.Down, Key.Right, Key.Right, Key.Right, Key.Right, Key.Right, Key.Right, Key.Right, Key.Right, Key.Right, Key.Right, Key.Down })
        {
            w.Tap(k);
            var focused = UiModule.Current!.Focused;
            Assert.NotNull(focused);
            // Every stop is a card of the strip: its level button, or the cover of a locked one.
            Assert.Same(Strip(), focused!.Object.Parent!.Parent);
        }
        // Ten steps right from the first card reach the last one, scrolled into view and at rest on a card.
        Assert.Equal("9", UiModule.Current!.Focused!.Object.Parent!.Name);
        w.Advance(1f);
        // The remainder is 0 when a whole number of cards has scrolled past the left edge.
        Assert.Equal(0f, Offset() % LevelSelectionScene.FrontOffset, 0.5f);
    }

    [Theory]
    [InlineData(90f)]   // less than half a card: back to where it was
    [InlineData(150f)]  // more than half: on to the next card
    [InlineData(420f)]
    public void After_a_scroll_the_list_comes_to_rest_aligned_to_a_card(float by)
    {
        using var w = Map(1);
        float start = Offset();
        // A negative x moves the strip left, towards later cards, so Offset grows by the same
        // amount.
        List().ScrollBy(new System.Numerics.Vector2(-by, 0));
        w.Advance(1f);
        // The expected rest is the nearest whole card: 90 rounds to no step, 150 to one.
        float steps = MathF.Round(by / LevelSelectionScene.FrontOffset);
        Assert.Equal(start + steps * LevelSelectionScene.FrontOffset, Offset(), 0.5f);
    }

    [Fact]
    public void The_outline_of_the_next_level_shows_only_while_its_card_is_wholly_in_view()
    {
        using var w = Map(1, 2);
        // The outline object being on says which level is next, while the alpha of its border says
        // whether it is drawn at the moment. The test follows the alpha.
        var outline = Strip().ChildAt(2).FindChild("Outline")!.Get<Image>()!;
        Assert.True(outline.Object.IsSwitchedOn);
        Assert.NotEqual(0, outline.BorderColor.A);
        w.Tap(LevelSelectionScene.ScrollOnKey);
        w.Advance(0.1f); // on its way out
        w.Tap(LevelSelectionScene.ScrollOnKey);
        w.Tap(LevelSelectionScene.ScrollOnKey);
        w.Advance(1f);
        Assert.Equal(0, outline.BorderColor.A);
        // Three steps back undo the three steps on, so the card is wholly in view again.
        w.Tap(LevelSelectionScene.ScrollBackKey);
        w.Tap(LevelSelectionScene.ScrollBackKey);
        w.Tap(LevelSelectionScene.ScrollBackKey);
        w.Advance(1f);
        Assert.NotEqual(0, outline.BorderColor.A);
    }

    [Fact]
    public void A_press_on_a_locked_card_shakes_it_and_says_which_win_opens_it_and_starts_nothing()
    {
        using var w = Map(1);
        var card = Strip().ChildAt(3);
        w.Click(card.FindChild("Lock")!);
        // The card is caught in the middle of its shake; after the 3 s further down it must be
        // back at 0.
        w.Advance(0.1f);
        Assert.NotEqual(0f, card.Transform.LocalPosition.X);
        Assert.True(LevelManager.Instance!.lockedNote!.IsSwitchedOn);
        // Names count from 1 and indexes from 0: index 3 is level 4 on its label, and the win that
        // opens it is that of level 3.
        Assert.Equal("Win level 3 to open it", LevelManager.Instance.lockedNoteText!.Text);
        Assert.Equal("LevelSelection", w.Scene);
        // The play button comes on when a level is really started, as the parking test shows, so
        // here it must stay off.
        Assert.False(LevelManager.Instance.playBtn!.IsSwitchedOn);
        w.Advance(3f);
        Assert.Equal(0f, card.Transform.LocalPosition.X, 0.01f);
        Assert.False(LevelManager.Instance.lockedNote.IsSwitchedOn);
    }
}
