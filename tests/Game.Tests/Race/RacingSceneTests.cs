using System.Numerics;
using Game.Scenes;
using Game.Tests.Vehicles;
using Game.Vehicles;
using Platform.Core;
using Platform.Physics;
using Platform.Services;
using Platform.Audio;
using Platform.Hosting;
using Platform.Rendering;
using Platform.Paths;
using Platform.UI;
using Platform.Vehicles;
using TamselGameSet;
using TamselPkg;
using Xunit;

namespace Game.Tests.Race;

/// <summary>The shipped race scene "Racing", loaded headless on a manual clock.</summary>
public class RacingSceneTests
{
    private sealed class Racing : IDisposable
    {
        public readonly RaceWorld World;
        public GameManager Gm => GameManager.Instance!;

        public Racing(int level, Action? before = null)
        {
            World = new RaceWorld();
            MyGlobalValues.selectedLvl = level;
            before?.Invoke();
            World.Load(RacingScene.Name, RacingScene.Build);
        }

        public HeadlessHost Host => World.Host;

        public void Tap(Key k)
        {
            // A player reads a panel before pressing its keys.
            Host.Frame();
            Host.RunUntil(() => UiModule.Current is not { Settling: true }, 1f);
            Host.Input.Hold(k);
            Host.Frame();
            Host.Input.Release(k);
            Host.Frame();
        }

        /// <summary>Runs until the countdown has started the race and the driving display is up.</summary>
        public void ToRaceStart()
        {
            Assert.True(Host.RunUntil(() => Gm.RaceStartBegun, 12f));
            World.Advance(2.6f);
        }

        public static SceneObject Panel(string canvas, string panel) => SceneObject.FindNamed(canvas)!.FindChild(panel)!;

        public void Dispose()
        {
            RaceAutopilot.Requested = false;
            World.Dispose();
        }
    }

    private static readonly string[] RouteNames = { "Routes City Ring", "Routes Night Loop", "Routes Canyon Run" };

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(4)]
    [InlineData(7)]
    [InlineData(9)]
    public void Each_level_sets_up_its_circuit_environment_field_and_objective(int level)
    {
        using var r = new Racing(level);
        r.Host.Frame();
        var gm = r.Gm;
        int circuit = level % 3;
        var data = gm._gameplayActiveLvl!;
        Assert.Equal(RaceLevels.All[level].Opponents, data.totalAICars);

        // City for residues 0 and 1, the desert for 2; the route set and turn path of the circuit.
        Assert.Equal(circuit != 2, gm.envs[0]!.IsSwitchedOn);
        Assert.Equal(circuit == 2, gm.envs[1]!.IsSwitchedOn);
        var routes = gm.waypointManagers!.ChildAt(circuit);
        Assert.True(routes.IsSwitchedOn);
        Assert.Equal(RouteNames[circuit], routes.Name);
        Assert.True(routes.ChildCount >= 3);
        var follower = gm._currentPlayer!.Get<PathFollower>()!;
        Assert.Same(gm.turnsPathManagers[circuit], follower.Path);

        // The car stands on its circuit on its grid slot, facing along the track.
        var layout = Circuits.ForLevel(level);
        var car = gm._currentPlayer.Transform;
        Assert.InRange(layout.DistanceToCentre(car.Position), RaceLevels.GridColumn - 1.5f, RaceLevels.GridColumn + 1.5f);
        float d = layout.ClosestDistance(car.Position);
        Assert.True(Vector3.Dot(car.Forward, layout.Tangent(d)) > 0.99f);
        float toStart = layout.Wrap(layout.ClosestDistance(gm._startLine!.Transform.Position) - d);
        Assert.InRange(toStart, RaceLevels.GridFront - 1f, 45f);

        // The field fields the level's opponents, on the circuit's lanes.
        var chosen = new List<MyAI>();
        SceneObject.FindAll(chosen);
        Assert.Equal(data.totalAICars, chosen.Count);
        foreach (var ai in chosen)
        {
            Assert.Equal("AI", ai.Object.Tag);
            Assert.True(layout.DistanceToCentre(ai.Transform.Position) < Circuits.RoadWidth * 0.5f);
        }

        var objective = gm.preparingLvlPanel!.Get<PreparingLvl>()!.objectiveText!.ChildAt(0).Get<Label>()!;
        Assert.Equal(RaceLevels.All[level].Objective, objective.Text);
        Assert.Equal(RaceLevels.All[level].Laps + " LAPS  ·  DIFFICULTY NORMAL  ·  ASSISTS FULL", SceneObject.FindNamed("Race Settings")!.Get<Label>()!.Text);
        Assert.Equal("LEVEL : " + (level + 1), gm.lvlNoText!.Text);
    }

    [Fact]
    public void The_campaign_gets_harder_and_timed_levels_have_a_clock_that_a_clean_drive_beats()
    {
        var all = RaceLevels.All;
        Assert.Equal(10, all.Length);
        Assert.Equal(3, all[0].Opponents);
        Assert.Equal(7, all[^1].Opponents);
        Assert.Equal(1, all[^1].WinPosition);
        for (int i = 1; i < all.Length; i++) Assert.True(all[i].Opponents >= all[i - 1].Opponents);
        int lastWin = int.MaxValue;
        foreach (var l in all)
        {
            Assert.InRange(l.Laps, 1, 3);
            if (l.Timed) continue;
            Assert.True(l.WinPosition <= lastWin && l.WinPosition <= l.Opponents);
            lastWin = l.WinPosition;
        }
        // The opponent pool covers the busiest level.
        Assert.True(RaceVehicles.PoolSize >= all.Max(l => l.Opponents));
        foreach (var (l, i) in all.Select((l, i) => (l, i)).Where(x => x.l.Timed))
        {
            float lap = Circuits.ForLevel(i).Length;
            // Beaten at a racing pace, not at a crawl.
            Assert.InRange(l.ClockSeconds, (int)(l.Laps * lap / 80f), (int)(l.Laps * lap / 45f));
        }
        // The final's field is the fastest.
        Assert.Equal(all.Max(l => l.RivalTopSpeed), all[^1].RivalTopSpeed);
        Assert.True(all[^1].RivalTopSpeed > all[0].RivalTopSpeed);
        // Every circuit closes, so every race runs several laps: long enough for a duel.
        Assert.All(all, l => Assert.InRange(l.Laps, 2, 3));
    }

    /// <summary>
    /// The field used to stand one or more lane waypoints up the road from the player, 50 to 100 m
    /// ahead at GO. Now every car stands on a staggered two-wide grid behind the start line, the
    /// player at the back early in the campaign and further up later, a car length or two from the
    /// car ahead; and the field still stands there when the lights go out.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(9)]
    public void Every_car_starts_from_a_staggered_grid_behind_the_start_line(int level)
    {
        using var r = new Racing(level, () => RaceAutopilot.Requested = true);
        var cars = new List<SceneObject>();
        var at = new List<Vector3>();
        GameManager.IsRaceStart atGo = () =>
        {
            cars.Add(r.Gm.GetPlayer()!);
            cars.AddRange(AICarsManager.Instance!.Rivals.Select(a => a.Object));
            at.AddRange(cars.Select(c => c.Transform.Position));
        };
        GameManager.isRaceStart += atGo;
        try { r.ToRaceStart(); }
        finally { GameManager.isRaceStart -= atGo; }
        var data = RaceLevels.All[level];
        Assert.Equal(data.Opponents + 1, cars.Count);
        // Measured along the track and across it, from the start line.
        var layout = Circuits.ForLevel(level);
        float start = layout.ClosestDistance(r.Gm._startLine!.Transform.Position);
        var behind = at.Select(p => MathF.IEEERemainder(layout.ClosestDistance(p) - start, layout.Length)).ToList();
        var across = at.Select(p =>
        {
            float d = layout.ClosestDistance(p);
            var t = layout.Tangent(d);
            return Vector3.Dot(p - layout.Position(d), Vector3.Normalize(new Vector3(t.Z, 0f, -t.X)));
        }).ToList();
        Assert.All(behind, b => Assert.InRange(b, -RaceLevels.GridFront - (cars.Count / 2 + 1) * RaceLevels.GridRow, -RaceLevels.GridFront + 0.5f));
        Assert.All(across, a => Assert.InRange(MathF.Abs(a), RaceLevels.GridColumn - 0.6f, RaceLevels.GridColumn + 0.6f));
        // Two columns, as many cars in each as the grid's rows allow.
        Assert.InRange(across.Count(a => a < 0f) - across.Count(a => a > 0f), 0, 1);
        // The player's slot: the back of the grid early on, further up in the final.
        int ahead = behind.Skip(1).Count(b => b > behind[0]);
        Assert.Equal(RaceLevels.PlayerSlot(data), ahead);
        if (ahead > 0) Assert.InRange(behind.Skip(1).Where(b => b > behind[0]).Min() - behind[0], 2f, 15f);
    }

    [Fact]
    public void Six_player_cars_and_a_pool_of_opponents_carry_what_the_race_needs()
    {
        using var r = new Racing(0);
        var cars = r.Gm.cars!;
        Assert.Equal(CarCatalogue.Count, cars.ChildCount);
        for (int i = 0; i < cars.ChildCount; i++)
        {
            var car = cars.ChildAt(i);
            Assert.Equal(i == 0, car.IsSwitchedOn);
            Assert.NotNull(car.Get<MyPlayer>());
            Assert.NotNull(car.Get<RigidBody>());
            Assert.NotNull(car.Get<VehicleController>());
            Assert.NotNull(car.Get<PathFollower>());
            var audio = car.FindChild("All Audio Sources")!;
            Assert.True(audio.ChildCount >= 13);
            // Every car sound has its source and the game's clip from the build on.
            for (int k = 0; k < audio.ChildCount; k++) Assert.NotNull(audio.ChildAt(k).Get<SoundSource>()?.Clip);
            var p = car.Get<MyPlayer>()!;
            Assert.NotNull(p.nosEffect);
            Assert.NotNull(p.driftEffect);
            Assert.NotNull(p.skidSound);
            Assert.Equal(2, p.backLightTrails.Length);
        }
        var pool = AICarsManager.Instance!.Object;
        Assert.True(pool.ChildCount >= 8);
        for (int i = 0; i < pool.ChildCount; i++)
        {
            var o = pool.ChildAt(i);
            Assert.Equal("AI", o.Tag);
            Assert.True(o.Get<RigidBody>()!.Kinematic);
            Assert.NotNull(o.Get<MyAI>()!.raycastOrigin);
            Assert.NotNull(o.Get<SoundSource>());
            // A hit reports the car: its collider sits on a child.
            Assert.Null(o.Get<CollisionBox>());
            Assert.NotNull(o.FindChild("Body Collider")!.Get<CollisionBox>());
        }
    }

    [Fact]
    public void The_preparing_panel_counts_down_and_starts_the_race_and_its_start_key_runs_the_count_at_once()
    {
        using (var r = new Racing(0))
        {
            var panel = r.Gm.preparingLvlPanel!;
            r.World.Advance(1f);
            Assert.True(panel.IsSwitchedOn);
            Assert.True(panel.ChildAt(0).IsSwitchedOn); // the cover
            var seen = new List<string>();
            bool countUnderPanel = false;
            bool started = r.Host.RunUntil(() =>
            {
                var label = FindCount();
                bool counting = label != null && label.Object.IsLive;
                if (counting && (seen.Count == 0 || seen[^1] != label!.Text)) seen.Add(label!.Text);
                countUnderPanel |= counting && panel.IsLive;
                return r.Gm.RaceStartBegun;
            }, 12f);
            Assert.True(started);
            Assert.Equal(new[] { "3", "2", "1", "GO!" }, seen);
            Assert.False(countUnderPanel, "the count ran while the objective panel was on screen");
            Assert.False(panel.IsSwitchedOn);
            // The race starts after the 4 s cover and a three-second count.
            Assert.InRange(GameTime.Since, 6.9f, 7.8f);
            Assert.False(r.Gm.drivingCanvas!.Enabled);
            r.World.Advance(2.6f);
            Assert.False(FindCount()!.Object.IsSwitchedOn); // "GO!" has gone again
            Assert.True(r.Gm.drivingCanvas.Enabled && r.Gm.uiBtnsCanvas!.Enabled);
        }

        using (var r = new Racing(0))
        {
            r.World.Advance(2f); // the objective and its start control show over the cover
            r.Tap(Key.Enter);
            float pressed = GameTime.Since;
            // START does not skip the count: the panel goes and 3-2-1-GO runs from now.
            Assert.False(r.Gm.RaceStartBegun);
            Assert.False(r.Gm.preparingLvlPanel!.IsSwitchedOn);
            var seen = new List<string>();
            Assert.True(r.Host.RunUntil(() =>
            {
                var label = FindCount();
                if (label != null && label.Object.IsLive && (seen.Count == 0 || seen[^1] != label.Text)) seen.Add(label.Text);
                return r.Gm.RaceStartBegun;
            }, 5f));
            Assert.Equal(new[] { "3", "2", "1", "GO!" }, seen);
            Assert.InRange(GameTime.Since - pressed, 2.9f, 3.2f);
        }

        using (var r = new Racing(0))
        {
            r.World.Advance(4.2f); // the count runs; the start control went with the panel
            r.Tap(Key.Enter);
            Assert.False(r.Gm.RaceStartBegun);
            Assert.True(r.Host.RunUntil(() => r.Gm.RaceStartBegun, 4f));
            Assert.InRange(GameTime.Since, 6.9f, 7.8f);
        }

        static Label? FindCount()
        {
            var holder = SceneObject.FindNamed("Race Readouts");
            return holder?.FindChild("Countdown")?.Get<Label>();
        }
    }

    [Fact]
    public void Pause_works_on_the_preparing_panel_and_in_the_count_and_resuming_carries_the_count_on()
    {
        using var r = new Racing(0);
        var pause = Racing.Panel("Pause Screen", "Pause Panel");
        var count = SceneObject.FindNamed("Race Readouts")!.FindChild("Countdown")!.Get<Label>()!;
        r.World.Advance(1f);

        // Under the cover, P pauses.
        r.Tap(Key.P);
        Assert.True(pause.IsSwitchedOn);
        Assert.Equal(0f, GameTime.TimeScale);
        r.World.Advance(4f); // the cover lifts in real time, but the count waits on game time
        Assert.False(r.Gm.RaceStartBegun);
        Assert.Equal("3", count.Text);
        r.Tap(Key.P);
        Assert.False(pause.IsSwitchedOn);
        Assert.Equal(1f, GameTime.TimeScale);

        // In the count, Esc pauses and holds the number; resuming carries on from there.
        Assert.True(r.Host.RunUntil(() => count.Text == "2", 1.5f));
        r.Tap(Key.Escape);
        Assert.True(pause.IsSwitchedOn);
        string held = count.Text;
        r.World.Advance(3f);
        Assert.Equal(held, count.Text);
        Assert.False(r.Gm.RaceStartBegun);
        r.Tap(Key.Escape);
        double resumed = GameTime.RealSince;
        var seen = new List<string> { count.Text };
        Assert.True(r.Host.RunUntil(() =>
        {
            if (seen[^1] != count.Text) seen.Add(count.Text);
            return r.Gm.RaceStartBegun;
        }, 4f));
        Assert.Equal(new[] { "2", "1", "GO!" }, seen);
        // Less than the two seconds left of "2" and "1", and more than the one of "1" alone.
        Assert.InRange(GameTime.RealSince - resumed, 1.0, 2.3);
    }

    [Fact]
    public void Steering_keys_held_or_tapped_as_the_result_screen_appears_leave_enter_on_next()
    {
        using var r = new Racing(0);
        r.ToRaceStart();
        r.Host.Input.Hold(Key.Left);
        r.World.Advance(0.3f);
        MyGlobalValues.positionStatus = 1;
        r.Gm.FinishRace();
        r.Host.Frame();
        Assert.True(r.Gm.nextBtnObj!.IsSwitchedOn);
        // The player lets go and corrects the other way, as a driver does on crossing the line.
        r.Host.Input.Release(Key.Left);
        r.Host.Frame();
        r.Host.Input.Hold(Key.Right);
        r.World.Advance(0.1f);
        r.Host.Input.Release(Key.Right);
        r.Host.Frame();
        Assert.Null(UiModule.Current!.Focused);
        // Steering on for a while after the line moves no ring either: the arrows are the car's.
        foreach (var k in new[] { Key.Left, Key.Right, Key.Left }) r.Tap(k);
        Assert.Null(UiModule.Current!.Focused);

        Assert.Equal(1, MyGlobalValues.selectedLvl); // the win opened level 2
        Assert.Contains("Enter next", r.Gm.gameoverPanel!.FindChild("Result Box")!.FindChild("Result Keys")!.Get<Label>()!.Text);
        var finished = r.Gm;
        r.Tap(Key.Enter); // "Enter next", as the hint says; replay would have stepped back to level 1
        Assert.True(r.Host.RunUntil(() => GameManager.Instance != finished && GameManager.Instance != null, 2f));
        Assert.Equal(1, MyGlobalValues.selectedLvl);
    }

    [Theory]
    [InlineData(Game.Vehicles.OnScreenControls.Auto)]
    [InlineData(Game.Vehicles.OnScreenControls.Always)]
    [InlineData(Game.Vehicles.OnScreenControls.Never)]
    public void The_phone_style_controls_show_as_the_setting_says_and_the_keys_drive_either_way(Game.Vehicles.OnScreenControls setting)
    {
        using var r = new Racing(0, () => SettingsStore.WriteInt(StoredKeys.OnScreenControls, (int)setting));
        r.ToRaceStart();
        var view = SceneObject.FindFirst<Game.Vehicles.OnScreenControlsView>()!;
        var gm = r.Gm;
        bool PutAway() => gm.nosBtn!.All(b => b!.Object.Get<UiGroup>()!.KeysOnly) && gm.carRightCtrl!.Get<UiGroup>()!.KeysOnly;
        Assert.Equal(setting != Game.Vehicles.OnScreenControls.Always, PutAway());

        // A mouse press on the open road, where the brake pedal would be.
        var brake = gm.carRightCtrl!.Get<UiRect>()!.ScreenRect;
        r.Host.Input.Mouse = new Vector2(brake.X + brake.Width * 0.75f, brake.Y + brake.Height / 2);
        r.Host.Input.MouseButton(MouseButton.Left, true);
        r.Host.Frame();
        r.Host.Input.MouseButton(MouseButton.Left, false);
        r.Host.Frame();
        Assert.Equal(setting == Game.Vehicles.OnScreenControls.Never, PutAway());

        // Keyboard driving for a few seconds puts them away again in Auto only.
        r.Host.Input.Hold(Key.Up);
        r.World.Advance(Game.Vehicles.OnScreenControlsView.KeyboardSeconds + 0.5f);
        r.Host.Input.Release(Key.Up);
        r.Host.Frame();
        Assert.Equal(setting != Game.Vehicles.OnScreenControls.Always, PutAway());
        Assert.Equal(!PutAway(), view.Shown);

        // Put away or not, the handbrake key presses its control.
        r.Host.Input.Hold(Key.Space);
        r.Host.Frame();
        r.Host.Frame();
        Assert.True(r.Gm.drivingButtons!.IsHeld(Platform.Vehicles.DrivingButton.Handbrake));
        r.Host.Input.Release(Key.Space);
    }

    [Fact]
    public void Rebound_keys_drive_and_pause_with_hints_that_name_them_and_a_gamepad_plugged_in_mid_race_works_at_once()
    {
        using var r = new Racing(0, () =>
        {
            Assert.Null(KeyBindings.TrySetKey(GameAction.SteerLeft, BindingSlot.Key, Key.J));
            Assert.Null(KeyBindings.TrySetKey(GameAction.Pause, BindingSlot.Key, Key.K));
        });
        r.ToRaceStart();
        var controls = r.Gm.drivingButtons!;
        Assert.Contains("J → steer", SceneObject.FindNamed("Driving Keys Text")!.Get<Label>()!.Text);
        Assert.Contains("K pause", SceneObject.FindNamed("Race Keys Text")!.Get<Label>()!.Text);

        r.Host.Input.Hold(Key.J);
        r.World.Advance(0.4f);
        Assert.True(controls.Steer < -0.4f, "J steers left");
        r.Host.Input.Release(Key.J);
        r.Host.Input.Hold(Key.Left); // the old key does nothing now
        r.World.Advance(0.4f);
        Assert.True(MathF.Abs(controls.Steer) < 0.05f, "the arrow no longer steers");
        r.Host.Input.Release(Key.Left);

        var pause = Racing.Panel("Pause Screen", "Pause Panel");
        r.Tap(Key.K);
        Assert.True(pause.IsSwitchedOn);
        r.Tap(Key.K);
        Assert.False(pause.IsSwitchedOn);

        // A gamepad appears while the race runs: its stick steers and its start button pauses straight away.
        r.Host.Input.GamepadPresent = true;
        r.Host.Input.GamepadSteer = 0.8f;
        r.World.Advance(0.2f);
        Assert.True(controls.Steer > 0.5f, "the stick steers");
        r.Host.Input.PadButton(GamepadButton.Start, true);
        r.Host.Frame();
        r.Host.Input.PadButton(GamepadButton.Start, false);
        r.Host.Frame();
        Assert.True(pause.IsSwitchedOn);
    }

    [Fact]
    public void No_lamp_pole_tree_or_cactus_stands_in_the_near_part_of_a_roadside_action_camera_shot()
    {
        using var r = new Racing(0);
        var roots = new List<SceneObject>();
        r.Host.Engine.GetRoots(roots);
        var cams = new List<SceneObject>();
        void Walk(SceneObject o)
        {
            if (o.Name is "Action Camera Low" or "Action Camera High") cams.Add(o);
            foreach (var c in o.Children) Walk(c);
        }
        roots.ForEach(Walk);
        Assert.True(cams.Count >= 6, "every circuit has its action cameras"); // two per trigger, at least one trigger per circuit
        Assert.NotEmpty(RoadsideProps.All);

        foreach (var cam in cams)
        {
            var trigger = cam.Parent!.Transform;
            float aspect = 16f / 9f, vfov = cam.Get<Camera>()!.ViewAngle * MathF.PI / 180f;
            float halfAcross = MathF.Atan(MathF.Tan(vfov / 2f) * aspect);
            var spots = new List<Vector3> { cam.Transform.Position };
            var dolly = cam.Get<ActionCam>()!;
            if (dolly.isCamMove) spots.Add(trigger.ToWorld(dolly.dollyTo));
            foreach (var at in spots)
            {
                var look = Vector2.Normalize(new Vector2(trigger.Position.X - at.X, trigger.Position.Z - at.Z));
                foreach (var (prop, radius) in RoadsideProps.All)
                {
                    var w = prop - new Vector2(at.X, at.Z);
                    float dist = w.Length();
                    if (dist - radius > 7f) continue;
                    // Near and inside the frame (with its own width) is what fills a shot.
                    float angle = MathF.Acos(Math.Clamp(Vector2.Dot(w / MathF.Max(dist, 1e-3f), look), -1f, 1f));
                    float widen = MathF.Atan(radius / MathF.Max(dist, 1e-3f));
                    Assert.False(angle - widen < halfAcross && Vector2.Dot(w, look) > -radius,
                        cam.Name + " under " + cam.Parent!.Name + " has scenery " + dist.ToString("0.0") + " m away in its shot");
                }
            }
        }
    }

    [Fact]
    public void A_hit_on_a_wall_sounds_the_crash_at_the_effects_volume()
    {
        using var r = new Racing(0);
        r.ToRaceStart();
        var car = r.Gm.GetPlayer()!;
        var crash = car.FindChild(Platform.Vehicles.VehicleSounds.GroupName)!.ChildAt(Platform.Vehicles.VehicleSounds.Crash).Get<SoundSource>()!;
        Assert.False(crash.IsPlaying);
        // A barrier across the road 12 m ahead, built as the circuits build theirs.
        var barrier = new SceneObject("Test Barrier");
        var wall = new SceneObject("Wall", barrier) { Tag = "Walls" };
        wall.Transform.Position = car.Transform.Position + car.Transform.Forward * 12f + Vector3.UnitY * 0.5f;
        wall.Transform.Rotation = car.Transform.Rotation;
        wall.Add<CollisionBox>().Size = new Vector3(30f, 4f, 1f);
        r.Gm.GetPlayerRigidbody()!.Velocity = car.Transform.Forward * 25f;
        Assert.True(r.Host.RunUntil(() => crash.IsPlaying, 2f), "no crash sound");
        Assert.True(crash.HeardVolume > 0.1f * AudioModule.Current!.EffectsLevel * AudioModule.Current.EffectsLevel);
    }

    [Fact]
    public void Keys_act_through_their_controls_pause_auto_race_and_boost()
    {
        using var r = new Racing(0);
        r.ToRaceStart();
        var gm = r.Gm;
        var pause = Racing.Panel("Pause Screen", "Pause Panel");

        // P pauses: time stops, the cars fall silent; the respawn key is covered by the pause panel.
        r.Tap(Key.P);
        Assert.True(pause.IsSwitchedOn);
        Assert.Equal(0f, GameTime.TimeScale);
        Assert.False(gm.playerAllAudios!.IsSwitchedOn);
        bool pressedBefore = gm.isRespawnBtnPressed;
        // Escape resumes.
        r.Tap(Key.Escape);
        Assert.False(pause.IsSwitchedOn);
        Assert.Equal(1f, GameTime.TimeScale);
        Assert.True(gm.playerAllAudios.IsSwitchedOn);
        Assert.Equal(pressedBefore, gm.isRespawnBtnPressed);

        // T toggles auto race and moves the brake group; the marker follows.
        r.World.Advance(8f); // past the start-up auto-race sequence
        Assert.Equal(1, SettingsStore.ReadInt(StoredKeys.IsAutoRace));
        Assert.True(gm.autoRaceMarker!.IsSwitchedOn);
        r.Tap(Key.T);
        r.Host.Frame();
        Assert.Equal(0, SettingsStore.ReadInt(StoredKeys.IsAutoRace));
        Assert.False(gm.autoRaceMarker.IsSwitchedOn);
        Assert.True(gm.gasBtnObj!.IsSwitchedOn);
        Assert.Equal(gm.carRightCtrlLeftPos!.Get<UiRect>()!.EdgeFrom, gm.carRightCtrl!.Get<UiRect>()!.EdgeFrom);

        // N boosts only once a bottle has armed the buttons, and only once per bottle.
        r.Tap(Key.N);
        Assert.False(MyGlobalValues.isNos);
        var bottle = new List<NosBottle>();
        SceneObject.FindAll(bottle);
        gm.HandleNos(bottle[0].Object, bottle[0].Transform.Position);
        r.Host.Frame();
        Assert.All(gm.nosBtn!, b => Assert.True(b!.Usable));
        r.Tap(Key.N);
        Assert.True(MyGlobalValues.isNos);
        Assert.All(gm.nosBtn!, b => Assert.False(b!.Usable));
    }

    [Fact]
    public void With_manual_throttle_the_keyboard_drives_brakes_and_steers_the_chosen_car()
    {
        // A level whose grid stands on a long straight, so the standing start has the road ahead.
        using var r = new Racing(3, () => SettingsStore.WriteInt(StoredKeys.IsAutoRace, 0));
        r.ToRaceStart();
        r.World.Advance(8f); // the rolling start hands over to the stored manual throttle
        var car = r.Gm.GetPlayerController()!;
        Assert.False(car.PermanentThrottle);
        Assert.True(r.Gm.gasBtnObj!.IsSwitchedOn);
        // Brake to a standstill, then drive off on the keys.
        r.Host.Input.Hold(Key.S);
        r.Host.RunUntil(() => car.SpeedKmh < 5f, 20f);
        r.Host.Input.Release(Key.S);
        r.Host.Input.Hold(Key.W);
        r.World.Advance(5f);
        float fast = car.SpeedKmh;
        Assert.True(fast > 60f, "W drove to " + fast);
        float yaw = car.Transform.Angles.Y;
        r.Host.Input.Hold(Key.A);
        r.World.Advance(0.6f);
        r.Host.Input.Release(Key.A);
        float turned = Platform.Core.EulerMath.ShortestTurn(yaw, car.Transform.Angles.Y);
        Assert.True(turned < -2f, "A turned by " + turned);
        r.Host.Input.Release(Key.W);
        r.Host.Input.Hold(Key.Down);
        r.World.Advance(1.5f);
        Assert.True(car.SpeedKmh < fast - 30f);
    }

    [Fact]
    public void A_three_lap_level_shows_lap_2_then_lap_3_then_the_finish_line()
    {
        using var r = new Racing(9);
        r.ToRaceStart();
        var gm = r.Gm;
        var trigger = SceneObject.FindTagged("FinishOrLapTrigger")!;
        var lapText = gm._lapLine!.ChildAt(0).Get<WorldLabel>()!;
        var seen = new List<(string, bool, bool)>();
        for (int lap = 0; lap < 3; lap++)
        {
            PlayerRig.Teleport(r.World, GetScene(r), trigger.Transform.Position + new Vector3(0, 0.7f, 0));
            seen.Add((gm._lapLine.IsSwitchedOn ? lapText.Text : "-", gm._lapLine.IsSwitchedOn, gm._finishLine!.IsSwitchedOn));
            r.World.Advance(5.2f); // past the trigger's lock-out
        }
        Assert.Equal(new[] { ("LAP 2", true, false), ("LAP 3", true, false), ("-", false, true) }, seen);
    }

    [Fact]
    public void A_timed_level_that_runs_out_shows_times_up_and_offers_no_next_level()
    {
        using var r = new Racing(4);
        SettingsStore.WriteInt(StoredKeys.IsAutoRace, 0);
        r.ToRaceStart();
        var gm = r.Gm;
        var clock = SceneObject.FindTagged("TimerCanvas")!.Get<Canvas>()!;
        Assert.True(clock.Enabled);
        // Hold the car on the grid: nobody drives.
        gm._currentPlayerRigidbody!.Locks = RaceVehicles.HeldOnGrid;
        int clockSeconds = gm._gameplayActiveLvl!.levelTimeInSec;
        Assert.True(r.Host.RunUntil(() => gm.gameoverPanel!.IsSwitchedOn, clockSeconds + 5f));
        Assert.True(MyGlobalValues.isTimeup);
        var results = GameoverManager.Instance!;
        Assert.Equal("TIME'S UP", results.titleText!.Text);
        Assert.Equal("---", results.positionText!.Text);
        Assert.False(gm.nextBtnObj!.IsSwitchedOn);
        Assert.Equal(4, MyGlobalValues.selectedLvl);
        Assert.False(results.doubleBtnObj!.IsSwitchedOn);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    public void The_race_events_routines_are_in_hand_before_the_start_and_come_back_for_reuse(int level)
    {
        // The first race pays what a process does once (class set-up shared by every race, run
        // first by whichever test gets there); the second race's routines must be in hand from its start.
        Play(level, measure: false);
        Play(level, measure: true);
    }

    private static void Play(int level, bool measure)
    {
        using var r = new Racing(level);
        r.ToRaceStart();
        var gm = r.Gm;
        var actionZones = new List<SceneObject>();
        SceneObject.FindAllTagged("ActionCam", actionZones);
        var zone = actionZones.Find(z => z.ChildCount > 0)!;
        var field = new List<MyAI>();
        SceneObject.FindAll(field);
        var ai = field[0];
        var bottle = SceneObject.FindFirst<NosBottle>()!.Object;
        var wall = new SceneObject("Test Wall");
        // The player has found the respawn button already: hits do not pulse it.
        gm.IsFirstTimeRespawnPressed();

        // A bump into an opponent and into a wall, a bottle, an action camera: twice each, the
        // second time after the first ones have run out and gone back.
        for (int round = 0; round < 2; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            gm.PlayerHitAnim("AI", ai.Object, ai.Transform.Position);
            gm.PlayerHitAnim("Walls", wall, wall.Transform.Position);
            gm.HandleNos(bottle, bottle.Transform.Position);
            gm.ShowAction(zone.ChildAt(0));
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            if (measure) Assert.Equal(0, allocated);
            Assert.True(zone.ChildAt(0).IsSwitchedOn);
            r.World.Advance(4f);
            Assert.False(zone.ChildAt(0).IsSwitchedOn);
            Assert.True(bottle.IsSwitchedOn);
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(5)]
    public void Each_finish_camera_keeps_the_players_car_in_frame_after_the_line(int level)
    {
        using var r = new Racing(level, () => RaceAutopilot.Requested = true);
        r.ToRaceStart();
        var gm = r.Gm;
        Assert.True(r.Host.RunUntil(() => gm.gameoverPanel!.IsSwitchedOn, 200f));
        var cams = gm.finishActionCam!;
        var size = new Vector2(1280, 720);
        var car = gm.GetPlayer()!;
        for (int shown = 0; shown < cams.ChildCount; shown++)
        {
            for (int i = 0; i < cams.ChildCount; i++) cams.ChildAt(i).SwitchOn(i == shown);
            var view = cams.ChildAt(shown).FindBelow<Camera>()!;
            var report = new List<string>();
            for (int f = 0; f < 40; f++)
            {
                r.World.Advance(0.1f);
                // The car's middle, not its floor: what the eye reads as "the car".
                var p = view.ToScreen(car.Transform.Position + Vector3.UnitY * 0.7f, size);
                float d = Vector3.Distance(view.Transform.Position, car.Transform.Position);
                report.Add($"{f}: {p.X:0} {p.Y:0} z={p.Z:0.0} d={d:0.0} camY={view.Transform.Position.Y:0.0}");
                // Left of the result box, which takes the right of the screen.
                bool inFrame = p.Z > 0 && p.X > size.X * 0.08f && p.X < size.X * 0.5f && p.Y > size.Y * 0.1f && p.Y < size.Y * 0.9f;
                Assert.True(inFrame && d < 25f, view.Object.Name + " lost the car: " + string.Join(" | ", report));
            }
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void On_autopilot_a_race_runs_to_the_result_with_every_opponent_finishing(int level)
    {
        using var r = new Racing(level, () => RaceAutopilot.Requested = true);
        r.ToRaceStart();
        var gm = r.Gm;
        var field = new List<MyAI>();
        SceneObject.FindAll(field);
        int cash = SettingsStore.ReadInt(StoredKeys.TotalEarning);
        // Every opponent's progress along its lane, laps included.
        var travelled = new float[field.Count];
        var last = field.Select(ai => ai.Get<PathFollower>()!.Distance).ToArray();
        void Track()
        {
            for (int i = 0; i < field.Count; i++)
            {
                var f = field[i].Get<PathFollower>()!;
                float step = f.Distance - last[i], length = f.Path!.Length;
                if (step < -length * 0.5f) step += length;
                else if (step > length * 0.5f) step -= length;
                travelled[i] += step;
                last[i] = f.Distance;
            }
        }
        Assert.True(r.Host.RunUntil(() => { Track(); return gm.gameoverPanel!.IsSwitchedOn; }, 300f));
        // Nobody got stuck: a while after the result every opponent has done the whole race distance.
        r.Host.RunUntil(() => { Track(); return false; }, 20f);
        float lap = Circuits.ForLevel(level).Length;
        Assert.All(travelled, t => Assert.True(t > lap * RaceLevels.All[level].Laps - 0.05f, "an opponent fell short: " + t));

        var data = gm._gameplayActiveLvl!;
        int p = MyGlobalValues.positionStatus;
        Assert.InRange(p, 1, data.totalAICars + 1);
        bool won = p <= data.winPosLimit;
        var results = GameoverManager.Instance!;
        Assert.Equal(won ? "WINNER" : "TRY AGAIN", results.titleText!.Text);
        Assert.Equal(won, gm.nextBtnObj!.IsSwitchedOn);
        Assert.Equal(won ? level + 1 : level, MyGlobalValues.selectedLvl);
        Assert.True(SettingsStore.ReadInt(StoredKeys.TotalEarning) > cash);
        // The position the driving display showed at the end is the one the result judged.
        var shown = SceneObject.FindNamed("Race Readouts")!.FindChild("Race Panel")!.FindChild("Position")!.Get<Label>()!;
        Assert.StartsWith("POS " + p + "/", shown.Text);

        // The race time is the player's, remembered as the level's first best time.
        float time = RaceOrder.Instance!.PlayerTime;
        Assert.InRange(time, 30f, 300f);
        Assert.Equal(RaceSettings.FormatTime(time), results.raceTimeText!.Text);
        Assert.Equal("NEW BEST", results.bestTimeText!.Text);
        // Best times are kept to the millisecond.
        Assert.Equal(time, RaceSettings.BestTime(level), 0.0011f);
        // The finishing order lists the whole field, the player at the judged place.
        var rows = results.orderRows.Where(o => o.IsSwitchedOn).ToList();
        Assert.Equal(data.totalAICars + 1, rows.Count);
        Assert.StartsWith("YOU", results.orderNames[p - 1].Text);
        Assert.Equal(p.ToString(System.Globalization.CultureInfo.InvariantCulture), results.orderPositions[p - 1].Text);
    }

    /// <summary>
    /// With the full assists the drift zones carry a car round every bend, so holding Up was enough
    /// to win. With assists off it is not: the car runs into the first bend's wall; a player who
    /// steers and brakes (the autopilot, here) wins the first level.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void With_assists_off_holding_up_alone_does_not_win_the_first_level_but_steering_does(bool steers)
    {
        using var r = new Racing(0, () =>
        {
            RaceSettings.Assists = DrivingAssists.Off;
            RaceAutopilot.Requested = steers;
        });
        r.ToRaceStart();
        if (!steers) r.Host.Input.Hold(Key.Up);
        bool finished = r.Host.RunUntil(() => MyGlobalValues.isRaceFinish, 320f);
        bool won = finished && !MyGlobalValues.isTimeup && MyGlobalValues.positionStatus <= r.Gm._gameplayActiveLvl!.winPosLimit;
        Assert.Equal(steers, won);
        if (steers) Assert.Equal("WINNER", GameoverManager.Instance!.titleText!.Text);
    }

    /// <summary>
    /// The finish line stands only on the player's last lap: a field that completed the race while
    /// it was hidden was never counted, and a player lapped by everyone was judged first.
    /// </summary>
    [Fact]
    public void A_field_that_finishes_while_the_line_is_hidden_still_counts_ahead_of_the_player()
    {
        using var r = new Racing(0);
        r.ToRaceStart();
        var gm = r.Gm;
        var body = gm.GetPlayerRigidbody()!;
        var car = gm.GetPlayer()!;
        // The player stays on the grid while the field, far faster than any car, goes round.
        body.Kinematic = true;
        AICarsManager.Instance!.independentCarMaxSpeed = 150;
        var order = RaceOrder.Instance!;
        Assert.True(r.Host.RunUntil(() => order.FinishedCount == 3, 150f), "the field did not finish");
        Assert.False(gm._finishLine!.IsSwitchedOn);
        Assert.Equal(3, MyGlobalValues.positionStatus);
        Assert.Equal(4, order.PlayerPosition);

        // Then the player comes round: the lap line shows the finish, and the finish ends the race.
        var lap = SceneObject.FindTagged("FinishOrLapTrigger")!;
        for (int laps = gm._gameplayActiveLvl!.totalLaps; laps > 1; laps--)
        {
            // Every lap but the last: through the lap trigger, then away from it until it counts again.
            car.Transform.Position = lap.Transform.Position + new Vector3(0, 0.7f, 0);
            r.World.Advance(0.1f);
            Assert.False(gm._finishLine.IsSwitchedOn);
            car.Transform.Position = r.Gm.GameplayActiveLvl()!.gridSlots[0].Transform.Position;
            r.World.Advance(5.2f);
        }
        car.Transform.Position = lap.Transform.Position + new Vector3(0, 0.7f, 0);
        r.World.Advance(0.1f);
        Assert.True(gm._finishLine.IsSwitchedOn);
        car.Transform.Position = gm._finishLine.Transform.Position + new Vector3(0, 0.7f, 0);
        Assert.True(r.Host.RunUntil(() => MyGlobalValues.isRaceFinish, 1f));
        var results = GameoverManager.Instance!;
        Assert.Equal(4, MyGlobalValues.positionStatus);
        Assert.Equal("4th", results.positionText!.Text);
        Assert.Equal("TRY AGAIN", results.titleText!.Text);
        // The table: the three rivals by their times, the winner's time first, then the player.
        Assert.Matches(@"^\d\d:\d\d\.\d$", results.orderGaps[0].Text);
        Assert.Matches(@"^\+\d+\.\d s$", results.orderGaps[1].Text);
        Assert.Matches(@"^\+\d+\.\d s$", results.orderGaps[2].Text);
        Assert.StartsWith("YOU · ", results.orderNames[3].Text);
        for (int i = 0; i < 3; i++) Assert.DoesNotContain("YOU", results.orderNames[i].Text);
    }

    [Theory]
    // level, stored car, key on the result screen, level the reloaded scene plays
    [InlineData(3, 9, Key.R, 3)]     // replay after a win steps the advanced index back once; an unknown car drives car 0
    [InlineData(3, 2, Key.Enter, 4)] // next plays the level the win opened
    [InlineData(9, 5, Key.Enter, 9)] // past the last level the index reads 10 and the next race plays the last one
    public void The_result_screen_replays_or_moves_on_through_a_fresh_scene(int level, int car, Key key, int plays)
    {
        using var r = new Racing(level, () => SettingsStore.WriteInt(StoredKeys.SelectedCar, car));
        var cars = r.Gm.cars!;
        int expectedCar = car < cars.ChildCount ? car : 0;
        for (int i = 0; i < cars.ChildCount; i++) Assert.Equal(i == expectedCar, cars.ChildAt(i).IsSwitchedOn);
        r.ToRaceStart();
        Assert.False(Memory.AutomaticCollection);

        // The player crosses the line first.
        MyGlobalValues.positionStatus = 1;
        r.Gm.FinishRace();
        r.World.Advance(1f);
        Assert.Equal("WINNER", GameoverManager.Instance!.titleText!.Text);
        Assert.Equal(level == 9 ? 10 : level + 1, MyGlobalValues.selectedLvl);

        var old = r.Gm;
        // Winning level 9 brings up the rating prompt over the result: its "later" goes first.
        var rate = old.rateusPanel!;
        Assert.Equal(level == 9, rate.IsSwitchedOn);
        if (rate.IsSwitchedOn)
        {
            r.Tap(key);
            Assert.Equal(10, MyGlobalValues.selectedLvl); // covered: the key did not reach the next button
            r.Tap(Key.Escape);
            Assert.False(rate.IsSwitchedOn);
        }
        r.Tap(key);
        r.Tap(key); // a second press while the new scene loads changes nothing
        Assert.True(r.Host.RunUntil(() => GameManager.Instance != null && GameManager.Instance != old, 5f));
        Assert.Equal(plays, MyGlobalValues.selectedLvl);
        Assert.Equal("LEVEL : " + (plays + 1), GameManager.Instance!.lvlNoText!.Text);
        Assert.False(MyGlobalValues.isRaceFinish);
    }

    [Theory]
    // stars pressed, whether the store opens and the prompt is settled for good
    [InlineData(Key.D5, true)]
    [InlineData(Key.D2, false)]
    public void Winning_level_two_asks_for_stars_and_a_good_score_rates_once(Key star, bool rates)
    {
        var opened = new List<string>();
        using var r = new Racing(1, () => Engine.Running.Services.Device.LinkOpener = opened.Add);
        r.ToRaceStart();
        MyGlobalValues.positionStatus = 1;
        r.Gm.FinishRace();
        r.World.Advance(1f);
        var prompt = r.Gm.rateusPanel!;
        Assert.True(prompt.IsSwitchedOn);
        r.Tap(star);
        r.Tap(Key.Enter); // the store button shows only for four or five stars; Enter never reaches "next" under the panel
        Assert.Equal(2, MyGlobalValues.selectedLvl);
        Assert.Equal(rates ? 1 : 0, opened.Count);
        Assert.Equal(rates ? 1 : 0, SettingsStore.ReadInt(StoredKeys.IsRateDone));
        Assert.Equal(!rates, prompt.IsSwitchedOn);
        if (!rates) r.Tap(Key.Escape);
        Assert.False(prompt.IsSwitchedOn);
        Assert.True(r.Gm.gameoverPanel!.IsLive);
    }

    [Fact]
    public void A_race_started_without_the_splash_still_plays_its_music_on_the_run_audio_object()
    {
        using var r = new Racing(0, Game.Scenes.Frontend.SplashScene.BuildAudio);
        r.Host.Frame();
        var holder = SceneObject.FindTagged(Game.Scenes.Frontend.SplashScene.AudioObjectName)!;
        var music = holder.ChildAt(0).Get<SoundSource>()!;
        Assert.Same(ClipFactory.RaceMusic, music.Clip);
        Assert.True(music.IsPlaying);
    }

    /// <summary>The parts of the loaded race the shared player fixtures use.</summary>
    private static RaceScene GetScene(Racing r)
    {
        var s = new RaceScene { Gm = r.Gm };
        return s;
    }
}
