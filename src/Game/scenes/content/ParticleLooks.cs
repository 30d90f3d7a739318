using System.Numerics;
using Platform.Rendering;
using Color = Raylib_cs.Color;

namespace Game.Scenes;

/// <summary>The game's particle looks, set on a <see cref="ParticleEffect"/> as it is added.</summary>
public static class ParticleLooks
{
    /// <summary>A blue-white exhaust flame shooting backwards (-Z) from the object, attached to it.</summary>
    public static ParticleEffect AsBoostFlame(this ParticleEffect p)
    {
        p.SpawnRate = 90f; p.Burst = 10; p.Duration = 0f;
        p.LifetimeMin = 0.12f; p.LifetimeMax = 0.22f;
        p.BirthSize = 0.22f; p.DeathSize = 0.05f;
        p.BirthColor = new Color(120, 170, 255, 255);
        p.DeathColor = new Color(255, 120, 40, 0);
        p.Velocity = new Vector3(0, 0, -7f); p.Spread = 0.7f;
        p.EmitterSize = new Vector3(0.05f, 0.05f, 0f);
        p.WorldSpace = false; p.Additive = true; p.Texture = EffectTextures.SoftDot;
        p.Capacity = 64;
        return p;
    }

    /// <summary>Grey tyre smoke that rises, spreads and lingers behind the car.</summary>
    public static ParticleEffect AsDriftSmoke(this ParticleEffect p)
    {
        p.SpawnRate = 28f; p.Burst = 0; p.Duration = 0f;
        p.LifetimeMin = 1.1f; p.LifetimeMax = 1.9f;
        p.BirthSize = 0.35f; p.DeathSize = 1.9f;
        p.BirthColor = new Color(225, 225, 228, 150);
        p.DeathColor = new Color(205, 205, 210, 0);
        p.Velocity = new Vector3(0, 0.6f, -0.8f); p.Spread = 0.5f;
        p.EmitterSize = new Vector3(0.7f, 0.05f, 0.1f);
        p.Gravity = new Vector3(0, 0.25f, 0); p.Drag = 0.8f; p.Spin = 1.2f;
        p.WorldSpace = true; p.Additive = false; p.Texture = EffectTextures.Smoke;
        p.Capacity = 96;
        return p;
    }

    /// <summary>Pale sand kicked up behind the wheels: it billows low and wide and settles slowly.</summary>
    public static ParticleEffect AsRoadDust(this ParticleEffect p)
    {
        p.SpawnRate = 34f; p.Burst = 4; p.Duration = 0f;
        p.LifetimeMin = 0.9f; p.LifetimeMax = 1.6f;
        p.BirthSize = 0.5f; p.DeathSize = 2.6f;
        p.BirthColor = new Color(226, 190, 150, 170);
        p.DeathColor = new Color(220, 186, 150, 0);
        p.Velocity = new Vector3(0, 0.9f, -1.5f); p.Spread = 1.1f;
        p.EmitterSize = new Vector3(1f, 0.05f, 0.2f);
        p.Gravity = new Vector3(0, -0.3f, 0); p.Drag = 1.1f; p.Spin = 0.8f;
        p.WorldSpace = true; p.Additive = false; p.Texture = EffectTextures.Smoke;
        p.Capacity = 80;
        return p;
    }

    /// <summary>A golden burst of glints that pops out and falls (pickups).</summary>
    public static ParticleEffect AsPickupSparkle(this ParticleEffect p)
    {
        p.SpawnRate = 25f; p.Burst = 40; p.Duration = 0.6f;
        p.LifetimeMin = 0.5f; p.LifetimeMax = 1.1f;
        p.BirthSize = 0.28f; p.DeathSize = 0.04f;
        p.BirthColor = new Color(255, 236, 150, 255);
        p.DeathColor = new Color(255, 150, 40, 0);
        p.Velocity = new Vector3(0, 3f, 0); p.Spread = 3.2f;
        p.EmitterSize = new Vector3(0.4f, 0.4f, 0.4f);
        p.Gravity = new Vector3(0, -6f, 0); p.Drag = 0.6f; p.Spin = 4f;
        p.WorldSpace = true; p.Additive = true; p.Texture = EffectTextures.Spark;
        p.Capacity = 96;
        return p;
    }

    /// <summary>Sparks thrown off a car scraping a barrier: a hot, short-lived spray that falls away behind.</summary>
    public static ParticleEffect AsWallSparks(this ParticleEffect p)
    {
        p.SpawnRate = 320f; p.Burst = 12; p.Duration = 0f;
        p.LifetimeMin = 0.15f; p.LifetimeMax = 0.45f;
        p.BirthSize = 0.34f; p.DeathSize = 0.06f;
        p.BirthColor = new Color(255, 250, 210, 255);
        p.DeathColor = new Color(255, 120, 20, 0);
        p.Velocity = new Vector3(0, 3.5f, -7f); p.Spread = 4.5f;
        p.EmitterSize = new Vector3(0.25f, 0.25f, 0.8f);
        p.Gravity = new Vector3(0, -14f, 0); p.Drag = 1.2f; p.Spin = 0f;
        p.WorldSpace = true; p.Additive = true; p.Texture = EffectTextures.Spark;
        p.Capacity = 192;
        return p;
    }
}
