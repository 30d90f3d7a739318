/*
 * Runs the rendering demo, the showcase scene and the menu demo on a headless engine and checks
 * what they leave in the shared services, the render registry and the labels. The constructor
 * installs the standard modules and a 1280 x 720 screen before a test loads its scene. The
 * interface test drives the menu through Pointer, Click and Tap, which set input on the host and
 * then run frames, since input takes effect when a frame reads it.
 */
using Tests.Shared;
using System.Numerics;
using Game.Scenes;
using Platform.Core;
using Platform.Hosting;
using Platform.Rendering;
using Platform.Services;
using Platform.UI;
using Xunit;

namespace Game.Tests.Scenes;

/// <summary>The look-by-eye scenes: the rendering demo behind `--scene Showcase`, and the interface demo.</summary>
public class ShowcaseTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public ShowcaseTests()
    {
        StandardModules.Install(_host.Engine, headless: true);
        _host.Engine.Input.ScreenSize = new Vector2(1280, 720);
    }

    public void Dispose()
    {
        _host.Dispose();
    }

    [Fact]
    public void The_demo_track_builds_and_runs_headless_with_renderers_registered()
    {
        DemoScene? scene = null;
        // Registering only stores the builder; the local is filled when Load runs it, which is why
        // it is checked for null after the load.
        SceneLoader.Register("render demo", () => scene = RenderingDemo.Build(DemoEnvironment.CityNight));
        _host.Load("render demo");
        _host.Advance(1f);
        Assert.NotNull(scene);
        var reg = RenderRegistry.Current!;
        Assert.True(reg.Drawers.Count > 20);
        Assert.Same(scene!.MainCamera, Camera.View);
        // The arrows scroll one texture width per second of game time.
        Assert.Equal(-1f, scene.Arrows.AlbedoOffset.X, 1);
        // Y is compared exactly: the scrolling runs along X alone and leaves Y at 1.
        Assert.Equal(1f, scene.Arrows.AlbedoOffset.Y);
        // The race's materials wear their night textures under the race's night sky; the desert's objects are hidden.
        Assert.Contains("night", scene.FacadeMaterials[0].Albedo!.Name);
        Assert.Same(RaceAssets.Shared.Skies[(int)DemoEnvironment.CityNight], Engine.Running.Services.Look.Sky);
        Assert.Same(RaceAssets.Shared.CityRoad, scene.Road);
        Assert.False(scene.Desert.IsSwitchedOn);
        // Switching an object off must take its renderers out of the registry, so the hidden
        // desert leaves no drawers behind.
        Assert.DoesNotContain(reg.Drawers, r => !r.Object.IsLive);
        // Switching the object on is enough to move Camera.View from the main camera to this one.
        scene.ActionCamera.Object.SwitchOn(true);
        Assert.Same(scene.ActionCamera, Camera.View);
    }

    [Fact]
    public void The_showcase_scene_is_in_the_catalogue_and_shows_the_demo_under_the_city_day_sky()
    {
        Assert.Contains(ShowcaseScene.Name, SceneCatalog.Names);
        SceneCatalog.RegisterAll();
        _host.Load(ShowcaseScene.Name);
        _host.Advance(0.5f);
        // Compared by colour because CityDay() returns a new sky on each call, so the references
        // would differ.
        Assert.Equal(SkyPresets.CityDay().HorizonColor, Engine.Running.Services.Look.Sky.HorizonColor);
        // At 28 m/s the speed is 100.8 km/h and the label tested below reads 100, so the fraction
        // is cut and not rounded.
        Assert.NotNull(SceneObject.FindNamed("car"));
        // The demo car runs at 28 m/s: the readout shows its speed in km/h.
        Assert.Equal("100", SceneObject.FindNamed("Speed")!.Get<Label>()!.Text);
    }

    [Fact]
    public void Steady_interface_frames_of_the_menu_demo_allocate_nothing()
    {
        SceneLoader.Register(UiDemo.MenuScene, UiDemo.BuildMenu);
        _host.Load(UiDemo.MenuScene);
        var garage = SceneObject.FindNamed("Garage")!;
        var at = CenterOf(garage);
        // Warm up: hover, click, focus keys, slider drag, so every path has run once.
        Click(at);
        Tap(Key.Tab);
        Tap(Key.Down);
        var slider = CenterOf(SceneObject.FindNamed("MusicSlider")!);
        Pointer(slider, down: true);
        Pointer(slider + new Vector2(40, 0), down: false);
        // Idle frames after the warm-up let what the clicks and the drag started run out before
        // the measuring begins.
        for (int i = 0; i < 30; i++) _host.Frame();

        // Measured work: the pointer moves one pixel a frame from 20 left of the button's centre
        // to 19 right of it, then one key tap adds two more frames.
        SteadyAllocation.AssertNone(() =>
        {
            for (int i = 0; i < 40; i++)
            {
                _host.Input.Mouse = at + new Vector2(i - 20, 0);
                _host.Frame();
            }
            Tap(Key.Down);
        }, "40 interface frames and a focus move");
    }

    /// <summary>
    /// The pointer and button state stay as set until the next call; the frame at the end is what
    /// makes the interface see them.
    /// </summary>
    private void Pointer(Vector2 at, bool down)
    {
        _host.Input.Mouse = at;
        _host.Input.MouseButton(MouseButton.Left, down);
        _host.Frame();
    }

    /// <summary>
    /// Press and release need a frame each, otherwise the interface would see only the final,
    /// released state.
    /// </summary>
    private void Click(Vector2 at)
    {
        Pointer(at, down: true);
        Pointer(at, down: false);
    }

    private void Tap(Key k)
    {
        _host.Input.Hold(k);
        _host.Frame();
        _host.Input.Release(k);
        _host.Frame();
    }

    /// <summary>
    /// Middle of the object's rectangle in screen pixels: one at (100, 200) sized 80 x 40 gives
    /// (140, 220). The object must have a UiRect.
    /// </summary>
    private static Vector2 CenterOf(SceneObject o)
    {
        var r = o.Get<UiRect>()!.ScreenRect;
        return new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
    }
}
