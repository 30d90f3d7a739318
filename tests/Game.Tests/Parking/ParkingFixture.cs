using System.Numerics;
using Game.Scenes.Parking;
using Game.Tests.Ads;
using Platform.Core;
using Platform.Physics;
using Platform.Services;
using Platform.Audio;
using Platform.Hosting;
using Platform.Vehicles;
using TamselPkg;

namespace Game.Tests.Parking;

/// <summary>
/// A headless engine on a manual clock running the real parking scene (or the scene with test
/// levels), with a settings store in a fresh temporary folder, the run state reset and a seeded
/// random generator. Dispose it at the end of every test.
/// </summary>
internal sealed class ParkingWorld : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly string SettingsDir;
    /// <summary>The ads hub a world with a hub registers.</summary>
    public readonly FakeAdsHub AdsHub = new();
    public int Interstitials => AdsHub.Interstitials;
    public int MenuLoads;

    /// <param name="allScenes">Every scene of the game, for journeys through the front end; else a stand-in main menu.</param>
    public ParkingWorld(int seed = 4321, bool hub = false, bool allScenes = false)
    {
        SettingsDir = Path.Combine(Path.GetTempPath(), "parking-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(SettingsDir);
        // A fresh engine starts with the run's values at their defaults; only the settings and seed are this test's.
        Host = new HeadlessHost();
        StandardModules.Install(Host.Engine, headless: true);
        SettingsStore.Open(SettingsDir);
        GameRandom.Seed(seed);
        if (hub) AdsHub.Register();
        if (allScenes)
        {
            Host.Engine.Input.ScreenSize = new Vector2(1280, 720);
            SceneCatalog.RegisterAll();
        }
        else SceneLoader.Register("MainMenu", () => MenuLoads++);
    }

    public Engine Engine => Host.Engine;
    public float Scale => Host.Engine.Time.TimeScale;
    public ParkingGameManager Gm => ParkingGameManager.Instance!;
    public VehicleController Car => Gm.playerController!;
    public RigidBody Body => Gm.playerBody!;
    public bool Won => Gm.gameoverTitleText!.Text == "LEVEL WIN";

    /// <summary>Loads the real parking scene at <paramref name="level"/> and runs its first frame.</summary>
    public void LoadParking(int level = 0)
    {
        MyGlobalValues.selectedLvl = level;
        SceneLoader.Register(ParkingScene.Name, ParkingScene.Build);
        Host.Load(ParkingScene.Name);
        Host.Frame();
    }

    /// <summary>Loads the parking scene with test levels built by <paramref name="levels"/>.</summary>
    public void LoadParking(params Action<ParkingLevelBuilder>[] levels)
    {
        var templates = new Func<SceneObject?, SceneObject>[levels.Length];
        for (int i = 0; i < levels.Length; i++)
        {
            var build = levels[i];
            int index = i;
            templates[i] = parent =>
            {
                var b = new ParkingLevelBuilder("Test Level " + index, parent);
                build(b);
                return b.Root;
            };
        }
        MyGlobalValues.selectedLvl = 0;
        SceneLoader.Register(ParkingScene.Name, () => ParkingScene.Build(templates));
        Host.Load(ParkingScene.Name);
        Host.Frame();
    }

    /// <summary>Runs frames of 1/60 s until <paramref name="seconds"/> of real time have passed.</summary>
    public void Advance(float seconds) => Host.Advance(seconds);

    /// <summary>Lets the loading screen finish a scene change the controller asked for.</summary>
    public void FinishSceneChange()
    {
        Host.Advance(0.6f);
        Host.Frame();
        Host.Frame();
    }

    public int Cash => SettingsStore.ReadInt(StoredKeys.TotalEarning);
    public bool ResultShown => Gm.gameoverPanel!.IsSwitchedOn;
    public bool NextShown => Gm.nextBtnObj!.IsSwitchedOn;

    /// <summary>Lets a panel that has just appeared settle, as a player reads it before pressing its keys.</summary>
    public void Settle()
    {
        Host.Frame();
        Host.RunUntil(() => Platform.UI.UiModule.Current is not { Settling: true }, 1f);
    }

    /// <summary>Presses and lets go of <paramref name="key"/>, one frame each, as a player's tap once a panel that has just appeared has settled.</summary>
    public void Tap(Key key)
    {
        Settle();
        Host.Input.Hold(key);
        Host.Frame();
        Host.Input.Release(key);
        Host.Frame();
    }

    /// <summary>Drops the car into the level's bay, at rest, and runs a few frames.</summary>
    public void PutInBay()
    {
        var bay = Gm.lvl!.FindChild("Bay")!;
        var t = bay.Transform;
        var centre = t.Position + t.Forward * 0.4f;
        Body.Velocity = Vector3.Zero;
        Gm.player!.Transform.SetPose(new Vector3(centre.X, ParkingLevelBuilder.RideHeight, centre.Z), t.Rotation);
        for (int i = 0; i < 3; i++) Host.Frame();
    }

    /// <summary>Every active audio source of the car's sound group.</summary>
    public List<SoundSource> CarSounds()
    {
        var list = new List<SoundSource>();
        var group = Gm.player!.FindChild("All Audio Sources")!;
        for (int i = 0; i < group.ChildCount; i++)
        {
            var s = group.ChildAt(i).Get<SoundSource>();
            if (s != null) list.Add(s);
        }
        return list;
    }

    /// <summary>Puts the car at a pose in the level's frame, at rest.</summary>
    public void Place(float x, float z, float yaw)
    {
        Body.Velocity = Vector3.Zero;
        Body.AngularVelocity = Vector3.Zero;
        Gm.player!.Transform.SetPose(new Vector3(x, ParkingLevelBuilder.RideHeight, z), EulerMath.FromEuler(0, yaw, 0));
    }

    public void Dispose()
    {
        SceneTeardown.Run(Host, SettingsDir);
    }
}
