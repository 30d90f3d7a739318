using Game.Vehicles;
using System.Numerics;
using Game.Parking;
using Platform.Core;
using Platform.Physics;
using Platform.Vehicles;

namespace Game.Scenes.Parking;

/// <summary>
/// The parking vehicles: the garage's cars, in the garage's order, each inactive under
/// <c>players</c> with its body, vehicle controller, parking behaviour and sound group. The body
/// has exactly one collider, clear of the ground (the wheels are rays, not colliders), so a wall
/// counts once and the road never.
/// </summary>
public static class ParkingVehicles
{
    /// <summary>As many as the garage offers.</summary>
    public static int Count => CarCatalogue.Count;
    /// <summary>The car's drag when the brake control is not held, per second.</summary>
    public const float NormalDrag = 0.1f;
    /// <summary>The drag the brake control passes while it is held.</summary>
    public const float BrakeDrag = 3f;
    /// <summary>Steering lock at a standstill; from walking pace up the parking controller limits it to 30 degrees.</summary>
    public const float StandstillSteerAngle = 40f;
    /// <summary>Name of the child that carries the body's one collider.</summary>
    public const string BodyName = "Body";

    /// <summary>The longest body of the cars, for level pieces that must leave room for any of them.</summary>
    public static float LongestBody { get; } = Longest();

    private static float Longest()
    {
        float longest = 0f;
        for (int i = 0; i < CarCatalogue.Count; i++) longest = MathF.Max(longest, CarCatalogue.Cars[i].Body.Length);
        return longest;
    }

    public static SceneObject Build(SceneObject parent)
    {
        var players = new SceneObject("Players", parent);
        for (int i = 0; i < Count; i++) BuildOne(i, players);
        return players;
    }

    private static void BuildOne(int index, SceneObject players)
    {
        var root = new SceneObject("Parking " + CarCatalogue.Cars[index].Name, players) { Tag = "Player" };
        // Built inactive: nothing of the car runs until the controller picks it.
        root.SwitchOn(false);
        root.Add<RigidBody>(b => b.LinearDamping = NormalDrag);
        var model = CarModels.Build(index, root);
        var body = new SceneObject(BodyName, root);
        body.Transform.LocalPosition = model.BodyCentre;
        body.Add<CollisionBox>(c => c.Size = model.BodySize);
        var handling = CarCatalogue.Cars[index].Handling;
        var controller = root.Add<VehicleController>(c =>
        {
            handling.ApplyTo(c);
            model.FitWheels(c);
            // Parking pace: the same pull for every car's weight, low top speeds, full lock at a standstill.
            c.EngineForce = 3f * c.Mass;
            c.BrakeForce = 7.5f * c.Mass;
            c.MaxSpeedKmh = 40f;
            c.TopSpeedKmh = 60f;
            c.ReverseTopSpeedKmh = 22f;
            c.GearCount = 2;
            c.Downforce = 0f;
            c.SteerAngle = StandstillSteerAngle;
            c.SteerRate = 160f;
            ModeDriveSign.Install(c);
        });
        CarModels.FitLights(root, model, controller);
        root.Add<MyParkingPlayer>();
        VehicleSounds.AddGroup(root, ClipFactory.CarSounds);
    }
}
