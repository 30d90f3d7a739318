using System.Globalization;
using Platform.Core;
using Platform.UI;
using Platform.Vehicles;

namespace Game.Vehicles;

/// <summary>The proving ground's speed readout: shows the car's speed, rebuilding the text only when the whole number changes.</summary>
internal sealed class DriveTestSpeed : Behaviour
{
    public VehicleController Car = null!;
    public Label Label = null!;
    private int _shown = -1;

    protected override void OnFrame()
    {
        int kmh = (int)MathF.Round(Car.SpeedKmh);
        if (kmh == _shown) return;
        _shown = kmh;
        Label.Text = kmh.ToString(CultureInfo.InvariantCulture);
    }
}
