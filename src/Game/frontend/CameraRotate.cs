using System.Numerics;
using Platform.Core;
using Platform.UI;

/// <summary>
/// Orbits the garage camera around the vehicle: slowly by itself, faster and either way under a
/// drag. The step is per frame, as the orbit has always been.
/// </summary>
public sealed class CameraRotate : Behaviour
{
    public float cameraRotateSpeed = 5f;
    /// <summary>Idle spin setting: the idle target is this × 0.02 degrees per frame.</summary>
    public float simplerotate = 5f;
    public SceneObject? vehicleRoot;
    /// <summary>Current orbit step, degrees per frame.</summary>
    public float x;
    public bool IsRotate = true;

    // A drag that began on the interface (a button, the car's figures panel) is not a drag of the view.
    private bool _dragOnInterface;

    protected override void OnFrame()
    {
        var input = Input.State;
        if (input.IsMousePressed(MouseButton.Left)) _dragOnInterface = UiModule.Current?.PointerOverInterface ?? false;
        float k = MathF.Min(1f, 3f * GameTime.FrameTime);
        int touches = _dragOnInterface ? 0 : input.PressCount;
        if (touches == 1)
        {
            var d = input.MouseDelta;
            if (d.X != 0 || d.Y != 0) x += (Math.Clamp(d.X, -2f, 2f) * cameraRotateSpeed - x) * k;
        }
        else if (IsRotate) x += (simplerotate * 0.02f - x) * k;
        if (vehicleRoot.Exists()) Transform.OrbitAround(vehicleRoot!.Transform.Position, Vector3.UnitY, x);
    }
}
