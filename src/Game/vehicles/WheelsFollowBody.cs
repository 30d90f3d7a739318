using System.Numerics;
using Platform.Core;

namespace Game.Vehicles;

/// <summary>
/// Keeps the wheels under the visible body while the body is yawed into a drift. The vehicle
/// controller places the wheels in the car's own frame; the drift turns only the body, so the
/// wheels are moved into the body's frame after every frame's updates.
/// </summary>
internal sealed class WheelsFollowBody : Behaviour
{
    public SceneObject? body;
    public SceneObject[] wheels = Array.Empty<SceneObject>();

    protected override void OnAfterFrame()
    {
        if (body == null || body.Transform.LocalRotation == Quaternion.Identity) return;
        var root = Transform;
        for (int i = 0; i < wheels.Length; i++)
        {
            var w = wheels[i].Transform;
            w.LocalPosition = root.ToLocal(w.Position);
        }
    }
}
