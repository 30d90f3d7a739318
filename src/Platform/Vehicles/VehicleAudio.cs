using System.Numerics;
using Platform.Audio;
using Platform.Core;
using Platform.Physics;

namespace Platform.Vehicles;

/// <summary>
/// The car's sound sources, one per child of the vehicle's direct child "All Audio Sources", in a
/// fixed order. Children the scene already made are kept (with their sources); missing ones are
/// added. The controller only changes volumes, pitches and play state: it never touches a
/// source's mute switch, so a scene that mutes the car keeps it silent. The clips are the game's:
/// it fits the group with <see cref="AddGroup"/> before the car is first switched on; a source
/// the controller adds by itself has no clip and stays silent.
/// </summary>
public static class VehicleSounds
{
    public const string GroupName = "All Audio Sources";

    public const int EngineIdle = 0, EngineLow = 1, EngineMedium = 2, EngineHigh = 3, GearShift = 4,
        TyreSkid = 5, BrakeSqueal = 6, ReverseBeep = 7, Crash = 8, Nitro = 9, Wind = 10, Horn = 11, Turbo = 12;

    /// <summary>Child names, in child order.</summary>
    public static readonly string[] Names =
    {
        "Engine Idle", "Engine Low", "Engine Medium", "Engine High", "Gear Shift", "Tyre Skid",
        "Brake Squeal", "Reverse Beep", "Crash", "Nitro", "Wind", "Horn", "Turbo",
    };

    public static int Count => Names.Length;

    /// <summary>
    /// Makes the sound group under a car's root: one child per sound, in order, each with a source
    /// playing <paramref name="clips"/>[i] (missing or null: a silent source) as the controller
    /// expects it, looping or not. Call it before the car is first switched on.
    /// </summary>
    public static SceneObject AddGroup(SceneObject root, IReadOnlyList<SoundClip?> clips)
    {
        var group = new SceneObject(GroupName, root);
        for (int i = 0; i < Count; i++) AddSource(new SceneObject(Names[i], group), i, i < clips.Count ? clips[i] : null);
        return group;
    }

    internal static SoundSource AddSource(SceneObject child, int index, SoundClip? clip)
    {
        var (loop, volume, pitch) = Playing(index);
        return child.Add<SoundSource>(s =>
        {
            s.Clip = clip;
            s.Loop = loop;
            // Engine loops come back by themselves when the group is switched on again.
            s.PlayWhileEnabled = index <= EngineHigh;
            s.Volume = volume;
            s.Pitch = pitch;
        });
    }

    /// <summary>How a sound starts out: looping or not, its volume and pitch (the loops then follow the car).</summary>
    private static (bool Loop, float Volume, float Pitch) Playing(int i) => i switch
    {
        EngineIdle => (true, 0.5f, 1f),
        EngineLow => (true, 0f, 1f),
        EngineMedium => (true, 0f, 1.5f),
        EngineHigh => (true, 0f, 1f),
        GearShift => (false, 0.6f, 1f),
        TyreSkid => (true, 0f, 1f),
        BrakeSqueal => (true, 0f, 1.6f),
        ReverseBeep => (true, 0f, 1f),
        Crash => (false, 1f, 1f),
        Nitro => (false, 1f, 1f),
        Wind => (true, 0f, 1f),
        Horn => (true, 0.8f, 1f),
        _ => (false, 0.5f, 1.8f),
    };
}

/// <summary>Makes and plays the controller's sounds.</summary>
internal sealed class VehicleAudio
{
    private readonly VehicleController _car;
    private readonly SoundSource?[] _sources = new SoundSource?[VehicleSounds.Count];
    private float _impactCooldown;

    public VehicleAudio(VehicleController car) => _car = car;

    public SceneObject? Group { get; private set; }

    public void Build()
    {
        var root = _car.Object;
        Group = root.FindChild(VehicleSounds.GroupName) ?? new SceneObject(VehicleSounds.GroupName, root);
        for (int i = 0; i < VehicleSounds.Count; i++)
        {
            var child = i < Group.ChildCount ? Group.ChildAt(i) : new SceneObject(VehicleSounds.Names[i], Group);
            _sources[i] = child.Get<SoundSource>() ?? VehicleSounds.AddSource(child, i, clip: null);
        }
    }

    private SoundSource? Live(int i)
    {
        var s = _sources[i];
        return s != null && s.IsAlive && s.IsLive ? s : null;
    }

    public void Update(float dt)
    {
        _impactCooldown = MathF.Max(0f, _impactCooldown - dt);
        float rpm = Math.Clamp((_car.EngineRpm - _car.IdleRpm) / MathF.Max(_car.MaxRpm - _car.IdleRpm, 1f), 0f, 1.1f);
        float gas = _car.PermanentThrottle ? 1f : Math.Clamp(_car.Direction > 0 ? _car.GasAmount : _car.BrakeAmount, 0f, 1f);
        float load = 0.55f + 0.45f * gas;
        // Four overlapping bands across the revs.
        SetLoop(VehicleSounds.EngineIdle, Band(rpm, -0.2f, 0f, 0.25f) * 0.6f, 0.9f + rpm * 0.6f);
        SetLoop(VehicleSounds.EngineLow, Band(rpm, 0.05f, 0.3f, 0.55f) * load, 0.8f + rpm * 0.9f);
        SetLoop(VehicleSounds.EngineMedium, Band(rpm, 0.35f, 0.6f, 0.85f) * load, 1.0f + rpm * 0.8f);
        SetLoop(VehicleSounds.EngineHigh, Band(rpm, 0.6f, 0.95f, 1.4f) * load, 0.75f + rpm * 0.5f);
        float speed = _car.SpeedKmh;
        SetLoop(VehicleSounds.TyreSkid, Math.Clamp(_car.SkidAmount * 2f, 0f, 1f), 1f);
        float squeal = _car.BrakeAmount > 0.5f && _car.Direction > 0 && speed > 40f ? 0.35f : 0f;
        SetLoop(VehicleSounds.BrakeSqueal, squeal, 1.6f);
        bool reversing = _car.Gear < 0 && _car.ForwardSpeedKmh < -1f;
        SetLoop(VehicleSounds.ReverseBeep, reversing ? 0.5f : 0f, 1f);
        SetLoop(VehicleSounds.Wind, Math.Clamp((speed - 60f) / 180f, 0f, 0.8f), 0.8f + speed / 400f);
    }

    private static float Band(float x, float lo, float peak, float hi)
    {
        if (x <= lo || x >= hi) return 0f;
        return x < peak ? (x - lo) / (peak - lo) : (hi - x) / (hi - peak);
    }

    /// <summary>A loop is heard while its volume is up; silent loops are paused so they cost nothing.</summary>
    private void SetLoop(int i, float volume, float pitch)
    {
        var s = Live(i);
        if (s == null) return;
        s.Volume = volume;
        s.Pitch = pitch;
        if (volume > 0.01f)
        {
            if (s.IsPaused) s.Resume();
            else if (!s.IsPlaying) s.Play();
        }
        else if (s.IsPlaying && i != VehicleSounds.EngineIdle) s.Pause();
    }

    public SoundSource? Source(int index) => (uint)index < (uint)_sources.Length ? _sources[index] : null;

    public void Horn(bool on)
    {
        var s = Live(VehicleSounds.Horn);
        if (s == null) return;
        if (on && !s.IsPlaying) s.Play();
        else if (!on && s.IsPlaying) s.Stop();
    }

    public void GearShifted()
    {
        var s = Live(VehicleSounds.GearShift);
        if (s != null && _car.Gear > 1) s.Play();
        var turbo = Live(VehicleSounds.Turbo);
        if (turbo != null && _car.Gear > 2 && (_car.PermanentThrottle || _car.GasAmount > 0.5f)) turbo.Play();
    }

    public void Impact(Contact contact, Vector3 velocity)
    {
        var s = Live(VehicleSounds.Crash);
        if (s == null || _impactCooldown > 0f) return;
        // The speed into the wall or car: a scrape along a barrier is a hit too, only a softer one.
        float along = MathF.Abs(Vector3.Dot(velocity, contact.Normal));
        if (along < 1f) return;
        s.Volume = Math.Clamp(along / 12f, 0.3f, 1f);
        s.Play();
        _impactCooldown = 0.3f;
    }
}
