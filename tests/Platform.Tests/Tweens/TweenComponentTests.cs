/*
 * Runs TweenComponent and MotionPlayer, two components that play motion on scene objects, inside a
 * headless host. A test passes Load a build action that creates the objects, then steps time with
 * Frame or Advance and reads the transforms. Enabled is the main switch: setting it starts
 * playback, and clearing it stops the motion where it is or, when asked for, puts the pose back.
 * Tests that set GameTime.TimeScale to 0 show that real-time playback ignores a pause.
 */
using System.Numerics;
using Platform.Hosting;
using Platform.Tweens;
using Xunit;
using Platform.Core;

namespace Platform.Tests.Tweens;

public class TweenComponentTests : IDisposable
{
    private readonly HeadlessHost _host = new(new TweenModule());

    public void Dispose() => _host.Dispose();

    private void Load(Action build)
    {
        // The build action runs inside _host.Load, so the locals it fills, declared as null!, can
        // be used only after that call returns.
        SceneLoader.Register("S", build);
        _host.Load("S");
    }

    [Fact]
    public void Direction_arrows_start_one_after_another_after_their_delays()
    {
        var arrows = new List<TweenComponent>();
        Load(() =>
        {
            var parent = new SceneObject("DirectionArrows");
            for (int i = 0; i < 3; i++)
            {
                var arrow = new SceneObject("arrow" + i, parent);
                arrows.Add(arrow.Add<TweenComponent>(c =>
                {
                    c.Action = TweenAction.MoveLocal;
                    c.To = new Vector3(0, 0, 2);
                    c.Relative = true;
                    c.Duration = 0.5f;
                    c.Repeats = -1;
                    c.Ease = EaseCurve.Linear;
                    c.Enabled = false;
                }));
            }
        });
        // What the level does before its first frame: stagger, then switch on.
        for (int i = 0; i < arrows.Count; i++)
        {
            // The delay goes in before Enabled, because enabling is what starts the tween. The
            // arrows get 0.1, 0.2 and 0.3 s.
            arrows[i].StartDelay = (i + 1) / 10f;
            arrows[i].Enabled = true;
        }
        var firstMove = new float[arrows.Count];
        // -1 marks an arrow that has not moved yet, so later frames leave a recorded time alone.
        Array.Fill(firstMove, -1f);
        for (int f = 1; f <= 60; f++)
        {
            _host.Frame(0.01f);
            for (int i = 0; i < arrows.Count; i++)
                if (firstMove[i] < 0f && arrows[i].Transform.LocalPosition.Z > 1e-3f) firstMove[i] = f * 0.01f;
        }
        // Each first moves in the frame after its delay has run out.
        Assert.Equal(0.11f, firstMove[0], 2);
        Assert.Equal(0.21f, firstMove[1], 2);
        Assert.Equal(0.31f, firstMove[2], 2);

        arrows[1].Enabled = false;
        var held = arrows[1].Transform.LocalPosition;
        _host.Advance(0.3f, fps: 100);
        Assert.False(arrows[1].IsPlaying);
        Assert.Equal(held, arrows[1].Transform.LocalPosition);
        Assert.True(arrows[0].IsPlaying);
    }

    [Fact]
    public void Deactivating_the_object_kills_the_tween_and_can_put_the_pose_back()
    {
        TweenComponent pulse = null!;
        SceneObject panel = null!;
        Load(() =>
        {
            panel = new SceneObject("panel");
            pulse = panel.Add<TweenComponent>(c =>
            {
                c.Action = TweenAction.Scale;
                c.To = new Vector3(1.2f);
                c.Duration = 0.4f;
                c.Repeats = -1;
                c.RepeatStyle = RepeatStyle.PingPong;
                c.RealTime = true;
                c.RestoreOnDisable = true;
            });
        });
        GameTime.TimeScale = 0f;
        _host.Advance(0.2f, fps: 100);
        // Scaled time stands still, yet halfway through the 0.4 s leg even a linear ease would
        // have reached 1.1, so real time must be driving it.
        Assert.True(panel.Transform.LocalScale.X > 1.05f);
        // The scale is restored inside SwitchOn, before another frame runs.
        panel.SwitchOn(false);
        Assert.False(pulse.IsPlaying);
        Assert.Equal(Vector3.One, panel.Transform.LocalScale);
        panel.SwitchOn(true);
        Assert.True(pulse.IsPlaying);
    }

    [Fact]
    public void A_component_tween_runs_its_loops_and_reports_completion()
    {
        int done = 0;
        TweenComponent spin = null!;
        Load(() => spin = new SceneObject("sign").Add<TweenComponent>(c =>
        {
            c.Action = TweenAction.RotateLocal;
            c.To = new Vector3(0, 90, 0);
            c.TurnStyle = TurnStyle.ByAmount;
            c.Duration = 0.25f;
            c.Repeats = 4;
            c.RepeatStyle = RepeatStyle.Onward;
            c.Ease = EaseCurve.Linear;
            c.Completed = () => done++;
        }));
        // Four repeats of 0.25 s end at 1 s, so 1.1 s leaves some frames in which a second,
        // unwanted completion call would show.
        _host.Advance(1.1f, fps: 100);
        Assert.Equal(1, done);
        Assert.False(spin.IsPlaying);
        // The turned forward vector is compared rather than the quaternion, because q and -q are
        // the same rotation and a full turn may end on either.
        var forward = Vector3.Transform(Vector3.UnitZ, spin.Transform.LocalRotation);
        Assert.True(Vector3.Distance(forward, Vector3.UnitZ) < 1e-3f, "four quarter turns should come back round, forward is " + forward);
    }

    /// <summary>
    /// Then queues a step behind the previous one, so the arm takes 0 to 1 s and the barrier 1 to
    /// 1.5 s. Paths start from the object that holds the player.
    /// </summary>
    private static MotionClip HurdleRemoval() =>
        new MotionClip("hurdle removal")
            .Then("Barrier/Arm", MotionChannel.LocalAngles, new Vector3(0, 0, 80), 1f, EaseCurve.QuadOut)
            .Then("Barrier", MotionChannel.LocalPosition, new Vector3(0, -1, 0), 0.5f);

    [Fact]
    public void The_hurdle_removal_plays_its_steps_in_order_once_and_holds()
    {
        MotionPlayer anim = null!;
        Transform arm = null!, barrier = null!;
        int finished = 0;
        Load(() =>
        {
            var trigger = new SceneObject("RemoveHurdleTrigger");
            barrier = new SceneObject("Barrier", trigger).Transform;
            barrier.LocalPosition = new Vector3(0, 0.5f, 0);
            arm = new SceneObject("Arm", barrier.Object).Transform;
            anim = trigger.Add<MotionPlayer>(a =>
            {
                a.Clip = HurdleRemoval();
                a.Enabled = false;
                a.Finished = () => finished++;
            });
        });
        _host.Advance(0.5f, fps: 100);
        Assert.Equal(Vector3.Zero, arm.LocalAngles);   // nothing plays until the trigger enables it

        anim.Enabled = true;
        _host.Advance(0.5f, fps: 100);
        Assert.Equal(60f, arm.LocalAngles.Z, 0);            // out-quadratic: 3/4 of 80 at half time
        Assert.Equal(0.5f, barrier.LocalPosition.Y, 4);          // the second step waits its turn
        _host.Advance(0.75f, fps: 100);
        Assert.Equal(80f, arm.LocalAngles.Z, 2);
        Assert.Equal(-0.25f, barrier.LocalPosition.Y, 2);        // half of the drop from 0.5 to -1
        // By now 2.25 s have passed since enabling, beyond the 1.5 s clip: the end pose stays,
        // ClipTime stops at the clip's length and Finished has run once.
        _host.Advance(1f, fps: 100);
        Assert.Equal(-1f, barrier.LocalPosition.Y, 4);
        Assert.False(anim.IsPlaying);
        Assert.Equal(1, finished);
        Assert.Equal(1.5f, anim.ClipTime, 3);
    }

    [Fact]
    public void The_rating_pulse_loops_until_disabled_and_replays_from_the_start()
    {
        MotionPlayer anim = null!;
        Transform panel = null!;
        Load(() =>
        {
            panel = new SceneObject("RatingPanel").Transform;
            var clip = new MotionClip("pulse");
            // The empty path means the player's own object. The last key equals the first, so the
            // loop closes without a jump.
            clip.Track("", MotionChannel.LocalScale).Key(0f, 1f).Key(0.5f, 1.1f).Key(1f, 1f);
            anim = panel.Object.Add<MotionPlayer>(a => { a.Clip = clip; a.Wrap = MotionWrap.Loop; a.RealTime = true; });
        });
        GameTime.TimeScale = 0f;   // a prompt over a paused game still pulses
        var peaks = 0;
        float prev = 1f;
        bool rising = true;
        for (int i = 0; i < 360; i++)
        {
            _host.Frame(0.01f);
            float s = panel.LocalScale.X;
            Assert.InRange(s, 1f - 1e-4f, 1.1f + 1e-4f);
            // A peak is counted in the first falling frame after a rise, and the flag keeps the
            // rest of the fall from counting again. 360 frames are 3.6 s, just past the fourth
            // peak.
            if (rising && s < prev) { peaks++; rising = false; }
            else if (!rising && s > prev) rising = true;
            prev = s;
        }
        Assert.Equal(4, peaks);   // at 0.5, 1.5, 2.5 and 3.5 s
        Assert.True(anim.IsPlaying);

        anim.Enabled = false;     // a star was pressed
        var held = panel.LocalScale;
        _host.Advance(0.5f, fps: 100);
        Assert.Equal(held, panel.LocalScale);

        anim.Enabled = true;
        // Enabling applies the pose at clip time 0 at once, without a frame, so the scale held
        // since the stop is gone.
        Assert.Equal(Vector3.One, panel.LocalScale);
        _host.Advance(0.25f, fps: 100);
        Assert.Equal(1.05f, panel.LocalScale.X, 3);
    }

    [Fact]
    public void Ping_pong_runs_back_and_rewind_puts_everything_back()
    {
        MotionPlayer anim = null!;
        Transform door = null!;
        Load(() =>
        {
            door = new SceneObject("door").Transform;
            door.LocalPosition = new Vector3(3, 0, 0);
            var clip = new MotionClip("slide");
            // With no key at 0 the track starts from the pose it finds, z = 0. After 1.5 s it is
            // half a second into the way back, so z is 4 x 0.5 = 2.
            clip.Track("", MotionChannel.LocalPosition).Key(1f, new Vector3(3, 0, 4));
            anim = door.Object.Add<MotionPlayer>(a => { a.Clip = clip; a.Wrap = MotionWrap.PingPong; a.RewindOnDisable = true; });
        });
        _host.Advance(1.5f, fps: 100);
        Assert.Equal(2f, door.LocalPosition.Z, 2);   // on its way back
        anim.Enabled = false;
        Assert.Equal(new Vector3(3, 0, 0), door.LocalPosition);
    }
}
