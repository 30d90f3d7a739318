using System.Numerics;
using Raylib_cs;

namespace Platform.Rendering;

public enum FogFalloff
{
    /// <summary>Fog grows evenly from <see cref="SceneLook.FogStart"/> to <see cref="SceneLook.FogEnd"/>.</summary>
    Linear,
    /// <summary>1 - e^(-density·d).</summary>
    Exponential,
    /// <summary>1 - e^(-(density·d)²): clear near the camera, thick in the distance.</summary>
    ExponentialSquared,
}

/// <summary>
/// Scene-wide rendering state: sky and light, fog, the quality level and the render resolution.
/// One belongs to each engine and lives as long as it does; scene loads do not reset it.
/// </summary>
public sealed class SceneLook
{
    /// <summary>Draw distance at quality level 0 (cameras draw no farther than their far plane either way).</summary>
    public const float LowQualityDrawDistance = 320f;

    private SkyMaterial _sky = new("default");
    private int _quality = 1;

    public SceneLook() => ResetToDefaults();

    /// <summary>
    /// The scene's sky. Setting it also applies its sun, ambient and fog colours, so one assignment
    /// turns day into night; change the light fields afterwards to override.
    /// </summary>
    public SkyMaterial Sky
    {
        get => _sky;
        set
        {
            _sky = value ?? throw new ArgumentNullException(nameof(value));
            ApplyLighting(value);
        }
    }

    /// <summary>Direction the main light travels, world space (normalised when read by the renderer).</summary>
    public Vector3 LightDirection;
    public Color LightColor;
    public float LightIntensity;
    public Color SkyLight;
    public Color GroundLight;

    public bool FogEnabled;
    public Color FogColor;
    public FogFalloff FogFalloff;
    public float FogDensity;
    public float FogStart;
    public float FogEnd;

    /// <summary>
    /// 0: no multisampling, no shadow map (cars keep their blob shadows), shorter draw distance, and
    /// the boost shows its speed lines without blurring the picture. 1: 4× multisampling, shadows,
    /// full draw distance, motion blur (a software renderer shows the speed lines instead).
    /// </summary>
    public int QualityLevel
    {
        get => _quality;
        set => _quality = Math.Clamp(value, 0, 1);
    }

    public int MultisampleCount => _quality >= 1 ? 4 : 1;
    public bool ShadowsEnabled => _quality >= 1;
    /// <summary>A blurring camera blurs the picture; below level 1, and on a software renderer, only its speed lines show.</summary>
    public bool MotionBlurEnabled => _quality >= 1;


    /// <summary>How far a camera with far plane <paramref name="cameraFar"/> draws at the current level.</summary>
    public float DrawDistance(float cameraFar) => _quality >= 1 ? cameraFar : MathF.Min(cameraFar, LowQualityDrawDistance);

    /// <summary>Width and height the world is rendered at; 0 follows the window.</summary>
    public int RenderWidth { get; private set; }
    public int RenderHeight { get; private set; }

    /// <summary>Renders the world at a fixed size and scales it to the window (the low-memory profile's 800 × 480).</summary>
    public void SetRenderSize(int width, int height)
    {
        if (width <= 0 || height <= 0) { RenderWidth = RenderHeight = 0; return; }
        RenderWidth = Math.Clamp(width, 16, 8192);
        RenderHeight = Math.Clamp(height, 16, 8192);
    }

    /// <summary>
    /// The share of the window the 3D world is drawn at, 0.5 to 1, or 0 to let the renderer choose
    /// it frame by frame to hold <see cref="TargetFrameRate"/> (on a software renderer only: a
    /// graphics card draws at full size). The interface is always drawn at the window's own size.
    /// </summary>
    public float RenderScale
    {
        get => _renderScale;
        set => _renderScale = value <= 0f || float.IsNaN(value) ? 0f : Math.Clamp(value, RenderScaleGovernor.MinScale, RenderScaleGovernor.MaxScale);
    }

    private float _renderScale;

    /// <summary>The frame rate an automatic render scale holds (the frame cap; 60 unless set).</summary>
    public int TargetFrameRate
    {
        get => _targetFrameRate;
        set => _targetFrameRate = value > 0 ? Math.Clamp(value, 20, 480) : DefaultFrameRate;
    }

    public const int DefaultFrameRate = 60;

    /// <summary>The host holds frames to <see cref="TargetFrameRate"/> (a frame cap is on), so no frame is shorter than its budget.</summary>
    public bool FrameCapped;
    private int _targetFrameRate = DefaultFrameRate;

    /// <summary>Back to rendering at the window's own size.</summary>
    public void ClearRenderSize() => RenderWidth = RenderHeight = 0;

    /// <summary>A plain day sky (a new <see cref="SkyMaterial"/>), fog on, quality 1, window resolution.</summary>
    public void ResetToDefaults()
    {
        _quality = 1;
        RenderWidth = RenderHeight = 0;
        _renderScale = 0f;
        _targetFrameRate = DefaultFrameRate;
        FrameCapped = false;
        FogEnabled = true;
        FogFalloff = FogFalloff.ExponentialSquared;
        FogStart = 60f;
        FogEnd = 600f;
        Sky = new SkyMaterial("default");
    }

    private void ApplyLighting(SkyMaterial s)
    {
        LightDirection = s.SunDirection.LengthSquared() > 1e-8f ? Vector3.Normalize(s.SunDirection) : -Vector3.UnitY;
        LightColor = s.SunColor;
        LightIntensity = s.SunIntensity;
        SkyLight = s.AmbientSky;
        GroundLight = s.AmbientGround;
        FogColor = s.FogColor;
        FogDensity = s.FogDensity;
    }
}
