/*
 * Builds the day city demo first, then lays a canvas of panels over it whose controls act on the
 * live scene. The slider writes the driver's speed and the button toggles the main camera's motion
 * blur, while a ShowcaseHud on the canvas receives the demo and the widgets that display its
 * state.
 */
using Game.DevTools;
using Platform.Core;
using Platform.Rendering;
using Platform.UI;
using Color = Raylib_cs.Color;

namespace Game.Scenes;

/// <summary>
/// The engine's pieces in one picture: a lit road through the city, a car with its effects, sky
/// and fog, the interface pieces (labels, buttons, a slider, a fill bar) and the minimap picture.
/// B switches the motion blur.
/// </summary>
public static class ShowcaseScene
{
    public const string Name = "Showcase";

    public static void Build()
    {
        var demo = RenderingDemo.Build(DemoEnvironment.CityDay);
        var canvas = UiBuild.Canvas("Showcase Canvas").Object;

        var speedPanel = UiBuild.Panel(canvas, Place.BottomRight(24, 24, 260, 110), "Speed Panel").Object;
        var speed = UiBuild.HudLabel(speedPanel, "0", Place.Fill(16, 30, 16, 8), 56, TextAlign.Right, "Speed");
        UiBuild.HudLabel(speedPanel, "KM/H", Place.Fill(16, 6, 16, 76), UiStyle.CaptionSize, TextAlign.Right, "Unit");

        var info = UiBuild.Panel(canvas, Place.TopLeft(24, 24, 360, 210), "Info").Object;
        UiBuild.Label(info, "SHOWCASE", Place.TopLeft(20, 16, 320, 30), UiStyle.CaptionSize, UiStyle.TextDim, TextAlign.Left, bold: true);
        UiBuild.Label(info, "Nitro", Place.TopLeft(20, 52, 200, 28), UiStyle.BodySize, align: TextAlign.Left);
        var back = UiBuild.Image(info, Place.TopLeft(20, 86, 320, 14), UiStyle.Track, "Nitro Back", 7).Object;
        // A child of the track image that fills it completely, so FillAmount is measured against
        // the whole bar.
        var fill = UiBuild.Image(back, Place.Fill(), UiStyle.Accent, "Nitro Fill", 7);
        UiBuild.Label(info, "Car speed", Place.TopLeft(20, 112, 200, 28), UiStyle.BodySize, align: TextAlign.Left);
        // Starts at the driver's present speed, within limits of 5 to 60.
        var slider = UiBuild.Slider(info, Place.TopLeft(20, 146, 320, 30), demo.Driver.Speed, 5f, 60f);
        slider.ValueChanged.Add(() => demo.Driver.Speed = slider.Value);

        // Looked up once; the click handler tolerates a camera without the effect and then does
        // nothing.
        var blur = demo.MainCamera.Get<MotionBlur>();
        UiBuild.Button(canvas, "BLUR (B)", Place.BottomLeft(24, 24, 180, 64), () => { if (blur != null) blur.Enabled = !blur.Enabled; }, ButtonKind.Primary, Key.B);

        var map = UiBuild.Panel(canvas, Place.TopRight(24, 24, 220, 220), "Minimap Frame").Object;
        var mapImage = UiBuild.Image(map, Place.Fill(8, 8, 8, 8), Color.White, "Minimap", 12, takesPointer: false);
        // Added last, since it needs the labels and images made above.
        canvas.Add<ShowcaseHud>(h => { h.Demo = demo; h.Speed = speed; h.Nitro = fill; h.Map = mapImage; });
    }
}
