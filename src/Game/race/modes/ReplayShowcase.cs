using Platform.Core;
using TamselPkg;

namespace TamselGameSet;

/// <summary>
/// The replay on show (the windowed benchmark's "Replay" scene): a one-lap race of the full field
/// on a level's circuit, run at four times the speed on the autopilot, whose replay starts by
/// itself when the result screen opens and plays round and round.
/// </summary>
public sealed class ReplayShowcase : RaceMode
{
    private readonly QuickRace _race;

    public ReplayShowcase(int circuit, int car) =>
        _race = new QuickRace(new RaceChoice(circuit, circuit == 1, car, Laps: 1, Rivals: QuickRace.MaxRivals, Difficulty.Normal));

    public override string Title => "REPLAY";
    public override int Level(int chosen) => _race.Level(chosen);
    public override int Environment(int level) => _race.Environment(level);
    public override int? Car => _race.Car;
    public override Difficulty? RivalDifficulty => _race.RivalDifficulty;
    public override bool PaysCash => false;
    public override bool OpensLevels => false;
    public override void Shape(GameplayLevel level) => _race.Shape(level);
    public override string HudTitle(int level) => Title;
    // A showcase keeps no records: it is not the player's race.
    public override RaceOutcome Conclude(in RaceFinish f) => new("REPLAY", Placing(f.Position), false, false, "");

    public override void BuildScene(RaceSceneParts parts) => new SceneObject("Replay Showcase", parts.Helpers).Add<ReplayAutoPlay>();
}

/// <summary>Hurries the showcase race to its end and keeps its replay playing.</summary>
public sealed class ReplayAutoPlay : Behaviour
{
    public const float RaceSpeed = 4f, ResultSeconds = 1f;
    private float _resultAt = -1f;

    protected override void OnFrame()
    {
        var replay = ReplayDirector.Instance;
        if (replay == null) return;
        if (!MyGlobalValues.isRaceFinish)
        {
            // The race only makes the recording; an action camera's slow motion would only drag it out.
            var gm = GameManager.Instance;
            if (gm.Exists() && gm!.RaceStartBegun) GameTime.TimeScale = RaceSpeed;
            return;
        }
        if (!replay.Watching)
        {
            if (_resultAt < 0f) _resultAt = GameTime.RealSince;
            if (GameTime.RealSince - _resultAt >= ResultSeconds) replay.Watch();
            return;
        }
        if (replay.Paused && replay.Time >= replay.End) replay.TogglePause();
    }
}
