/*
 * Checks how a race scene is put together from stored settings and global values, and how it fails
 * when a piece is missing. Each test opens a RaceWorld, writes its inputs to SettingsStore and
 * MyGlobalValues, and only then calls RaceScene.Load, which builds a scene from the given options
 * and returns handles to its parts. Much is settled by the time Load returns; what comes later is
 * reached by advancing simulated time, often to just before and just after the moment it is due.
 */
using System.Numerics;
using Platform.Core;
using Platform.Physics;
using Platform.Services;
using Platform.Paths;
using Platform.Rendering;
using TamselGameSet;
using TamselPkg;
using Xunit;
using Platform.Vehicles;

namespace Game.Tests.Race;

public class RaceSetUpTests
{
    /// <summary>
    /// The clamped index is written back to the global: with 5 levels, -1 becomes 0, 17 becomes 4,
    /// and 2 stays. Exactly one level object may be on afterwards, and a bad index must not end the
    /// program.
    /// </summary>
    [Theory]
    [InlineData(-1, 5, 0)]
    [InlineData(5, 5, 4)]
    [InlineData(17, 5, 4)]
    [InlineData(2, 5, 2)]
    public void The_level_index_is_clamped_into_the_race_list(int stored, int levels, int played)
    {
        using var w = new RaceWorld();
        MyGlobalValues.selectedLvl = stored;
        var s = RaceScene.Load(w, new RaceSceneOptions { Levels = levels });

        Assert.Equal(played, MyGlobalValues.selectedLvl);
        for (int i = 0; i < levels; i++) Assert.Equal(i == played, s.LevelObjs[i].IsSwitchedOn);
        Assert.Same(s.LevelObjs[played].Get<GameplayLevel>(), s.Gm.GameplayActiveLvl());
        Assert.False(w.Engine.QuitRequested);
    }

    /// <summary>
    /// The remainder picks the route set, the sky and the car's turn path directly: level 4 gives
    /// 1, level 5 gives 2. There are only two environments, so remainders 0 and 1 share the first
    /// and 2 takes the second.
    /// </summary>
    [Theory]
    // index, route set, environment object, sky
    [InlineData(0, 0, 0, 0)]
    [InlineData(4, 1, 0, 1)]
    [InlineData(5, 2, 1, 2)]
    public void The_level_index_mod_3_picks_route_set_environment_and_sky(int lvl, int routes, int env, int sky)
    {
        using var w = new RaceWorld();
        MyGlobalValues.selectedLvl = lvl;
        var s = RaceScene.Load(w, new RaceSceneOptions { Levels = 6, TurnPaths = 3 });

        for (int r = 0; r < 3; r++) Assert.Equal(r == routes, s.RouteSets[r].IsSwitchedOn);
        for (int e = 0; e < 2; e++) Assert.Equal(e == env, s.Envs[e].IsSwitchedOn);
        Assert.Same(s.Skies[sky], Engine.Running.Services.Look.Sky);
        Assert.Same(s.TurnPaths[lvl % 3], s.Car.Get<PathFollower>()!.Path);
    }

    /// <summary>
    /// Night is loaded first and day second, because the materials are shared: if the day set-up
    /// skipped one of those checked again, its night texture would still be there. Level 4 leaves
    /// remainder 1 (night), level 3 leaves 0 (day).
    /// </summary>
    [Fact]
    public void Day_and_night_dress_the_shared_city_materials()
    {
        using var w = new RaceWorld();
        MyGlobalValues.selectedLvl = 4; // night
        var s = RaceScene.Load(w, new RaceSceneOptions { Levels = 6 });
        Assert.Same(s.NightTex[0], s.CityMats[0].Albedo);
        Assert.Same(s.NightTex[1], s.CityMats[1].Albedo);
        Assert.Same(s.NightLightmap, s.CityMats[1].LightMap);
        Assert.Same(s.NightLightmap, s.LightmapMat.LightMap);
        Assert.Same(s.RoadNight, s.RoadMat.LightMap);

        MyGlobalValues.selectedLvl = 3; // day, same materials
        s = RaceScene.Load(w, new RaceSceneOptions { Levels = 6 });
        Assert.Same(s.DayTex[0], s.CityMats[0].Albedo);
        Assert.Same(s.DayLightmap, s.LightmapMat.LightMap);
        Assert.Same(s.RoadDay, s.RoadMat.LightMap);
    }

    [Fact]
    public void The_stored_vehicle_stands_at_the_spawn_point_and_the_others_stay_inactive()
    {
        using var w = new RaceWorld();
        SettingsStore.WriteInt(StoredKeys.SelectedCar, 2);
        MyGlobalValues.selectedLvl = 1;
        var s = RaceScene.Load(w);

        Assert.False(s.CarObjs[0].IsSwitchedOn);
        Assert.False(s.CarObjs[1].IsSwitchedOn);
        Assert.True(s.CarObjs[2].IsSwitchedOn);
        Assert.Same(s.CarObjs[2], s.Gm.GetPlayer());
        Assert.Same(s.CarObjs[2].Get<RigidBody>(), s.Gm.GetPlayerRigidbody());
        Assert.True(Vector3.Distance(RaceScene.SpawnPosition(1), s.Car.Transform.Position) < 1e-4f);
        // A quaternion and its negative describe the same rotation, hence the absolute value.
        // Above 0.9999 the two rotations differ by less than about 1.6 degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(RaceScene.SpawnRotation(1), s.Car.Transform.Rotation)) > 0.9999f);
    }

    [Theory]
    [InlineData(99)]
    [InlineData(-1)]
    public void A_stored_vehicle_outside_the_list_races_vehicle_0_at_320(int stored)
    {
        using var w = new RaceWorld();
        SettingsStore.WriteInt(StoredKeys.SelectedCar, stored);
        var s = RaceScene.Load(w);
        // The speed limit is applied 2 s into the scene, so an earlier check would see the car's
        // preset value.
        w.Advance(2.1f);

        Assert.False(w.Engine.QuitRequested);
        Assert.Same(s.CarObjs[0], s.Gm.GetPlayer());
        Assert.Equal(320f, s.Controller.MaxSpeedKmh);
        Assert.Equal(stored, SettingsStore.ReadInt(StoredKeys.SelectedCar)); // left for the garage to fix
        // One warning that names the bad value is expected; a second one for the same load would
        // fail here.
        Assert.Single(Log.Recent, l => l.StartsWith("WARN") && l.Contains("SelectedCar " + stored));
    }

    [Theory]
    [InlineData(0, 320f)]
    [InlineData(3, 620f)]
    public void The_speed_limit_follows_the_vehicle_index_after_2_seconds(int car, float max)
    {
        using var w = new RaceWorld();
        SettingsStore.WriteInt(StoredKeys.SelectedCar, car);
        // Four cars are built so that index 3 exists; otherwise it would fall back to car 0 and
        // its limit of 320.
        var s = RaceScene.Load(w, new RaceSceneOptions { Cars = 4 });
        float preset = s.Controller.MaxSpeedKmh;
        // If the preset already equalled the limit, the check at 1.9 s could not tell whether the
        // change had come too early.
        Assert.NotEqual(max, preset);
        w.Advance(1.9f);
        Assert.Equal(preset, s.Controller.MaxSpeedKmh);
        w.Advance(0.2f);
        Assert.Equal(max, s.Controller.MaxSpeedKmh);
        Assert.Equal(0.9f, s.Controller.ClutchInertia);
        Assert.Equal(0.5f, s.Controller.GearShiftDelay);
    }

    /// <summary>
    /// Each case breaks one part of an otherwise complete scene: the first level's spawn point, the
    /// turn paths, or the follower on car 0. Set-up has to end in a controlled quit, with no
    /// exception reaching the caller.
    /// </summary>
    [Theory]
    [InlineData("no spawn point")]
    [InlineData("no turn paths")]
    [InlineData("vehicle without follower")]
    public void A_broken_race_scene_logs_saves_and_quits_with_a_failure_code(string fault)
    {
        using var w = new RaceWorld();
        // Clears earlier entries, so the error found below must come from this load.
        Log.ClearRecent();
        SettingsStore.WriteInt(StoredKeys.TotalEarning, 77);
        var options = new RaceSceneOptions();
        if (fault == "no spawn point") options.LevelWithoutSpawn = 0;
        if (fault == "no turn paths") options.TurnPaths = 0;
        if (fault == "vehicle without follower") options.CarWithoutFollower = 0;
        RaceScene.Load(w, options);

        Assert.True(w.Engine.QuitRequested);
        Assert.NotEqual(0, w.Engine.ExitCode);
        // " at " is how .NET stack trace lines begin, so the entry has to say where set-up failed
        // and not just that it did.
        Assert.Contains(Log.Recent, l => l.StartsWith("ERROR") && l.Contains("set-up failed") && l.Contains(" at "));
        // A clean store alone does not show that the file was written, so the file on disk is read
        // as well. The earnings were set just before the load and would be lost if the quit came
        // without saving.
        Assert.False(SettingsStore.IsDirty);
        Assert.Contains("TotalEarning", File.ReadAllText(Path.Combine(w.SettingsDir, SettingsFile.FileName)));
        w.Advance(0.5f); // the frames before the host quits must not end or pay a race
        Assert.False(MyGlobalValues.isRaceFinish);
        Assert.Equal(77, SettingsStore.ReadInt(StoredKeys.TotalEarning));
    }

    [Fact]
    public void A_level_without_an_objective_text_quits_from_the_preparing_panel()
    {
        using var w = new RaceWorld();
        Log.ClearRecent();
        MyGlobalValues.selectedLvl = 2;
        // Two texts cover levels 0 and 1 only, so level 2 has none. The quit is requested within
        // Load, with no frame advanced.
        RaceScene.Load(w, new RaceSceneOptions { Objectives = new[] { "win", "win again" } });
        Assert.True(w.Engine.QuitRequested);
        Assert.NotEqual(0, w.Engine.ExitCode);
        Assert.Contains(Log.Recent, l => l.StartsWith("ERROR") && l.Contains("Preparing panel"));
    }

    [Fact]
    public void The_preparing_panel_lifts_its_cover_after_4_seconds_of_real_time()
    {
        using var w = new RaceWorld();
        // Set-up uses this flag up: it goes in as true and must be false after the load, while the
        // cover is still on.
        MyGlobalValues.isFromLvlSelection = true;
        var s = RaceScene.Load(w);
        var cover = s.PreparingPanel.ChildAt(0);
        Assert.True(cover.IsSwitchedOn);
        Assert.False(MyGlobalValues.isFromLvlSelection);
        s.Gm.HandleTimescale(0f); // real time: a pause does not hold the cover
        // 3.9 s and then 0.2 s more put the two checks on either side of the 4 s mark.
        w.Advance(3.9f);
        Assert.True(cover.IsSwitchedOn);
        w.Advance(0.2f);
        Assert.False(cover.IsSwitchedOn);
    }

    /// <summary>
    /// Every value here is left as an abandoned race might leave it, including a stopped clock.
    /// These globals outlive a scene, so without the reset the next race would begin already
    /// finished, timed out or frozen.
    /// </summary>
    [Fact]
    public void Set_up_resets_the_race_state_and_the_time_scale()
    {
        using var w = new RaceWorld();
        MyGlobalValues.isRaceFinish = true;
        MyGlobalValues.isTimeup = true;
        MyGlobalValues.positionStatus = 4;
        MyGlobalValues.isNos = true; // a boost taken just before the last race was left
        w.Engine.Time.TimeScale = 0f;
        RaceScene.Load(w);

        Assert.False(MyGlobalValues.isRaceFinish);
        Assert.False(MyGlobalValues.isTimeup);
        Assert.Equal(0, MyGlobalValues.positionStatus);
        Assert.False(MyGlobalValues.isNos);
        Assert.Equal(1f, w.Scale);
    }

    [Fact]
    public void Before_the_first_frame_label_music_steering_and_auto_race_are_set()
    {
        using var w = new RaceWorld();
        var s = RaceScene.Load(w);
        w.Advance(1f / 60f);

        // The label counts from 1 while levels count from 0, as the objective text of the same
        // level shows below.
        Assert.Equal("LEVEL : 1", s.LvlNoText.Text);
        Assert.Same(s.Gm.gameMusic, s.Music!.Clip);
        Assert.True(s.Music.IsPlaying);
        Assert.Equal(InputScheme.Touch, DrivingControls.InputScheme);
        Assert.Equal(SteeringMode.Tilt, DrivingControls.SteeringMode); // "isTiltCtrl" absent
        // The key was not written by this test, so set-up itself stores 1 and auto race is on by
        // default.
        Assert.Equal(1, SettingsStore.ReadInt(StoredKeys.IsAutoRace));
        Assert.True(s.PreparingPanel.IsSwitchedOn);
        Assert.Equal("Objective 0", s.PreparingPanel.FindChild("Objective")!.ChildAt(0).Get<Platform.UI.Label>()!.Text);
    }

    [Fact]
    public void Without_the_persistent_audio_object_the_rest_of_the_start_up_still_runs()
    {
        using var w = new RaceWorld();
        // 1 selects the buttons. Tilt is what a missing key gives, so the buttons show that the
        // setting was really read after the missing music had been passed over.
        SettingsStore.WriteInt(StoredKeys.IsTiltCtrl, 1);
        var s = RaceScene.Load(w, new RaceSceneOptions { WithMusicHolder = false });
        w.Advance(0.1f);
        Assert.False(w.Engine.QuitRequested);
        Assert.Equal("LEVEL : 1", s.LvlNoText.Text);
        Assert.Equal(SteeringMode.Buttons, DrivingControls.SteeringMode);
    }

    [Fact]
    public void Collection_is_off_while_racing_and_back_on_once_the_race_scene_is_left()
    {
        using var w = new RaceWorld();
        // The switch goes by name, so the target has to be registered before SwitchScene is
        // called.
        SceneLoader.Register("Menu", () => new SceneObject("menu"));
        var s = RaceScene.Load(w);
        w.Advance(0.1f);
        Assert.False(Memory.AutomaticCollection);

        s.Gm.SwitchScene("Menu");
        // The switch is not expected to be done at once; 0.7 s gives it time. If collection stayed
        // off after it, the menu would run without automatic collection.
        w.Advance(0.7f);
        Assert.Equal("Menu", SceneLoader.ActiveSceneName);
        Assert.True(Memory.AutomaticCollection);
    }
}
