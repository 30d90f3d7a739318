using System.Numerics;
using Platform.Audio;
using Platform.Core;
using Platform.Physics;

namespace Platform.Vehicles;

/// <summary>
/// Builds a plain drivable car: a root with a body and a controller, one box collider on a child
/// named "Body" (kept clear of the ground, so only walls and cars touch it), four wheel objects
/// and the sound group, playing <c>sounds</c> (see <see cref="VehicleSounds.AddGroup"/>; without
/// them the car is silent). Scenes dress it with meshes; the handling fields stay open to tune.
/// </summary>
public static class VehicleBuilder
{
    public static readonly string[] WheelNames = { "Wheel FL", "Wheel FR", "Wheel RL", "Wheel RR" };

    /// <param name="bodySize">Size of the body collider; its underside sits 0.3 above the wheel centres.</param>
    public static VehicleController Build(string name, SceneObject? parent = null, Vector3? bodySize = null,
        float trackWidth = 1.6f, float wheelbase = 2.7f, Action<VehicleController>? setup = null,
        IReadOnlyList<SoundClip?>? sounds = null)
    {
        var size = bodySize ?? new Vector3(1.9f, 0.9f, 4.4f);
        var root = new SceneObject(name, parent);
        root.SwitchOn(false);
        root.Add<RigidBody>();
        var body = new SceneObject("Body", root);
        const float wheelHeight = -0.3f;
        body.Transform.LocalPosition = new Vector3(0, wheelHeight + 0.3f + size.Y * 0.5f, 0);
        body.Add<CollisionBox>(c => c.Size = size);
        var wheels = new SceneObject[4];
        for (int i = 0; i < 4; i++)
        {
            wheels[i] = new SceneObject(WheelNames[i], root);
            wheels[i].Transform.LocalPosition = new Vector3(i % 2 == 0 ? -trackWidth / 2 : trackWidth / 2, wheelHeight, i < 2 ? wheelbase / 2 : -wheelbase / 2);
        }
        if (sounds != null) VehicleSounds.AddGroup(root, sounds);
        var controller = root.Add<VehicleController>(c =>
        {
            c.FrontLeftWheel = wheels[0];
            c.FrontRightWheel = wheels[1];
            c.RearLeftWheel = wheels[2];
            c.RearRightWheel = wheels[3];
            c.TrackWidth = trackWidth;
            c.Wheelbase = wheelbase;
            c.WheelHeight = wheelHeight;
            setup?.Invoke(c);
        });
        root.SwitchOn(true);
        return controller;
    }
}
