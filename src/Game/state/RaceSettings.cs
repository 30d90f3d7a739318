using Platform.Services;

namespace TamselPkg;

/// <summary>How much the race steers for the player.</summary>
public enum DrivingAssists
{
    /// <summary>Drift zones carry the car round their bend, the side rays turn it back from the walls, a touch re-aligns it with the track.</summary>
    Full = 0,
    /// <summary>Drift zones give only the drift look and sound; the side rays nudge gently; the player steers.</summary>
    Light = 1,
    /// <summary>No help at all.</summary>
    Off = 2,
}

/// <summary>How hard the rivals race.</summary>
public enum Difficulty
{
    Easy = -1,
    /// <summary>The rivals' speeds and starts as each level sets them.</summary>
    Normal = 0,
    Hard = 1,
}

/// <summary>
/// The race settings a player chooses on the settings screen, and the best times the race
/// remembers. Each has a key of its own; a key that is absent reads as the setting the game always
/// had (full assists, normal difficulty, no best time).
/// </summary>
public static class RaceSettings
{
    public static DrivingAssists Assists
    {
        get
        {
            int v = SettingsStore.ReadInt(StoredKeys.DrivingAssists);
            return v is >= 0 and <= 2 ? (DrivingAssists)v : DrivingAssists.Full;
        }
        set => SettingsStore.WriteInt(StoredKeys.DrivingAssists, (int)value);
    }

    public static Difficulty Difficulty
    {
        get
        {
            // A quick race brings its own difficulty; the stored one stays the campaign's.
            if (MyGlobalValues.raceMode?.RivalDifficulty is Difficulty chosen) return chosen;
            int v = SettingsStore.ReadInt(StoredKeys.Difficulty);
            return v is >= -1 and <= 1 ? (Difficulty)v : Difficulty.Normal;
        }
        set => SettingsStore.WriteInt(StoredKeys.Difficulty, (int)value);
    }

    /// <summary>What the rivals' speeds are multiplied by.</summary>
    public static float RivalSpeedFactor(Difficulty d) => d switch
    {
        Difficulty.Easy => 0.92f,
        Difficulty.Hard => 1.06f,
        _ => 1f,
    };

    /// <summary>
    /// Share of its pace a rival may give up while far ahead of the player, or gain while far
    /// behind: the pack stays in reach of a clean driver on easy, and barely waits on hard.
    /// </summary>
    public static float RivalCatchUp(Difficulty d) => d switch
    {
        Difficulty.Easy => 0.07f,
        Difficulty.Hard => 0.02f,
        _ => 0.04f,
    };

    /// <summary>Seconds the rivals wait after the start before they pull away.</summary>
    public static float RivalStartDelay(Difficulty d) => d switch
    {
        Difficulty.Easy => 1.5f,
        _ => 0f,
    };

    /// <summary>What the rivals' delays before answering a boost are multiplied by.</summary>
    public static float RivalBoostDelayFactor(Difficulty d) => d switch
    {
        Difficulty.Easy => 1.5f,
        Difficulty.Hard => 0.6f,
        _ => 1f,
    };

    /// <summary>
    /// Seconds on the clock of a race against the clock: the level's own time, longer on easy and
    /// shorter on hard; without full assists the player brakes for every bend, so it is longer too.
    /// </summary>
    public static int Clock(int levelSeconds, Difficulty d, DrivingAssists a)
    {
        float f = d switch
        {
            Difficulty.Easy => 1.12f,
            Difficulty.Hard => 0.95f,
            _ => 1f,
        };
        if (a != DrivingAssists.Full) f *= UnassistedClockFactor;
        return (int)MathF.Ceiling(levelSeconds * f);
    }

    /// <summary>How much longer a lap takes when the drift zones do not carry the car.</summary>
    public const float UnassistedClockFactor = 1.5f;

    public static string Name(DrivingAssists a) => a switch
    {
        DrivingAssists.Light => "LIGHT",
        DrivingAssists.Off => "OFF",
        _ => "FULL",
    };

    public static string Name(Difficulty d) => d switch
    {
        Difficulty.Easy => "EASY",
        Difficulty.Hard => "HARD",
        _ => "NORMAL",
    };

    /// <summary>The player's best finishing time of race level <paramref name="level"/>, in seconds; 0 when there is none.</summary>
    public static float BestTime(int level) => level < 0 ? 0f : SettingsStore.ReadInt(StoredKeys.BestRaceTime(level)) / 1000f;

    /// <summary>Remembers <paramref name="seconds"/> when it beats the stored best (or there is none); true when it did.</summary>
    public static bool OfferBestTime(int level, float seconds)
    {
        if (level < 0 || !(seconds > 0f)) return false;
        int ms = (int)MathF.Round(MathF.Min(seconds, int.MaxValue / 1000f) * 1000f);
        var key = StoredKeys.BestRaceTime(level);
        int best = SettingsStore.ReadInt(key);
        if (best > 0 && best <= ms) return false;
        SettingsStore.WriteInt(key, Math.Max(ms, 1));
        return true;
    }

    /// <summary>"01:12.4": minutes and seconds to the tenth.</summary>
    public static string FormatTime(float seconds)
    {
        int tenths = (int)MathF.Round(MathF.Max(seconds, 0f) * 10f, MidpointRounding.AwayFromZero);
        int minutes = tenths / 600, rest = tenths % 600;
        return minutes.ToString("00", System.Globalization.CultureInfo.InvariantCulture) + ":"
            + (rest / 10).ToString("00", System.Globalization.CultureInfo.InvariantCulture) + "."
            + (rest % 10).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
