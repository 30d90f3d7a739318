using Platform.Services;
using TamselPkg;

namespace TamselGameSet;

/// <summary>
/// The campaign: the ten levels in order, each with its own circuit, daylight, laps, field and
/// objective; a race pays cash, a win opens the next level, and each level keeps its best time.
/// </summary>
public sealed class CampaignRace : RaceMode
{
    public static readonly CampaignRace Shared = new();

    public override string Title => "CAMPAIGN";

    public override RaceOutcome Conclude(in RaceFinish f)
    {
        bool won = f.AgainstClock ? !f.TimeUp : f.Position <= f.WinPosition;
        string title = f.AgainstClock ? (f.TimeUp ? "TIME'S UP" : "WINNER") : (f.Position > f.WinPosition ? "TRY AGAIN" : "WINNER");
        bool finished = !f.TimeUp && !float.IsNaN(f.PlayerTime);
        bool newBest = finished && RaceSettings.OfferBestTime(f.Level, f.PlayerTime);
        if (newBest) SettingsStore.WriteInt(StoredKeys.BestRaceCar(f.Level), f.Car);
        float best = RaceSettings.BestTime(f.Level);
        string bestLine = newBest ? "NEW BEST" : best > 0f ? "BEST " + RaceSettings.FormatTime(best) : "";
        return new RaceOutcome(title, f.AgainstClock ? "---" : Placing(f.Position), won, newBest, bestLine);
    }
}
