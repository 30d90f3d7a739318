/*
 * Drives the shipped racing scene from set-up to the results panel and checks what each mode
 * leaves behind. Stored settings and the chosen mode go in first, then the scene is loaded,
 * started, advanced by simulated seconds and finished by hand. Results are read back from the
 * static GameManager, GameoverManager and RaceOrder instances and from SettingsStore, so the order
 * of those steps matters. The last test loads the scene twice over one settings folder, so that a
 * ghost saved by the first run is raced by the second.
 */
using System.Numerics;
using Game.Scenes;
using Platform.Core;
using Platform.Rendering;
using Platform.Services;
using TamselGameSet;
using TamselPkg;
using Xunit;

namespace Game.Tests.Race;

/// <summary>The shipped race scene run in each mode: how it is set up, and what its result pays and keeps.</summary>
public class RaceModeTests
{
    public static TheoryData<string> Modes() => new() { "campaign", "quick", "trial" };

    /// <summary>
    /// Null stands for the campaign, which has no mode object here. The quick race and the trial
    /// both ask for car 1 while the test stores car 0, and for circuits 2 and 0 while it selects
    /// level 3, so a mode that fell back to the stored choice would be noticed.
    /// </summary>
    private static RaceMode? Make(string name) => name switch
    {
        "quick" => new QuickRace(new RaceChoice(Circuit: 2, Night: false, Car: 1, Laps: 2, Rivals: 3, Difficulty.Hard)),
        "trial" => new TimeTrial(circuit: 0, car: 1),
        _ => null,
    };

    [Theory]
    [MemberData(nameof(Modes))]
    public void Each_mode_sets_the_race_up_and_judges_pays_and_keeps_its_own_result(string name)
    {
        using var w = new RaceWorld();
        SettingsStore.WriteInt(StoredKeys.TotalEarning, 1000);
        SettingsStore.WriteInt(StoredKeys.SelectedCar, 0);
        var mode = Make(name);
        // The mode has to be chosen before the load, because the scene's set-up takes level, laps
        // and car from it; the checks below run straight after the load, before a frame.
        RaceModes.Choose(mode);
        // The campaign plays the level the map chose; the other modes bring their own.
        MyGlobalValues.selectedLvl = 3;
        w.Load(RacingScene.Name, RacingScene.Build);
        var gm = GameManager.Instance!;
        var level = gm._gameplayActiveLvl!;
        var field = new List<MyAI>();

        switch (name)
        {
            case "quick":
                Assert.Equal(2, MyGlobalValues.selectedLvl);
                Assert.Equal(2, level.totalLaps);
                Assert.False(level.isTimeBase);
                Assert.Equal(Difficulty.Hard, RaceSettings.Difficulty);
                Assert.Equal(CarCatalogueName(1), gm.GetPlayer()!.Name);
                break;
            case "trial":
                Assert.Equal(0, MyGlobalValues.selectedLvl);
                Assert.Equal(TimeTrial.Laps, level.totalLaps);
                Assert.Equal(CarCatalogueName(1), gm.GetPlayer()!.Name);
                break;
            default:
                Assert.Equal(3, MyGlobalValues.selectedLvl);
                Assert.Equal(RaceLevels.All[3].Laps, level.totalLaps);
                Assert.Equal(CarCatalogueName(0), gm.GetPlayer()!.Name);
                break;
        }
        w.Host.Frame();
        SceneObject.FindAll(field);
        // The rival count comes from the mode: 3 as asked for by the quick race, none in a trial,
        // and the level's own number in the campaign.
        Assert.Equal(name switch { "quick" => 3, "trial" => 0, _ => RaceLevels.All[3].Opponents }, field.Count);

        gm.StartGame();
        w.Advance(20f);
        // The place is set by hand, since no car is driven to the line; 1 is what earns the
        // "WINNER" title in the campaign and the quick race.
        MyGlobalValues.positionStatus = 1;
        gm.FinishRace();
        w.Advance(0.5f);
        var results = GameoverManager.Instance!;
        float time = RaceOrder.Instance!.PlayerTime;
        // The start is raised about half a second after StartGame, so 20 s of advance gives a
        // clock a little under 20 s. The range leaves room for that delay and for the half second
        // after the finish.
        Assert.InRange(time, 15f, 21f);
        int cash = SettingsStore.ReadInt(StoredKeys.TotalEarning);

        switch (name)
        {
            case "quick":
                Assert.Equal(1000, cash);
                Assert.Equal("—", results.totalText!.Text);
                Assert.Equal("WINNER", results.titleText!.Text);
                // Records are kept in whole milliseconds, so the time read back may differ from
                // the float clock by up to 1 ms; the tolerance sits just above that.
                Assert.Equal(time, RaceRecords.Seconds(QuickRace.BestKey(2, 1, 2)), 0.0011f);
                // The campaign's best time for the same circuit must stay unset: a quick race
                // keeps its record under a key of its own.
                Assert.False(SettingsStore.Contains(StoredKeys.BestRaceTime(2)));
                Assert.False(gm.nextBtnObj!.IsSwitchedOn);
                Assert.Equal(2, MyGlobalValues.selectedLvl);
                Assert.False(SettingsStore.Contains(StoredKeys.LevelUnlock(3)));
                break;
            case "trial":
                Assert.Equal(1000, cash);
                Assert.Equal("NEW RECORD", results.titleText!.Text);
                Assert.Equal(time, RaceRecords.Seconds(TimeTrial.BestKey(0, 1)), 0.0011f);
                Assert.False(SettingsStore.Contains(StoredKeys.BestRaceTime(0)));
                // After a record the next control races the new ghost; it does not move on a level.
                Assert.True(gm.nextBtnObj!.IsSwitchedOn);
                Assert.Equal(0, MyGlobalValues.selectedLvl);
                Assert.False(SettingsStore.Contains(StoredKeys.LevelUnlock(1)));
                break;
            default:
                // Only the campaign branch expects progress: winning level 3 pays cash, stores the
                // time and car 0 for level 3, selects level 4 and unlocks it.
                Assert.True(cash > 1000);
                Assert.Equal("WINNER", results.titleText!.Text);
                Assert.Equal(time, RaceSettings.BestTime(3), 0.0011f);
                Assert.Equal(0, SettingsStore.ReadInt(StoredKeys.BestRaceCar(3)));
                Assert.Equal(4, MyGlobalValues.selectedLvl);
                Assert.Equal(1, SettingsStore.ReadInt(StoredKeys.LevelUnlock(4)));
                break;
        }
    }

    [Fact]
    public void A_slower_time_trial_shows_the_gap_to_the_record_and_keeps_it()
    {
        using var w = new RaceWorld();
        // The record is in milliseconds, so this is 10 s. Thirteen seconds of advance less the
        // start delay give roughly 12.5 s, slower than the record, and a title near "+2.50 s".
        SettingsStore.WriteInt(TimeTrial.BestKey(0, 0), 10_000);
        RaceModes.Choose(new TimeTrial(0, 0));
        w.Load(RacingScene.Name, RacingScene.Build);
        var gm = GameManager.Instance!;
        gm.StartGame();
        w.Advance(13f);
        gm.FinishRace();
        w.Advance(0.5f);
        float time = RaceOrder.Instance!.PlayerTime;
        var title = GameoverManager.Instance!.titleText!.Text;
        Assert.Equal("+" + (time - 10f).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture) + " s", title);
        Assert.Equal(10_000, SettingsStore.ReadInt(TimeTrial.BestKey(0, 0)));
        Assert.False(gm.nextBtnObj!.IsSwitchedOn);
    }

    /// <summary>
    /// Fails on none as well as on several, so after a second load it also shows that the first
    /// scene's run is no longer found.
    /// </summary>
    private static TimeTrialRun TrialRun()
    {
        var found = new List<TimeTrialRun>();
        SceneObject.FindAll(found);
        return Assert.Single(found);
    }

    [Fact]
    public void A_damaged_ghost_is_set_aside_with_one_line_and_a_notice_the_run_replaces_it_and_the_next_run_races_it()
    {
        using var w = new RaceWorld();
        var path = GhostFile.PathFor(w.SettingsDir, 0, 0);
        // The file must be in place before the load, as the ghost is read during set-up. It exists
        // but stops after seven bytes, which gives the outcome "damaged".
        File.WriteAllBytes(path, new byte[] { (byte)'C', (byte)'C', (byte)'R', (byte)'G', 1, 0, 0 });
        RaceModes.Choose(new TimeTrial(0, 0));
        w.Load(RacingScene.Name, RacingScene.Build);
        var run = TrialRun();
        Assert.Equal("damaged", run.GhostOutcome);
        Assert.False(run.HasGhost);
        Assert.False(run.ghostCar!.IsSwitchedOn);
        Assert.Contains("could not be read", run.noticeText!.Text);
        Assert.Single(Log.Recent, l => l.StartsWith("WARN", StringComparison.Ordinal) && l.Contains("ghost", StringComparison.OrdinalIgnoreCase));

        var gm = GameManager.Instance!;
        gm.StartGame();
        w.Advance(12f);
        gm.FinishRace();
        w.Advance(0.5f);
        float time = RaceOrder.Instance!.PlayerTime;
        Assert.True(run.Saved);
        var stored = new GhostRun(GhostFile.MaxSamples);
        Assert.Equal(GhostRead.Loaded, GhostFile.Load(w.SettingsDir, 0, 0, stored, out _));
        // Exact equality is intended: unlike the millisecond records, the ghost file gives the
        // finish time back without rounding.
        Assert.Equal(time, stored.FinishTime);

        // The next run on the same folder races that ghost: it rides where the stored run was at each moment.
        w.Load(RacingScene.Name, RacingScene.Build);
        // No mode is chosen again, so this also relies on the chosen time trial outliving the
        // scene.
        var second = TrialRun();
        Assert.NotSame(run, second);
        Assert.True(second.HasGhost);
        Assert.Equal(time, second.GhostTime);
        Assert.True(second.ghostCar!.IsSwitchedOn);
        Assert.Equal("", second.noticeText!.Text);
        GameManager.Instance!.StartGame();
        w.Advance(6f);
        // The expected place is looked up in the stored track at the current race time, not at 6
        // s, because the race clock starts later than the StartGame call.
        stored.Track.PoseAt(0, RaceOrder.Instance!.RaceTime, out var expected, out _);
        Assert.True(Vector3.Distance(expected, second.ghostCar.Transform.Position) < 1.5f);
        // The ghost touches nothing: no collider anywhere in it.
        var colliders = new List<Platform.Physics.CollisionBox>();
        // Switched-off children are searched too, otherwise a collider that could be switched on
        // later would go unnoticed.
        second.ghostCar.FindAllBelow(colliders, includeSwitchedOff: true);
        Assert.Empty(colliders);
    }

    private static string CarCatalogueName(int car) => Game.Vehicles.CarCatalogue.Cars[car].Name;
}
