using Game.Tests.Race;
using Platform.Core;
using Platform.Audio;
using Platform.Paths;
using TamselGameSet;
using TamselPkg;
using Xunit;
using System.Linq;
using Game.Vehicles;
using Platform.Services;

namespace Game.Tests.Vehicles;

public class OpponentFieldTests
{
    /// <summary>What a car's own behaviours find when their before-first-frame runs.</summary>
    private sealed class StartProbe : Behaviour
    {
        public bool Ran;
        public SplinePath? Path;
        public int StartWaypoint = -1;
        public bool Independent;

        /// <summary>
        /// Copies the values at the car's own start-up. Reading the follower after the advance
        /// would also pass if the field had configured the car too late for its behaviours to use.
        /// </summary>
        protected internal override void OnBeforeFirstFrame()
        {
            Ran = true;
            var f = Get<PathFollower>()!;
            Path = f.Path;
            StartWaypoint = f.StartWaypoint;
            Independent = Get<MyAI>()!.isIndependentOfPlayer;
        }
    }

    [Theory]
    [InlineData(0, 4)]
    [InlineData(3, 8)]
    [InlineData(8, 8)]
    public void Activates_the_levels_number_of_opponents_from_the_pool(int asked, int pool)
    {
        using var w = new RaceWorld();
        OpponentRig.Race(w, asked);
        var field = OpponentRig.Field(pool, pathsPerSet: 3);
        Assert.Empty(OpponentRig.Chosen(field)); // nothing before the first frame
        w.Advance(0.1f);
        Assert.Equal(asked, OpponentRig.Chosen(field).Count);
        Assert.Equal(asked, field.totalAICars);
        // Empty in all three cases, even with 0 of 4 chosen, so this list can't be used to find
        // the cars in the race or those left over.
        Assert.Empty(field.aiCarsList);
    }

    [Fact]
    public void Every_chosen_car_has_its_path_start_waypoint_and_speed_mode_before_its_own_start_up()
    {
        using var w = new RaceWorld();
        OpponentRig.Race(w, 5, levels: 3);
        MyGlobalValues.selectedLvl = 1;
        var probes = new List<StartProbe>();
        // Level 1 of three: start index 7 from the per-level list, route set 1 of three.
        var field = OpponentRig.Field(6, pathsPerSet: 3, startWaypoints: new[] { 2, 7, 4 },
            eachCar: car => probes.Add(car.Add<StartProbe>()));
        w.Advance(0.1f);

        Assert.Equal(7, field.startWaypointIndex);
        var routeSet = field.waypointManagers!.ChildAt(1);
        Assert.Same(routeSet, field.waypointManager);
        // Pool order says nothing about slots, so sorting by start waypoint recovers the order of
        // choosing. The last of the five, i = 4, gets waypoint 7 + 4 = 11 on lane 4 mod 3 = 1.
        var chosen = probes.Where(p => p.Ran).OrderBy(p => p.StartWaypoint).ToList();
        Assert.Equal(5, chosen.Count);
        for (int i = 0; i < chosen.Count; i++)
        {
            var p = chosen[i];
            // The i-th car chosen: lane i mod 3, i waypoints past the level's base.
            Assert.Equal(7 + i, p.StartWaypoint);
            Assert.Same(routeSet.ChildAt(i % 3).Get<SplinePath>(), p.Path);
            Assert.True(p.Independent);
        }
        Assert.All(probes.Where(p => !p.Ran), p => Assert.False(p.Object.IsSwitchedOn));

        // Their followers then started on their own, standing on their grid slots.
        foreach (var p in chosen)
        {
            var f = p.Get<PathFollower>()!;
            Assert.True(f.IsFollowing);
            Assert.Equal(f.Path!.WrapIndex(p.StartWaypoint), f.CurrentWaypointIndex);
            Assert.Equal(0f, f.Speed);
        }
    }

    /// <summary>
    /// Every rival once shared the level's one top speed, so the field ran as a convoy. Now each draws
    /// its own pace for the race: spread over a range below (and a little above) the level's, no two
    /// the same, the quickest near the level's pace and the slowest well off it; no spread, no habits.
    /// </summary>
    [Theory]
    [InlineData(3, 1)]
    [InlineData(7, 1)]
    [InlineData(7, 2)]
    public void Each_rival_draws_a_pace_of_its_own_spread_over_the_field(int rivals, int seed)
    {
        using var w = new RaceWorld(seed);
        var paces = Enumerable.Range(0, rivals).Select(r => RivalSkill.Draw(r, rivals, 1f)).Select(k => k.Pace).ToList();
        Assert.All(paces, p => Assert.InRange(p, 1f - RivalSkill.PaceRange, 1f + RivalSkill.PaceAbove));
        // Drawn by rank: rank 0 the quickest, each rank slower than the one before.
        for (int i = 1; i < rivals; i++) Assert.True(paces[i] < paces[i - 1] - 0.002f, "ranks " + (i - 1) + " and " + i + " drew " + paces[i - 1] + " and " + paces[i]);
        Assert.True(paces[0] > 0.97f);
        Assert.True(paces[^1] < 0.94f);
        Assert.Equal(RivalSkill.Neutral, RivalSkill.Draw(0, rivals, 0f));
    }

    /// <summary>
    /// With full assists the player's car is carried round the marked bends at full speed and the
    /// field is too; with assists off the player brakes for the bends and so does the field.
    /// </summary>
    [Theory]
    [InlineData(DrivingAssists.Full, false)]
    [InlineData(DrivingAssists.Off, true)]
    public void Opponents_slow_for_the_bends_when_the_assists_do_not_carry_the_player(DrivingAssists assists, bool slows)
    {
        using var w = new RaceWorld();
        RaceSettings.Assists = assists;
        var s = OpponentRig.Race(w, 1);
        var field = OpponentRig.Field(1, pathsPerSet: 1);
        w.Advance(0.1f);
        var car = OpponentRig.Chosen(field)[0];
        var f = car.Get<PathFollower>()!;
        s.StartNow(w);
        // Cars stand still until the race starts. Without these 8 s a car still gathering speed
        // would be below 60 % of its top speed and pass as one braking for a corner.
        w.Advance(8f);
        Assert.Equal(slows, field.rivalsCorner);
        // The loop's corners are tight: a car that takes them within its grip slows right down in them.
        float top = field.independentCarMaxSpeed;
        if (slows) Assert.True(w.Host.RunUntil(() => f.Speed < top * 0.6f, 6f), "never slowed for a corner");
        else Assert.True(w.Host.RunUntil(() => f.Speed >= top, 6f));
    }

    [Fact]
    public void Which_car_fills_which_slot_is_random()
    {
        var orders = new HashSet<string>();
        // Fixed seeds keep the result repeatable. Each gets a fresh world, and the names joined in
        // slot order go into the set, so a draw that ignored the seed would leave one entry.
        foreach (int seed in new[] { 1, 2, 3, 4, 5 })
        {
            using var w = new RaceWorld(seed);
            OpponentRig.Race(w, 4);
            var field = OpponentRig.Field(4, pathsPerSet: 1);
            w.Advance(0.1f);
            var chosen = OpponentRig.Chosen(field);
            Assert.Equal(4, chosen.Count);
            orders.Add(string.Join(",", chosen.OrderBy(c => c.Get<PathFollower>()!.StartWaypoint).Select(c => c.Name)));
        }
        Assert.True(orders.Count > 1, "five seeds gave the same order");
    }

    [Theory]
    [InlineData(7, 79)]
    [InlineData(8, 75)]
    [InlineData(9, 75)]
    [InlineData(6, 72)]
    [InlineData(10, 72)]
    [InlineData(0, 72)]
    public void Top_speed_of_independent_opponents_by_level(int level, int top)
    {
        using var w = new RaceWorld();
        OpponentRig.Race(w, 1, levels: 11);
        MyGlobalValues.selectedLvl = level;
        var field = OpponentRig.Field(1, pathsPerSet: 1);
        // Answers before the set-up has run, so it can't depend on the chosen cars; the advance
        // then stores the same figure in independentCarMaxSpeed.
        Assert.Equal(top, field.GetIndependentCarMaxSpeed());
        w.Advance(0.1f);
        Assert.Equal(top, field.independentCarMaxSpeed);
    }

    [Fact]
    public void Asking_for_more_opponents_than_the_pool_holds_ends_the_app()
    {
        using var w = new RaceWorld();
        OpponentRig.Race(w, 5);
        OpponentRig.Field(3, pathsPerSet: 2);
        w.Advance(0.1f);
        // A pool of 3 can't fill 5 slots. The set-up reports this by asking the engine to quit
        // with its own exit code, and no exception reaches the test.
        Assert.True(w.Engine.QuitRequested);
        Assert.Equal(SetupFailure.ExitCode, w.Engine.ExitCode);
    }

    [Fact]
    public void A_lane_object_without_a_path_leaves_its_cars_without_one()
    {
        using var w = new RaceWorld();
        OpponentRig.Race(w, 2);
        var field = OpponentRig.Field(2, pathsPerSet: 2);
        // Route set 0, lane 1 loses its path before the set-up.
        SceneObject.Delete(field.waypointManagers!.ChildAt(0).ChildAt(1).Get<SplinePath>());
        w.Advance(0.1f);
        Assert.False(w.Engine.QuitRequested);
        // With base waypoint 0, the second car chosen has start waypoint 1 and lane 1 mod 2 = 1,
        // the lane that lost its path.
        var lane1 = OpponentRig.Chosen(field).Single(c => c.Get<PathFollower>()!.StartWaypoint == 1);
        Assert.Null(lane1.Get<PathFollower>()!.Path);
    }

    [Fact]
    public void The_race_start_silences_the_field_and_the_audio_switch_sets_every_pool_car_and_the_field()
    {
        using var w = new RaceWorld();
        var s = OpponentRig.Race(w, 2);
        var field = OpponentRig.Field(4, pathsPerSet: 2);
        w.Advance(0.1f);
        var own = field.Get<SoundSource>()!;
        Assert.True(own.Enabled);
        s.StartNow(w);
        Assert.False(own.Enabled);

        // Goes by child index, because Chosen would leave out the two cars that are switched off.
        var sources = Enumerable.Range(0, 4).Select(i => field.Object.ChildAt(i).Get<SoundSource>()!).ToList();
        // The argument is the enabled state to give the sources: false silences them, true turns
        // them on.
        field.MuteVechicleAudio(false);
        Assert.False(own.Enabled);
        Assert.All(sources, a => Assert.False(a.Enabled));
        field.MuteVechicleAudio(true);
        Assert.True(own.Enabled);
        Assert.All(sources, a => Assert.True(a.Enabled));
    }
}
