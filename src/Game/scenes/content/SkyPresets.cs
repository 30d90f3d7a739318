using System.Numerics;
using Platform.Rendering;
using Color = Raylib_cs.Color;

namespace Game.Scenes;

/// <summary>The game's three skies: the city by day and by night, and the desert at sunset.</summary>
public static class SkyPresets
{
    /// <summary>A clear midday over the city.</summary>
    public static SkyMaterial CityDay() => new("city day")
    {
        TopColor = new Color(52, 112, 205, 255),
        HorizonColor = new Color(196, 218, 236, 255),
        BottomColor = new Color(150, 158, 166, 255),
        SunColor = new Color(255, 240, 212, 255),
        SunIntensity = 1.05f,
        SunDirection = Vector3.Normalize(new Vector3(-0.45f, -0.75f, 0.5f)),
        SunSize = 1f,
        AmbientSky = new Color(118, 134, 162, 255),
        AmbientGround = new Color(78, 72, 64, 255),
        FogColor = new Color(188, 208, 226, 255),
        FogDensity = 0.0022f,
        Stars = 0f,
    };

    /// <summary>The city at night: a dark sky with stars, a pale moon, blue ambient light.</summary>
    public static SkyMaterial CityNight() => new("city night")
    {
        TopColor = new Color(4, 6, 18, 255),
        HorizonColor = new Color(34, 36, 64, 255),
        BottomColor = new Color(10, 10, 16, 255),
        SunColor = new Color(176, 178, 200, 255),
        SunIntensity = 0.35f,
        SunDirection = Vector3.Normalize(new Vector3(0.3f, -0.7f, -0.6f)),
        SunSize = 0.5f,
        AmbientSky = new Color(34, 40, 66, 255),
        AmbientGround = new Color(22, 20, 26, 255),
        FogColor = new Color(26, 28, 48, 255),
        FogDensity = 0.003f,
        Stars = 1f,
    };

    /// <summary>A desert at sunset: low warm sun, orange horizon, violet zenith.</summary>
    public static SkyMaterial DesertSunset() => new("desert sunset")
    {
        TopColor = new Color(62, 70, 140, 255),
        HorizonColor = new Color(250, 160, 96, 255),
        BottomColor = new Color(140, 96, 70, 255),
        SunColor = new Color(255, 190, 130, 255),
        SunIntensity = 1.1f,
        SunDirection = Vector3.Normalize(new Vector3(0.75f, -0.22f, 0.62f)),
        SunSize = 1.6f,
        AmbientSky = new Color(118, 96, 120, 255),
        AmbientGround = new Color(104, 70, 48, 255),
        FogColor = new Color(226, 160, 112, 255),
        FogDensity = 0.0028f,
        Stars = 0f,
    };
}
