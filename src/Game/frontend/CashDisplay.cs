using System.Globalization;
using Platform.Core;
using Platform.Services;
using Platform.UI;

namespace TamselPkg;

/// <summary>The cash readout the front-end screens share: the text of the scene object named "TotalEarning".</summary>
public static class CashDisplay
{
    public const string ObjectName = "TotalEarning";

    public static Label? Find() => SceneObject.FindNamed(ObjectName)?.Get<Label>();

    /// <summary>Shows the stored cash in decimal and returns the label (null when the scene has none).</summary>
    public static Label? ShowStored()
    {
        var label = Find();
        Show(label, StoredValues.Cash());
        return label;
    }

    public static void Show(Label? label, int cash)
    {
        if (label != null) label.Text = cash.ToString(CultureInfo.InvariantCulture);
    }
}
