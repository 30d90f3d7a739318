/*
 * Plays recorded races back through the ReplayDirector and checks what the viewer would see. Most
 * tests start from Watched, which drives a race to its finish, opens the replay with a key tap and
 * remembers the state the race was left in. From there they advance the world, tap keys and
 * compare the director's time, speed, view and shot with the recording. The showcase test takes
 * another path: it picks a race mode before loading and waits for the replay to begin with no key
 * pressed.
 */
using System.Numerics;
using Game.Scenes;
using Platform.Core;
using Platform.UI;
using TamselGameSet;
using TamselPkg;
using Xunit;

namespace Game.Tests.Race;

/// <summary>The replay of the shipped race scene, watched from its result screen.</summary>
public class ReplayTests
{
    /// <summary>
    /// The constructor's order matters: the autopilot is requested before the scene loads, and the
    /// position and time scale are stored before the replay key is tapped, because watching changes
    /// both.
    /// </summary>
    private sealed class Watched : IDisposable
    {
        public readonly RaceWorld World = new();
        public ReplayDirector Replay = null!;
        public RaceRecorder Recorder = null!;
        public Vector3 LeftAt;
        public float Scale;

        public Watched()
        {
            Game.Vehicles.RaceAutopilot.Requested = true;
            World.Load(RacingScene.Name, RacingScene.Build);
            var gm = GameManager.Instance!;
            // The countdown starts the race; it is cut short after a while.
            Assert.True(World.Host.RunUntil(() => gm.RaceStartBegun, 12f));
            World.Advance(18f);
            MyGlobalValues.positionStatus = 1;
            gm.FinishRace();
            World.Advance(1.5f);
            Replay = ReplayDirector.Instance!;
            Recorder = Replay.recorder!;
            LeftAt = gm.GetPlayer()!.Transform.Position;
            Scale = GameTime.TimeScale;
            Tap(RaceHud.WatchReplayKey);
            Assert.True(Replay.Watching);
        }

        /// <summary>
        /// Waits up to a second for the current screen to stop settling, then holds the key for one
        /// frame and releases it for another, so that a second tap counts as a new press. Replay
        /// time can run on during these frames, which is why the checks after a tap leave some
        /// slack.
        /// </summary>
        public void Tap(Key k)
        {
            var host = World.Host;
            host.RunUntil(() => UiModule.Current is not { Settling: true }, 1f);
            host.Input.Hold(k);
            host.Frame();
            host.Input.Release(k);
            host.Frame();
        }

        public void Dispose() => World.Dispose();
    }

    [Fact]
    public void Watching_puts_every_car_where_the_recording_has_it_and_leaving_puts_the_race_back()
    {
        using var w = new Watched();
        var gm = GameManager.Instance!;
        var player = gm.GetPlayer()!;
        Assert.False(gm.gameoverPanel!.IsSwitchedOn);
        Assert.True(w.Replay.replayPanel!.IsSwitchedOn);
        Assert.True(w.Replay.tvCamera!.Object.IsSwitchedOn);
        // Game time stands still while watching, yet the replay must advance about 3 s below, so
        // its clock cannot depend on the time scale.
        Assert.Equal(0f, GameTime.TimeScale);

        w.World.Advance(3f);
        Assert.InRange(w.Replay.Time, 2.8f, 3.3f);
        // Each recorded car is compared with the pose read at the director's own current time, so
        // the check holds wherever in the 2.8 to 3.3 s range the replay landed.
        for (int i = 0; i < w.Recorder.Track.Cars; i++)
        {
            w.Recorder.Track.PoseAt(i, w.Replay.Time, out var p, out _);
            Assert.True(Vector3.Distance(p, w.Recorder.Car(i)!.Transform.Position) < 0.01f, "car " + i + " is not where the recording has it");
        }
        // Three seconds into the recording the car is far from where it finished, which shows the
        // replay really moved it; without this, the check after leaving could pass trivially.
        Assert.True(Vector3.Distance(w.LeftAt, player.Transform.Position) > 20f, w.LeftAt + " vs " + player.Transform.Position + " samples " + w.Recorder.Track.Samples + " first " + w.Recorder.Track.PositionAt(0, 0));
        // The camera films the replayed car, not the place the race left it.
        Assert.True(Vector3.Distance(w.Replay.tvCamera.Transform.Position, player.Transform.Position) < 120f, w.Replay.tvCamera.Transform.Position + " vs " + player.Transform.Position + " shot " + w.Replay.Shot);
        // The global prefix is needed because inside this namespace Tests would resolve to
        // Game.Tests first.
        global::Tests.Shared.SteadyAllocation.AssertNone(() => w.World.Advance(0.5f), "the replay");

        w.Tap(ReplayHud.BackKey);
        Assert.False(w.Replay.Watching);
        Assert.True(gm.gameoverPanel.IsSwitchedOn);
        Assert.False(w.Replay.replayPanel.IsSwitchedOn);
        Assert.False(w.Replay.tvCamera.Object.IsSwitchedOn);
        Assert.Equal(w.Scale, GameTime.TimeScale);
        Assert.True(Vector3.Distance(w.LeftAt, player.Transform.Position) < 0.01f);
    }

    /// <summary>
    /// Each name picks a case in the switch below; "end" has no case of its own and lands in
    /// default, as would a misspelled name.
    /// </summary>
    public static TheoryData<string> Controls() => new() { "pause", "slow", "fast", "camera", "finish", "end" };

    [Theory]
    [MemberData(nameof(Controls))]
    public void Each_replay_control_does_what_its_key_says(string control)
    {
        using var w = new Watched();
        var r = w.Replay;
        w.World.Advance(1f);
        float before = r.Time;
        switch (control)
        {
            case "pause":
                w.Tap(ReplayHud.PauseKey);
                // Read after the tap, when the replay is already paused, so the time can be
                // compared exactly after two more seconds.
                float held = r.Time;
                w.World.Advance(2f);
                Assert.True(r.Paused);
                Assert.Equal(held, r.Time);
                w.Tap(ReplayHud.PauseAlt);
                w.World.Advance(1f);
                Assert.InRange(r.Time - held, 0.9f, 1.2f);
                break;
            case "slow":
            case "fast":
                bool slow = control == "slow";
                w.Tap(slow ? ReplayHud.SlowKey : ReplayHud.FastKey);
                // Read again after the tap, so that time played at the normal pace does not count
                // towards the distance covered at the new speed.
                before = r.Time;
                w.World.Advance(2f);
                float speed = slow ? ReplayDirector.SlowSpeed : ReplayDirector.FastSpeed;
                Assert.Equal(speed, r.Speed);
                Assert.InRange(r.Time - before, 2f * speed - 0.1f, 2f * speed + 0.25f);
                // The same control again goes back to the race's own pace.
                w.Tap(slow ? ReplayHud.SlowAlt : ReplayHud.FastAlt);
                Assert.Equal(1f, r.Speed);
                break;
            case "camera":
                Assert.Equal(ReplayView.Tv, r.View);
                var seen = new List<ReplayView>();
                // Four taps go once round the views and end on the Tv view they started from,
                // where the label also names the current shot.
                for (int i = 0; i < 4; i++)
                {
                    w.Tap(ReplayHud.CameraKey);
                    seen.Add(r.View);
                }
                Assert.Equal(new[] { ReplayView.Chase, ReplayView.Trackside, ReplayView.Helicopter, ReplayView.Tv }, seen);
                Assert.Equal("TV · CHASE", r.viewText!.Text);
                break;
            case "finish":
                w.Tap(ReplayHud.FinishKey);
                Assert.InRange(r.Time, w.Recorder.FinishTime - ReplayDirector.SkipLead - 0.1f, w.Recorder.FinishTime - ReplayDirector.SkipLead + 0.2f);
                break;
            default:
                // Played to its end, the replay holds the last moment; pressing play starts it over.
                w.Tap(ReplayHud.FinishKey);
                // The finish key lands SkipLead before the finish, so SkipLead plus the tail
                // reaches the end of the recording and the extra second runs past it.
                w.World.Advance(ReplayDirector.SkipLead + RaceRecorder.TailSeconds + 1f);
                Assert.True(r.Paused);
                Assert.Equal(r.End, r.Time);
                Assert.Equal("END", r.speedText!.Text);
                w.Tap(ReplayHud.PauseKey);
                Assert.False(r.Paused);
                Assert.True(r.Time < 0.2f);
                break;
        }
    }

    [Fact]
    public void The_broadcast_cuts_between_chase_trackside_and_helicopter_shots()
    {
        using var w = new Watched();
        var shots = new HashSet<ReplayView>();
        // Up to 1200 frames, about 20 s at 60 frames a second, ending early if the replay pauses,
        // as it does at its end.
        for (int i = 0; i < 60 * 20 && w.Replay.Watching && !w.Replay.Paused; i++)
        {
            w.World.Host.Frame();
            shots.Add(w.Replay.Shot);
        }
        Assert.Contains(ReplayView.Chase, shots);
        Assert.Contains(ReplayView.Trackside, shots);
        Assert.Contains(ReplayView.Helicopter, shots);
    }
}

public class ReplayShowcaseTests
{
    [Fact]
    public void The_showcase_runs_its_race_off_and_plays_the_replay_by_itself_cutting_between_shots()
    {
        using var w = new RaceWorld();
        Game.Vehicles.RaceAutopilot.Requested = true;
        // The mode is chosen before the scene loads. Nothing taps a key afterwards, so the replay
        // must open by itself within the 120 s limit.
        RaceModes.Choose(new ReplayShowcase(0, 0));
        w.Load(RacingScene.Name, RacingScene.Build);
        Assert.True(w.Host.RunUntil(() => ReplayDirector.Instance is { Watching: true }, 120f), "the replay never started");
        var r = ReplayDirector.Instance!;
        Assert.True(r.End > 40f);
        var shots = new HashSet<ReplayView>();
        for (int i = 0; i < 60 * 30; i++)
        {
            w.Host.Frame();
            shots.Add(r.Shot);
        }
        // Sorting by enum value makes the order of the cuts irrelevant. Comparing the whole list
        // also fails if any other value, such as Tv, turns up as a shot.
        Assert.Equal(new[] { ReplayView.Chase, ReplayView.Trackside, ReplayView.Helicopter }, shots.OrderBy(s => s).ToArray());
    }
}
