/*
 * Checks which camera supplies the view, how world points project onto the screen, what gets
 * culled and when a camera that draws into a picture is due for a redraw. Everything runs on a
 * headless host with the render module, so no window or graphics device is involved.
 * Camera.Primary and Camera.View are static and answer for the running engine, so tests change
 * cameras through their objects and flags and then read those two. The projection and culling
 * tests instead work on one camera at its default or a given pose.
 */
using System.Numerics;
using Platform.Hosting;
using Platform.Rendering;
using Xunit;
using Platform.Core;

namespace Platform.Tests.Rendering;

public class CameraTests : IDisposable
{
    /// <summary>
    /// Made anew for each test case and disposed after it; the static camera lookups depend on this
    /// to start without cameras from an earlier case.
    /// </summary>
    private readonly HeadlessHost _host = new(new RenderModule());
    public void Dispose() => _host.Dispose();

    private static Camera MakeCamera(string name, bool main = false, bool takeOver = false, bool active = true, int priority = 0)
    {
        var o = new SceneObject(name);
        // Switched off before the camera is added, so an inactive camera has never been active and
        // has no place yet in the order of most recently shown.
        if (!active) o.SwitchOn(false);
        return o.Add<Camera>(c => { c.IsPrimary = main; c.TakesOverView = takeOver; c.Priority = priority; });
    }

    [Fact]
    public void Take_over_cameras_win_while_active_and_hand_the_view_back_in_turn()
    {
        var main = MakeCamera("main", main: true);
        var action = MakeCamera("action", takeOver: true, active: false);
        var finish = MakeCamera("finish", takeOver: true, active: false);
        var plain = MakeCamera("plain");
        _host.Frame();
        Assert.Same(main, Camera.Primary);
        // With both take-over cameras inactive, the view falls back to the primary one; the plain
        // camera, though active, does not displace it.
        Assert.Same(main, Camera.View);

        action.Object.SwitchOn(true);
        Assert.Same(action, Camera.View);
        finish.Object.SwitchOn(true);
        Assert.Same(finish, Camera.View);
        // The one shown most recently wins; closing it shows the earlier one again.
        finish.Object.SwitchOn(false);
        Assert.Same(action, Camera.View);
        action.Object.SwitchOn(false);
        Assert.Same(main, Camera.View);
        // Re-activating an older camera makes it the most recent.
        finish.Object.SwitchOn(true);
        // Here action is the more recent of the two. Switching finish off and on again moves it
        // back to the front, although both are active at the end.
        action.Object.SwitchOn(true);
        finish.Object.SwitchOn(false);
        finish.Object.SwitchOn(true);
        Assert.Same(finish, Camera.View);
        _ = plain;
    }

    [Fact]
    public void Priority_beats_recency_and_a_disabled_component_does_not_take_over()
    {
        MakeCamera("main", main: true);
        var important = MakeCamera("important", takeOver: true, priority: 5);
        var recent = MakeCamera("recent", takeOver: true);
        // Recent was added later and would win on recency alone, so the priority of 5 against 0
        // decides.
        Assert.Same(important, Camera.View);
        // Only the component is disabled; its object stays active, so both states have to count.
        important.Enabled = false;
        Assert.Same(recent, Camera.View);
    }

    [Fact]
    public void A_camera_that_draws_into_a_texture_is_never_the_view_and_main_needs_an_active_object()
    {
        var main = MakeCamera("main", main: true);
        var map = MakeCamera("map", takeOver: true);
        map.DrawIntoPicture(256, 256);
        Assert.True(map.RendersToTexture);
        Assert.Same(main, Camera.View);
        // Headless: nothing has drawn, so there is no picture yet.
        Assert.Null(map.Picture);

        main.Object.SwitchOn(false);
        Assert.Null(Camera.Primary);
        // The map camera is still active and marked to take over, yet the view is null: drawing
        // into a texture rules it out even as a last resort.
        Assert.Null(Camera.View);
        var other = MakeCamera("other");
        // With no primary and no take-over camera, an active plain camera becomes the view.
        Assert.Same(other, Camera.View);
    }

    private sealed class MainProbe : Behaviour
    {
        public Camera? Seen;
        /// <summary>
        /// Records what a hook sees while the scene is being set up, since looking after Load would
        /// miss a camera that became available too late.
        /// </summary>
        protected internal override void OnCreated() => Seen = Camera.Primary;
    }

    [Fact]
    public void Set_up_code_finds_the_main_camera_before_it_is_enabled_but_not_a_switched_off_one()
    {
        MainProbe? probe = null;
        Camera? cam = null;
        SceneLoader.Register("set-up", () =>
        {
            // The controller is made before either camera, so Seen can match only if OnCreated
            // runs once the whole set-up delegate has built its objects.
            probe = new SceneObject("controller").Add<MainProbe>();
            // Marked primary and made first, so it would be found ahead of the real one if the
            // lookup ignored Enabled.
            var off = new SceneObject("spare").Add<Camera>(c => { c.IsPrimary = true; c.Enabled = false; });
            cam = new SceneObject("main camera").Add<Camera>(c => c.IsPrimary = true);
        });
        _host.Load("set-up");
        Assert.NotNull(cam);
        Assert.Same(cam, probe!.Seen);
        Assert.Same(cam, Camera.Primary);
        cam!.Enabled = false;
        Assert.Null(Camera.Primary);
    }

    [Fact]
    public void Cameras_of_a_previous_engine_are_forgotten()
    {
        MakeCamera("main", main: true);
        Assert.NotNull(Camera.Primary);
        // The class's Dispose runs again on this host after the test, so disposing a host twice
        // has to be harmless.
        _host.Dispose();
        using var next = new HeadlessHost();
        Assert.Null(Camera.Primary);
    }

    [Theory]
    [InlineData(3f, 0f, 10f, "right")]
    [InlineData(-3f, 0f, 10f, "left")]
    [InlineData(0f, 3f, 10f, "up")]
    [InlineData(0f, -3f, 10f, "down")]
    public void World_points_land_on_the_expected_side_of_the_picture(float x, float y, float z, string side)
    {
        var cam = MakeCamera("main", main: true);
        var size = new Vector2(1280, 720);
        var p = cam.ToScreen(new Vector3(x, y, z), size);
        // Z of the result is the depth along the viewing direction, in world units, and not a
        // normalised depth.
        Assert.Equal(10f, p.Z, 3);
        // The picture's centre is (640, 360) and y grows downwards, so a point above the camera's
        // axis gets a y below 360.
        switch (side)
        {
            case "right": Assert.True(p.X > 640f); Assert.Equal(360f, p.Y, 2); break;
            case "left": Assert.True(p.X < 640f); break;
            case "up": Assert.True(p.Y < 360f); Assert.Equal(640f, p.X, 2); break;
            default: Assert.True(p.Y > 360f); break;
        }
    }

    [Fact]
    public void The_projection_puts_plus_x_on_the_right_and_maps_near_and_far_to_the_depth_range()
    {
        var cam = MakeCamera("main", main: true);
        cam.Transform.SetPose(new Vector3(10, 2, 5), EulerMath.FromEuler(0, 90, 0)); // looking along +X
        var view = cam.WorldToCamera;
        var proj = cam.Projection(16f / 9f, cam.Far);
        // Looking along +X, the world's -Z is on the right.
        var right = ViewMath.ToClip(new Vector3(30, 2, 0), view, proj);
        // The point is 20 ahead and 5 towards -Z. Clip coordinates must be divided by W before
        // their sign or size means a place on the screen.
        Assert.True(right.X / right.W > 0f);
        var near = ViewMath.ToClip(new Vector3(10 + cam.Near, 2, 5), view, proj);
        var far = ViewMath.ToClip(new Vector3(10 + cam.Far, 2, 5), view, proj);
        // Near and far points lie on the viewing axis, at exactly Near and Far from the camera at
        // x 10, and map to the ends of a -1 to 1 depth range.
        Assert.Equal(-1f, near.Z / near.W, 3);
        Assert.Equal(1f, far.Z / far.W, 3);
        var behind = ViewMath.ToClip(new Vector3(0, 2, 5), view, proj);
        // The point is 10 behind the camera. W turns negative there, and dividing by it would
        // mirror the point back into the picture, so callers need to test W first.
        Assert.True(behind.W < 0f);
    }

    [Fact]
    public void Culling_drops_what_is_behind_beside_or_beyond_the_draw_distance()
    {
        var cam = MakeCamera("main", main: true);
        cam.Far = 1000f;
        try
        {
            Engine.Running.Services.Look.QualityLevel = 1;
            var v = ViewInfo.From(cam, 16f / 9f);
            Assert.True(v.SphereVisible(new Vector3(0, 0, 50), 1f));
            Assert.False(v.SphereVisible(new Vector3(0, 0, -50), 1f));
            // The centre is 50 behind the camera, but a radius of 60 reaches 10 in front of it, so
            // the sphere's extent counts and not just its centre.
            Assert.True(v.SphereVisible(new Vector3(0, 0, -50), 60f));
            Assert.False(v.SphereVisible(new Vector3(200, 0, 50), 5f));
            Assert.True(v.SphereVisible(new Vector3(0, 0, 600), 1f));
            Assert.False(v.SphereVisible(new Vector3(0, 0, 1100), 1f));

            Engine.Running.Services.Look.QualityLevel = 0;
            // The view is built again to take in the new quality level. Far is still 1000, yet the
            // sphere at 600 that passed before is now dropped, so the level shortens the draw
            // distance.
            v = ViewInfo.From(cam, 16f / 9f);
            Assert.False(v.SphereVisible(new Vector3(0, 0, 600), 1f));
        }
        finally { Engine.Running.Services.Look.ResetToDefaults(); }
    }

    [Theory]
    // interval, the real times of successive frames, whether each frame redraws the picture
    [InlineData(0f, "0 0.016 0.033", "yyy")]
    [InlineData(0.05f, "0 0.016 0.033 0.049 0.05 0.2", "ynnnyy")]
    [InlineData(0.05f, "5 0.01 0.02", "yyn")] // a clock that starts again (a new engine) redraws
    public void A_picture_camera_redraws_at_most_once_per_interval(float interval, string times, string expected)
    {
        var cam = MakeCamera("map");
        cam.DrawIntoPicture(64, 32);
        cam.PictureInterval = interval;
        var got = "";
        foreach (var t in times.Split(' '))
        {
            // PictureDue has to remember the time of its last yes, as nothing else here records
            // it. With 0.05, the yes at 0 holds off 0.016 to 0.049, and 0.05 is due again. After
            // 5, the earlier 0.01 counts as a restarted clock, and 0.02 is too soon after that.
            got += RenderModule.PictureDue(cam, double.Parse(t, System.Globalization.CultureInfo.InvariantCulture)) ? "y" : "n";
            // The renderer makes the picture on the first draw; stand in for it.
            cam.Target ??= new Raylib_cs.RenderTexture2D { Texture = new Raylib_cs.Texture2D { Width = 64, Height = 32 } };
        }
        Assert.Equal(expected, got);

        // A resized picture is redrawn at once.
        cam.DrawIntoPicture(128, 32);
        // Asked at the same time as the last frame, so with an interval of 0.05 no time has passed
        // and only the change from 64 to 128 wide can make it due.
        Assert.True(RenderModule.PictureDue(cam, double.Parse(times.Split(' ')[^1], System.Globalization.CultureInfo.InvariantCulture)));
        cam.Target = null;
    }
}
