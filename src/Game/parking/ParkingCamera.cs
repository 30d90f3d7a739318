using Platform.Core;
using Platform.Vehicles;
using TamselPkg;

namespace Game.Parking;

/// <summary>
/// The parking camera: a chase view (the scene sets it higher and further back than a race view, so
/// the bay and both sides of the car show) and a top-down view to judge the last metres. In reverse
/// gear the chase view swings round to look where the car is going.
/// </summary>
internal sealed class ParkingCamera : Behaviour
{
    /// <summary>Degrees per second the chase view swings round when the gear changes.</summary>
    public const float SwingRate = 300f;

    public ChaseCamera Chase = null!;

    /// <summary>The camera control: chase view and top-down view in turn.</summary>
    public void Switch()
    {
        Chase.TopDown = !Chase.TopDown;
        // Top-down keeps the car's nose up the screen, whichever gear.
        if (Chase.TopDown) Chase.YawAngle = 0f;
        Chase.Snap();
    }

    protected override void OnFrame()
    {
        if (Chase.TopDown) return;
        float want = MyGlobalValues.direction < 0 ? 180f : 0f;
        float now = Chase.YawAngle;
        if (now == want) return;
        float step = SwingRate * MathF.Min(GameTime.RealFrameTime, 0.1f);
        Chase.YawAngle = MathF.Abs(want - now) <= step ? want : now + MathF.Sign(want - now) * step;
    }
}
