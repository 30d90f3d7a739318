using System.Globalization;
using System.Numerics;
using Game.Vehicles;
using Platform.Core;
using Platform.Physics;
using Platform.Audio;
using Platform.Paths;
using Platform.Rendering;
using Platform.Vehicles;
using TamselGameSet;
using Color = Raylib_cs.Color;

namespace Game.Scenes;

/// <summary>
/// The race's cars: the six player vehicles under <c>cars</c> (one per garage car, same order) and
/// the opponent pool under the field. Everything is built inactive; the race set-up switches on
/// the chosen car and the field the opponents the level asks for.
/// </summary>
internal static class RaceVehicles
{
    /// <summary>Cars in the opponent pool: enough for the busiest level with spares to pick from.</summary>
    public const int PoolSize = 10;

    /// <summary>Layers the side rays look for: the barriers only.</summary>
    public const int RayLayers = 1 << CircuitBuilder.BarrierLayer;

    /// <summary>How the scene holds a car still on the grid until the race start frees it.</summary>
    public const BodyLocks HeldOnGrid = BodyLocks.PositionX | BodyLocks.PositionZ |
        BodyLocks.RotationX | BodyLocks.RotationY | BodyLocks.RotationZ;

    /// <summary>Friction of the car body's own contacts (barriers and rivals; the tyres grip the road on their own).</summary>
    public const float BodyFriction = 0.05f;

    /// <summary>Metres within which the player's own car sounds at full volume: the chase camera rides inside it.</summary>
    public const float PlayerSoundFullDistance = 10f;

    /// <summary>Strips of tyre marks the player's car keeps on the road: a few long drifts' worth.</summary>
    public const int TyreMarkStrips = 512;
    /// <summary>Height of the tyre marks over the tyres' contact: above the road surface and the lines painted on it.</summary>
    public const float MarkLift = CityEnvironment.RoadHeight + 0.04f;

    public static SceneObject PlayerCars()
    {
        var cars = new SceneObject("Cars");
        for (int i = 0; i < CarCatalogue.Count; i++) PlayerCar(i, cars);
        return cars;
    }

    private static void PlayerCar(int index, SceneObject parent)
    {
        var handling = CarCatalogue.Cars[index].Handling;
        var root = new SceneObject(CarCatalogue.Cars[index].Name, parent) { Tag = "Player" };
        root.SwitchOn(false);
        // The visible body is the first child: the assisted drift yaws it on its own.
        var model = CarModels.Build(index, root);
        // Slick against the barriers: a car sliding along one keeps its speed, and only how
        // squarely it hits decides what the hit costs.
        root.Add<RigidBody>(b => { b.Locks = HeldOnGrid; b.Friction = BodyFriction; });

        // The collider's floor sits higher than the body's: at speed the downforce presses the car
        // down on its springs, and only the wheels may touch the road.
        const float floorLift = 0.2f;
        var shell = new SceneObject("Body Collider", root);
        shell.Transform.LocalPosition = model.BodyCentre + new Vector3(0, floorLift * 0.5f, 0);
        shell.Add<CollisionBox>(c => c.Size = model.BodySize - new Vector3(0, floorLift, 0));

        var controller = root.Add<VehicleController>(c =>
        {
            model.FitWheels(c);
            c.WheelHeight = -0.3f;
            handling.ApplyTo(c);
        });
        CarModels.FitLights(root, model, controller);

        // The sound group, one child and source per car sound in the controller's order. The race
        // makes some of them partly positional at the start; heard from the chase camera a few metres
        // behind, they must not fade as if across the street, or a crash drowns under the tyres.
        var sounds = VehicleSounds.AddGroup(root, ClipFactory.CarSounds);
        for (int i = 0; i < sounds.ChildCount; i++)
            if (sounds.ChildAt(i).Get<SoundSource>() is { } s) s.FullVolumeDistance = PlayerSoundFullDistance;

        var flame = Effect(root, "Boost Flame", model.Exhaust, p => p.AsBoostFlame());
        var smoke = Effect(root, "Drift Smoke", new Vector3(0, 0.1f - 0.3f, -model.Wheelbase * 0.5f), p => p.AsDriftSmoke());
        var tyreSmoke = Effect(root, "Tyre Smoke", new Vector3(0, 0.1f - 0.3f, -model.Wheelbase * 0.5f), p => { p.AsDriftSmoke(); p.SpawnRate = 18f; });
        var marks = new SceneObject("Tyre Marks", root).Add<GroundMarks>(m =>
        {
            m.Capacity = TyreMarkStrips;
            // The tyres touch the physics ground; the road and its paint are laid a few centimetres
            // above it, and a mark under them never shows.
            m.Lift = MarkLift;
            // Near black, and there for a lap's worth of bends rather than one.
            m.Color = new Raylib_cs.Color(8, 8, 10, 240);
            m.Lifetime = 22f;
            m.FadeTime = 6f;
        });
        root.Add<TyreMarks>(t =>
        {
            t.car = controller;
            t.wheels = new[] { model.Wheels[2], model.Wheels[3] };
            t.marks = marks;
            t.smoke = tyreSmoke;
            t.driftEffect = smoke;
            t.wheelRadius = model.WheelRadius;
            t.markWidth = CarCatalogue.Cars[index].Body.WheelWidth * 1.1f;
        });
        var dust = Effect(root, "Edge Dust", new Vector3(0, -0.2f, -model.Wheelbase * 0.5f - 0.3f), p => p.AsRoadDust());
        root.Add<EdgeDust>(e =>
        {
            e.car = controller;
            e.road = CircuitKit.For(2).Layout;
            e.dust = dust;
            e.halfWidth = model.BodySize.X * 0.5f;
        });
        var trails = new[] { Trail(root, "Light Trail L", model.TailLightLeft), Trail(root, "Light Trail R", model.TailLightRight) };
        var sparks = Effect(root, "Wall Sparks", Vector3.Zero, p => p.AsWallSparks());
        var scrape = new SceneObject("Scrape Sound", root).Add<SoundSource>(s =>
        {
            s.Clip = RaceAssets.Shared.WallScrape;
            s.Loop = true;
            s.Volume = 0.8f;
            s.FullVolumeDistance = PlayerSoundFullDistance;
        });
        var skid = new SceneObject("Skid Sound", root).Add<SoundSource>(s =>
        {
            s.Clip = RaceAssets.Shared.TyreSkid;
            s.Loop = true;
            s.Volume = 0.7f;
        });

        var follower = root.Add<PathFollower>(f =>
        {
            f.AutoStart = false;
            f.TravelFromCurrentPosition = true;
        });
        follower.Enabled = false;
        var player = root.Add<MyPlayer>(p =>
        {
            p.nosEffect = flame;
            p.driftEffect = smoke;
            p.backLightTrails = trails;
            p.skidSound = skid;
            p.wallSparks = sparks;
            p.scrapeSound = scrape;
            p._splineFollower = follower;
        });

        // Short rays out of both flanks, just above the barriers' foot.
        float half = model.BodySize.X * 0.5f;
        var left = RayPoint(root, "Left Ray", new Vector3(-half, 0.15f, 0.6f), -90f);
        var right = RayPoint(root, "Right Ray", new Vector3(half, 0.15f, 0.6f), 90f);
        root.Add<RaysCollisionManager>(r =>
        {
            r.myPlayer = player;
            r.leftRayPoint = left;
            r.rightRayPoint = right;
            r.rayLength = 2;
            r.collisionDetectLayers = RayLayers;
        });
        root.Add<RaceAutopilot>();
        root.Add<WheelsFollowBody>(w =>
        {
            w.body = model.Root;
            w.wheels = model.Wheels;
        });
    }

    private static SceneObject Effect(SceneObject parent, string name, Vector3 at, Action<ParticleEffect> setup)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = at;
        o.Add<ParticleEffect>(setup);
        o.SwitchOn(false);
        return o;
    }

    private static SceneObject Trail(SceneObject parent, string name, Vector3 at)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = at;
        o.Add<LightTrail>(t =>
        {
            t.Lifetime = 0.35f;
            t.HeadWidth = 0.16f;
            t.TailWidth = 0.02f;
        });
        o.SwitchOn(false);
        return o;
    }

    private static SceneObject RayPoint(SceneObject parent, string name, Vector3 at, float yaw)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = at;
        o.Transform.LocalRotation = EulerMath.FromEuler(0f, yaw, 0f);
        return o;
    }

    private static readonly Color[] OpponentPaints =
    {
        new(30, 160, 200, 255), new(230, 230, 236, 255), new(36, 36, 40, 255), new(60, 180, 80, 255), new(200, 40, 120, 255),
        new(250, 140, 30, 255), new(90, 90, 210, 255), new(190, 190, 60, 255), new(150, 30, 30, 255), new(40, 120, 110, 255),
    };

    /// <summary>The paints' names, so two rivals of the same model tell apart in the finishing order.</summary>
    private static readonly string[] OpponentPaintNames = { "Teal", "White", "Black", "Green", "Pink", "Orange", "Blue", "Olive", "Maroon", "Jade" };

    /// <summary>How far from the centre line a rival runs at most: its wheels stay inside the kerbs.</summary>
    public const float RivalRoadHalfWidth = TrackShape.KerbOffset - 1.5f;

    /// <summary>The opponent field: its pool of inactive cars, tagged "AI", each driven along a lane path.</summary>
    public static AICarsManager Field(SceneObject routeSets, int[] startWaypoints, int[] topSpeeds)
    {
        var obj = new SceneObject("AICarsManager");
        obj.SwitchOn(false);
        // The field's idle rumble on the grid; the race start silences it and each car's own engine takes over.
        obj.Add<SoundSource>(s =>
        {
            s.Clip = RaceAssets.Shared.OpponentEngine;
            s.Loop = true;
            s.PlayWhileEnabled = true;
            s.Volume = 0.25f;
        });
        for (int i = 0; i < PoolSize; i++) Opponent(i, obj);
        var field = obj.Add<AICarsManager>(m =>
        {
            m.waypointManagers = routeSets;
            m.aiStartWaypointIndex = startWaypoints;
            m.topSpeedByLevel = topSpeeds;
            m.laneOffsets = CircuitKit.LaneOffsets;
            m.roadHalfWidth = RivalRoadHalfWidth;
            m.rivalSpread = 1f;
            m.catchUpScale = 1f;
        });
        obj.SwitchOn(true);
        return field;
    }

    private static void Opponent(int i, SceneObject parent)
    {
        var car = new SceneObject("Opponent " + i.ToString(CultureInfo.InvariantCulture), parent) { Tag = "AI" };
        car.SwitchOn(false);
        // Lanes run at the height a car's root has on the road: wheel centres one radius above it.
        int model = (i + 1) % CarCatalogue.Count;
        float wheelCentre = -(CircuitKit.CarHeight - CarModels.WheelRadiusOf(model));
        var look = CarModels.Build(model, car, new CarModelOptions { Paint = OpponentPaints[i % OpponentPaints.Length], WheelCentreHeight = wheelCentre });
        car.Add<RigidBody>(b => b.Kinematic = true);
        CarModels.FitLights(car, look, null);
        var shell = new SceneObject("Body Collider", car);
        shell.Transform.LocalPosition = look.BodyCentre;
        shell.Add<CollisionBox>(c => c.Size = look.BodySize);
        var nose = new SceneObject("Ray Origin", car);
        nose.Transform.LocalPosition = new Vector3(0f, look.BodyCentre.Y, look.BodySize.Z * 0.5f + 0.3f);
        var flame = Effect(car, "Boost Flame", look.Exhaust, p => p.AsBoostFlame());
        car.Add<PathFollower>(f => f.AutoStart = true);
        car.Add<MyAI>(ai =>
        {
            ai.raycastOrigin = nose;
            ai.wheels = look.Wheels;
            ai.nosEffect = flame;
            ai.carName = OpponentPaintNames[i % OpponentPaintNames.Length] + " " + CarCatalogue.Cars[model].Name;
        });
        car.Add<SoundSource>(s =>
        {
            s.Clip = RaceAssets.Shared.OpponentEngine;
            s.Loop = true;
            s.PlayWhileEnabled = true;
            s.WorldBlend = 1f;
            s.Volume = 0.5f;
            // Silent on the grid; the race start switches it on.
            s.Enabled = false;
        });
    }
}
