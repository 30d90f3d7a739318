using Platform.Core;
using Platform.Rendering;
using Platform.Services;

namespace TamselPkg;

/// <summary>
/// The graphics quality the game renders at. Until the player presses a quality choice the game
/// picks it for the machine: High, unless High has been seen not to hold the frame rate here. Once the player has chosen, the stored
/// "QualityValue" wins. Either way the start-up memory check sets a ceiling: a machine that got the
/// low-memory profile stays at 0. Levels: 0 Low, 1 High.
/// </summary>
public static class QualityProfile
{
    public const int Low = 0, High = 1;

    // This engine's own; a second engine (a test host on another thread) has its own.
    private sealed class State
    {
        public int Ceiling = High;
        public bool SoftwareRenderer;
    }

    private static State S => Engine.Running.Local<State>();

    /// <summary>The highest level this machine runs at; the splash lowers it on small machines.</summary>
    public static int Ceiling
    {
        get => S.Ceiling;
        set => S.Ceiling = value;
    }

    /// <summary>The window is drawn by a software rasteriser (the host finds out when it opens the window).</summary>
    public static bool SoftwareRenderer
    {
        get => S.SoftwareRenderer;
        set => S.SoftwareRenderer = value;
    }

    /// <summary>
    /// The level the game picks for this machine while the player has not chosen one: High, until
    /// a race has shown that High cannot hold the frame rate here without a blurred picture (see
    /// <see cref="WatchFrameRate"/>); from then on Low.
    /// </summary>
    public static int Automatic => MeasuredTooSlow ? Low : High;

    /// <summary>High has been measured too heavy for this machine (stored across runs).</summary>
    public static bool MeasuredTooSlow => SettingsStore.ReadInt(StoredKeys.HighTooSlow) == 1;

    /// <summary>Seconds the automatic render scale may stay soft at High before the machine's pick drops to Low.</summary>
    public const float SoftSecondsAllowed = 3f;

    /// <summary>
    /// Once a frame: while the machine's own pick is rendering High and the automatic render scale
    /// has had to draw the world softer than it should for a few seconds to hold the frame rate,
    /// the pick becomes Low, for this run and the next ones. The player's own choice is never moved.
    /// </summary>
    /// <returns>True when the pick dropped to Low this frame (the render scale should start over).</returns>
    public static bool WatchFrameRate(float softPictureSeconds)
    {
        if (softPictureSeconds < SoftSecondsAllowed || Engine.Running.Services.Look.QualityLevel != High || PlayerChose) return false;
        SettingsStore.WriteInt(StoredKeys.HighTooSlow, 1);
        Apply(SettingsStore.ReadInt(StoredKeys.QualityValue));
        Log.Info("High could not hold the frame rate here; the game's pick is Low from now on.");
        return true;
    }

    /// <summary>The player has pressed a quality choice at some time (stored across runs).</summary>
    public static bool PlayerChose => SettingsStore.ReadInt(StoredKeys.QualityChosen) == 1;

    /// <summary>The level actually rendered for a stored <paramref name="choice"/>.</summary>
    public static int Effective(int choice) => Math.Clamp(Math.Min(PlayerChose ? choice : Automatic, Ceiling), Low, High);

    /// <summary>Renders at the level for <paramref name="choice"/>, and at the stored render scale.</summary>
    public static void Apply(int choice)
    {
        Engine.Running.Services.Look.QualityLevel = Effective(choice);
        ApplyRenderScale(StoredValues.RenderScale());
    }

    /// <summary>The render scale choices of the settings screen, in percent; 0 is automatic.</summary>
    public static readonly int[] RenderScaleChoices = { 0, 50, 60, 70, 80, 90, 100 };

    /// <summary>Draws the 3D world at <paramref name="percent"/> of the window, or at the scale that holds the frame rate for 0.</summary>
    public static void ApplyRenderScale(int percent) => Engine.Running.Services.Look.RenderScale = percent <= 0 ? 0f : percent / 100f;

    /// <summary>The player chose a render scale on the settings screen: stored, and drawn from the next frame.</summary>
    public static void ChooseRenderScale(int percent)
    {
        SettingsStore.WriteInt(StoredKeys.RenderScale, percent);
        ApplyRenderScale(percent);
    }

    /// <summary>The player pressed a quality choice: it is theirs from now on.</summary>
    public static void MarkChosen() => SettingsStore.WriteInt(StoredKeys.QualityChosen, 1);

    /// <summary>True when the machine holds the quality below what the player may choose.</summary>
    public static bool Limited => Ceiling < High;

    /// <summary>
    /// Asked by the host once it knows the renderer, before anything is drawn: whether the window
    /// should be multisampled. Only a GPU at the high level gets it; a multisampled window costs a
    /// software renderer more than all else at Low. A player who moves from Low to High later in the
    /// run gets the multisampling at the next start.
    /// </summary>
    public static bool MultisampleWindow(bool softwareRenderer)
    {
        SoftwareRenderer = softwareRenderer;
        return !softwareRenderer && Effective(SettingsStore.ReadInt(StoredKeys.QualityValue)) == High;
    }
}
