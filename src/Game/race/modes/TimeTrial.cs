using System.Globalization;
using Platform.Core;
using Platform.Services;
using TamselPkg;

namespace TamselGameSet;

/// <summary>
/// Alone on a circuit, against the ghost of the player's best run there in the same car. The race
/// is a fixed number of laps so every run on a circuit compares with every other; it pays no cash
/// and opens nothing. The best time lives in the settings, the ghost in its own file beside them.
/// </summary>
public sealed class TimeTrial : RaceMode
{
    public const int Laps = 3;

    public readonly int Circuit, CarIndex;

    public TimeTrial(int circuit, int car)
    {
        Circuit = Math.Clamp(circuit, 0, RaceCircuits.Count - 1);
        CarIndex = Math.Max(0, car);
    }

    public override string Title => "TIME TRIAL";
    public override int Level(int chosen) => RaceCircuits.BaseLevel(Circuit);
    // Each circuit in its own light, so a ghost always races in the light it was set in.
    public override int Environment(int level) => RaceCircuits.Environment(Circuit, Circuit == 1);
    public override int? Car => CarIndex;
    public override bool PaysCash => false;
    public override string NextCaption => "RACE YOUR NEW GHOST";
    public override string ReplayCaption => "RETRY";
    public override string HudTitle(int level) => Title;
    public override bool OpensLevels => false;

    public override void Shape(GameplayLevel level)
    {
        level.totalLaps = Laps;
        level.totalAICars = 0;
        level.isTimeBase = false;
        level.levelTimeInSec = Game.Scenes.RaceLevels.UntimedClock;
        level.winPosLimit = 1;
    }

    public override string Objective(string levelObjective) =>
        RaceCircuits.Name(Circuit) + ": " + Laps.ToString(CultureInfo.InvariantCulture) + " laps against your own ghost. Beat your record.";

    public override void BuildScene(RaceSceneParts parts) => TimeTrialRun.Build(parts, this);

    public override RaceOutcome Conclude(in RaceFinish f)
    {
        bool finished = !f.TimeUp && !float.IsNaN(f.PlayerTime);
        var key = BestKey(Circuit, CarIndex);
        float before = RaceRecords.Seconds(key);
        bool record = finished && RaceRecords.Offer(key, f.PlayerTime);
        string title = !finished ? "DID NOT FINISH"
            : record ? "NEW RECORD"
            : "+" + (f.PlayerTime - before).ToString("0.00", CultureInfo.InvariantCulture) + " s";
        string bestLine = record ? (before > 0f ? "WAS " + RaceSettings.FormatTime(before) : "FIRST TIME SET")
            : before > 0f ? "RECORD " + RaceSettings.FormatTime(before) : "";
        return new RaceOutcome(title, "---", record, record, bestLine);
    }

    /// <summary>The stored key of the best time-trial time on a circuit with a car.</summary>
    public static string BestKey(int circuit, int car) => StoredKeys.Indexed(circuit * 100 + car, StoredKeys.TimeTrialBestSuffix);

    public static RaceChoice StoredChoice() => RaceChoice.Default with
    {
        Circuit = SettingsStore.ReadInt(StoredKeys.TimeTrialCircuit),
        Car = SettingsStore.ReadInt(StoredKeys.TimeTrialCar),
        Rivals = 0,
    };

    public static void StoreChoice(RaceChoice c)
    {
        SettingsStore.WriteInt(StoredKeys.TimeTrialCircuit, c.Circuit);
        SettingsStore.WriteInt(StoredKeys.TimeTrialCar, c.Car);
    }
}

