/*
 * Exercises the small behaviours placed on level objects, such as trigger relays, bottles, arrows,
 * fans and action cameras. Most tests build their objects in a w.Load callback, keep references in
 * outer locals and then advance frames to let the behaviours act. The bottle and action camera
 * tests load a full RaceScene instead, because those behaviours work with the race controller.
 * TwoColliderBody supplies the falling body for the trigger tests, and it has to start above the
 * trigger so that it passes through.
 */
using System.Numerics;
using Platform.Core;
using Platform.Physics;
using Platform.Tweens;
using TamselGameSet;
using TamselPkg;
using Xunit;

namespace Game.Tests.Race;

public class LevelTriggerTests
{
    /// <summary>A body of two box colliders on child objects, dropped through the trigger from above.</summary>
    private static RigidBody TwoColliderBody(Vector3 at)
    {
        var car = new SceneObject("Falling car");
        car.Transform.Position = at;
        var body = car.Add<RigidBody>();
        // Each part is 1 wide and centred 0.6 to one side, which leaves a gap of 0.2. The trigger
        // therefore meets two separate colliders that belong to one body.
        foreach (float x in new[] { -0.6f, 0.6f })
        {
            var part = new SceneObject("Part", car);
            part.Transform.LocalPosition = new Vector3(x, 0, 0);
            part.Add<CollisionBox>().Size = new Vector3(1f, 1f, 1f);
        }
        return body;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_relay_calls_its_lists_once_per_collider_entering_and_leaving(bool shellCopy)
    {
        using var w = new RaceWorld();
        int entered = 0, exited = 0, enabled = 0, disabled = 0;
        SceneObject? zone = null;
        w.Load("Relay", () =>
        {
            zone = new SceneObject("Zone");
            zone.Add<CollisionBox>(c => { c.IsTrigger = true; c.Size = new Vector3(6, 2, 6); });
            // Both variants are held as TamselGameSet.OnEvent, so the same four lists are checked
            // whichever type is added.
            TamselGameSet.OnEvent relay = shellCopy ? zone.Add<TamselPkg.OnEvent>() : zone.Add<TamselGameSet.OnEvent>();
            relay.whenEntered.Add(() => entered++);
            relay.whenExited.Add(() => exited++);
            relay.whenEnabled.Add(() => enabled++);
            relay.whenDisabled.Add(() => disabled++);
            // The trigger spans y = -1 to 1, so boxes falling from y = 4 start clear of it and
            // later leave through the bottom.
            TwoColliderBody(new Vector3(0, 4, 0));
        });
        // The handlers were added inside the load callback and still saw the enable event, so
        // enabling comes after the callback's additions.
        Assert.Equal(1, enabled);
        // The result is ignored on purpose of the checks below: if the time runs out, they fail
        // and show the counts reached.
        w.Host.RunUntil(() => exited == 2, 5f);
        Assert.Equal(2, entered);
        Assert.Equal(2, exited);
        zone!.SwitchOn(false);
        Assert.Equal(1, disabled);
    }

    [Fact]
    public void A_bottle_hands_the_race_controller_the_point_of_whatever_touched_it()
    {
        using var w = new RaceWorld();
        var s = RaceScene.Load(w);
        SceneObject? bottle = null;
        var at = new Vector3(50, 0, 0);
        bottle = new SceneObject("Bottle");
        bottle.Transform.Position = at;
        bottle.Add<CollisionSphere>(c => { c.IsTrigger = true; c.Radius = 1f; });
        bottle.Add<NosBottle>();
        // The body starts 3 above a sphere of radius 1, so it has to fall into the trigger instead
        // of starting inside it.
        TwoColliderBody(at + new Vector3(0, 3, 0));
        w.Host.RunUntil(() => !bottle.IsSwitchedOn, 3f);
        Assert.False(bottle.IsSwitchedOn);
        Assert.True(s.HitParticles.IsSwitchedOn);
        Assert.True(s.NosBottleSound.IsPlaying);
        // The point must lie between the bottom of the sphere at y = -1 and the height the body
        // was dropped from.
        Assert.InRange(s.HitParticles.Transform.Position.Y, -1f, 3f);
    }

    [Fact]
    public void The_cut_scene_picker_shows_the_child_of_the_level_index_mod_the_count()
    {
        using var w = new RaceWorld();
        MyGlobalValues.selectedLvl = 4;
        CutscenePicker? picker = null;
        w.Load("Cuts", () =>
        {
            var o = new SceneObject("Cut scenes");
            // All three children start switched off, so the one found on afterwards was chosen by
            // the picker: 4 mod 3 = 1.
            for (int i = 0; i < 3; i++) new SceneObject("Cut " + i, o).SwitchOn(false);
            picker = o.Add<CutscenePicker>();
            new SceneObject("Empty").Add<CutscenePicker>().SelectedLvlCutScene(); // no children: nothing
        });
        picker!.SelectedLvlCutScene();
        Assert.False(picker.Object.ChildAt(0).IsSwitchedOn);
        Assert.True(picker.Object.ChildAt(1).IsSwitchedOn);
        Assert.False(picker.Object.ChildAt(2).IsSwitchedOn);
    }

    [Fact]
    public void Five_arrows_start_one_after_another_a_tenth_of_a_second_apart()
    {
        using var w = new RaceWorld();
        var arrows = new List<TweenComponent>();
        w.Load("Arrows", () =>
        {
            var o = new SceneObject("Arrows");
            for (int i = 0; i < 5; i++)
            {
                var a = new SceneObject("Arrow " + i, o).Add<TweenComponent>(t =>
                {
                    t.Action = TweenAction.MoveLocal;
                    t.To = new Vector3(0, 0, 1);
                    t.Duration = 10f;
                });
                // The tweens start disabled, so finding them enabled after one frame shows that
                // DirectionArrows switched them on.
                a.Enabled = false;
                arrows.Add(a);
            }
            o.Add<DirectionArrows>();
        });
        w.Host.Frame(0.01f);
        for (int i = 0; i < 5; i++)
        {
            Assert.True(arrows[i].Enabled);
            // The delays run from 0.1 s for the first arrow to 0.5 s for the fifth.
            Assert.Equal((i + 1) / 10f, arrows[i].StartDelay, 5);
        }
        // About 0.26 s have now passed, so the arrows delayed by 0.1 and 0.2 s have moved and
        // those at 0.4 and 0.5 s have not. The middle one, due at 0.3 s, is not checked.
        w.Advance(0.25f);
        Assert.True(arrows[0].Transform.LocalPosition.Z > 0f);
        Assert.True(arrows[1].Transform.LocalPosition.Z > 0f);
        Assert.Equal(0f, arrows[3].Transform.LocalPosition.Z);
        Assert.Equal(0f, arrows[4].Transform.LocalPosition.Z);
    }

    [Fact]
    public void The_fan_spins_steadily_in_real_time_about_its_own_x_axis()
    {
        using var w = new RaceWorld();
        SceneObject? fan = null;
        w.Load("Fan", () => { fan = new SceneObject("Fan"); fan.Add<Fan>(); });
        w.Engine.Time.TimeScale = 0f; // real time: spins even while paused
        w.Advance(0.05f);
        var a = fan!.Transform.LocalRotation;
        w.Advance(0.5f);
        var b = fan.Transform.LocalRotation;
        // The angle between two rotations is twice the arc cosine of their dot product. Abs is
        // needed because q and -q are the same rotation, and Clamp because rounding just above 1
        // would make Acos return NaN. Half a second should give about 25 degrees.
        float turned = 2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(a, b)), 0f, 1f)) * EulerMath.RadToDeg;
        Assert.InRange(turned, 20f, 30f); // 5 degrees per 0.1 s
        // The vector part of a quaternion points along its axis of rotation; its sign does not
        // matter here, hence the Abs below.
        var axis = Vector3.Normalize(new Vector3(b.X, b.Y, b.Z));
        Assert.True(MathF.Abs(axis.X) > 0.99f);
    }

    [Fact]
    public void Removing_a_hurdle_enables_its_animation()
    {
        using var w = new RaceWorld();
        RemoveHurdleTrigger? hurdle = null;
        MotionPlayer? anim = null;
        w.Load("Hurdle", () =>
        {
            var o = new SceneObject("Hurdle");
            anim = o.Add<MotionPlayer>();
            anim.Enabled = false;
            hurdle = o.Add<RemoveHurdleTrigger>();
        });
        hurdle!.RemoveHurdle();
        Assert.True(anim!.Enabled);
    }

    [Fact]
    public void An_object_keeps_facing_its_parent()
    {
        using var w = new RaceWorld();
        SceneObject? child = null, parent = null;
        w.Load("Look", () =>
        {
            parent = new SceneObject("Parent");
            child = new SceneObject("Child", parent);
            child.Transform.LocalPosition = new Vector3(0, 0, -10);
            child.Add<LookAtParent>();
        });
        // The parent moves first because moving it carries the child along; the child's world
        // position is set afterwards. It then sits 10 behind on Z and must face +Z, and later 10
        // to the side on X and must face -X.
        parent!.Transform.Position = new Vector3(3, 0, 0);
        child!.Transform.Position = new Vector3(3, 0, -10);
        w.Host.Frame();
        Assert.True(Vector3.Distance(Vector3.UnitZ, child.Transform.Forward) < 1e-3f);
        child.Transform.Position = new Vector3(13, 0, 0);
        w.Host.Frame();
        Assert.True(Vector3.Distance(-Vector3.UnitX, child.Transform.Forward) < 1e-3f);
    }

    [Fact]
    public void An_action_camera_follows_the_player_dollies_back_and_returns_when_hidden()
    {
        using var w = new RaceWorld();
        var s = RaceScene.Load(w);
        var holder = new SceneObject("Action trigger");
        holder.Transform.Position = new Vector3(0, 5, 40);
        var camObj = new SceneObject("Action cam", holder);
        camObj.SwitchOn(false);
        // The object is already switched off when the behaviour is added, so ShowAction is what
        // first brings the camera to life.
        var cam = camObj.Add<ActionCam>(c => c.isCamMove = true);
        // Switching the object off calls cam.Disable through this event, and the position check at
        // the end relies on that link.
        camObj.Add<EnableDisableEvent>().whenDisabled.Add(cam.Disable);

        s.Gm.ShowAction(camObj);
        Assert.Same(s.Car, cam.player);
        // The camera has no local offset, so its initial position equals that of its holder.
        Assert.Equal(new Vector3(0, 5, 40), cam.initPos);
        w.Advance(1.5f);
        var toCar = Vector3.Normalize(s.Car.Transform.Position - camObj.Transform.Position);
        Assert.True(Vector3.Dot(toCar, camObj.Transform.Forward) > 0.999f);
        Assert.InRange(camObj.Transform.LocalPosition.Z, -0.6f, -0.4f); // half way in real time, under slow motion
        // This brings the shot to 3.1 s, past its 3 s length, so the camera is hidden and must be
        // back where it began.
        w.Advance(1.6f);
        Assert.False(camObj.IsSwitchedOn);
        Assert.Equal(new Vector3(0, 5, 40), camObj.Transform.Position);
    }
}
