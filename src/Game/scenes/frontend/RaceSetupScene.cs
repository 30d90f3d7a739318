/*
 * Builds the set-up screen shown before a quick race or a time trial. Both public builders run the
 * same Build, which lays out a panel with one row per entry of the chosen row list, then the
 * best-time label, the note and the start button. Choices are not worked out here: the controls
 * call Change, StartRace and SwitchScene on the RaceSetupScreen component, which receives the row
 * list, labels and shades once the layout is done.
 */
using Platform.Core;
using Platform.UI;
using TamselGameSet;
using TamselPkg;
using Color = Raylib_cs.Color;

namespace Game.Scenes.Frontend;

/// <summary>
/// "QuickRaceSetup" and "TimeTrialSetup": the rows of a race set the player's way, the best time
/// for the choice as it stands, and the start control.
/// </summary>
public static class RaceSetupScene
{
    public const string QuickRaceName = "QuickRaceSetup", TimeTrialName = "TimeTrialSetup";
    /// <summary>
    /// Start's key and pad button are bound to the start button in Build and printed by Hints, so a
    /// change here moves both together.
    /// </summary>
    public const Key StartKey = Key.Enter, BackKey = Key.Escape;
    public const GamepadButton StartPad = GamepadButton.South, BackPad = GamepadButton.East;

    /// <summary>
    /// Order matters: a row's place in the list sets how far down the panel it sits and is the
    /// index passed to RaceSetupScreen.Change.
    /// </summary>
    private static readonly SetupRow[] QuickRows = { SetupRow.Circuit, SetupRow.Daylight, SetupRow.Car, SetupRow.Laps, SetupRow.Rivals, SetupRow.Difficulty };
    private static readonly SetupRow[] TrialRows = { SetupRow.Circuit, SetupRow.Car };

    public static void BuildQuickRace() => Build(timeTrial: false);
    public static void BuildTimeTrial() => Build(timeTrial: true);

    private static void Build(bool timeTrial)
    {
        var canvasObj = FrontendKit.Canvas(timeTrial ? "Time Trial Setup" : "Quick Race Setup");
        // The arrows change the rows; the focus ring is for Tab and the mouse.
        canvasObj.Get<Canvas>()!.ArrowKeysNavigate = false;
        // Added before the controls because their click handlers call it; its row arrays are set
        // at the end of this method.
        var screen = canvasObj.Add<RaceSetupScreen>(s => s.timeTrial = timeTrial);
        FrontendKit.Backdrop(canvasObj, timeTrial ? 2 : 1, dim: 140);
        var back = FrontendKit.TopBar(canvasObj, timeTrial ? "TIME TRIAL" : "QUICK RACE",
            timeTrial ? "YOU AGAINST YOUR GHOST" : "A RACE YOUR WAY", () => screen.SwitchScene(MainMenuScene.Name));
        back.PadButton = BackPad;

        var rows = timeTrial ? TrialRows : QuickRows;
        const float rowH = 56, gap = 8, width = 760;
        // 64 per row plus 124 for the best time, note and start button: six rows give 508, two
        // give 252.
        float height = rows.Length * (rowH + gap) + 124;
        var panel = UiBuild.Panel(canvasObj, Place.Top(0, 112, width, height), "Setup Panel").Object;
        var values = new Label?[rows.Length];
        var shades = new Image?[rows.Length];
        for (int i = 0; i < rows.Length; i++)
        {
            // A copy per pass: the handlers run after the loop, when the shared i has already
            // reached rows.Length, so capturing i would send that out-of-range index to Change.
            int row = i;
            var shade = UiBuild.Panel(panel, Place.TopLeft(24, 24 + i * (rowH + gap), width - 48, rowH), rows[i] + " Row", UiStyle.PanelRaised, 14, shadow: false);
            shades[i] = shade;
            var r = shade.Object;
            UiBuild.Label(r, Heading(rows[i]), Place.Left(22, 0, 220, rowH), UiStyle.BodySize, UiStyle.TextDim, TextAlign.Left, bold: true, name: "Heading");
            var less = UiBuild.IconButton(r, IconShape.ChevronLeft, Place.Right(330, 0, 48, 48), () => screen.Change(row, -1), ButtonKind.Secondary, Key.None, "Less");
            values[i] = UiBuild.Label(r, "", Place.Right(70, 0, 250, rowH), UiStyle.BodySize, UiStyle.Text, TextAlign.Center, bold: true, name: "Value");
            var more = UiBuild.IconButton(r, IconShape.ChevronRight, Place.Right(14, 0, 48, 48), () => screen.Change(row, 1), ButtonKind.Secondary, Key.None, "More");
            less.Navigable = more.Navigable = false;
        }
        // Top of the block under the rows: 414 for six rows, 158 for two. The note ends at y + 80,
        // which leaves 14 to the panel's bottom edge in both cases.
        float y = 24 + rows.Length * (rowH + gap) + 6;
        screen.bestText = UiBuild.Label(panel, "", Place.TopLeft(30, y, 400, 32), UiStyle.HeadingSize * 0.8f, UiStyle.AccentBright, TextAlign.Left, bold: true, name: "Best");
        screen.noteText = UiBuild.Label(panel, "", Place.TopLeft(30, y + 40, width - 340, 40), UiStyle.CaptionSize, UiStyle.TextDim, TextAlign.Left, name: "Note");
        screen.noteText.Wrap = true;
        var start = UiBuild.Button(panel, timeTrial ? "START TRIAL" : "START RACE", Place.TopRight(30, y - 4, 250, 60), screen.StartRace, ButtonKind.Primary, StartKey, IconShape.Play, "Start");
        start.PadButton = StartPad;
        start.FocusFirst = true;
        screen.rows = rows;
        screen.values = values;
        screen.shades = shades;
        screen.raceLevels = RaceLevels.Count;

        FrontendKit.ScreenFooter(canvasObj, Hints(), timeTrial ? 2 : 1);
    }

    /// <summary>
    /// Difficulty is the fallback arm, so a new SetupRow without its own arm would be headed
    /// DIFFICULTY with no error.
    /// </summary>
    private static string Heading(SetupRow row) => row switch
    {
        SetupRow.Circuit => "CIRCUIT",
        SetupRow.Daylight => "TIME OF DAY",
        SetupRow.Car => "CAR",
        SetupRow.Laps => "LAPS",
        SetupRow.Rivals => "RIVALS",
        _ => "DIFFICULTY",
    };

    /// <summary>The hint line, named from the keys and buttons the screen answers.</summary>
    public static string Hints() =>
        KeyNames.Of(RaceSetupScreen.UpKey) + " " + KeyNames.Of(RaceSetupScreen.DownKey) + ": row   ·   " +
        KeyNames.Of(RaceSetupScreen.LessKey) + " " + KeyNames.Of(RaceSetupScreen.MoreKey) + ": change   ·   " +
        KeyNames.Of(StartKey) + " / " + KeyNames.Of(StartPad) + ": start   ·   " +
        KeyNames.Of(BackKey) + " / " + KeyNames.Of(BackPad) + ": back";
}
