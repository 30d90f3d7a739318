using Platform.Core;
using Platform.UI;
using TamselPkg;

namespace Game.Scenes.Frontend;

/// <summary>The damaged-save banner: a band across the top, over every screen, that lives through scene loads until it goes.</summary>
public static class SaveNoticeBanner
{
    public const string Name = "Save Notice";

    public static SceneObject Build(string notice)
    {
        // Above the loading overlay (2000), so a scene change does not hide it.
        var canvas = UiBuild.Canvas(Name, 3000);
        // Never the canvas the arrow keys move through: the menu below keeps its focus.
        canvas.Navigable = false;
        var root = canvas.Object;
        root.MarkPersistent();
        var band = UiBuild.Panel(root, Place.Top(0, 16, 1200, 96), "Notice Panel", UiStyle.PanelRaised, 14);
        band.TakesPointer = false;
        UiBuild.Image(band.Object, Place.Left(0, 0, 10, 96), UiStyle.Warning, "Notice Stripe", 4, takesPointer: false);
        var text = UiBuild.Label(band.Object, notice, Place.Fill(30, 26, 24, 8), 20f, UiStyle.Text, TextAlign.Left, name: "Notice Text");
        text.Wrap = true;
        text.ShrinkToFit = true;
        UiBuild.Label(band.Object, "Any key or click hides this", Place.BottomRight(24, 6, 400, 20), UiStyle.CaptionSize, UiStyle.TextDim, TextAlign.Right, name: "Notice Hint");
        root.Add<SaveNotice>();
        return root;
    }
}
