/*
 * Builds two sample screens entirely from UiBuild calls, with fixed texts and numbers in place of
 * game data. Register ties each public scene name to its builder method, so it has to run before a
 * scene can be requested by that name. Each builder creates a canvas first and then hangs panels,
 * labels and controls on it, attaching handlers as it goes. Handlers do no more than report: they
 * write a short sentence to Status, which is held per running engine, and the menu repeats it in a
 * label.
 */
using System.Globalization;
using Platform.Core;
using Platform.UI;
using Color = Raylib_cs.Color;

namespace Game.Scenes;

/// <summary>
/// Two sample screens that exercise the interface layer: a menu (panel, buttons, sliders, toggle,
/// a level strip with lock covers) and a driving display (steering and pedal buttons, readouts with
/// outlines for legibility over the 3D view). Used to check the look by eye and by tests; no menu
/// leads to it.
/// </summary>
public static class UiDemo
{
    // This engine's own; a second engine (a test host on another thread) has its own.
    private sealed class State
    {
        public string Status = "";
    }

    /// <summary>
    /// Looked up on each access instead of being cached in a static, so the result follows the
    /// engine that is running at the time of the call.
    /// </summary>
    private static State S => Engine.Running.Local<State>();

    public const string MenuScene = "UiDemoMenu";
    public const string HudScene = "UiDemoHud";

    /// <summary>What the demo's controls last did (shown on screen, read by checks).</summary>
    public static string Status
    {
        get => S.Status;
        set => S.Status = value;
    }

    public static void Register()
    {
        SceneLoader.Register(MenuScene, BuildMenu);
        SceneLoader.Register(HudScene, BuildHud);
    }

    public static void BuildMenu()
    {
        // InterfaceClick compares the tag of the selected element's root with this exact text, so
        // another tag here would silence the click sound on this menu.
        var canvas = UiBuild.Canvas("MenuCanvas", tag: "UICanvas").Object;

        // Top bar: title on the left, cash on the right.
        UiBuild.Title(canvas, "CITY CAR RACING", Place.TopLeft(48, 34, 600, 56), TextAlign.Left);
        var subtitle = UiBuild.Label(canvas, "Choose a mode and a level", Place.TopLeft(50, 88, 600, 30), UiStyle.BodySize, UiStyle.Text, TextAlign.Left, name: "Subtitle");
        subtitle.ShadowColor = new Color(0, 0, 0, 140);
        var cash = UiBuild.Panel(canvas, Place.TopRight(48, 38, 220, 56), "CashChip", UiStyle.PanelRaised, 28, shadow: true).Object;
        UiBuild.Icon(cash, IconShape.Coin, Place.Left(14, 0, 32, 32), UiStyle.Warning);
        // The left inset of 56 clears the coin, which starts at 14 and is 32 wide, so it ends at
        // 46.
        UiBuild.Label(cash, "12 450", Place.Fill(56, 0, 18, 0), UiStyle.HeadingSize * 0.9f, UiStyle.Text, TextAlign.Right, bold: true, name: "TotalEarning");

        // Left: the menu panel.
        var menu = UiBuild.Panel(canvas, Place.TopLeft(48, 132, 372, 352), "MenuPanel").Object;
        // Insets of 24 leave 324 by 304 inside the panel. Five buttons of 52 with four gaps of 10
        // take 300, so a sixth would need a taller panel.
        var column = UiBuild.Column(menu, Place.Fill(24, 24, 24, 24), 10).Object;
        var status = UiBuild.Label(canvas, "", Place.Top(0, 50, 360, 28), UiStyle.CaptionSize, UiStyle.TextDim, name: "Status");
        // Keeps the property and the visible label in step. Assigning Status directly changes only
        // the property.
        void Say(string s) { Status = s; status.Text = s; }
        // Every button in the column is given the same corner, so only the size in its Place tells
        // them apart from one another; the column sets them out in order of creation.
        UiBuild.Button(column, "Race", Place.TopLeft(0, 0, 324, 52), () => Say("Race chosen"), ButtonKind.Primary, Key.Enter, IconShape.Play);
        UiBuild.Button(column, "Parking", Place.TopLeft(0, 0, 324, 52), () => Say("Parking chosen"), key: Key.P);
        UiBuild.Button(column, "Garage", Place.TopLeft(0, 0, 324, 52), () => Say("Garage opened"), key: Key.G);
        // The text is a tripwire: if it ever turns up in Status, a button with Usable off has let
        // a press through.
        var locked = UiBuild.Button(column, "Online (soon)", Place.TopLeft(0, 0, 324, 52), () => Say("should not happen"));
        locked.Usable = false;
        UiBuild.Button(column, "Quit", Place.TopLeft(0, 0, 324, 52), () => Say("Quit pressed"), ButtonKind.Ghost, Key.Q, IconShape.Close);

        // Right: settings.
        var settings = UiBuild.Panel(canvas, Place.TopRight(48, 132, 440, 352), "SettingsPanel").Object;
        UiBuild.Label(settings, "SETTINGS", Place.TopLeft(28, 22, 300, 30), UiStyle.CaptionSize, UiStyle.TextDim, TextAlign.Left, bold: true, name: "Heading");
        // A row is 68 high (slider top at y + 34, height 34), so rows starting at 58 and 128 end
        // at 126 and 196, above the toggle at 204.
        SliderRow(settings, "Sound", 0.5f, 58, Say);
        SliderRow(settings, "Music", 0.8f, 128, Say);
        UiBuild.Label(settings, "Steering buttons", Place.TopLeft(28, 204, 260, 34), UiStyle.BodySize, UiStyle.Text, TextAlign.Left, name: "ToggleLabel");
        var toggle = UiBuild.Toggle(settings, Place.TopRight(28, 204, 64, 34), true, "SteeringToggle");
        toggle.Changed.Add(() => Say(toggle.Checked ? "Steering: buttons" : "Steering: tilt"));
        UiBuild.Label(settings, "Quality", Place.TopLeft(28, 252, 200, 30), UiStyle.BodySize, UiStyle.Text, TextAlign.Left, name: "QualityLabel");
        // Three buttons of 121 with two gaps of 10 take 383 of the 384 available.
        var quality = UiBuild.Row(settings, Place.TopLeft(28, 288, 384, 44), 10).Object;
        quality.Get<RowLayout>()!.MainAlign = LayoutAlign.Start;
        string[] q = { "Low", "Medium", "High" };
        for (int i = 0; i < q.Length; i++)
        {
            var b = UiBuild.Button(quality, q[i], Place.TopLeft(0, 0, 121, 44), null, i == 2 ? ButtonKind.Primary : ButtonKind.Ghost);
            // The text is built now and handed over as an argument. A lambda reading q[i] would
            // share the loop variable, which is 3 by the time of a click and outside the array.
            b.Click.Add(Say, "Quality " + q[i]);
        }

        // Bottom: the level strip.
        var strip = UiBuild.Panel(canvas, Place.BottomBand(196, 24, 48, 48), "LevelPanel", UiStyle.Panel).Object;
        UiBuild.Label(strip, "RACE LEVELS", Place.TopLeft(28, 16, 300, 26), UiStyle.CaptionSize, UiStyle.TextDim, TextAlign.Left, bold: true, name: "Heading");
        // Items 124 high plus padding of 10 on both sides need 144; the strip's 196 less the
        // insets 8 and 42 leaves 146.
        var sv = UiBuild.ScrollArea(strip, Place.Fill(12, 8, 12, 42), horizontal: true, spacing: 14, padding: 10, name: "RaceLevels");
        // Indices 0 to 3 are open, shown as levels 01 to 04, and index 3 also gets the outline.
        for (int i = 0; i < 12; i++) LevelItem(sv.Content!, i, unlocked: i <= 3, last: i == 3, Say);
    }

    /// <summary>
    /// Child names are built from the name argument, so two rows on one parent need different names
    /// to be told apart.
    /// </summary>
    private static void SliderRow(SceneObject parent, string name, float value, float y, Action<string> say)
    {
        UiBuild.Label(parent, name, Place.TopLeft(28, y, 200, 30), UiStyle.BodySize, UiStyle.Text, TextAlign.Left, name: name + "Label");
        // Filled in by hand because the handler is attached only after the slider exists, and so
        // cannot supply the first text.
        var pct = UiBuild.Label(parent, Percent(value), Place.TopRight(28, y, 100, 30), UiStyle.BodySize, UiStyle.TextDim, TextAlign.Right, name: name + "Value");
        var s = UiBuild.Slider(parent, Place.TopLeft(22, y + 34, 396, 34), value, name: name + "Slider");
        s.ValueChanged.Add(() => { pct.Text = Percent(s.Value); say(name + " " + Percent(s.Value)); });
    }

    /// <summary>
    /// Rounds before the cast, which alone would cut 56.7 down to 56. Exact halves go to the even
    /// number: 0.125 gives 12%.
    /// </summary>
    private static string Percent(float v) => ((int)MathF.Round(v * 100)).ToString(CultureInfo.InvariantCulture) + "%";

    /// <summary>One level item as the level map expects it: button, "Lock", "LevelText", "Outline".</summary>
    private static void LevelItem(SceneObject content, int index, bool unlocked, bool last, Action<string> say)
    {
        // The node's name is the zero-based index, while the labels show index + 1: node "0" reads
        // LEVEL 01.
        var item = UiBuild.Node(content, index.ToString(CultureInfo.InvariantCulture), Place.TopLeft(0, 0, 132, 124));
        var button = UiBuild.Button(item, "", Place.Fill(), null, ButtonKind.Secondary, name: "Button");
        // Finds the level through the selection, not the captured index: the button's parent is
        // the node named above, so the first item reports "Level 0 pressed". With nothing selected
        // the number is simply missing.
        button.Click.Add(() => say("Level " + UiFocus.SelectedElement?.Parent?.Name + " pressed"));
        UiBuild.Label(item, (index + 1).ToString("00", CultureInfo.InvariantCulture), Place.Center(0, 8, 120, 56), 44, UiStyle.Text, bold: true, name: "Number");
        UiBuild.Label(item, "LEVEL " + (index + 1).ToString("00", CultureInfo.InvariantCulture), Place.BottomBand(30, 10), UiStyle.CaptionSize, UiStyle.TextDim, bold: true, name: "LevelText");
        var lockCover = UiBuild.Image(item, Place.Fill(), UiStyle.Lock, "Lock", UiStyle.ButtonRadius);
        UiBuild.Icon(lockCover.Object, IconShape.Lock, Place.Center(0, 10, 44, 44), UiStyle.TextDim);
        UiBuild.Label(lockCover.Object, "LOCKED", Place.BottomBand(30, 10), UiStyle.CaptionSize, new Color(110, 118, 134, 255), bold: true, name: "LockText");
        // The cover is built for open levels too and only switched off, so all items have the same
        // children.
        lockCover.Object.SwitchOn(!unlocked);
        // Reaches 3 beyond the item on each side, matching the border width, with the radius
        // enlarged by the same 3. It lies over the button, so it must not take the pointer.
        var outline = UiBuild.Image(item, Place.Fill(-3, -3, -3, -3), new Color(0, 0, 0, 0), "Outline", UiStyle.ButtonRadius + 3, takesPointer: false);
        outline.BorderColor = UiStyle.Accent;
        outline.BorderWidth = 3f;
        outline.Object.SwitchOn(last);
    }

    public static void BuildHud()
    {
        var canvas = UiBuild.Canvas("DrivingCanvas", sortOrder: 0).Object;
        canvas.Get<Canvas>()!.Navigable = false;

        // Readouts.
        var timer = UiBuild.Panel(canvas, Place.Top(0, 20, 190, 64), "TimerPanel", UiStyle.Panel, 32).Object;
        UiBuild.HudLabel(timer, "01:14", Place.Fill(), 38, name: "Clock");
        // The right inset of 200 clears the pedals, which reach 36 + 140 = 176 from the edge.
        UiBuild.HudLabel(canvas, "187", Place.BottomRight(200, 52, 220, 80), 72, TextAlign.Right, "Speed");
        UiBuild.HudLabel(canvas, "KM/H", Place.BottomRight(204, 32, 220, 26), UiStyle.CaptionSize, TextAlign.Right, "Unit");
        var pos = UiBuild.Panel(canvas, Place.TopLeft(24, 20, 150, 64), "PositionPanel", UiStyle.Panel, 18).Object;
        UiBuild.HudLabel(pos, "2/6", Place.Fill(0, 0, 0, 0), 34, name: "Position");
        var objective = UiBuild.HudLabel(canvas, "Finish in the top 3 before the clock runs out", Place.Top(0, 96, 700, 34), UiStyle.BodySize, name: "Objective");
        objective.Bold = false;

        // Driving buttons under "Controller Buttons", each with keys as well as the pointer.
        var controls = UiBuild.Node(canvas, "Controller Buttons", Place.Fill());
        var left = UiBuild.IconButton(controls, IconShape.ChevronLeft, Place.BottomLeft(36, 36, 116, 116), null, ButtonKind.Hud, Key.Left, "SteerLeft");
        left.AltKey = Key.A;
        var right = UiBuild.IconButton(controls, IconShape.ChevronRight, Place.BottomLeft(168, 36, 116, 116), null, ButtonKind.Hud, Key.Right, "SteerRight");
        right.AltKey = Key.D;
        var brake = UiBuild.Button(controls, "BRAKE", Place.BottomRight(36, 36, 140, 96), null, ButtonKind.Danger, Key.S, name: "Brake");
        brake.AltKey = Key.Down;
        var nitro = UiBuild.Button(controls, "NITRO", Place.BottomRight(36, 148, 140, 72), null, ButtonKind.Primary, Key.N, name: "Nitro");
        nitro.Usable = false;
        // Writes Status directly, since this screen has no status label to update.
        UiBuild.IconButton(canvas, IconShape.Pause, Place.TopRight(24, 20, 64, 64), () => Status = "Paused", ButtonKind.Secondary, Key.Escape, "Pause");
        // Fill bar, as the garage's performance bars use.
        var bar = UiBuild.Image(canvas, Place.TopRight(108, 44, 220, 16), UiStyle.Track, "NitroBarBack", 8).Object;
        var fill = UiBuild.Image(bar, Place.Fill(), UiStyle.Accent, "NitroBar", 8);
        fill.FillAmount = 0.62f;
    }
}
