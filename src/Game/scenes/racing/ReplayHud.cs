/*
 * Builds the replay's on-screen controls and its camera, and connects them to a ReplayDirector.
 * Build creates the panel and the camera switched off and returns them in public fields; the scene
 * gives those to the director and then calls Wire to attach the buttons. The key and gamepad
 * constants feed both the buttons and the hint line, so the text on screen matches what the
 * buttons answer to.
 */
using Platform.Audio;
using Platform.Core;
using Platform.Rendering;
using Platform.UI;
using TamselGameSet;
using TamselPkg;
using Color = Raylib_cs.Color;

namespace Game.Scenes;

/// <summary>The replay's screen: the broadcast tag and camera name, the race clock and speed, the control bar, and the replay's camera.</summary>
internal sealed class ReplayHud
{
    /// <summary>
    /// Each action has a main key, an alternative and a gamepad button. No key or pad button serves
    /// two actions, and a changed binding has to keep it so.
    /// </summary>
    public const Key PauseKey = Key.Space, PauseAlt = Key.P, SlowKey = Key.S, SlowAlt = Key.Down, FastKey = Key.W, FastAlt = Key.Up;
    public const Key CameraKey = Key.C, CameraAlt = Key.F, FinishKey = Key.End, FinishAlt = Key.X, BackKey = Key.Escape, BackAlt = Key.Backspace;
    public const GamepadButton PausePad = GamepadButton.South, SlowPad = GamepadButton.LeftShoulder, FastPad = GamepadButton.RightShoulder,
        CameraPad = GamepadButton.North, FinishPad = GamepadButton.DPadRight, BackPad = GamepadButton.East;

    /// <summary>
    /// These fields are null until Build fills them, despite the null! that quiets the compiler;
    /// get an instance from Build, not from the constructor.
    /// </summary>
    public SceneObject Panel = null!;
    public Camera Camera = null!;
    public Label View = null!, Clock = null!, Speed = null!;
    public Button Pause = null!, Slow = null!, Fast = null!, CameraSwitch = null!, Finish = null!, Back = null!;

    public static ReplayHud Build()
    {
        var h = new ReplayHud();
        var canvas = UiBuild.Canvas("Replay", sortOrder: 35);
        // Up and down change the speed here, not the focus.
        canvas.ArrowKeysNavigate = false;
        h.Panel = UiBuild.Node(canvas.Object, "Replay Panel", Place.Fill());
        var tag = UiBuild.Panel(h.Panel, Place.TopLeft(24, 24, 330, 86), "Replay Tag", UiStyle.Hud).Object;
        UiBuild.Image(tag, Place.TopLeft(20, 20, 16, 16), UiStyle.Danger, "Live Dot", 8f, takesPointer: false);
        UiBuild.HudLabel(tag, "REPLAY", Place.TopLeft(46, 10, 260, 36), UiStyle.HeadingSize, TextAlign.Left, "Replay Title");
        h.View = UiBuild.HudLabel(tag, "", Place.TopLeft(20, 50, 300, 28), UiStyle.CaptionSize, TextAlign.Left, "Replay View");
        h.View.Color = UiStyle.AccentBright;
        var clock = UiBuild.Panel(h.Panel, Place.TopRight(24, 24, 220, 86), "Replay Clock", UiStyle.Hud).Object;
        h.Clock = UiBuild.HudLabel(clock, "00:00.0", Place.Top(0, 8, 200, 44), UiStyle.HeadingSize, TextAlign.Center, "Clock");
        h.Speed = UiBuild.HudLabel(clock, "1×", Place.Top(0, 52, 200, 26), UiStyle.CaptionSize, TextAlign.Center, "Speed");

        var bar = UiBuild.Panel(h.Panel, Place.Bottom(0, 44, 1060, 76), "Replay Bar", UiStyle.Hud).Object;
        // Running left edge for the next button. It starts at 16 and B moves it on, so the order
        // of the calls below is the order on the bar.
        float x = 16;
        Button B(string text, IconShape? icon, float w, Key key, Key alt, GamepadButton pad, string name)
        {
            var b = UiBuild.Button(bar, text, Place.Left(x, 0, w, 56), null, ButtonKind.Secondary, key, icon, name);
            b.AltKey = alt;
            b.PadButton = pad;
            // Button width plus a gap of 10: PAUSE at 16 with width 160 puts 0.25× at 186. The
            // last button ends at 816 + 220 = 1036, inside the bar's 1060, so wider or extra
            // buttons need a wider bar.
            x += w + 10;
            return b;
        }
        h.Pause = B("PAUSE", IconShape.Pause, 160, PauseKey, PauseAlt, PausePad, "Replay Pause");
        h.Slow = B("0.25×", null, 120, SlowKey, SlowAlt, SlowPad, "Replay Slow");
        h.Fast = B("2×", null, 100, FastKey, FastAlt, FastPad, "Replay Fast");
        h.CameraSwitch = B("CAMERA", null, 170, CameraKey, CameraAlt, CameraPad, "Replay Camera Switch");
        h.Finish = B("TO FINISH", IconShape.ChevronRight, 200, FinishKey, FinishAlt, FinishPad, "Replay Finish");
        h.Back = B("BACK", IconShape.Back, 220, BackKey, BackAlt, BackPad, "Replay Back");
        UiBuild.HudLabel(h.Panel, Hints(), Place.Bottom(0, 14, 1200, 24), UiStyle.CaptionSize, TextAlign.Center, "Replay Keys");
        // Switched off once its children are in place; the canvas above it stays on, so showing
        // the replay means switching on this panel.
        h.Panel.SwitchOn(false);

        var camObj = new SceneObject("Replay Camera");
        h.Camera = camObj.Add<Camera>(c =>
        {
            c.TakesOverView = true;
            // Over the finish cameras, which may still be up behind the result screen.
            c.Priority = 10;
            c.ViewAngle = 60f;
            c.Near = 0.3f;
            c.Far = 1400f;
            c.DrawnLayers = RaceCameras.WorldMask;
        });
        // The camera is not a child of the panel, so it needs its own switch; left on, it would
        // take over the view during the race.
        camObj.SwitchOn(false);
        return h;
    }

    /// <summary>
    /// Gives the form "key/alternative (pad button)", with the names coming from KeyNames.
    /// </summary>
    private static string Two(Key a, Key b, GamepadButton pad) => KeyNames.Of(a) + "/" + KeyNames.Of(b) + " (" + KeyNames.Of(pad) + ")";

    /// <summary>The key line, named from the keys and buttons the bar answers.</summary>
    public static string Hints() =>
        Two(PauseKey, PauseAlt, PausePad) + " pause  ·  " + Two(SlowKey, SlowAlt, SlowPad) + " slow  ·  " + Two(FastKey, FastAlt, FastPad) + " fast  ·  " +
        Two(CameraKey, CameraAlt, CameraPad) + " camera  ·  " + Two(FinishKey, FinishAlt, FinishPad) + " finish  ·  " + Two(BackKey, BackAlt, BackPad) + " back";

    /// <summary>The bar's controls call the director.</summary>
    public void Wire(ReplayDirector d)
    {
        // Call this once, after Build. Handlers are added, not replaced, so a second call would
        // run each toggle twice per click and a pause would undo itself.
        Pause.Click.Add(d.TogglePause);
        Slow.Click.Add(d.ToggleSlow);
        Fast.Click.Add(d.ToggleFast);
        CameraSwitch.Click.Add(d.NextView);
        Finish.Click.Add(d.SkipToFinish);
        Back.Click.Add(d.Leave);
    }
}
