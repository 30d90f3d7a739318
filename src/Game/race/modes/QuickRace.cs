using System.Globalization;
using Platform.Services;
using TamselPkg;

namespace TamselGameSet;

/// <summary>
/// A race set up the way the player likes: any circuit reached in the campaign, any owned car, one
/// to five laps, up to seven rivals, a difficulty, and day or night on the city circuits. It pays no
/// campaign cash and opens nothing; it keeps a best time per circuit, car and lap count.
/// </summary>
public sealed class QuickRace : RaceMode
{
    public const int MinLaps = 1, MaxLaps = 5, MaxRivals = 7;

    public readonly RaceChoice Choice;

    public QuickRace(RaceChoice choice) => Choice = choice.Clamped();

    public override string Title => "QUICK RACE";
    public override int Level(int chosen) => RaceCircuits.BaseLevel(Choice.Circuit);
    public override int Environment(int level) => RaceCircuits.Environment(Choice.Circuit, Choice.Night);
    public override int? Car => Choice.Car;
    public override Difficulty? RivalDifficulty => Choice.Difficulty;
    public override bool PaysCash => false;
    public override string ReplayCaption => "RACE AGAIN";
    public override string HudTitle(int level) => Title;
    public override bool OpensLevels => false;

    public override void Shape(GameplayLevel level)
    {
        level.totalLaps = Choice.Laps;
        level.totalAICars = Choice.Rivals;
        level.isTimeBase = false;
        level.levelTimeInSec = Game.Scenes.RaceLevels.UntimedClock;
        level.winPosLimit = 1;
    }

    public override string Objective(string levelObjective) =>
        RaceCircuits.Name(Choice.Circuit) + ": " + Laps(Choice.Laps) + " against " + Rivals(Choice.Rivals) + ". Just for the fun of it.";

    public override RaceOutcome Conclude(in RaceFinish f)
    {
        bool finished = !f.TimeUp && !float.IsNaN(f.PlayerTime);
        string title = !finished ? "DID NOT FINISH" : Choice.Rivals == 0 ? "FINISHED" : f.Position == 1 ? "WINNER" : "FINISHED " + Placing(f.Position);
        var key = BestKey(Choice.Circuit, Choice.Car, Choice.Laps);
        bool newBest = finished && RaceRecords.Offer(key, f.PlayerTime);
        float best = RaceRecords.Seconds(key);
        string bestLine = newBest ? "NEW BEST" : best > 0f ? "BEST " + RaceSettings.FormatTime(best) : "";
        return new RaceOutcome(title, Choice.Rivals == 0 ? "---" : Placing(f.Position), false, newBest, bestLine);
    }

    /// <summary>The stored key of the best quick-race time on a circuit with a car over a number of laps.</summary>
    public static string BestKey(int circuit, int car, int laps) =>
        StoredKeys.Indexed((circuit * 100 + car) * 10 + laps, StoredKeys.QuickRaceBestSuffix);

    private static string Laps(int n) => n == 1 ? "one lap" : n.ToString(CultureInfo.InvariantCulture) + " laps";
    private static string Rivals(int n) => n == 0 ? "the clock alone" : n == 1 ? "one rival" : n.ToString(CultureInfo.InvariantCulture) + " rivals";
}

/// <summary>What the quick-race screen chose; remembered for next time in the settings.</summary>
public readonly record struct RaceChoice(int Circuit, bool Night, int Car, int Laps, int Rivals, Difficulty Difficulty)
{
    public static readonly RaceChoice Default = new(0, false, 0, 3, 5, Difficulty.Normal);

    public RaceChoice Clamped() => this with
    {
        Circuit = Math.Clamp(Circuit, 0, RaceCircuits.Count - 1),
        Night = Night && RaceCircuits.HasNight(Math.Clamp(Circuit, 0, RaceCircuits.Count - 1)),
        Car = Math.Max(0, Car),
        Laps = Math.Clamp(Laps, QuickRace.MinLaps, QuickRace.MaxLaps),
        Rivals = Math.Clamp(Rivals, 0, QuickRace.MaxRivals),
        Difficulty = (Difficulty)Math.Clamp((int)Difficulty, -1, 1),
    };

    /// <summary>The last choice made, or the default one.</summary>
    public static RaceChoice Stored()
    {
        if (!SettingsStore.Contains(StoredKeys.QuickRaceLaps)) return Default;
        return new RaceChoice(
            SettingsStore.ReadInt(StoredKeys.QuickRaceCircuit),
            SettingsStore.ReadInt(StoredKeys.QuickRaceNight) == 1,
            SettingsStore.ReadInt(StoredKeys.QuickRaceCar),
            SettingsStore.ReadInt(StoredKeys.QuickRaceLaps),
            SettingsStore.ReadInt(StoredKeys.QuickRaceRivals),
            (Difficulty)SettingsStore.ReadInt(StoredKeys.QuickRaceDifficulty)).Clamped();
    }

    public void Store()
    {
        SettingsStore.WriteInt(StoredKeys.QuickRaceCircuit, Circuit);
        SettingsStore.WriteInt(StoredKeys.QuickRaceNight, Night ? 1 : 0);
        SettingsStore.WriteInt(StoredKeys.QuickRaceCar, Car);
        SettingsStore.WriteInt(StoredKeys.QuickRaceLaps, Laps);
        SettingsStore.WriteInt(StoredKeys.QuickRaceRivals, Rivals);
        SettingsStore.WriteInt(StoredKeys.QuickRaceDifficulty, (int)Difficulty);
    }
}
