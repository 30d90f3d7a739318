using Platform.Core;
using Platform.UI;
using TamselGameSet;

namespace Game.Scenes.Frontend;

/// <summary>
/// The settings' display screen: a canvas over the settings with the window mode, the resolution
/// (stepped with its arrows), vertical sync, the frame cap, the 3D render scale and the interface size, every choice a
/// button the arrows and Enter reach.
/// </summary>
internal static class DisplayPanel
{
    private const float Width = 820, RowHeight = 88;

    public static SceneObject Build(SettingManager manager)
    {
        var root = FrontendKit.ModalScreen("Display Screen", 12, 900, 680, "DISPLAY", out var panel);
        var rows = UiBuild.Node(panel, "Display Rows", Place.TopLeft(40, 92, Width, 6 * RowHeight));
        float y = 0;

        manager.windowModeImgs = Choices(rows, ref y, "WINDOW MODE", "Window Mode Choices",
            new[] { "WINDOWED", "FULLSCREEN", "BORDERLESS" }, manager.ChooseWindowMode);
        // The first arrow key lands on the first choice, not on the close control built before it.
        manager.windowModeImgs[0].Object.Get<Button>()!.FocusFirst = true;

        var res = UiBuild.Node(rows, "RESOLUTION Row", Place.TopLeft(0, y, Width, RowHeight));
        FrontendKit.SectionHeading(res, "RESOLUTION", Place.TopLeft(0, 0, 300, 24));
        UiBuild.IconButton(res, IconShape.ChevronLeft, Place.TopLeft(0, 28, 64, 50), () => manager.StepResolution(-1), ButtonKind.Secondary, name: "Smaller");
        manager.resolutionText = UiBuild.Label(res, "", Place.TopLeft(76, 28, 240, 50), UiStyle.BodySize + 4, UiStyle.Text, TextAlign.Center, bold: true, name: "Resolution");
        UiBuild.IconButton(res, IconShape.ChevronRight, Place.TopLeft(328, 28, 64, 50), () => manager.StepResolution(1), ButtonKind.Secondary, name: "Larger");
        manager.resolutionNote = UiBuild.Label(res, "", Place.TopLeft(412, 28, Width - 412, 50), UiStyle.CaptionSize, UiStyle.TextDim, TextAlign.Left, name: "Resolution Note");
        manager.resolutionNote.ShrinkToFit = true;
        y += RowHeight;

        manager.vsyncImgs = Choices(rows, ref y, "VERTICAL SYNC", "VSync Choices", new[] { "ON", "OFF" }, i => manager.ChooseVSync(i == 0));
        manager.frameCapImgs = Choices(rows, ref y, "FRAME CAP", "Frame Cap Choices", new[] { "30", "60", "120", "UNLIMITED" }, manager.ChooseFrameCap);
        // The share of the window the 3D world is drawn at; Auto holds the frame rate on a software renderer.
        var scales = TamselPkg.QualityProfile.RenderScaleChoices;
        var scaleCaptions = new string[scales.Length];
        for (int i = 0; i < scales.Length; i++) scaleCaptions[i] = scales[i] == 0 ? "AUTO" : scales[i].ToString(System.Globalization.CultureInfo.InvariantCulture) + " %";
        manager.renderScaleImgs = Choices(rows, ref y, "3D RENDER SCALE", "Render Scale Choices", scaleCaptions, manager.ChooseRenderScale);
        manager.interfaceSizeImgs = Choices(rows, ref y, "INTERFACE SIZE", "Interface Size Choices",
            new[] { "AUTO", "100 %", "125 %", "150 %", "200 %" }, manager.ChooseInterfaceSize);
        manager.interfaceNote = UiBuild.Label(rows, "", Place.TopLeft(0, y - RowHeight + 82, Width, 24), UiStyle.CaptionSize, UiStyle.TextDim, TextAlign.Left, name: "Interface Note");
        manager.interfaceNote.ShrinkToFit = true;

        UiBuild.Label(panel, "Each change applies at once and is kept   ·   F11 or Alt+Enter: fullscreen   ·   Esc: back",
            Place.Bottom(0, 16, 820, 24), UiStyle.CaptionSize, UiStyle.TextDim, name: "Display Keys");
        root.SwitchOn(false);
        return root;
    }

    private static Image[] Choices(SceneObject rows, ref float y, string title, string name, string[] captions, Action<int> chosen)
    {
        var row = UiBuild.Node(rows, title + " Row", Place.TopLeft(0, y, Width, RowHeight));
        FrontendKit.SectionHeading(row, title, Place.TopLeft(0, 0, 300, 24));
        float w = MathF.Min(200, (Width - 12 * (captions.Length - 1)) / captions.Length);
        y += RowHeight;
        var images = FrontendKit.Choices(row, Place.TopLeft(0, 28, Width, 50), name, captions, w, chosen);
        // Captions such as ON and OFF recur on the settings screen; the objects get names of their own.
        foreach (var image in images) image.Object.Name = title + " " + image.Object.Name;
        return images;
    }
}
