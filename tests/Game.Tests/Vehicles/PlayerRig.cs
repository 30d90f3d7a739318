using System.Numerics;
using Game.Tests.Race;
using Platform.Core;
using Platform.Physics;
using Platform.Audio;
using Platform.Paths;
using Platform.Rendering;
using TamselGameSet;

namespace Game.Tests.Vehicles;

/// <summary>The player-vehicle behaviour and its effects, added to the race fixture's car after the scene has loaded.</summary>
internal sealed class PlayerRig
{
    public MyPlayer Player = null!;
    public SceneObject Flame = null!, Smoke = null!;
    public SceneObject[] Trails = null!;
    public SoundSource Skid = null!;
    public MotionBlur Blur = null!;
    public CollisionBox Shell = null!;

    public static PlayerRig Add(RaceScene s)
    {
        var r = new PlayerRig();
        var car = s.Car;
        // The body collider sits clear of the ground, as a real car's does: only the wheels touch the road.
        var shellObj = new SceneObject("Shell", car);
        shellObj.Transform.LocalPosition = new Vector3(0f, 0.5f, 0f);
        r.Shell = shellObj.Add<CollisionBox>(c => c.Size = new Vector3(1.8f, 1.2f, 4f));
        r.Flame = Hidden("Boost Flame", car);
        r.Smoke = Hidden("Drift Smoke", car);
        r.Trails = new[] { Hidden("Trail L", car), Hidden("Trail R", car) };
        r.Skid = new SceneObject("Skid", car).Add<SoundSource>(a =>
        {
            a.Clip = RaceScene.Clip("skid", 1f);
            a.Loop = true;
        });
        var cam = Camera.Primary!;
        r.Blur = cam.Object.Add<MotionBlur>();
        r.Blur.Enabled = false;
        r.Player = car.Add<MyPlayer>(p =>
        {
            p.nosEffect = r.Flame;
            p.driftEffect = r.Smoke;
            p.backLightTrails = r.Trails;
            p.skidSound = r.Skid;
            p._splineFollower = car.Get<PathFollower>();
        });
        s.Gm._myPlayerScript = r.Player;
        return r;
    }

    private static SceneObject Hidden(string name, SceneObject parent)
    {
        var o = new SceneObject(name, parent);
        o.SwitchOn(false);
        return o;
    }

    /// <summary>A trigger volume with a tag (and a name), as the level's lines and zones are.</summary>
    public static SceneObject Trigger(string name, string tag, Vector3 at, Quaternion? rotation = null, Vector3? size = null)
    {
        var o = new SceneObject(name) { Tag = tag };
        o.Transform.SetPose(at, rotation ?? Quaternion.Identity);
        var box = o.Add<CollisionBox>();
        box.Size = size ?? new Vector3(6f, 3f, 1f);
        box.IsTrigger = true;
        return o;
    }

    /// <summary>Puts the car somewhere at once and lets a frame run, so overlaps there are reported.</summary>
    public static void Teleport(RaceWorld w, RaceScene s, Vector3 at)
    {
        s.Car.Transform.Position = at;
        w.Host.Frame();
        w.Host.Frame();
    }
}
