using System.Globalization;
using Game.Vehicles;
using Platform.Core;
using Platform.Services;
using Platform.Tweens;
using Platform.UI;
using TamselPkg;

/// <summary>
/// The garage's car-figures panel: previous and next, the performance bars with their
/// percentages, and the power and weight lines of the vehicle on display. It drives the garage.
/// </summary>
public sealed class Specs : Behaviour
{
    public Button? leftBtn;
    public Button? rightBtn;
    public Image[] valuesFiller = Array.Empty<Image>();
    public Label[] valuesText = Array.Empty<Label>();
    public Label? maxPowerText;
    /// <summary>The power figure the rpm line belongs to: "MAX POWER 150 hp @1021 rpm" reads as a whole.</summary>
    public Label? powerText;
    public Label? weightText;
    public int _carCounter;
    public int _totalCars;

    public const float BarSeconds = 0.3f;

    protected override void OnEnabled()
    {
        var garage = GarageManager.Instance;
        _totalCars = garage.Exists() ? garage!._totalCars : 0;
        _carCounter = VehicleIndex.Selected(_totalCars);
        SetValues(_carCounter);
    }

    /// <summary>"left" steps back a vehicle; any other text steps forward.</summary>
    public void HandleSpecs(string btnId)
    {
        _carCounter += btnId == "left" ? -1 : 1;
        SetValues(_carCounter);
    }

    /// <summary>Peak power of vehicle <paramref name="counter"/>: each car up the list is 75 hp stronger, as its top speed is higher.</summary>
    public static int PowerHp(int counter) => (counter + 2) * 75;

    private void SetValues(int counter)
    {
        if (leftBtn != null) leftBtn.Usable = counter > 0;
        if (rightBtn != null) rightBtn.Usable = counter != _totalCars - 1;
        bool last = counter == _totalCars - 1;
        for (int i = 0; i < valuesFiller.Length; i++)
        {
            // Only the last vehicle has fixed bars; the others draw new ones at every visit.
            int d = last ? _totalCars + 1 : GameRandom.BetweenInclusive(10, 14);
            float v = (counter + 1) / (float)d;
            var bar = valuesFiller[i];
            if (bar != null)
            {
                Tween.StopAll(bar);
                Tween.Drive(() => bar.FillAmount, x => bar.FillAmount = x, v, BarSeconds).Eased(Ease.Linear).OwnedBy(bar);
            }
            if (i < valuesText.Length && valuesText[i] != null)
                valuesText[i].Text = ((int)MathF.Floor(v * 125f)).ToString(CultureInfo.InvariantCulture) + "%";
        }
        if (powerText != null) powerText.Text = PowerHp(counter).ToString(CultureInfo.InvariantCulture) + " hp";
        if (maxPowerText != null) maxPowerText.Text = "@" + ((counter + 1) * 1000 + 21).ToString(CultureInfo.InvariantCulture) + " rpm";
        if (weightText != null) weightText.Text = ((counter + 1) * 1600 + 21).ToString(CultureInfo.InvariantCulture) + " lbs.";
        var garage = GarageManager.Instance;
        if (garage.Exists()) garage!.ChangeCars(counter);
    }
}
