/*
 * Lays out the records page: a circuit title and page label between two chevrons, four column
 * headers and a fixed grid of blank text rows. Build creates the controls once and hands them to
 * the RecordsScreen component, whose Turn method the chevrons call to move between circuits. The
 * screen also gets the number of race levels and their lap counts.
 */
using Platform.Core;
using Platform.UI;
using TamselGameSet;
using TamselPkg;
using Color = Raylib_cs.Color;

namespace Game.Scenes.Frontend;

/// <summary>"Records": the best times per circuit, a page each, with the car that set them.</summary>
public static class RecordsScene
{
    public const string Name = "Records";
    /// <summary>
    /// Eleven rows fill the panel: the last starts at 96 + 30 + 10 * 36 = 486 and ends at 520 of
    /// 540, so a twelfth would overrun it at 556.
    /// </summary>
    public const int Rows = 11;
    public const GamepadButton BackPad = GamepadButton.East;

    public static void Build()
    {
        var canvasObj = FrontendKit.Canvas("Records Canvas");
        canvasObj.Get<Canvas>()!.ArrowKeysNavigate = false;
        // Needed before the top bar and the chevrons, whose handlers capture it.
        var screen = canvasObj.Add<RecordsScreen>();
        FrontendKit.Backdrop(canvasObj, 0, dim: 150);
        FrontendKit.TopBar(canvasObj, "RECORDS", "YOUR BEST TIMES", () => screen.SwitchScene(MainMenuScene.Name)).PadButton = BackPad;

        var panel = UiBuild.Panel(canvasObj, Place.Top(0, 118, 1000, 540), "Records Panel").Object;
        UiBuild.IconButton(panel, IconShape.ChevronLeft, Place.TopLeft(24, 18, 52, 52), () => screen.Turn(-1), ButtonKind.Secondary, Key.None, "Previous Circuit").Navigable = false;
        UiBuild.IconButton(panel, IconShape.ChevronRight, Place.TopRight(24, 18, 52, 52), () => screen.Turn(1), ButtonKind.Secondary, Key.None, "Next Circuit").Navigable = false;
        screen.circuitText = UiBuild.Label(panel, "", Place.Top(0, 16, 600, 40), UiStyle.HeadingSize, UiStyle.Text, TextAlign.Center, bold: true, name: "Circuit");
        screen.pageText = UiBuild.Label(panel, "", Place.Top(0, 54, 200, 22), UiStyle.CaptionSize, UiStyle.TextDim, TextAlign.Center, name: "Page");

        float y0 = 96;
        // A header's x is the row's left edge, 20, plus its column's x inside the row: 36 = 20 +
        // 16, 246 = 20 + 226. Move a header and its column together.
        Header(panel, "MODE", 36, y0);
        Header(panel, "RACE", 246, y0);
        Header(panel, "TIME", 546, y0);
        Header(panel, "CAR", 706, y0);
        var rows = new SceneObject[Rows];
        // Parallel arrays: one index picks the same line in these four and in rows.
        Label[] mode = new Label[Rows], race = new Label[Rows], time = new Label[Rows], car = new Label[Rows];
        for (int i = 0; i < Rows; i++)
        {
            var row = UiBuild.Node(panel, "Record Row " + i, Place.TopLeft(20, y0 + 30 + i * 36, 960, 34));
            // Even rows get a faint white stripe; odd rows get a fully transparent image, so the
            // node layout is the same in both.
            UiBuild.Image(row, Place.Fill(), i % 2 == 0 ? new Color(255, 255, 255, 14) : new Color(0, 0, 0, 0), "Stripe", 6f, takesPointer: false);
            mode[i] = UiBuild.Label(row, "", Place.Left(16, 0, 200, 34), UiStyle.CaptionSize, UiStyle.AccentBright, TextAlign.Left, bold: true, name: "Mode");
            race[i] = UiBuild.Label(row, "", Place.Left(226, 0, 290, 34), UiStyle.CaptionSize, UiStyle.Text, TextAlign.Left, name: "Race");
            time[i] = UiBuild.Label(row, "", Place.Left(526, 0, 150, 34), UiStyle.BodySize, UiStyle.Text, TextAlign.Left, bold: true, name: "Time");
            car[i] = UiBuild.Label(row, "", Place.Left(686, 0, 260, 34), UiStyle.CaptionSize, UiStyle.Text, TextAlign.Left, name: "Car");
            rows[i] = row;
        }
        screen.rowObjects = rows;
        screen.modeTexts = mode;
        screen.raceTexts = race;
        screen.timeTexts = time;
        screen.carTexts = car;
        screen.raceLevels = RaceLevels.Count;
        var laps = new int[RaceLevels.Count];
        // Copied in the order of RaceLevels.All, so a level's index there also finds its laps
        // here.
        for (int l = 0; l < laps.Length; l++) laps[l] = RaceLevels.All[l].Laps;
        screen.levelLaps = laps;

        // Esc is written out while the other names come from constants, so a different back key
        // needs this text edited too.
        FrontendKit.ScreenFooter(canvasObj, KeyNames.Of(RecordsScreen.PrevKey) + " " + KeyNames.Of(RecordsScreen.NextKey) + " / "
            + KeyNames.Of(GamepadButton.DPadLeft) + " " + KeyNames.Of(GamepadButton.DPadRight) + ": circuit   ·   Esc / " + KeyNames.Of(BackPad) + ": back", 0);
    }

    private static void Header(SceneObject panel, string text, float x, float y) =>
        UiBuild.Label(panel, text, Place.TopLeft(x, y, 200, 24), UiStyle.CaptionSize, UiStyle.TextDim, TextAlign.Left, bold: true, name: text + " Header");
}
