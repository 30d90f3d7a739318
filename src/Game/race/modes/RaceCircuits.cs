using Platform.Services;
using TamselPkg;

namespace TamselGameSet;

/// <summary>
/// The circuits as the quick race, the time trial and the records see them: each is driven from one
/// campaign level's start and finish (with its own laps and field rewritten), the city circuits by
/// day or by night, the desert by day.
/// </summary>
public static class RaceCircuits
{
    public const int Count = 3;

    // Levels whose start and finish suit a race of any length: the line at the start, the rivals on the grid beside the player.
    private static readonly int[] BaseLevels = { 0, 4, 2 };

    public static int BaseLevel(int circuit) => BaseLevels[Math.Clamp(circuit, 0, Count - 1)];

    /// <summary>The circuit a race level is driven on.</summary>
    public static int Of(int level) => ((level % Count) + Count) % Count;

    public static bool HasNight(int circuit) => circuit != 2;

    /// <summary>0 the city by day, 1 the city by night, 2 the desert.</summary>
    public static int Environment(int circuit, bool night) => circuit == 2 ? 2 : night ? 1 : 0;

    public static string Name(int circuit) => Game.Scenes.Circuits.ForLevel(circuit).Name.ToUpperInvariant();

    /// <summary>A circuit is reached once any campaign level on it is open.</summary>
    public static bool Reached(int circuit, int levels)
    {
        for (int l = circuit; l < levels; l += Count)
            if (l == 0 || StoredValues.IsOpen(StoredKeys.LevelUnlock(l))) return true;
        return false;
    }
}

/// <summary>Best times kept in the settings, in milliseconds under their own keys (absent: none yet).</summary>
public static class RaceRecords
{
    public static float Seconds(string key) => SettingsStore.ReadInt(key) / 1000f;

    /// <summary>Remembers <paramref name="seconds"/> when it beats the stored time (or there is none); true when it did.</summary>
    public static bool Offer(string key, float seconds)
    {
        if (!(seconds > 0f)) return false;
        int ms = Math.Max(1, (int)MathF.Round(MathF.Min(seconds, int.MaxValue / 1000f) * 1000f));
        int best = SettingsStore.ReadInt(key);
        if (best > 0 && best <= ms) return false;
        SettingsStore.WriteInt(key, ms);
        return true;
    }
}
