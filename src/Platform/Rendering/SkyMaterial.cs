using Platform.Core;
using System.Numerics;
using Raylib_cs;

namespace Platform.Rendering;

/// <summary>
/// The sky of a scene and the light that comes with it: a gradient from the zenith through the
/// horizon to below, a sun disc, stars at night, and the sun, ambient and fog colours that
/// <see cref="Engine.Running.Services.Look.Sky"/> applies to the scene when the sky is set. A new one is a plain
/// clear day; a game keeps its own skies.
/// </summary>
public sealed class SkyMaterial
{
    public string Name;
    public Color TopColor;
    public Color HorizonColor;
    public Color BottomColor;
    /// <summary>Colour and brightness of the sunlight (and of the sun disc).</summary>
    public Color SunColor;
    public float SunIntensity = 1f;
    /// <summary>Direction the sunlight travels (from the sun into the scene), world space.</summary>
    public Vector3 SunDirection;
    /// <summary>Angular size of the sun disc; 0 hides it (the moon is a small pale one).</summary>
    public float SunSize = 1f;
    /// <summary>Light from the sky onto upward faces and from the ground onto downward faces.</summary>
    public Color AmbientSky;
    public Color AmbientGround;
    public Color FogColor;
    public float FogDensity = 0.0025f;
    /// <summary>0 none, 1 a full star field.</summary>
    public float Stars;

    public SkyMaterial(string name)
    {
        Name = name;
        TopColor = new Color(60, 120, 210, 255);
        HorizonColor = new Color(190, 215, 235, 255);
        BottomColor = new Color(120, 125, 130, 255);
        SunColor = new Color(255, 245, 225, 255);
        SunDirection = Vector3.Normalize(new Vector3(-0.4f, -0.8f, 0.45f));
        AmbientSky = new Color(120, 135, 160, 255);
        AmbientGround = new Color(70, 65, 60, 255);
        FogColor = HorizonColor;
    }

    public override string ToString() => Name;
}
