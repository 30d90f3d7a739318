using Platform.Rendering;

namespace TamselPkg;

/// <summary>
/// The graphics quality the player chose, applied under the ceiling the start-up memory check set:
/// a machine that got the low-memory profile keeps quality 0 whatever is stored, a roomy one renders
/// at the stored choice. Levels: 0 Low, 1 High.
/// </summary>
public static class QualityProfile
{
    public const int Low = 0, High = 1;

    /// <summary>The highest level this machine runs at; the splash lowers it on small machines.</summary>
    public static int Ceiling { get; set; } = High;

    /// <summary>The level actually rendered for a stored <paramref name="choice"/>.</summary>
    public static int Effective(int choice) => Math.Clamp(Math.Min(choice, Ceiling), Low, High);

    public static void Apply(int choice) => SceneLook.QualityLevel = Effective(choice);

    /// <summary>True when the machine holds the quality below what the player may choose.</summary>
    public static bool Limited => Ceiling < High;
}
