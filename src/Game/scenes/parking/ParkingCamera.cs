using Platform.Core;
using Platform.Audio;
using Platform.Rendering;
using Platform.Vehicles;
using TamselPkg;

namespace Game.Scenes.Parking;

/// <summary>
/// The parking camera: a chase view set higher and further back than a race view, so the bay and
/// both sides of the car show, and a top-down view to judge the last metres. In reverse gear the
/// chase view swings round to look where the car is going.
/// </summary>
internal sealed class ParkingCamera : Behaviour
{
    /// <summary>Degrees per second the chase view swings round when the gear changes.</summary>
    public const float SwingRate = 300f;

    public ChaseCamera Chase = null!;

    public static ParkingCamera Build()
    {
        var rig = new SceneObject("Main Camera");
        rig.Add<Camera>(c => { c.IsPrimary = true; c.ViewAngle = 60f; c.Near = 0.2f; c.Far = 600f; });
        rig.Add<SoundListener>();
        var chase = rig.Add<ChaseCamera>(c =>
        {
            c.Distance = 8f;
            c.Height = 4.6f;
            c.LookAhead = 2f;
            c.LookHeight = 0.3f;
            c.MinFov = 60f;
            c.MaxFov = 64f;
            c.MaxFovAtSpeedKmh = 40f;
            c.TopDownHeight = 24f;
        });
        return rig.Add<ParkingCamera>(p => p.Chase = chase);
    }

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
