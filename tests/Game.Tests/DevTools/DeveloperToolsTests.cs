/*
 * Checks the developer aids inside a FrontWorld: the frame-time readouts, the numbered screenshots
 * and their movable holder, and the free camera that DeveloperTools.Install brings. Capture
 * requests go through the static TakeScreenshot.Capture hook, which FakeCapture replaces for one
 * test and then puts back. FPSDebug and the tools' root outlive scene loads, so the tests that
 * make them delete them and run a frame for the deletion to take effect.
 */
using System.Numerics;
using Game.DevTools;
using Game.Tests.Frontend;
using Platform.Core;
using Platform.Rendering;
using Platform.Services;
using TamselPkg;
using Xunit;

namespace Game.Tests.DevTools;

public class DeveloperToolsTests
{
    /// <summary>
    /// The rate is one over the frame time, and FPSDebugNew shows 20 more: 0.02 s gives 50 and 70.
    /// Milliseconds keep at most one decimal and drop a leading zero, so 0.0005 s reads .5.
    /// </summary>
    [Theory]
    // frame seconds, FPSDebug's text, FPSDebugNew's text
    [InlineData(0.02f, "20 msf\n(50 FPS)", "20 msf\n(70 FPS)")]
    [InlineData(1f / 60f, "16.7 msf\n(60 FPS)", "16.7 msf\n(80 FPS)")]
    [InlineData(0.0005f, ".5 msf\n(2000 FPS)", ".5 msf\n(2020 FPS)")]
    [InlineData(0.4f, "400 msf\n(2 FPS)", "400 msf\n(22 FPS)")] // 2.5 FPS rounds to the even 2
    public void The_readouts_stay_empty_for_half_a_second_then_show_the_frame_time_and_rate(float frame, string plain, string boosted)
    {
        using var w = new FrontWorld();
        var a = new SceneObject("a").Add<FPSDebugNew>();
        // Two FPSDebugNew can live side by side and both are written, whereas a second FPSDebug
        // would be removed.
        var b = new SceneObject("b").Add<FPSDebugNew>();
        var c = new SceneObject("c").Add<FPSDebug>();
        // Half a second of frames leaves the text empty; the next frame writes it.
        for (float t = 0f; t + frame < FrameReadout<FPSDebug>.FirstUpdateSeconds - 1e-4f; t += frame)
        {
            w.Host.Frame(frame);
            Assert.Equal("", c.fps_s);
        }
        // Rounding may delay the update, so up to three frames are allowed. The loop ends on the
        // frame that writes the text, which is why the timer checked below still holds its full
        // interval.
        for (int i = 0; i < 3 && c.fps_s == ""; i++) w.Host.Frame(frame);
        Assert.Equal(plain, c.fps_s);
        Assert.Equal(boosted, a.fps_s);
        Assert.Equal(boosted, b.fps_s);
        Assert.Equal(FrameReadout<FPSDebug>.UpdateSeconds, c.update_timer, 3);
        SceneObject.Delete(c.Object);
        w.Frame();
    }

    [Fact]
    public void There_is_one_run_readout_that_outlives_scene_loads_while_a_scene_readout_goes_with_its_scene()
    {
        using var w = new FrontWorld();
        w.Load("MainMenu");
        var first = new SceneObject("first").Add<FPSDebug>();
        var second = new SceneObject("second").Add<FPSDebug>();
        var scene = new SceneObject("scene").Add<FPSDebugNew>();
        w.Frame();
        Assert.Same(first, FPSDebug.instanceRef);
        // The later FPSDebug goes together with its whole object, and the first one stays the
        // instance.
        Assert.False(second.Object.IsAlive);
        w.Load("Garage");
        Assert.True(first.IsAlive);
        Assert.False(scene.IsAlive);
        Assert.Same(first, FPSDebug.instanceRef);
        SceneObject.Delete(first.Object);
        w.Frame();
        // Deleting the readout has to clear the static reference too, or a later scene would be
        // left pointing at a dead one.
        Assert.Null(FPSDebug.instanceRef);
    }

    /// <summary>
    /// Records capture requests instead of taking them, and restores the earlier hook on disposal.
    /// </summary>
    private sealed class FakeCapture : IDisposable
    {
        /// <summary>
        /// Filled by the field initialiser, which runs before the constructor body replaces the
        /// hook; read any later, it would hold the fake itself.
        /// </summary>
        private readonly Func<string, int, bool> _before = TakeScreenshot.Capture;
        public readonly List<(string Path, int Factor)> Asked = new();
        /// <summary>
        /// When false, a request is refused and not recorded, as when there is no window to
        /// capture.
        /// </summary>
        public bool Accept = true;

        public FakeCapture() => TakeScreenshot.Capture = (p, f) => { if (Accept) Asked.Add((p, f)); return Accept; };
        public void Dispose() => TakeScreenshot.Capture = _before;
    }

    /// <summary>
    /// The values are set in the callback given to Add, because callers check the folder and the
    /// index right after it, with no frame run in between.
    /// </summary>
    private static TakeScreenshot Holder(string folder, bool reset = false) =>
        new SceneObject("holder").Add<TakeScreenshot>(s => { s.customPath = folder; s.resetIndex = reset; });

    [Fact]
    public void Captures_are_numbered_across_runs_stored_after_each_one_and_logged_only_once_written()
    {
        using var w = new FrontWorld();
        using var fake = new FakeCapture();
        string folder = Path.Combine(w.SettingsDir, "shots");
        SettingsStore.WriteInt(StoredKeys.ScreenshotIndex, 7);

        var shot = Holder(folder, reset: true);
        Assert.True(Directory.Exists(folder));
        Assert.Equal(1, shot.index); // a reset (stored 0) starts at 1
        w.Tap(Key.L);
        w.Tap(Key.L);
        // The number is taken when a capture is asked for: index 1 names the first file, 2 the
        // second, and 3 is left for the next run.
        Assert.Equal(new[] { (Path.Combine(folder, "Screenshot_1.png"), 3), (Path.Combine(folder, "Screenshot_2.png"), 3) }, fake.Asked);
        // Stored at once, not only at quit: a crash now still leaves the next run at 3.
        Assert.Equal(3, SettingsStore.ReadInt(StoredKeys.ScreenshotIndex));

        // Marks the end of the log so far, so that only lines added by the two Written calls are
        // searched.
        int logged = Log.Recent.Count;
        shot.Written(fake.Asked[0].Path, ok: false);
        Assert.DoesNotContain(Log.Recent.Skip(logged), l => l.Contains("Screenshot saved"));
        shot.Written(fake.Asked[1].Path, ok: true);
        Assert.Contains(Log.Recent.Skip(logged), l => l.Contains("Screenshot saved: " + folder + " --- Screenshot_2"));

        SceneObject.Delete(shot.Object);
        w.Frame();
        var next = Holder(folder);
        Assert.Equal(3, next.index);

        // Without a window nothing is captured, and the number is not used up.
        fake.Accept = false;
        next.Shoot();
        Assert.Equal(3, next.index);
    }

    [Theory]
    [InlineData("/home/dev/shots", "/home/dev/shots")]
    [InlineData("relative/shots", null)] // only an absolute folder counts
    [InlineData("", null)]
    public void The_capture_folder_is_the_developers_absolute_folder_or_the_pictures_folder(string given, string? expected)
    {
        // A null expectation stands for the fallback, which is built here because the pictures
        // folder differs between machines.
        Assert.Equal(expected ?? Path.Combine(AppPaths.PicturesDir, AppPaths.GameFolder), TakeScreenshot.FolderFrom(given));
    }

    /// <summary>
    /// Shift multiplies the speed by four, from 2 to 8. Opposite keys do not cancel out: A beats D
    /// and W beats S.
    /// </summary>
    [Theory]
    // keys held, expected movement in holder axes (right, up, forward) for one second at speed 2
    [InlineData("W", 0f, 2f)]
    [InlineData("W Shift", 0f, 8f)]
    [InlineData("S", 0f, -2f)]
    [InlineData("S Shift", 0f, -8f)]
    [InlineData("A", -2f, 0f)]
    [InlineData("D", 2f, 0f)]
    [InlineData("A D", -2f, 0f)] // A wins
    [InlineData("W S", 0f, 2f)]
    public void The_holder_moves_along_its_own_axes_while_controllable(string keys, float right, float forward)
    {
        using var w = new FrontWorld();
        using var fake = new FakeCapture();
        var shot = Holder(Path.Combine(w.SettingsDir, "shots"));
        shot.moveSpeed = 2f;
        // A quarter turn makes the holder's axes differ from the world's, so movement along world
        // axes would fail. Holding W from (1, 2, 3) must end at (3, 2, 3), because forward now
        // points along world X.
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        shot.Transform.SetPose(new Vector3(1, 2, 3), turn);
        foreach (var k in keys.Split(' ')) w.Input.Hold(k switch { "Shift" => Key.LeftShift, "W" => Key.W, "S" => Key.S, "A" => Key.A, _ => Key.D });
        w.Host.Frame(0.5f); // not controllable: stays
        Assert.Equal(new Vector3(1, 2, 3), shot.Transform.Position);
        shot.controlable = true;
        // Four frames of 0.25 s make up one second, so the distance covered equals the speed.
        w.Host.Frame(0.25f);
        w.Host.Frame(0.25f);
        w.Host.Frame(0.25f);
        w.Host.Frame(0.25f);
        var expected = new Vector3(1, 2, 3) + Vector3.Transform(new Vector3(right, 0, forward), turn);
        Assert.True(Vector3.Distance(expected, shot.Transform.Position) < 1e-3f, shot.Transform.Position.ToString());
        w.Input.ReleaseAll();
    }

    [Fact]
    public void The_developer_flag_brings_the_readouts_and_F2_hands_the_view_to_a_free_camera_over_a_frozen_world()
    {
        using var w = new FrontWorld();
        using var fake = new FakeCapture();
        DeveloperTools.Install(w.Host.Engine);
        w.Load("Garage");
        w.Frame(2);
        Assert.NotNull(FPSDebug.instanceRef);
        Assert.NotNull(SceneObject.FindNamed(nameof(FPSDebugNew)));
        Assert.Equal(DeveloperTools.SplitSyncEvery, w.Host.Engine.SyncSplitEvery);
        var console = SceneObject.FindNamed(DeveloperTools.RootName)!.Get<DeveloperConsole>()!;
        var gameView = Camera.View!;
        var wasAt = gameView.Transform.Position;
        Assert.False(console.FreeCameraOn);

        w.Tap(Key.F2);
        Assert.True(console.FreeCameraOn);
        Assert.Equal(0f, GameTime.TimeScale);
        Assert.Equal(DeveloperTools.FreeCameraName, Camera.View!.Object.Name);
        // It starts where the game's view was (the garage view drifts a little in the frame between).
        Assert.True(Vector3.Distance(wasAt, Camera.View.Transform.Position) < 0.5f);

        w.Tap(Key.F2);
        Assert.False(console.FreeCameraOn);
        Assert.Equal(1f, GameTime.TimeScale);
        // The same camera object has to come back, not merely one at the same place.
        Assert.Same(gameView, Camera.View);
        w.Advance(0.6f);
        Assert.Contains("3D", console.SplitText);

        // A new scene gets its own scene readout.
        var sceneReadout = SceneObject.FindNamed(nameof(FPSDebugNew))!;
        // The old readout is kept by reference, because its replacement has the same name and only
        // identity tells the two apart.
        w.Load("MainMenu");
        w.Frame();
        var again = SceneObject.FindNamed(nameof(FPSDebugNew));
        Assert.NotNull(again);
        Assert.NotSame(sceneReadout, again);

        foreach (var n in new[] { DeveloperTools.RootName, nameof(FPSDebug) }) SceneObject.Delete(SceneObject.FindNamed(n));
        w.Frame();
    }
}
