using System.Globalization;
using Platform.Core;
using Platform.Services;
using Platform.UI;

namespace TamselPkg;

/// <summary>
/// The app maker's own promotion: a panel whose children are the promotion pictures (each a
/// button named by its index). While the panel is on it shows one picture at a time, 3 s each, in
/// turn or at random; pressing a picture opens the promoted app's store page.
/// </summary>
public sealed class InHouseAds : Behaviour
{
    public const float TurnSeconds = 3f;

    /// <summary>Store identifiers of the promoted apps; entry i belongs to the child named "i" (a build setting).</summary>
    public string[] linkStr = Game.BuildSettings.InHousePackages;
    /// <summary>A random picture each turn instead of one after another.</summary>
    public bool isRandom;
    /// <summary>Index of the picture to show next in turn.</summary>
    public int adCounter;

    protected override void OnEnabled() => StartSequence(SwapAds());

    private IEnumerator<Wait> SwapAds()
    {
        while (true)
        {
            int n = Object.ChildCount;
            // Nothing to show: the rotation ends.
            if (n == 0) yield break;
            for (int i = 0; i < n; i++) Object.ChildAt(i).SwitchOn(false);
            int index = isRandom ? GameRandom.Between(0, n) : Math.Clamp(adCounter, 0, n - 1);
            Object.ChildAt(index).SwitchOn(true);
            yield return Wait.Real(TurnSeconds);
            int old = adCounter;
            adCounter++;
            if (old >= Object.ChildCount - 1) adCounter = 0;
        }
    }

    /// <summary>The pressed picture's name is its index; a name that is not one, or past the list, opens nothing.</summary>
    public void OpenLink()
    {
        var selected = UiModule.Current?.Selected;
        if (selected == null) return;
        if (!int.TryParse(selected.Name, NumberStyles.None, CultureInfo.InvariantCulture, out int i)) return;
        if (i < linkStr.Length) LinkNotice.Open(StoreLinks.PageOf(linkStr[i]));
    }
}
