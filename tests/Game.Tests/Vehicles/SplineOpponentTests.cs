using System.Numerics;
using Game.Tests.Race;
using Platform.Core;
using Platform.Physics;
using Platform.Paths;
using TamselGameSet;
using TamselPkg;
using Xunit;
using Game.Vehicles;

namespace Game.Tests.Vehicles;

public class SplineOpponentTests
{
    /// <summary>
    /// Builds the race first and then the field, with a pool as large as the number of opponents
    /// unless one is given. The short advance lets the field choose its cars before Chosen reads
    /// them.
    /// </summary>
    private static (RaceScene s, AICarsManager field, List<SceneObject> cars) Race(RaceWorld w, int opponents, int pool = -1,
        int levels = 3, Action<GameplayLevel, int>? level = null, int paths = 3)
    {
        var s = OpponentRig.Race(w, opponents, levels, level);
        var field = OpponentRig.Field(pool < 0 ? opponents : pool, paths);
        w.Advance(0.1f);
        return (s, field, OpponentRig.Chosen(field));
    }

    /// <summary>The player's car moves at a set velocity (kinematic: nothing slows it down).</summary>
    private static void PlayerMoving(RaceScene s, float speed)
    {
        // A kinematic body keeps the velocity it is given, and clearing the locks lets it move.
        // The tests call this after StartNow.
        s.Body.Kinematic = true;
        s.Body.Locks = BodyLocks.None;
        s.Body.Velocity = new Vector3(0f, 0f, speed);
    }

    private static PathFollower Follower(SceneObject car) => car.Get<PathFollower>()!;
    private static MyAI Ai(SceneObject car) => car.Get<MyAI>()!;

    [Theory]
    [InlineData(0, 72)]
    [InlineData(7, 79)]
    public void An_independent_opponent_waits_for_the_start_then_gains_10_per_second_up_to_the_top_speed(int lvl, int top)
    {
        using var w = new RaceWorld();
        // The level is selected before the race is built, and eight levels are made so that index
        // 7 exists. The two cases fit a top speed of 72 plus the level index.
        MyGlobalValues.selectedLvl = lvl;
        var (s, _, cars) = Race(w, 1, levels: 8);
        var f = Follower(cars[0]);
        w.Advance(2f);
        Assert.Equal(0f, f.Speed);           // stands on its slot until the race starts

        s.Gm.StartGame();
        w.Advance(0.5f);                    // the start sequence raises the event after 0.5 s
        w.Advance(3f);
        Assert.InRange(f.Speed, 38f, 42f);  // 10 + 3 s × 10
        // This makes 7.5 s in total. The ramp alone would give 10 + 75 = 85, above both top
        // speeds, so an exact match shows that the speed is capped.
        w.Advance(4.5f);
        Assert.Equal(top, f.Speed);
    }

    /// <summary>
    /// Every opponent used to be independent, and the independent pace ignored its own boost, so
    /// raising the level's boost offsets changed only the flame. Now the boost counts (the speed
    /// offset stays the tied opponents'), and so does the difficulty the player chose.
    /// </summary>
    [Theory]
    [InlineData(Difficulty.Normal, 0f, false, 72f)]
    [InlineData(Difficulty.Normal, 4f, false, 72f)]
    [InlineData(Difficulty.Normal, 4f, true, 72f + 3f + 5f)]
    [InlineData(Difficulty.Easy, 0f, false, 72f * 0.92f)]
    [InlineData(Difficulty.Hard, 4f, true, (72f + 3f + 5f) * 1.06f)]
    public void An_independent_opponent_keeps_its_own_boost_and_the_difficulty(Difficulty difficulty, float offset, bool boosting, float expected)
    {
        using var w = new RaceWorld();
        RaceSettings.Difficulty = difficulty;
        // aiSpeedOffset varies between the cases but appears in no expected value, which shows
        // that an independent car ignores it. nosOffset counts only while the car boosts.
        var (s, _, cars) = Race(w, 1, level: (l, _) => { l.aiSpeedOffset = offset; l.nosOffset = 3f; });
        var ai = Ai(cars[0]);
        s.StartNow(w);
        // From 10 at 10 per second, 72 is reached after 6.2 s, so ten seconds leave the car at its
        // steady pace.
        w.Advance(10f);
        // The boost starts with no delay and lasts 10 s, so it is still on at the check. The speed
        // is read after only 0.2 s, when a ramp of 10 per second would have added 2 and not 8: the
        // boost applies at once. On Hard the result is 80 × 1.06 = 84.8.
        if (boosting) ai.StartSequence(ai.NOS(0, 10));
        w.Advance(0.2f);
        Assert.Equal(expected, Follower(cars[0]).Speed, 2);
    }

    [Theory]
    [InlineData(Difficulty.Easy, 1.5f)]
    [InlineData(Difficulty.Normal, 0f)]
    [InlineData(Difficulty.Hard, 0f)]
    public void On_easy_the_field_leaves_the_grid_late(Difficulty difficulty, float delay)
    {
        using var w = new RaceWorld();
        RaceSettings.Difficulty = difficulty;
        var (s, _, cars) = Race(w, 2);
        s.StartNow(w);
        // NaN marks a car that has not moved yet. It compares below every number, so a car that
        // never leaves fails the range check.
        float left = float.NaN, t = 0f;
        // The condition is used to sample each frame: it records the first moment of movement and
        // ends after 3 s, before the 4 s limit.
        w.Host.RunUntil(() =>
        {
            t += 1f / 60f;
            if (float.IsNaN(left) && Follower(cars[0]).Speed > 0f) left = t;
            return t > 3f;
        }, 4f);
        // Counted from 0.05 s into the race (the start sequence raises the event 0.5 s after the press).
        Assert.InRange(left, delay - 0.1f, delay + 0.05f);
    }

    [Fact]
    public void A_player_who_boosts_past_an_opponent_sees_it_answer_with_a_burst_of_its_own()
    {
        using var w = new RaceWorld();
        var (s, _, cars) = Race(w, 1, level: (l, _) =>
        {
            // Equal bounds remove the chance from the delays: the answer comes 1 s after the
            // player's boost and lasts 2 s.
            l.minNosDelay = 1; l.maxNosDelay = 1;
            l.minNosResetDelay = 2; l.maxNosResetDelay = 2;
            l.nosOffset = 6f;
        });
        s.StartNow(w);
        var player = s.Car.Add<MyPlayer>();
        w.Advance(10f);
        var f = Follower(cars[0]);
        Assert.Equal(72f, f.Speed, 2);
        // The checks fall at 0.9 s (not yet), 1.1 s (72 + 6 + 5 = 83) and 3.1 s, just after the
        // burst has ended at 3 s.
        player.NOS();
        w.Advance(0.9f);
        Assert.Equal(72f, f.Speed, 2);
        w.Advance(0.2f);
        Assert.Equal(72f + 6f + 5f, f.Speed, 2);
        w.Advance(2f);
        Assert.Equal(72f, f.Speed, 2);
    }

    [Theory]
    [InlineData(0f, false, false, 30f)]     // player standing: the floor of 30
    [InlineData(40f, false, false, 40f)]
    [InlineData(40f, true, false, 30f)]     // player boosting: half of 40, but at least 30
    [InlineData(80f, true, false, 40f)]
    [InlineData(20f, false, true, 20f + 3f + 5f)] // this opponent boosting: full player speed + bonus, no floor
    public void A_tied_opponent_follows_the_players_speed(float player, bool playerBoosting, bool boosting, float reference)
    {
        using var w = new RaceWorld();
        var (s, _, cars) = Race(w, 1, level: (l, _) => { l.aiSpeedOffset = 2.5f; l.nosOffset = 3f; });
        var ai = Ai(cars[0]);
        // Cars from this setup set their own pace by default, so the tie to the player has to be
        // switched on here.
        ai.isIndependentOfPlayer = false;
        s.StartNow(w);
        PlayerMoving(s, player);
        // Only the flag is set. Calling the player's NOS would also prompt the opponent to answer,
        // and the effect check below needs it off unless the case asks for it.
        MyGlobalValues.isNos = playerBoosting;
        if (boosting) ai.StartSequence(ai.NOS(0, 10));
        w.Advance(0.2f);
        Assert.Equal(boosting, ai.nosEffect!.IsSwitchedOn);
        // The level's offset is added after the floor and the halving: a boosting player at 80
        // gives 40 + 2.5 = 42.5, and one at 40 gives 20, raised to 30, then 32.5.
        Assert.Equal(reference + 2.5f, Follower(cars[0]).Speed, 2);
    }

    [Fact]
    public void The_players_boost_is_answered_after_a_whole_number_of_seconds_in_the_levels_range()
    {
        // The fixed seed makes the draws repeatable; the test needs ten draws that include each
        // possible delay.
        using var w = new RaceWorld(seed: 77);
        var (s, _, cars) = Race(w, 10, level: (l, _) =>
        {
            l.minNosDelay = 2; l.maxNosDelay = 5;
            l.minNosResetDelay = 1; l.maxNosResetDelay = 2;
        });
        s.StartNow(w);
        var player = s.Car.Add<MyPlayer>();
        w.Advance(0.1f);
        player.NOS();
        var answered = new Dictionary<SceneObject, float>();
        float t = 0f;
        // Stepping by single frames times each answer to a sixtieth of a second, and the
        // ContainsKey check keeps only the first time a car's effect is seen on.
        while (t < 6f)
        {
            w.Host.Frame(1f / 60f);
            t += 1f / 60f;
            foreach (var c in cars)
                if (!answered.ContainsKey(c) && Ai(c).nosEffect!.IsSwitchedOn) answered[c] = t;
        }
        Assert.Equal(10, answered.Count);
        var delays = answered.Values.Select(v => (int)MathF.Round(v)).ToHashSet();
        // The upper bound is excluded, so 2 to 5 yields 2, 3 or 4. The count of three below shows
        // that each of them occurred.
        Assert.Subset(new HashSet<int> { 2, 3, 4 }, delays);
        Assert.Equal(3, delays.Count);
        // Rounding would hide fractional delays, so each time must also lie within 0.05 s, or
        // three frames, of a whole second.
        Assert.All(answered.Values, v => Assert.InRange(MathF.Abs(v - MathF.Round(v)), 0f, 0.05f));
    }

    [Fact]
    public void Equal_bounds_give_that_delay_and_the_boost_lasts_its_reset_delay()
    {
        using var w = new RaceWorld();
        var (s, _, cars) = Race(w, 1, level: (l, _) =>
        {
            // With an excluded upper bound, equal limits would leave an empty range; the rule is
            // that they give the bound itself.
            l.minNosDelay = 1; l.maxNosDelay = 1;
            l.minNosResetDelay = 2; l.maxNosResetDelay = 2;
            l.nosOffset = 4f;
        });
        s.StartNow(w);
        var ai = Ai(cars[0]);
        ai.IsNOS();
        w.Advance(0.9f);
        Assert.False(ai.nosEffect!.IsSwitchedOn);
        w.Advance(0.2f);
        Assert.True(ai.nosEffect.IsSwitchedOn);
        // The factor is the level's offset of 4 plus the fixed 5 that a boost adds.
        Assert.Equal(9f, ai._nosFactor);
        w.Advance(2f);
        Assert.False(ai.nosEffect.IsSwitchedOn);
    }

    [Fact]
    public void A_rammed_opponent_is_thrown_on_then_drops_back_three_waypoints_but_never_below_0()
    {
        using var w = new RaceWorld();
        var (s, _, cars) = Race(w, 2, paths: 2);
        s.StartNow(w);
        w.Advance(0.5f);
        var ahead = cars.OrderBy(c => Follower(c).StartWaypoint).ToArray();
        var (a, b) = (Follower(ahead[0]), Follower(ahead[1]));
        // Three waypoints back from 2 would be -1, which must stop at 0, while 8 goes to 5 and
        // shows the plain case.
        a.GoToWaypoint(2);
        b.GoToWaypoint(8);
        var bodyA = ahead[0].Get<RigidBody>()!;
        // The velocity is saved first because the hit doubles it at once, and the follower is
        // paused in the same call.
        var before = bodyA.Velocity;

        s.Gm.PlayerHitAnim("AI", ahead[0], Vector3.Zero);
        s.Gm.PlayerHitAnim("AI", ahead[1], Vector3.Zero);
        Assert.Equal(before * 2f, bodyA.Velocity);
        Assert.True(a.IsPaused);
        // The pause lasts one second: still on at 0.9 s, over at 1.1 s. The waypoints are read
        // only after that.
        w.Advance(0.9f);
        Assert.True(a.IsPaused);
        w.Advance(0.2f);
        Assert.False(a.IsPaused);
        Assert.False(b.IsPaused);
        Assert.Equal(0, a.CurrentWaypointIndex);
        Assert.Equal(5, b.CurrentWaypointIndex);
        // Placed on waypoint 0 and driving on from there.
        Assert.InRange(a.Distance, 0f, 6f);
    }

    /// <summary>
    /// An opponent with another straight ahead used to hand it its own speed every frame, so the
    /// field locked into a convoy. Now a quicker rival closing on a slower one on its lane moves to
    /// another line and goes by, never through it, and the slower one keeps its own pace.
    /// </summary>
    [Fact]
    public void A_quicker_rival_passes_a_slower_one_on_another_line_and_sets_nobodys_speed()
    {
        using var w = new RaceWorld();
        // One lane: the second car starts one waypoint (10 units) ahead of the first on the same straight.
        var (s, field, cars) = Race(w, 2, paths: 1);
        field.roadHalfWidth = 6f;
        var behind = cars.Single(c => Follower(c).StartWaypoint == 0);
        var ahead = cars.Single(c => Follower(c).StartWaypoint == 1);
        Ai(behind).skill = RivalSkill.Neutral;
        Ai(ahead).skill = RivalSkill.Neutral with { Pace = 0.5f };
        // The player's car is parked well out of the way.
        s.Car.Transform.Position = new Vector3(500f, 0.5f, 500f);
        s.StartNow(w);
        float closest = float.MaxValue, travelled = 0f, last = Follower(behind).Distance;
        float gap0 = 10f, gap = gap0;
        bool passed = w.Host.RunUntil(() =>
        {
            var fb = Follower(behind);
            float step = fb.Distance - last;
            if (step < -OpponentRig.LoopLength) step += fb.Path!.Length;
            travelled += step;
            last = fb.Distance;
            float d = Follower(ahead).Distance - fb.Distance;
            if (d < -fb.Path!.Length * 0.5f) d += fb.Path.Length;
            if (d > fb.Path.Length * 0.5f) d -= fb.Path.Length;
            gap = d;
            // Wherever the two are level, the cars stand apart across the road.
            if (MathF.Abs(d) < MyAI.CarLength) closest = MathF.Min(closest, MathF.Abs(Ai(behind).Across - Ai(ahead).Across));
            // The slower car runs at its own pace whatever the other does.
            Assert.True(Follower(ahead).Speed <= 72f * 0.5f + 0.01f, "the slower car was given " + Follower(ahead).Speed);
            return gap < -2f * MyAI.CarLength;
        }, 30f);
        Assert.True(passed, "never got by; gap " + gap);
        Assert.True(closest > MyAI.SideBySide - 0.5f, "drove through it: " + closest + " m apart");
    }

    [Fact]
    public void The_finish_line_counts_each_opponent_once_and_none_after_the_race_has_finished()
    {
        using var w = new RaceWorld();
        var (s, _, cars) = Race(w, 3, paths: 3);
        // A finish line across every lane, a quarter of the way up the first straight.
        var line = new SceneObject("Finish") { Tag = "FinishLine" };
        // The box spans x from -4 to 16. At z 30 it lies beyond the start slots of the three cars.
        line.Transform.Position = new Vector3(6f, 0f, 30f);
        var box = line.Add<CollisionBox>();
        box.Size = new Vector3(20f, 4f, 1f);
        box.IsTrigger = true;
        // This car starts furthest forward. With its AI off and its speed at 0 it stays short of
        // the line while the others lap.
        var late = cars.Single(c => Follower(c).StartWaypoint == 2);
        Ai(late).Enabled = false;
        Follower(late).Speed = 0f;
        s.StartNow(w);

        // The two others go round twice: a lap is 320 units, and 12 s from 10 up to 72 units per second is over 650.
        w.Advance(12f);
        // Two cars crossing repeatedly still give 2, so each is counted once.
        Assert.Equal(2, MyGlobalValues.positionStatus);

        // The race is marked finished before the held car is released, so its crossing must
        // neither raise the count nor set its own flag.
        MyGlobalValues.isRaceFinish = true;
        Ai(late).Enabled = true;
        w.Advance(6f);
        Assert.Equal(2, MyGlobalValues.positionStatus);
        Assert.False(Ai(late)._collideWithFinishLineOnce);
    }

    [Fact]
    public void Wheels_spin_with_the_reference_speed_and_the_roll_is_taken_out()
    {
        using var w = new RaceWorld();
        var (s, _, cars) = Race(w, 1);
        var ai = Ai(cars[0]);
        ai.isIndependentOfPlayer = false;
        s.StartNow(w);
        PlayerMoving(s, 0f);
        var wheel = ai.wheels[0].Transform;
        var r0 = wheel.LocalRotation;
        w.Host.Frame(1f / 60f);
        // Reference 30: -60 degrees about the wheel's own X per frame.
        var turned = Quaternion.Conjugate(r0) * wheel.LocalRotation;
        // Multiplying by the inverse of the old rotation leaves the turn in the wheel's own frame.
        // For a pure X turn, x and w are the sine and cosine of half the angle, so twice Atan2
        // gives a signed angle: -0.5 and 0.866 give -60.
        Assert.Equal(-60f, 2f * MathF.Atan2(turned.X, turned.W) * EulerMath.RadToDeg, 1);
        cars[0].Transform.Angles = new Vector3(5f, 40f, 25f);
        // Pausing the follower keeps path movement from setting the car's rotation, so the
        // levelled roll comes from elsewhere. Only Z is checked.
        ai.Object.Get<PathFollower>()!.Pause();
        w.Host.Frame(1f / 60f);
        var e = cars[0].Transform.Angles;
        Assert.Equal(0f, e.Z, 2);
    }
}
