using Raylib_cs;

namespace Platform.UI;

/// <summary>
/// The game's one look: dark translucent panels, one warm accent, light text, rounded corners and
/// soft shadows. Sizes are in canvas units (1280×720 reference). The builders in <see cref="UiBuild"/>
/// read these at build time. They are constants of the game's look, the same for every engine.
/// </summary>
public static class UiStyle
{
    // ----- palette -----
    public static readonly Color Accent = new(255, 138, 36, 255);
    public static readonly Color AccentBright = new(255, 184, 102, 255);
    public static readonly Color Panel = new(17, 21, 30, 228);
    public static readonly Color PanelRaised = new(32, 38, 52, 240);
    public static readonly Color PanelBorder = new(255, 255, 255, 22);
    public static readonly Color Surface = new(46, 53, 70, 245);
    public static readonly Color Text = new(241, 244, 249, 255);
    public static readonly Color TextDim = new(160, 170, 188, 255);
    public static readonly Color TextOnAccent = new(255, 255, 255, 255);
    public static readonly Color Track = new(255, 255, 255, 38);
    public static readonly Color Knob = new(250, 251, 253, 255);
    public static readonly Color Success = new(72, 208, 124, 255);
    public static readonly Color Danger = new(240, 78, 78, 255);
    public static readonly Color Warning = new(255, 199, 44, 255);
    public static readonly Color Shadow = new(0, 0, 0, 120);
    public static readonly Color Scrim = new(6, 8, 12, 150);
    public static readonly Color Lock = new(20, 24, 34, 250);
    /// <summary>Driving buttons: dark glass that reads over any scenery.</summary>
    public static readonly Color Hud = new(12, 15, 22, 150);
    public static readonly Color Focus = new(255, 240, 222, 255);

    // ----- type sizes -----
    public static readonly float TitleSize = 46f;
    public static readonly float HeadingSize = 30f;
    public static readonly float BodySize = 22f;
    public static readonly float ButtonTextSize = 24f;
    public static readonly float CaptionSize = 16f;

    // ----- shapes -----
    public static readonly float PanelRadius = 22f;
    public static readonly float ButtonRadius = 14f;
    public static readonly float ButtonHeight = 60f;
    public static readonly float Padding = 24f;
    public static readonly float Spacing = 14f;
    public static readonly float ShadowBlur = 18f;
    public static readonly float ShadowOffset = 6f;

    // ----- control feedback -----
    /// <summary>Hovered controls blend this far toward white.</summary>
    public static readonly float HoverLighten = 0.14f;
    /// <summary>Held controls blend this far toward black (bright ones) or white (dark ones).</summary>
    public static readonly float PressedDarken = 0.18f;
    /// <summary>A held control's sub-tree shrinks to this scale (drawn only; hit areas keep their size).</summary>
    public static readonly float PressedScale = 0.965f;
    /// <summary>Opacity of a non-interactable control and everything below it.</summary>
    public static readonly float DisabledAlpha = 0.38f;
    /// <summary>Seconds the hover and press feedback take to settle.</summary>
    public static readonly float FeedbackTime = 0.08f;

    /// <summary>
    /// A control picture's colour while hovered (<paramref name="hover"/>: how far toward white) or held
    /// (<paramref name="press"/>: how far it shifts).
    /// Bright pictures darken when held; dark and see-through ones light up instead, so the press
    /// shows on a dark panel and over the 3D view alike.
    /// </summary>
    internal static Color Feedback(Color c, float hover, float press)
    {
        if (hover <= 0 && press <= 0) return c;
        float lum = (0.299f * c.R + 0.587f * c.G + 0.114f * c.B) / 255f * (c.A / 255f);
        bool dark = lum < 0.35f;
        if (hover > 0) c = Lighten(c, hover);
        if (press > 0)
        {
            if (dark)
            {
                c = Lighten(c, MathF.Min(1f, press * 1.3f));
                c = new Color(c.R, c.G, c.B, (byte)(c.A + (255 - c.A) * MathF.Min(1f, press * 2f)));
            }
            else c = Darken(c, press);
        }
        return c;
    }

    internal static Color Lighten(Color c, float t) => new(
        (byte)(c.R + (255 - c.R) * t), (byte)(c.G + (255 - c.G) * t), (byte)(c.B + (255 - c.B) * t), c.A);

    internal static Color Darken(Color c, float t) => new(
        (byte)(c.R * (1 - t)), (byte)(c.G * (1 - t)), (byte)(c.B * (1 - t)), c.A);

    internal static Color WithAlpha(Color c, float alpha) => new(c.R, c.G, c.B, (byte)Math.Clamp(c.A * alpha, 0f, 255f));
}
