using System.Globalization;
using Platform.Core;
using Platform.Services;
using Platform.UI;
using TamselPkg;

namespace Game.Parking;

/// <summary>The player's cash on the result panel, and what this level has paid so far.</summary>
internal sealed class CashLine : Behaviour
{
    public Label Label = null!;
    public int AtStart;
    private int _shown = int.MinValue;

    protected override void OnFrame()
    {
        int cash = SettingsStore.ReadInt(StoredKeys.TotalEarning);
        if (cash == _shown) return;
        _shown = cash;
        var text = "CASH  " + cash.ToString(CultureInfo.InvariantCulture);
        long earned = (long)cash - AtStart;
        if (earned > 0) text += "   (+" + earned.ToString(CultureInfo.InvariantCulture) + ")";
        Label.Text = text;
    }
}
