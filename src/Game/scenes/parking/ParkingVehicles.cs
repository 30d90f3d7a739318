using System.Numerics;
using Game.Parking;
using Platform;
using Platform.Rendering;
using Platform.Vehicles;
using Color = Raylib_cs.Color;
using Material = Platform.Rendering.Material;

namespace Game.Scenes.Parking;

/// <summary>
/// The parking vehicles: one per garage vehicle, in the garage's order, each inactive under
/// <c>players</c> with its body, vehicle controller, parking behaviour and sound group. The body
/// has exactly one collider, kept clear of the ground, so a wall counts once and the road never.
/// </summary>
public static class ParkingVehicles
{
    /// <summary>As many as the garage offers.</summary>
    public const int Count = 6;
    /// <summary>The car's drag when the brake control is not held, per second.</summary>
    public const float NormalDrag = 0.1f;
    /// <summary>The drag the brake control passes while it is held.</summary>
    public const float BrakeDrag = 3f;
    /// <summary>Steering lock at a standstill; from walking pace up the parking controller limits it to 30 degrees.</summary>
    public const float StandstillSteerAngle = 40f;

    private static readonly Color[] Paints =
    {
        new(30, 110, 220, 255), new(220, 50, 40, 255), new(250, 200, 30, 255),
        new(40, 170, 90, 255), new(235, 235, 238, 255), new(150, 60, 200, 255),
    };

    private static Material[]? _paint, _glass;
    private static Material? _wheel;

    public static SceneObject Build(SceneObject parent)
    {
        var players = new SceneObject("Players", parent);
        for (int i = 0; i < Count; i++) BuildOne(i, players);
        return players;
    }

    private static void BuildOne(int index, SceneObject players)
    {
        var car = VehicleBuilder.Build("Parking Car " + index.ToString(System.Globalization.CultureInfo.InvariantCulture), players,
            new Vector3(1.9f, 0.9f, 4.4f), 1.6f, 2.7f, c =>
            {
                // Parking pace: gentle pull, low top speeds, full lock at a standstill.
                c.EngineForce = 3600f;
                c.MaxSpeedKmh = 40f;
                c.TopSpeedKmh = 60f;
                c.ReverseTopSpeedKmh = 22f;
                c.GearCount = 2;
                c.SteerAngle = StandstillSteerAngle;
                c.SteerRate = 160f;
                c.BrakeForce = 9000f;
                ModeDriveSign.Install(c);
            });
        var root = car.Object;
        root.SetActive(false);
        root.Tag = "Player";
        root.GetComponent<RigidBody>()!.Drag = NormalDrag;
        root.AddComponent<MyParkingPlayer>();
        Dress(car, index);
    }

    private static void Dress(VehicleController car, int index)
    {
        _paint ??= Array.ConvertAll(Paints, p => new Material("parking paint") { MainTexture = TextureFactory.CarPaint(p), Specular = 0.7f, Shininess = 80f });
        _glass ??= Array.ConvertAll(Paints, p => new Material("parking cabin") { MainTexture = TextureFactory.CarCabin(p), Specular = 0.9f, Shininess = 120f });
        _wheel ??= new Material("parking wheel") { MainTexture = TextureFactory.Wheel() };
        int k = index % Paints.Length;
        var body = new SceneObject("Body Mesh", car.Object);
        body.Transform.LocalPosition = new Vector3(0, 0.42f, 0);
        body.AddComponent<MeshRenderer>(r => r.Set(MeshFactory.Box(1.9f, 0.66f, 4.4f), _paint[k]));
        var cabin = new SceneObject("Cabin", car.Object);
        cabin.Transform.LocalPosition = new Vector3(0, 1.0f, -0.3f);
        cabin.AddComponent<MeshRenderer>(r => r.Set(MeshFactory.Box(1.6f, 0.55f, 2.1f), _glass[k]));
        var wheel = _wheel;
        foreach (var name in VehicleBuilder.WheelNames)
        {
            var w = car.Object.FindChild(name)!;
            var tyre = new SceneObject("Tyre", w);
            tyre.Transform.LocalRotation = EulerMath.FromEuler(0, 0, 90);
            tyre.AddComponent<MeshRenderer>(r => r.Set(MeshFactory.Cylinder(0.35f, 0.3f), wheel));
        }
    }
}
