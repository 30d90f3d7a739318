/*
 * Exercises the tween engine through its public entry points, with a headless host supplying the
 * time. xUnit builds a new instance of the class per test case, so the constructor gives every
 * case its own module and host with an empty scene loaded, and Dispose takes the host down again.
 * A typical case makes objects with Obj, starts tweens through the static Tween methods, then
 * moves time with Advance, a single Frame or RunUntilDone before checking values. Frame lengths
 * matter: the expected numbers come from dividing the elapsed time by the tween's duration.
 */
using Tests.Shared;
using System.Numerics;
using Platform.Hosting;
using Platform.Tweens;
using Xunit;
using Platform.Core;

namespace Platform.Tests.Tweens;

public class TweenTests : IDisposable
{
    /// <summary>
    /// Kept as a field so that the allocation tests can reserve room in it and read its count of
    /// active tweens.
    /// </summary>
    private readonly TweenModule _tweens = new();
    private readonly HeadlessHost _host;

    /// <summary>
    /// The module goes to the host before the load, and the scene is empty, so the objects in a
    /// test are the ones it makes itself.
    /// </summary>
    public TweenTests()
    {
        _host = new HeadlessHost(_tweens);
        SceneLoader.Register("S", () => { });
        _host.Load("S");
    }

    public void Dispose() => _host.Dispose();

    private static Transform Obj(string name = "o", SceneObject? parent = null) => new SceneObject(name, parent).Transform;

    /// <summary>Runs 100 frames a second until the tween is done and returns the seconds it took; one that never ends fails the test.</summary>
    private float RunUntilDone(Func<bool> done, float limit = 30f) =>
        _host.Steps(fps: 100).Until("the tween ends", done, limit);

    /// <summary>
    /// Degrees between two rotations, as twice the arc cosine of their dot product. The absolute
    /// value is there because q and -q are the same rotation, and the clamp because rounding can
    /// lift the dot product just over 1, where Acos returns NaN. Rotations 90 degrees apart have a
    /// dot product of 0.7071, whose arc cosine is 45 degrees, doubled to 90.
    /// </summary>
    private static float Angle(Quaternion a, Quaternion b) =>
        2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 0f, 1f)) * EulerMath.RadToDeg;

    /// <summary>
    /// Twenty ping-pong legs of 0.1 s make ten shrink-and-grow pairs in 2 s.
    /// </summary>
    [Fact]
    public void Respawn_pulse_gives_ten_pulses_and_its_completion_restores_the_scale()
    {
        var button = Obj("respawn");
        int completions = 0;
        GameTime.TimeScale = 0f;   // the pulse runs on real time, so a paused race still shows it
        var pulse = Tween.Scale(button, 0.7f, 0.1f).Eased(EaseCurve.Linear).InRealTime().Repeat(20, RepeatStyle.PingPong)
            .Then(() => { completions++; button.LocalScale = Vector3.One; });

        // A minimum is counted on the first rise after a fall, so shrinking has to flip back
        // before another can count. The 1e-5 margin keeps rounding noise from looking like a turn.
        int minima = 0;
        float last = 1f;
        bool shrinking = true;
        float took = RunUntilDone(() =>
        {
            float s = button.LocalScale.X;
            if (shrinking && s > last + 1e-5f) { minima++; shrinking = false; }
            else if (!shrinking && s < last - 1e-5f) shrinking = true;
            last = s;
            return !pulse.IsRunning;
        });
        Assert.Equal(2f, took, 1);
        Assert.Equal(10, minima);
        // The callback belongs to the whole run of twenty legs, not to a leg, hence one call.
        Assert.Equal(1, completions);
        Assert.Equal(Vector3.One, button.LocalScale);
    }

    /// <summary>
    /// One leg moves X by 10. Ping-pong ends at 10 after one leg and back at 0 after two; FromStart
    /// replays the same 0 to 10 and so rests at 10; Onward begins each leg where the last one
    /// ended, giving 3 x 10 = 30.
    /// </summary>
    [Theory]
    [InlineData(1, RepeatStyle.PingPong, 10f)]
    [InlineData(2, RepeatStyle.PingPong, 0f)]
    [InlineData(3, RepeatStyle.FromStart, 10f)]
    [InlineData(3, RepeatStyle.Onward, 30f)]
    public void A_finished_tween_rests_where_its_loop_type_says(int loops, RepeatStyle type, float end)
    {
        var t = Obj();
        var tw = Tween.MoveLocal(t, new Vector3(10, 0, 0), 0.1f).Eased(EaseCurve.Linear).Repeat(loops, type);
        RunUntilDone(() => !tw.IsRunning);
        Assert.Equal(end, t.LocalPosition.X, 4);
    }

    /// <summary>
    /// Five degrees per 0.1 s loop is 50 degrees a second, so 1 s gives 50 degrees and a further
    /// half loop gives 52.5.
    /// </summary>
    [Fact]
    public void Incremental_loops_keep_adding_the_same_turn()
    {
        var fan = Obj("fan");
        Tween.RotateLocal(fan, new Vector3(5, 0, 0), 0.1f).Eased(EaseCurve.Linear).InRealTime().Repeat(-1, RepeatStyle.Onward);
        _host.Advance(1f, fps: 100);
        Assert.True(Angle(fan.LocalRotation, EulerMath.FromEuler(50, 0, 0)) < 0.5f);
        _host.Advance(0.05f, fps: 100);
        Assert.True(Angle(fan.LocalRotation, EulerMath.FromEuler(52.5f, 0, 0)) < 0.5f);
        // Long after, still about its own X axis at the same rate: 20 s make 1000 degrees.
        _host.Advance(18.95f, fps: 100);
        // The three advances add up to 20 s. 1000 % 360 leaves 280 degrees, and the tolerance is
        // wider here because two hundred loops have added their rounding.
        Assert.True(Angle(fan.LocalRotation, EulerMath.FromEuler(1000f % 360f, 0, 0)) < 1f);
        // A turn about X leaves the X axis where it is, so its X component must stay 1; drift
        // towards another axis would lower it.
        Assert.True(MathF.Abs(Vector3.Transform(Vector3.UnitX, fan.LocalRotation).X - 1f) < 1e-3f);
    }

    /// <summary>
    /// A 0.25 s frame over 0.1 s loops finishes two loops and half of the third, so Y is 2.5 with
    /// two repeats done. The next frame is far longer than the 0.25 s left, and the value must stop
    /// at five loops instead of running past.
    /// </summary>
    [Fact]
    public void A_big_frame_crosses_several_loops_at_once()
    {
        var t = Obj();
        var tw = Tween.MoveLocal(t, Vector3.UnitY, 0.1f).Eased(EaseCurve.Linear).Repeat(5, RepeatStyle.Onward);
        _host.Frame(0.25f);
        Assert.Equal(2.5f, t.LocalPosition.Y, 3);
        Assert.Equal(2, tw.RepeatsDone);
        _host.Frame(1f);
        Assert.Equal(5f, t.LocalPosition.Y, 4);
        Assert.False(tw.IsRunning);
    }

    /// <summary>
    /// The expected column is the tween's rate relative to real time. Half a second of a one-second
    /// tween gives 0.5 in real time at whatever scale, while a scaled tween at 0.5 reaches 0.25 and
    /// at 0 does not move.
    /// </summary>
    [Theory]
    [InlineData(true, 0f, 1f)]
    [InlineData(true, 0.5f, 1f)]
    [InlineData(false, 1f, 1f)]
    [InlineData(false, 0.5f, 0.5f)]
    [InlineData(false, 0f, 0f)]
    public void Real_time_tweens_ignore_the_time_scale_and_scaled_ones_follow_it(bool realTime, float timeScale, float expected)
    {
        float value = 0f;
        Tween.Number(0f, 1f, 1f, v => value = v).Eased(EaseCurve.Linear).InRealTime(realTime);
        // Set after the tween is made, so the scale has to be read while it runs and not fixed at
        // its creation.
        GameTime.TimeScale = timeScale;
        _host.Advance(0.5f, fps: 100);
        Assert.Equal(expected * 0.5f, value, 3);
    }

    /// <summary>
    /// Covers tweens that act on a transform as well as a number tween, which has no object of its
    /// own until OwnedBy files it under one.
    /// </summary>
    [Fact]
    public void Killing_by_target_stops_its_tweens_without_callbacks()
    {
        var clock = Obj("clock");
        var other = Obj("other");
        int calls = 0;
        var shake = Tween.Shake(clock, 0.5f, 0.3f).Repeat(-1, RepeatStyle.PingPong).Then(() => calls++);
        var scale = Tween.Scale(clock, 2f, 1f).Then(() => calls++);
        var byObject = Tween.Number(0, 1, 1, _ => { }).OwnedBy(clock.Object).Then(() => calls++);
        var elsewhere = Tween.Scale(other, 2f, 1f);
        _host.Advance(0.1f);

        // The result is the number of tweens stopped: shake, scale and byObject, but not the one
        // on the other object.
        Assert.Equal(3, Tween.StopAll(clock.Object));
        Assert.False(shake.IsRunning || scale.IsRunning || byObject.IsRunning);
        Assert.True(elsewhere.IsRunning);
        var held = clock.LocalScale;
        // Two seconds is longer than the stopped one-second tweens had left, so a late callback or
        // a further write to the scale would show up here. The untouched tween has time to finish
        // at 2.
        _host.Advance(2f);
        Assert.Equal(0, calls);
        Assert.Equal(held, clock.LocalScale);
        Assert.Equal(2f, other.LocalScale.X, 4);

        // Killing through the transform finds tweens filed under the object too, and the reverse.
        Tween.Number(0, 1, 1, _ => { }).OwnedBy(clock.Object);
        Tween.MoveLocal(clock, Vector3.One, 1f);
        // One tween is filed under the object and one acts on the transform; the count of 2 shows
        // both are found from the transform.
        Assert.Equal(2, Tween.StopAll(clock));
    }

    /// <summary>
    /// Completing early writes the end value exactly, hence the comparison without tolerance. The
    /// second Stop meets a tween that has already ended, so it must not call back again, and
    /// neither must the time that follows.
    /// </summary>
    [Fact]
    public void Kill_with_completion_jumps_to_the_end_and_calls_back_once()
    {
        var t = Obj();
        int calls = 0;
        var tw = Tween.MoveLocal(t, new Vector3(4, 0, 0), 1f).Then(() => calls++);
        _host.Advance(0.2f);
        tw.Stop(complete: true);
        tw.Stop(complete: true);
        Assert.Equal(4f, t.LocalPosition.X);
        Assert.Equal(1, calls);
        _host.Advance(1f);
        Assert.Equal(1, calls);
    }

    /// <summary>
    /// Strength bounds the distance from the start, and the position must return to the start
    /// exactly, not just nearly.
    /// </summary>
    [Fact]
    public void Shake_stays_within_its_strength_dies_away_and_ends_where_it_began()
    {
        var cam = Obj("cam");
        var start = new Vector3(2, 5, -3);
        cam.LocalPosition = start;
        var tw = Tween.Shake(cam, 3f, 0.12f, new ShakeStyle(JoltsPerSecond: 10, Scatter: 90, DiesAway: true)).InRealTime().Eased(EaseCurve.Linear);
        var offsets = new List<float>();
        var positions = new List<Vector3>();
        // The end condition doubles as the sampler: it records the position whenever it is
        // checked.
        RunUntilDone(() =>
        {
            offsets.Add(Vector3.Distance(cam.LocalPosition, start));
            positions.Add(cam.LocalPosition);
            return !tw.IsRunning;
        });
        Assert.Equal(start, cam.LocalPosition);
        Assert.All(offsets, d => Assert.True(d <= 0.12f + 1e-5f));
        // Three seconds at 100 frames a second give about 300 samples, so a fifth is about 60.
        // Comparing the largest offset of the first and last fifths shows the fading without
        // depending on single jolts.
        int fifth = offsets.Count / 5;
        float early = offsets.Take(fifth).Max(), late = offsets.Skip(offsets.Count - fifth).Max();
        Assert.True(early > 0.06f, "shake too weak: " + early);
        Assert.True(late < early * 0.5f, $"did not fade: {early} then {late}");
        // Ten shakes a second for three seconds: the motion turns back on itself about thirty times.
        int turns = 0;
        // Two successive steps whose dot product is negative point in opposing directions, which
        // counts as a turn. The index starts at 2 because two steps need three positions.
        for (int i = 2; i < positions.Count; i++)
            if (Vector3.Dot(positions[i] - positions[i - 1], positions[i - 1] - positions[i - 2]) < 0f) turns++;
        Assert.InRange(turns, 20, 31);
    }

    [Fact]
    public void An_endless_back_and_forth_shake_keeps_coming_home_and_snaps_when_asked()
    {
        var clock = Obj("clock");
        clock.LocalPosition = new Vector3(100, 40, 0);
        var tw = Tween.Shake(clock, 0.5f, new Vector3(6, 6, 0), new ShakeStyle(JoltsPerSecond: 10, Scatter: 90, DiesAway: true, WholeUnits: true))
            .InRealTime().Eased(EaseCurve.Linear).Repeat(-1, RepeatStyle.PingPong);
        var seen = new HashSet<Vector3>();
        // 400 frames of 0.005 s are 2 s, which is four legs of 0.5 s, so forward and backward legs
        // are both seen.
        for (int i = 0; i < 400; i++)
        {
            _host.Frame(0.005f);
            var p = clock.LocalPosition;
            // A whole number equals its own rounding, so this checks that WholeUnits keeps the
            // position on whole units. Z has no strength and must stay at 0.
            Assert.Equal(MathF.Round(p.X), p.X);
            Assert.Equal(MathF.Round(p.Y), p.Y);
            Assert.Equal(0f, p.Z);
            // Six units on both axes reach 6 x sqrt(2), about 8.49, along the diagonal. The extra
            // unit leaves room for rounding to whole units.
            Assert.True(Vector2.Distance(new Vector2(p.X, p.Y), new Vector2(100, 40)) <= 6f * MathF.Sqrt(2f) + 1f);
            seen.Add(p);
        }
        Assert.True(tw.IsRunning);
        // A shake that stood still, or hopped between a few spots, would pass the checks above, so
        // a spread of distinct positions is required as well.
        Assert.True(seen.Count > 8);
        tw.Stop();
        Assert.False(tw.IsRunning);
    }

    /// <summary>
    /// At 100 frames a second, 0.2 s gives 20 setter calls and brings the 0.4 s tween to half time.
    /// The default ease gives 1 - 0.5 x 0.5 = 0.75 there, and 60 + 20 x 0.75 = 75.
    /// </summary>
    [Fact]
    public void Float_tween_calls_its_setter_every_frame_with_the_default_ease_and_then_completes()
    {
        var values = new List<float>();
        int completions = 0;
        Tween.Number(60f, 80f, 0.4f, v => values.Add(v)).Then(() => completions++);
        _host.Advance(0.2f, fps: 100);
        Assert.Equal(20, values.Count);
        // Out-quadratic by default: three quarters of the way at half time.
        Assert.Equal(75f, values[^1], 2);
        // Thirty more frames pass but the tween needs just 20 of them, so the setter count stops
        // at 40, with the exact end value written last.
        _host.Advance(0.3f, fps: 100);
        Assert.Equal(40, values.Count);
        Assert.Equal(80f, values[^1]);
        Assert.Equal(1, completions);
        for (int i = 1; i < values.Count; i++) Assert.True(values[i] >= values[i - 1]);
    }

    /// <summary>
    /// After 0.65 s, less the 0.5 s delay, the tween is at half of its 0.3 s. Starting from 0.6
    /// that gives 0.75; a start read when the tween was made, 0.2, would give 0.55.
    /// </summary>
    [Fact]
    public void A_getter_tween_reads_its_start_when_it_starts()
    {
        float fill = 0.2f;
        var tw = Tween.Drive(() => fill, v => fill = v, 0.9f, 0.3f).Eased(EaseCurve.Linear).After(0.5f);
        _host.Advance(0.3f, fps: 100);
        fill = 0.6f;                      // moved by something else before the tween begins
        _host.Advance(0.35f, fps: 100);   // 0.15 s into the tween
        Assert.Equal(0.75f, fill, 2);
        RunUntilDone(() => !tw.IsRunning);
        Assert.Equal(0.9f, fill);
    }

    /// <summary>
    /// Counts how often a transform reports that its pose was written.
    /// </summary>
    private sealed class PoseRecorder : IPoseListener
    {
        public int Writes;
        public void PoseWritten(Transform transform) => Writes++;
    }

    /// <summary>
    /// From yaw 350 to 10 the short way is 20 degrees through 0, while the long way would face 180
    /// at half time. The parent is turned by 30 degrees, so mixing up world and local angles would
    /// miss the target.
    /// </summary>
    [Fact]
    public void Rotate_to_world_angles_goes_the_short_way_and_tells_the_body()
    {
        var parent = Obj("track");
        parent.Rotation = EulerMath.FromEuler(0, 30, 0);
        var car = Obj("car", parent.Object);
        car.Rotation = EulerMath.FromEuler(0, 350, 0);
        var body = new PoseRecorder();
        // Attached after the starting rotation is set, so that write is not counted.
        car.PoseListener = body;

        var tw = Tween.RotateTo(car, new Vector3(0, 10, 0), 0.5f, shortest: true).Eased(EaseCurve.Linear).InRealTime();
        _host.Advance(0.25f, fps: 100);
        Assert.True(Angle(car.Rotation, EulerMath.FromEuler(0, 0, 0)) < 0.5f, "half way should face yaw 0, faces " + car.Angles);
        RunUntilDone(() => !tw.IsRunning);
        Assert.True(Angle(car.Rotation, EulerMath.FromEuler(0, 10, 0)) < 0.01f);
        // Half a second at 100 frames a second is 50 steps, and each must reach the listener.
        Assert.True(body.Writes >= 50);
    }

    /// <summary>
    /// A 270 degree turn taken the short way would go 90 degrees backwards and be at -45 at half
    /// time; AllTheWay must be at 135. The end rotation is the same either way, so the half-way
    /// check is the one that tells them apart.
    /// </summary>
    [Fact]
    public void Rotate_by_full_euler_angles_can_spin_all_the_way_round()
    {
        var wheel = Obj("wheel");
        var tw = Tween.RotateLocal(wheel, new Vector3(0, 270, 0), 1f, TurnStyle.AllTheWay).Eased(EaseCurve.Linear);
        _host.Advance(0.5f, fps: 100);
        Assert.True(Angle(wheel.LocalRotation, EulerMath.FromEuler(0, 135, 0)) < 0.5f);
        RunUntilDone(() => !tw.IsRunning);
        Assert.True(Angle(wheel.LocalRotation, EulerMath.FromEuler(0, 270, 0)) < 0.01f);
    }

    [Fact]
    public void Tweens_on_persistent_objects_live_through_a_load_and_others_die_quietly()
    {
        SceneObject overlay = null!;
        Transform inScene = null!;
        // The builder runs during Load, so overlay and inScene are null until the load below has
        // returned.
        SceneLoader.Register("A", () =>
        {
            overlay = new SceneObject("overlay");
            overlay.MarkPersistent();
            inScene = Obj("arrow");
        });
        _host.Load("A");
        // The tweens that should die add 100 and the one that should live adds 1, so a total of
        // exactly 1 shows which callback ran.
        int calls = 0;
        var keeps = Tween.MoveLocal(overlay.Transform, new Vector3(0, 10, 0), 1f).Eased(EaseCurve.Linear).Then(() => calls++);
        var dies = Tween.MoveLocal(inScene, Vector3.One, 1f).Then(() => calls += 100);
        var filed = Tween.Number(0, 1, 1, _ => { }).OwnedBy(inScene.Object).Then(() => calls += 100);
        // Has no owner at all, so the scene change gives no reason to end it.
        var free = Tween.Number(0, 1, 1, _ => { });
        _host.Advance(0.5f, fps: 100);

        SceneLoader.Register("B", () => new SceneObject("other"));
        _host.Load("B");
        Assert.True(keeps.IsRunning);
        Assert.False(dies.IsRunning);
        Assert.False(filed.IsRunning);
        Assert.True(free.IsRunning);
        _host.Advance(0.6f, fps: 100);
        Assert.Equal(10f, overlay.Transform.LocalPosition.Y, 4);
        Assert.Equal(1, calls);
    }

    /// <summary>
    /// The 2 s after the deletion exceed what was left of the tween, so a completion that still
    /// came would be counted.
    /// </summary>
    [Fact]
    public void A_destroyed_object_ends_its_tween_without_a_callback()
    {
        var t = Obj("marker");
        int calls = 0;
        var tw = Tween.Scale(t, 3f, 1f).Then(() => calls++);
        _host.Advance(0.2f);
        SceneObject.Delete(t.Object);
        _host.Advance(2f);
        Assert.False(tw.IsRunning);
        Assert.Equal(0, calls);
    }

    /// <summary>
    /// The old handle is used after its tween has ended and a new one has started. Were it to reach
    /// the new tween, Stop would end it, Repeat(-1) would keep it from finishing, and the callback
    /// would throw on completion.
    /// </summary>
    [Fact]
    public void A_kept_handle_never_reaches_the_tween_that_reuses_its_storage()
    {
        var a = Obj("a");
        var old = Tween.MoveLocal(a, Vector3.One, 0.05f);
        _host.Advance(0.2f, fps: 100);
        Assert.False(old.IsRunning);
        var b = Obj("b");
        var fresh = Tween.MoveLocal(b, new Vector3(0, 0, 5), 1f).Eased(EaseCurve.Linear);
        old.Stop();
        old.Repeat(-1).Then(() => throw new InvalidOperationException());
        Assert.True(fresh.IsRunning);
        Assert.NotEqual(old, fresh);
        RunUntilDone(() => !fresh.IsRunning);
        Assert.Equal(5f, b.LocalPosition.Z, 4);
    }

    /// <summary>
    /// The bad setter throws on its first call. The other tween must still get its frames and
    /// finish within the 0.6 s.
    /// </summary>
    [Fact]
    public void A_failing_setter_stops_only_its_own_tween()
    {
        float good = 0f;
        var bad = Tween.Number(0, 1, 1, _ => throw new InvalidOperationException("gone"));
        var fine = Tween.Number(0, 1, 0.5f, v => good = v);
        _host.Advance(0.6f, fps: 100);
        Assert.False(bad.IsRunning);
        Assert.False(fine.IsRunning);
        Assert.Equal(1f, good);
    }

    private sealed class Starter : Behaviour
    {
        public Transform Target = null!;
        public Tween Made;
        public long MadeInFrame;
        protected internal override void OnFrame()
        {
            // A default handle means no tween has been made yet, so the tween is started once, in
            // the first frame this behaviour runs.
            if (Made != default) return;
            Made = Tween.MoveLocal(Target, new Vector3(1, 0, 0), 0.1f).Eased(EaseCurve.Linear);
            MadeInFrame = GameTime.FrameCount;
        }
    }

    /// <summary>
    /// The first frame makes the tween and must leave X at 0. The second frame is half of the 0.1 s
    /// duration, so X is 0.5; a step taken in the first frame would put it ahead.
    /// </summary>
    [Fact]
    public void A_tween_made_during_a_frame_takes_its_first_step_in_the_next()
    {
        var target = Obj("t");
        var starter = new SceneObject("starter").Add<Starter>(s => s.Target = target);
        _host.Frame(0.05f);
        Assert.True(starter.Made.IsRunning);
        Assert.Equal(0f, target.LocalPosition.X);
        _host.Frame(0.05f);
        Assert.Equal(0.5f, target.LocalPosition.X, 4);
    }

    [Fact]
    public void Running_tweens_allocate_nothing_per_frame()
    {
        var fan = Obj("fan");
        var clock = Obj("clock");
        var button = Obj("button");
        float fov = 60f;
        // Made once, outside the measured stretch, so that the delegate itself is not counted.
        Action<float> setFov = v => fov = v;
        Tween.RotateLocal(fan, new Vector3(5, 0, 0), 0.1f).Eased(EaseCurve.Linear).InRealTime().Repeat(-1, RepeatStyle.Onward);
        Tween.Shake(clock, 0.5f, 0.3f).InRealTime().Repeat(-1, RepeatStyle.PingPong);
        Tween.Number(60f, 80f, 0.4f, setFov).Repeat(-1, RepeatStyle.PingPong);
        Tween.Scale(button, 0.7f, 0.1f).InRealTime().Repeat(-1, RepeatStyle.PingPong);
        var hurdle = Obj("hurdle");
        // Short tweens made and finished over and over come out of the pool once it has warmed up.
        Action churn = () => Tween.MoveLocal(hurdle, Vector3.One, 0.03f);
        // A 0.03 s tween started every 0.01 s overlaps with a few others, so the warm-up must
        // bring the pool to that many before measuring begins.
        for (int i = 0; i < 60; i++) { churn(); _host.Frame(0.01f); }

        SteadyAllocation.AssertNone(() =>
        {
            for (int i = 0; i < 100; i++)
            {
                churn();
                _host.Frame(0.01f);
            }
        }, "100 frames of running tweens");
        // The four endless tweens are still active, and the changed fov shows that setters ran, so
        // the measured frames did real work.
        Assert.True(_tweens.ActiveCount >= 4);
        Assert.NotEqual(60f, fov);
    }

    /// <summary>
    /// The half-way values follow from the curves: 0.5 squared is 0.25 and cubed is 0.125, the Out
    /// forms are one minus those, and the symmetric ones pass through 0.5. Both ends must be exact.
    /// </summary>
    [Theory]
    [InlineData(EaseCurve.Linear, 0.5f)]
    [InlineData(EaseCurve.QuadIn, 0.25f)]
    [InlineData(EaseCurve.QuadOut, 0.75f)]
    [InlineData(EaseCurve.QuadInOut, 0.5f)]
    [InlineData(EaseCurve.CubicIn, 0.125f)]
    [InlineData(EaseCurve.CubicOut, 0.875f)]
    [InlineData(EaseCurve.SineInOut, 0.5f)]
    public void Eases_run_from_zero_to_one(EaseCurve ease, float half)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        Assert.Equal(half, Easing.Evaluate(ease, 0.5f), 4);
    }

    [Fact]
    public void Reserved_tweens_start_without_allocating_while_many_others_run()
    {
        // Looping tweens that hold on to their states, as a scene's pulsing decorations do.
        for (int i = 0; i < 40; i++) Tween.Scale(Obj("board"), 1.1f, 0.3f).Repeat(-1, RepeatStyle.PingPong);
        var car = Obj("car");
        // Totalled inside the delegate, so the final count holds however many stretches the helper
        // asks for.
        int reserved = 0;
        // Each stretch reserves room for sixteen more and starts them.
        SteadyAllocation.AssertNone(() =>
        {
            _tweens.Reserve(16);
            reserved += 16;
            // Returned as an action and not run here, which keeps the reserving apart from the
            // starting.
            return () => { for (int i = 0; i < 16; i++) Tween.RotateTo(car, new Vector3(0, i * 10f, 0), 0.5f).Eased(EaseCurve.Linear).InRealTime(); };
        }, "sixteen reserved tweens started");
        // No frame is run in this test, so none of the started tweens can have ended.
        Assert.Equal(40 + reserved, _tweens.ActiveCount);
    }
}
