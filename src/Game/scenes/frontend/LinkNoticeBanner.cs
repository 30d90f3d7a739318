using Platform.Core;
using Platform.UI;
using TamselPkg;

namespace Game.Scenes.Frontend;

/// <summary>The link notice: a card low on the screen, over every screen and through scene loads, hidden until a link fails.</summary>
public static class LinkNoticeBanner
{
    /// <summary>Over the game's screens and loading overlay, under the ads.</summary>
    public const int SortOrder = 2900;

    public static SceneObject Build()
    {
        var canvas = UiBuild.Canvas(LinkNotice.ObjectName, SortOrder);
        // The screen below keeps its focus and its keys.
        canvas.Navigable = false;
        var root = canvas.Object;
        root.MarkPersistent();
        // Low on the screen, over the key hints for its few seconds rather than over a control.
        var card = UiBuild.Panel(root, Place.Bottom(0, 10, 1160, 56), "Link Notice Panel", UiStyle.PanelRaised, 14);
        card.TakesPointer = false;
        UiBuild.Image(card.Object, Place.Left(0, 0, 10, 56), UiStyle.Warning, "Link Notice Stripe", 4, takesPointer: false);
        var text = UiBuild.Label(card.Object, "", Place.Fill(28, 0, 20, 0), 20f, UiStyle.Text, TextAlign.Left, name: "Link Notice Text");
        text.ShrinkToFit = true;
        card.Object.SwitchOn(false);
        root.Add<LinkNotice>(n => { n.text = text; n.panel = card.Object; });
        return root;
    }
}
