using System.Numerics;
using Game.Parking;
using Platform.Audio;
using Platform.Core;
using Platform.Physics;
using Platform.Rendering;
using Platform.Vehicles;
using TamselGameSet;
using Material = Platform.Rendering.Material;

namespace Game.Scenes.Parking;

/// <summary>
/// The parking scene "Parking": a lot under a day sky, the parking vehicles, the driving controls
/// and cameras, the interface and the controller that builds the chosen level at run time.
/// </summary>
public static class ParkingScene
{
    // This engine's own; a second engine (a test host on another thread) has its own.
    private sealed class State
    {
        public Material[]? _facades;
    }

    private static State S => Engine.Running.Local<State>();

    /// <summary>
    /// Also the name the Next button passes to SwitchScene, so going on to the next level loads
    /// this same scene again.
    /// </summary>
    public const string Name = "Parking";

    public static void Build() => Build(ParkingLevels.Templates());

    /// <summary>The scene with other level templates (tests).</summary>
    internal static void Build(Func<SceneObject?, SceneObject>[] templates)
    {
        Engine.Running.Services.Look.Sky = SkyPresets.CityDay();
        Engine.Running.Services.Look.FogEnabled = true;

        var lot = new SceneObject("Parking Lot");
        BuildGround(lot);
        var env = new SceneObject("Level", lot);
        var players = ParkingVehicles.Build(lot);

        var camera = BuildCamera();

        var controls = new SceneObject("Driving Controls").Add<DrivingControls>();
        var hud = ParkingHud.Build(controls);
        hud.LoadingObject.Add<Loading>();

        Game.Scenes.Ads.AdsObjects.SceneCall(showBanner: false, askInterstitial: false);
        // Starting the level: the music of the front end (not the race's), and no banner over the controls.
        var start = new SceneObject("Scene Start Relay").Add<EnableDisableEvent>();
        start.whenEnabled.AddLookup(static () => TamselPkg.Audio.Instance, static a => a.SetMusicUnlessPlaying(), "SetMusic");
        TamselPkg.PlayAdsBindings.HideBanner(start.whenEnabled);
        var pauseRelay = hud.PausePanel.Add<EnableDisableEvent>();
        TamselPkg.PlayAdsBindings.RectWhilePaused(pauseRelay.whenEnabled, pauseRelay.whenDisabled);

        var gm = new SceneObject("Parking Controller").Add<ParkingGameManager>(g =>
        {
            g.env = env;
            g.players = players;
            g.rateusPanel = hud.RateusPanel;
            g.gameoverPanel = hud.GameoverPanel;
            g.nextBtnObj = hud.NextButton;
            g.lvlsTemplate = templates;
            g.gameoverTitleText = hud.Title;
            g.lvlNoText = hud.LevelText;
            g.playerHitText = hud.HitText;
        });
        Wire(hud, gm, camera);
    }

    /// <summary>The main camera: the chase view on a rig with the sound listener, set for the lot.</summary>
    private static ParkingCamera BuildCamera()
    {
        var rig = new SceneObject("Main Camera");
        rig.Add<Camera>(c => { c.IsPrimary = true; c.ViewAngle = 60f; c.Near = 0.2f; c.Far = 600f; });
        rig.Add<SoundListener>();
        var chase = rig.Add<ChaseCamera>(c =>
        {
            c.Distance = 8f;
            c.Height = 4.6f;
            c.LookAhead = 2f;
            c.LookHeight = 0.3f;
            // Equals the camera's ViewAngle, so the view starts without a jump. It widens by just
            // 4 degrees, up to the 40 km/h that ParkingVehicles sets as MaxSpeedKmh.
            c.MinFov = 60f;
            c.MaxFov = 64f;
            c.MaxFovAtSpeedKmh = 40f;
            c.TopDownHeight = 24f;
        });
        return rig.Add<ParkingCamera>(p => p.Chase = chase);
    }

    private static void Wire(ParkingHud hud, ParkingGameManager gm, ParkingCamera camera)
    {
        // A gear is chosen as its key or button goes down: a held R is reverse at once.
        hud.Forward.Press.Add(gm.GearManager, 1);
        hud.Reverse.Press.Add(gm.GearManager, -1);
        hud.Brake.Press.Add(gm.HandleBrake, ParkingVehicles.BrakeDrag);
        hud.Brake.Release.Add(gm.HandleBrake, ParkingVehicles.NormalDrag);
        hud.CameraSwitch.Click.Add(camera.Switch);

        hud.Pause.Click.Add(gm.SetTimescale, 0f);
        hud.Pause.Click.Add(hud.PausePanel.SwitchOn, true);
        hud.Resume.Click.Add(gm.SetTimescale, 1f);
        hud.Resume.Click.Add(hud.PausePanel.SwitchOn, false);
        hud.PauseReplay.Click.Add(gm.SwitchScene);
        hud.PauseMenu.Click.Add(gm.SwitchScene, "MainMenu");

        hud.Replay.Click.Add(gm.SwitchScene);
        hud.Menu.Click.Add(gm.SwitchScene, "MainMenu");
        hud.Next.Click.Add(gm.SwitchScene, Name);
        hud.RateLater.Click.Add(hud.RateusPanel.SwitchOn, false);
        hud.RateNow.Click.Add(hud.RateusPanel.Get<MyRateUs>()!.Yes);
        hud.RateNow.Click.Add(hud.RateusPanel.SwitchOn, false);
    }

    private static void BuildGround(SceneObject lot)
    {
        var look = ParkingLooks.Shared;
        var ground = new SceneObject("Ground", lot);
        ground.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
        ground.Add<CollisionBox>(c => c.Size = new Vector3(600, 1, 600));
        var asphalt = new SceneObject("Asphalt", lot);
        asphalt.Transform.LocalPosition = new Vector3(20, 0.001f, 22);
        asphalt.Add<MeshDrawer>(r => r.Set(MeshFactory.Plane(140, 140, new Vector2(1, 1)), look.Asphalt));
        // The grass rings the asphalt instead of lying under it: a software renderer would shade
        // the whole lot twice, once in green and once in grey.
        const float paved = 140f, field = 600f, band = (field - paved) * 0.5f;
        for (int side = 0; side < 4; side++)
        {
            bool across = side < 2;
            float w = across ? field : band, d = across ? band : paved;
            float off = (paved + band) * 0.5f * (side % 2 == 0 ? 1f : -1f);
            var grass = new SceneObject("Grass", lot);
            grass.Transform.LocalPosition = new Vector3(20 + (across ? 0 : off), -0.01f, 22 + (across ? off : 0));
            grass.Add<MeshDrawer>(r => r.Set(MeshFactory.Plane(w, d, new Vector2(w / field, d / field)), look.Grass));
        }
        BuildSurroundings(lot);
        LotDressing.Build(lot);
    }


    /// <summary>Buildings round the lot, so the view has a skyline in every direction.</summary>
    private static void BuildSurroundings(SceneObject lot)
    {
        S._facades ??= new[]
        {
            new Material("lot facade concrete") { Albedo = TextureFactory.Facade(FacadeStyle.Concrete, night: false), ReceiveShadows = false },
            new Material("lot facade brick") { Albedo = TextureFactory.Facade(FacadeStyle.Brick, night: false, seed: 11), ReceiveShadows = false },
            new Material("lot facade glass") { Albedo = TextureFactory.Facade(FacadeStyle.Glass, night: false, seed: 12), ReceiveShadows = false },
        };
        var city = new SceneObject("Buildings", lot);
        int n = 0;
        for (int side = 0; side < 4; side++)
        {
            for (int i = -2; i <= 2; i++)
            {
                float along = i * 30f, height = 14f + (n * 7 % 4) * 6f, depth = 16f, width = 24f;
                var rot = EulerMath.FromEuler(0, side * 90f, 0);
                var centre = new Vector3(20, height * 0.5f, 22) + Vector3.Transform(new Vector3(along, 0, 88), rot);
                var b = new SceneObject("Building", city);
                b.Transform.SetPose(centre, rot);
                var size = new Vector3(width, height, depth);
                b.Add<MeshDrawer>(r => r.Set(MeshFactory.Box(size, TextureFactory.FacadeTileMetres), S._facades[n % S._facades.Length]));
                n++;
            }
        }
    }
}
