using System.Globalization;
using System.Numerics;
using Platform.Core;
using Platform.Tweens;
using Platform.UI;

namespace Game.Scenes.Frontend;

/// <summary>
/// The five-star rating panel for a level-complete screen: star buttons (keys 1 to 5), the store
/// button for four or five stars, a thank-you for fewer, and a close control. It covers the
/// level-complete panel it is given and hands the screen back to it when the player is done.
/// </summary>
public static class StarRatingPanel
{
    public const Key RateKey = Key.Enter, CloseKey = Key.Escape;
    private static readonly Key[] StarKeys = { Key.D1, Key.D2, Key.D3, Key.D4, Key.D5 };

    /// <summary>
    /// Builds the panel under <paramref name="parent"/>, hidden; show <see cref="RateUS.RateUsPannels"/> to ask.
    /// With <paramref name="storeAction"/> the store button runs that instead of the panel's own store
    /// step and then hands the screen back, so a screen with its own rate action keeps one way to the store.
    /// </summary>
    public static RateUS Build(SceneObject parent, SceneObject levelCompletePanel, Action? storeAction = null)
    {
        var group = UiBuild.Node(parent, "Rate Us Pannels", Place.Fill());
        UiBuild.Scrim(group);
        var box = UiBuild.Panel(group, Place.Center(0, 0, 540, 400), "Rate Box").Object;
        // The box breathes gently until the first star is pressed.
        var pulse = new MotionClip("rate pulse")
            .Then("", MotionChannel.LocalScale, new Vector3(1.025f), 0.8f, EaseCurve.SineInOut)
            .Then("", MotionChannel.LocalScale, Vector3.One, 0.8f, EaseCurve.SineInOut);
        box.Add<MotionPlayer>(a => { a.Clip = pulse; a.Wrap = MotionWrap.Loop; a.RealTime = true; a.RewindOnDisable = true; });
        UiBuild.Title(box, "RATE THE GAME", Place.Top(0, 24, 480, 52));
        UiBuild.Label(box, "How do you like it so far?", Place.Top(0, 78, 480, 30), UiStyle.BodySize, UiStyle.TextDim, name: "Question");

        var row = UiBuild.Row(box, Place.Top(0, 118, 480, 64), 14, "Stars").Object;
        var glow = new SceneObject?[5];
        var rate = group.Add<RateUS>();
        for (int i = 0; i < 5; i++)
        {
            var star = UiBuild.IconButton(row, IconShape.Star, Place.TopLeft(0, 0, 64, 64), null, ButtonKind.Ghost, StarKeys[i],
                "Star " + (i + 1).ToString(CultureInfo.InvariantCulture));
            star.Object.FindChild("Icon")!.Get<Icon>()!.Color = UiStyle.TextDim;
            var lit = UiBuild.Icon(star.Object, IconShape.Star, Place.Fill(10), UiStyle.Warning, "Glow");
            lit.Object.SwitchOn(false);
            glow[i] = lit.Object;
            star.Click.Add(i switch { 0 => rate.Star1, 1 => rate.Star2, 2 => rate.Star3, 3 => rate.Star4, _ => rate.Star5 });
        }

        var thanks = UiBuild.Label(box, "Thanks! We will keep making it better.", Place.Bottom(0, 124, 480, 30), UiStyle.BodySize, UiStyle.AccentBright, name: "Thanks");
        thanks.Object.SwitchOn(false);
        var toStore = UiBuild.Button(box, "RATE ON THE STORE", Place.Bottom(0, 110, 300, 58), storeAction ?? rate.RateUs, ButtonKind.Primary, RateKey, IconShape.Star, "Rate Us Button");
        if (storeAction != null) toStore.Click.Add(rate.Thanks_Close);
        toStore.Object.SwitchOn(false);
        var close = UiBuild.Button(box, "CLOSE", Place.Bottom(0, 42, 160, 52), rate.Thanks_Close, ButtonKind.Ghost, CloseKey, name: "Close");
        UiBuild.Label(box, "1–5: stars   ·   Enter: rate   ·   Esc: close", Place.Bottom(0, 12, 480, 22), UiStyle.CaptionSize, UiStyle.TextDim, name: "Keys");

        rate.PannelAnimClose = box;
        rate.Close = close.Object;
        rate.Thanks = thanks.Object;
        rate.Star_Glow = glow;
        rate.RateUsButton = toStore.Object;
        rate.RateUsPannels = group;
        rate.LevelCompletePannel = levelCompletePanel;
        group.SwitchOn(false);
        return rate;
    }
}
