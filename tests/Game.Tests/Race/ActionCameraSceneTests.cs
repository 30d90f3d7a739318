/*
 * Checks that the slow-motion roadside cameras keep the car in view. The first class runs a whole
 * race on autopilot and, on each frame where such a camera is live, tests its height, framing,
 * turn and distance. The second isolates one ActionCam with only the physics module and checks
 * that its aim moves between physics steps. Both change static state (the autopilot request, the
 * time scale) and put it back in a finally block.
 */
using System.Numerics;
using Game.Scenes;
using Platform.Core;
using Platform.Physics;
using Platform.Rendering;
using Game.Vehicles;
using TamselGameSet;
using TamselPkg;
using Xunit;

namespace Game.Tests.Race;

/// <summary>The slow-motion roadside cameras of the shipped "Racing" scene, driven through on autopilot.</summary>
public class ActionCameraSceneTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(5)]
    public void Each_action_camera_shown_in_the_race_stays_above_the_road_with_the_car_in_frame(int level)
    {
        var world = new RaceWorld();
        try
        {
            // The level and the autopilot request are static and must be set before Load, so that
            // they are in place while the scene is built and started.
            MyGlobalValues.selectedLvl = level;
            RaceAutopilot.Requested = true;
            world.Load(RacingScene.Name, RacingScene.Build);
            var host = world.Host;
            var gm = GameManager.Instance!;
            Assert.True(host.RunUntil(() => gm.RaceStartBegun, 12f));

            var triggers = new List<SceneObject>();
            SceneObject.FindAllTagged("ActionCam", triggers);
            Assert.NotEmpty(triggers);
            var views = new List<Camera>();
            // The cameras are the direct children of the tagged triggers. A child without a Camera
            // would put a null in the list and break the loop below.
            foreach (var t in triggers)
                for (int c = 0; c < t.ChildCount; c++) views.Add(t.ChildAt(c).Get<Camera>()!);

            var car = gm.GetPlayer()!;
            var size = new Vector2(1280, 720);
            var report = new List<string>();
            Camera? last = null;
            var firstLook = Vector3.Zero;
            int showings = 0;
            // At most 12,000 frames, 200 seconds at 60 a second. The loop ends early when the
            // game-over panel comes on, and the assertion after it tells a finished race from a
            // timeout.
            for (int frame = 0; frame < 60 * 200 && !gm.gameoverPanel!.IsSwitchedOn; frame++)
            {
                host.Frame();
                Camera? shown = null;
                foreach (var v in views)
                    if (v.Object.IsLive) shown = v;
                // A change of live camera starts a new showing with a fresh report and a fresh
                // reference direction. Going back to no camera also passes through here, so the
                // same camera shown twice counts as two showings.
                if (shown != last)
                {
                    report.Clear();
                    if (shown != null) showings++;
                    if (shown != null) firstLook = shown.Transform.Forward;
                    last = shown;
                }
                if (shown == null) continue;

                // The car's middle, not its floor: what the eye reads as "the car".
                var mid = car.Transform.Position + Vector3.UnitY * 0.7f;
                var p = shown.ToScreen(mid, size);
                var cam = shown.Transform.Position;
                float lift = cam.Y - car.Transform.Position.Y;
                float d = Vector3.Distance(cam, mid);
                report.Add($"{report.Count}: {p.X:0} {p.Y:0} z={p.Z:0.0} d={d:0.0} lift={lift:0.00}");
                string where = $"level {level}, {shown.Object.Parent!.Name}/{shown.Object.Name}: " + string.Join(" | ", report);
                Assert.True(lift > 0.7f, "sank to the road, " + where);
                // Z must be positive because a point behind the camera can still project to
                // coordinates inside the picture. The 5% margin leaves 64 to 1216 across and 36 to
                // 684 down.
                bool inFrame = p.Z > 0 && p.X > size.X * 0.05f && p.X < size.X * 0.95f && p.Y > size.Y * 0.05f && p.Y < size.Y * 0.95f;
                Assert.True(inFrame, "lost the car, " + where);
                // The car stays on the side the shot opened on: a camera that flies past it swings round to follow.
                float turn = MathF.Acos(Math.Clamp(Vector3.Dot(firstLook, shown.Transform.Forward), -1f, 1f)) * 180f / MathF.PI;
                Assert.True(turn < 60f, $"swung round {turn:0} degrees, " + where);
                // Close enough that the car is a car on screen, not a speck.
                Assert.True(d < 40f, "too far from the car, " + where);
                Assert.True(d > 1.5f, "inside the car, " + where);
            }
            Assert.True(gm.gameoverPanel!.IsSwitchedOn, "the race did not finish");
            Assert.True(showings > 0, "no action camera was shown");
        }
        finally
        {
            // The request is static, so leaving it set would put later races on autopilot too.
            RaceAutopilot.Requested = false;
            world.Dispose();
        }
    }
}

public class ActionCameraAimTests
{
    /// <summary>
    /// Draws nothing; the engine only needs a frame host to be present for poses to be blended.
    /// </summary>
    private sealed class NoDrawing : IFrameHost
    {
        public void BeginDraw() { }
        public void EndDraw() { }
    }

    [Fact]
    public void In_slow_motion_the_shot_follows_the_drawn_car_on_every_frame_not_at_each_physics_step()
    {
        ActionCam cam = null!;
        SceneObject car = null!;
        using var host = new Platform.Hosting.HeadlessHost();
        // Only the physics: with a frame host the drawn pose is blended between steps, as in a window.
        host.Engine.AddModule(new PhysicsWorld());
        host.Engine.FrameHost = new NoDrawing();
        SceneLoader.Register("AimTest", () =>
        {
            car = new SceneObject("Car");
            car.Add<CollisionBox>(c => c.Size = new Vector3(2f, 1f, 4f));
            car.Add<RigidBody>(b => b.AffectedByGravity = false);
            var camObject = new SceneObject("Action Camera");
            camObject.Transform.Position = new Vector3(20f, 3f, 0f);
            cam = camObject.Add<ActionCam>();
        });
        host.Load("AimTest");
        cam.player = car;
        // With gravity off and nothing to hit, the car keeps a steady 60 m/s past a camera 20 m to
        // the side.
        car.Get<RigidBody>()!.Velocity = new Vector3(0f, 0f, 60f);
        host.Advance(0.2f); // under way at full speed first
        GameTime.TimeScale = 0.1f;
        try
        {
            // At a tenth of the speed a 0.02 s step comes every 12 frames of a 60 fps display.
            var last = cam.Transform.Forward;
            int still = 0;
            // 36 frames span three physics steps. The drawn car moves 0.1 m a frame, turning the
            // view by about 0.003 radians, far above the 1e-5 threshold. An aim taken from the
            // stepped pose would stand still on 11 frames of every 12.
            for (int i = 0; i < 36; i++)
            {
                host.Frame();
                var now = cam.Transform.Forward;
                if (Vector3.Distance(now, last) < 1e-5f) still++;
                last = now;
            }
            Assert.Equal(0, still);
        }
        finally { GameTime.TimeScale = 1f; }
    }
}
