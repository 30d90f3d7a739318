using System.Numerics;
using Raylib_cs;
using Platform.Core;

namespace Platform.Rendering;

/// <summary>
/// A pooled particle system drawn as camera-facing quads. It plays while its object is active:
/// activating the object starts it (with its burst), deactivating it hides every particle.
/// Particles move in scaled game time, so they freeze with a pause and slow with slow motion.
/// </summary>
public sealed class ParticleEffect : WorldEffect
{
    /// <summary>Particles per second while playing.</summary>
    public float SpawnRate = 30f;
    /// <summary>Particles emitted at once when the effect starts.</summary>
    public int Burst;
    /// <summary>Seconds of emission after starting; 0 emits for as long as the object is active.</summary>
    public float Duration;
    public float LifetimeMin = 0.5f, LifetimeMax = 1f;
    /// <summary>Half-size of a particle at birth and at death, metres.</summary>
    public float BirthSize = 0.3f, DeathSize = 0.8f;
    public Color BirthColor = Color.White;
    public Color DeathColor = new(255, 255, 255, 0);
    /// <summary>Initial velocity in the object's local frame.</summary>
    public Vector3 Velocity = new(0, 1, 0);
    /// <summary>Random velocity added in every direction, metres per second.</summary>
    public float Spread = 0.5f;
    /// <summary>Half-extents of the box, in the object's frame, that particles start in.</summary>
    public Vector3 EmitterSize;
    public Vector3 Gravity;
    /// <summary>Fraction of velocity lost per second.</summary>
    public float Drag;
    /// <summary>Radians per second a particle turns, at most (random per particle).</summary>
    public float Spin;
    /// <summary>True: particles stay where they were born as the object moves (smoke). False: they move with it (a flame).</summary>
    public bool WorldSpace = true;
    public bool Additive;
    /// <summary>Blended particles take the scene's light (smoke is dark at night); glowing ones never do.</summary>
    public bool Lit = true;
    public Texture? Texture;

    private int _max = 128;
    private Particle[] _p = new Particle[128];
    private int _count;
    private float _emitDebt, _elapsed;
    private uint _rng = 0x9E3779B9u;

    private struct Particle
    {
        public Vector3 Position, Velocity;
        public float Age, Life, Angle, Spin;
    }

    /// <summary>Size of the pool; the oldest particles give way when it is full.</summary>
    public int Capacity
    {
        get => _max;
        set
        {
            _max = Math.Max(1, value);
            if (_p.Length < _max) Array.Resize(ref _p, _max);
            if (_count > _max) _count = _max;
        }
    }

    public int AliveCount => _count;
    public bool IsSpawning => IsLive && (Duration <= 0f || _elapsed < Duration);

    protected override void Shown()
    {
        _rng ^= (uint)GetHashCode() | 1u;
        _count = 0;
        _elapsed = 0f;
        _emitDebt = 0f;
        Spawn(Burst);
    }

    protected override void Hidden() => _count = 0;

    /// <summary>Emits <paramref name="n"/> particles now.</summary>
    public void Spawn(int n)
    {
        if (n <= 0) return;
        var t = Transform;
        var pos = t.Position;
        var rot = t.Rotation;
        for (int i = 0; i < n; i++)
        {
            int slot;
            if (_count < _max) slot = _count++;
            else slot = OldestIndex();
            var local = new Vector3(EmitterSize.X * Signed(), EmitterSize.Y * Signed(), EmitterSize.Z * Signed());
            var v = Velocity + new Vector3(Signed(), Signed(), Signed()) * Spread;
            ref var p = ref _p[slot];
            if (WorldSpace)
            {
                p.Position = pos + Vector3.Transform(local, rot);
                p.Velocity = Vector3.Transform(v, rot);
            }
            else
            {
                p.Position = local;
                p.Velocity = v;
            }
            p.Age = 0f;
            p.Life = LifetimeMin + (LifetimeMax - LifetimeMin) * Next01();
            p.Angle = Next01() * MathF.Tau;
            p.Spin = Spin * Signed();
        }
    }

    private int OldestIndex()
    {
        int best = 0;
        float most = -1f;
        for (int i = 0; i < _count; i++)
        {
            float f = _p[i].Age / _p[i].Life;
            if (f > most) { most = f; best = i; }
        }
        return best;
    }

    protected internal override void OnFrame() => Step(GameTime.FrameTime);

    /// <summary>Advances the simulation (called every frame; public for tests and previews).</summary>
    public void Step(float dt)
    {
        if (dt <= 0f) return;
        if (Duration <= 0f || _elapsed < Duration)
        {
            _emitDebt += SpawnRate * dt;
            int n = (int)_emitDebt;
            _emitDebt -= n;
            Spawn(n);
        }
        _elapsed += dt;
        float drag = MathF.Max(0f, 1f - Drag * dt);
        // Gravity acts in world space; in the object's frame it has to be turned into it.
        var g = WorldSpace ? Gravity : Vector3.Transform(Gravity, Quaternion.Conjugate(Transform.Rotation));
        for (int i = 0; i < _count;)
        {
            ref var p = ref _p[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                _p[i] = _p[--_count];
                continue;
            }
            p.Velocity = (p.Velocity + g * dt) * drag;
            p.Position += p.Velocity * dt;
            p.Angle += p.Spin * dt;
            i++;
        }
    }

    internal override float CullRadius => 3f + (BirthSize + DeathSize) + Velocity.Length() * LifetimeMax;

    internal override void DrawWorld(in ViewInfo view)
    {
        if (_count == 0) return;
        var tex = (Texture ?? EffectTextures.SoftDot).Handle;
        if (Additive) Rlgl.SetBlendMode(Raylib_cs.BlendMode.Additive);
        var t = Transform;
        var origin = t.Position;
        var rot = t.Rotation;
        var light = Lit && !Additive ? SceneLight() : Vector3.One;
        Quads.Begin(tex);
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _p[i];
            float f = p.Age / p.Life;
            var pos = WorldSpace ? p.Position : origin + Vector3.Transform(p.Position, rot);
            var c = Noise.Mix(BirthColor, DeathColor, f);
            if (Lit && !Additive) c = new Color((byte)(c.R * light.X), (byte)(c.G * light.Y), (byte)(c.B * light.Z), c.A);
            c = Quads.Fog(c, Vector3.Distance(pos, view.Position), Additive);
            Quads.Billboard(view, pos, BirthSize + (DeathSize - BirthSize) * f, c, p.Angle);
        }
        Quads.End();
    }

    /// <summary>Light on a particle: the sky's ambient and about half of the sun, no brighter than white.</summary>
    private static Vector3 SceneLight()
    {
        var l = RenderModule.Rgb(Engine.Running.Services.Look.SkyLight) + RenderModule.Rgb(Engine.Running.Services.Look.LightColor) * (Engine.Running.Services.Look.LightIntensity * 0.55f);
        return Vector3.Min(l, Vector3.One);
    }

    private float Next01()
    {
        _rng ^= _rng << 13;
        _rng ^= _rng >> 17;
        _rng ^= _rng << 5;
        return (_rng & 0xFFFFFF) / 16777216f;
    }

    private float Signed() => Next01() * 2f - 1f;
}
