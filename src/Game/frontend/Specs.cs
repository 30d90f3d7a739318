using Game.Vehicles;
using Platform.Core;
using Platform.Services;
using Platform.Tweens;
using Platform.UI;
using TamselPkg;

/// <summary>
/// The garage's car-figures panel: previous and next, the performance bars with their figures,
/// and the power and weight lines of the vehicle on display. It drives the garage.
/// </summary>
public sealed class Specs : Behaviour
{
    public Button? leftBtn;
    public Button? rightBtn;
    public Image[] valuesFiller = Array.Empty<Image>();
    public Label[] valuesText = Array.Empty<Label>();
    public Label? maxPowerText;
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

    private void SetValues(int counter)
    {
        if (leftBtn != null) leftBtn.Usable = counter > 0;
        if (rightBtn != null) rightBtn.Usable = counter != _totalCars - 1;
        // The bars and lines tell the truth about the car on display: they come from its tuning.
        var figures = CarFigures.Of(Math.Clamp(counter, 0, CarCatalogue.Count - 1));
        for (int i = 0; i < valuesFiller.Length; i++)
        {
            float v = figures.Bar(i);
            var bar = valuesFiller[i];
            if (bar != null)
            {
                Tween.StopAll(bar);
                Tween.Drive(() => bar.FillAmount, x => bar.FillAmount = x, v, BarSeconds).Eased(EaseCurve.Linear).OwnedBy(bar);
            }
            if (i < valuesText.Length && valuesText[i] != null) valuesText[i].Text = figures.BarText(i);
        }
        if (maxPowerText != null) maxPowerText.Text = figures.PowerText;
        if (weightText != null) weightText.Text = figures.WeightText;
        var garage = GarageManager.Instance;
        if (garage.Exists()) garage!.ChangeCars(counter);
    }
}
