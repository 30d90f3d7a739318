using Platform.Core;
using Platform.Services;
using Platform.Tweens;
using TamselPkg;

/// <summary>
/// The five-star panel of the level-complete flow: four or five stars lead to the store page,
/// fewer get a thank-you. The player may change the choice until leaving the panel.
/// </summary>
public sealed class RateUS : Behaviour
{
    /// <summary>Carries the animation that plays on the panel until a star is pressed.</summary>
    public SceneObject? PannelAnimClose;
    public SceneObject? Close;
    public SceneObject? Thanks;
    /// <summary>The lit stars, index 0 for the first.</summary>
    public SceneObject?[] Star_Glow = Array.Empty<SceneObject?>();
    public SceneObject? RateUsButton;
    public SceneObject? RateUsPannels;
    public SceneObject? LevelCompletePannel;

    public void Star1() => Stars(1);
    public void Star2() => Stars(2);
    public void Star3() => Stars(3);
    public void Star4() => Stars(4);
    public void Star5() => Stars(5);

    private void Stars(int n)
    {
        if (PannelAnimClose.Exists())
        {
            var anim = PannelAnimClose!.Get<MotionPlayer>();
            if (anim != null) anim.Enabled = false;
        }
        for (int i = 0; i < Star_Glow.Length; i++)
            if (Star_Glow[i].Exists()) Star_Glow[i]!.SwitchOn(i < n);
        bool toStore = n >= 4;
        SwitchOn(RateUsButton, toStore);
        SwitchOn(Thanks, !toStore);
    }

    public void RateUs()
    {
        SettingsStore.WriteInt(StoredKeys.RateUs, 1);
        SwitchOn(LevelCompletePannel, true);
        LinkNotice.Open(StoreLinks.AppPage);
        SwitchOn(RateUsPannels, false);
    }

    public void Thanks_Close()
    {
        SwitchOn(LevelCompletePannel, true);
        SwitchOn(RateUsPannels, false);
        SwitchOn(Thanks, false);
    }

    private static void SwitchOn(SceneObject? o, bool on)
    {
        if (o.Exists()) o!.SwitchOn(on);
    }
}
