/*
 * Checks the race recording from two sides: a RaceRecorder running inside a loaded race scene, and
 * a PoseTrack filled by hand with known poses. The scene tests get their recorder from Race and
 * push time forward with RunRaceTime, then read the sample count, duration and finish time off the
 * recorder and its track. The hand-filled test needs no scene, so the blended values can be worked
 * out exactly.
 */
using Tests.Shared;
using System.Numerics;
using Platform.Core;
using TamselGameSet;
using TamselPkg;
using Xunit;

namespace Game.Tests.Race;

public class RecordingTests
{
    /// <summary>
    /// The recorder is made inside the Extra callback and caught in a local, so Load has to have
    /// run that callback before the null-forgiving return is valid.
    /// </summary>
    private static (RaceScene Scene, RaceRecorder Recorder) Race(RaceWorld w)
    {
        RaceRecorder? recorder = null;
        var s = RaceScene.Load(w, new RaceSceneOptions
        {
            // The clock must not be what ends these races.
            Level = (l, _) => l.levelTimeInSec = 5000,
            Extra = (_, _) => recorder = new SceneObject("Recorder").Add<RaceRecorder>(),
        });
        s.StartNow(w);
        return (s, recorder!);
    }

    /// <summary>Race time passes in long frames, each writing every sample it passed.</summary>
    private static void RunRaceTime(RaceWorld w, RaceRecorder r, float until)
    {
        while (r.Time < until && !r.Stopped) w.Host.Frame(0.25f);
    }

    [Fact]
    public void The_longest_race_fits_the_recording_to_its_last_sample_and_a_longer_one_ends_it_cleanly()
    {
        using var w = new RaceWorld();
        var (_, r) = Race(w);
        RunRaceTime(w, r, RaceRecorder.LongestRaceSeconds);
        // The whole of the longest race went in without the recording running out of room.
        Assert.False(r.Stopped);
        Assert.True(r.Time >= RaceRecorder.LongestRaceSeconds);
        w.Host.Frame(0.25f);
        Assert.Equal(PoseTrack.SamplesFor(RaceRecorder.LongestRaceSeconds), r.Track.Samples);
        Assert.True(r.Track.Duration >= RaceRecorder.LongestRaceSeconds);
        // Past it, the recording stops instead of writing past its memory.
        for (int i = 0; i < 40; i++) w.Host.Frame(0.25f);
        Assert.True(r.Stopped);
        Assert.Equal(r.Track.SampleCapacity, r.Track.Samples);
    }

    [Fact]
    public void Recording_follows_the_cars_and_ends_a_moment_after_the_finish()
    {
        using var w = new RaceWorld();
        var (s, r) = Race(w);
        var start = s.Car.Transform.Position;
        s.Car.Transform.Position = start + new Vector3(0, 0, 50f);
        RunRaceTime(w, r, 10f);
        MyGlobalValues.positionStatus = 1;
        s.Gm.FinishRace();
        // The 30 s is only a ceiling; the loop is expected to end earlier, when the recorder stops
        // itself after its tail.
        RunRaceTime(w, r, 30f);

        Assert.True(r.Stopped);
        Assert.InRange(r.FinishTime, 9.9f, 10.6f);
        Assert.InRange(r.Track.Duration, r.FinishTime + RaceRecorder.TailSeconds - 0.3f, r.FinishTime + RaceRecorder.TailSeconds + 0.3f);
        Assert.Same(s.Car, r.Car(0));
        // Five seconds lies after the car was moved and before the finish, so the recorded Z must
        // match where the car still stands.
        r.Track.PoseAt(0, 5f, out var p, out _);
        Assert.Equal(s.Car.Transform.Position.Z, p.Z, 0.5f);
    }

    [Fact]
    public void Poses_read_back_between_samples_blend_and_hold_at_the_ends_without_allocating()
    {
        var t = new PoseTrack(2, 8);
        t.Reset(2);
        var turn = Quaternion.CreateFromYawPitchRoll(MathF.PI / 2f, 0, 0);
        for (int k = 0; k < 3; k++)
        {
            Assert.True(t.BeginSample());
            t.Write(0, new Vector3(k * 10f, 0, 0), k == 0 ? Quaternion.Identity : turn);
            t.Write(1, new Vector3(0, 0, -k), Quaternion.Identity);
        }
        // Samples lie 0.05 s apart: 0.025 s is halfway from X 0 to 10, giving 5, and 0.075 s is
        // halfway from Z -1 to -2. Times of 9 and -1 hold the last and first pose.
        var cases = new (int Car, float Time, float X, float Z)[]
        {
            (0, 0f, 0f, 0f), (0, 0.025f, 5f, 0f), (0, 0.1f, 20f, 0f), (0, 9f, 20f, 0f), (0, -1f, 0f, 0f), (1, 0.075f, 0f, -1.5f),
        };
        foreach (var c in cases)
        {
            t.PoseAt(c.Car, c.Time, out var p, out _);
            Assert.Equal(c.X, p.X, 3);
            Assert.Equal(c.Z, p.Z, 3);
        }
        t.PoseAt(0, 0.025f, out _, out var half);
        // Twice the arc cosine of W is the turn angle, here half of the 90 degree turn. Abs treats
        // a quaternion and its negative as one rotation, and Clamp keeps rounding from producing
        // NaN.
        Assert.Equal(MathF.PI / 4f, 2f * MathF.Acos(Math.Clamp(MathF.Abs(half.W), 0f, 1f)), 3);

        int n = 0;
        SteadyAllocation.AssertNone(() =>
        {
            for (int i = 0; i < 300; i++, n++)
            {
                if (!t.BeginSample()) t.Reset(2);
                t.Write(1, Vector3.One, Quaternion.Identity);
                t.PoseAt(1, n * 0.01f, out _, out _);
            }
        }, "300 samples written and read back");
    }
}
