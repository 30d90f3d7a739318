using Platform.Core;
using Platform.Rendering;
using Platform.Services;

namespace TamselPkg;

/// <summary>
/// The graphics quality the game renders at. Until the player presses a quality choice the game
/// picks it for the machine: Low on a software renderer (no GPU, or no working driver), where High
/// cannot keep a steady frame rate, High otherwise. Once the player has chosen, the stored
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

    /// <summary>The level the game picks for this machine while the player has not chosen one.</summary>
    public static int Automatic => SoftwareRenderer ? Low : High;

    /// <summary>The player has pressed a quality choice at some time (stored across runs).</summary>
    public static bool PlayerChose => SettingsStore.ReadInt(StoredKeys.QualityChosen) == 1;

    /// <summary>The level actually rendered for a stored <paramref name="choice"/>.</summary>
    public static int Effective(int choice) => Math.Clamp(Math.Min(PlayerChose ? choice : Automatic, Ceiling), Low, High);

    public static void Apply(int choice) => Engine.Running.Services.Look.QualityLevel = Effective(choice);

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
