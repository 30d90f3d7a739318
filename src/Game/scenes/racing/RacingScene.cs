/*
 * Assembles the race scene in a single top-to-bottom pass and connects its parts by assigning
 * references inside the Add callbacks. Build makes the cameras and environments first, then the
 * circuits, whose groups feed the levels and whose route sets feed the opponent field. The HUD
 * comes next, followed by the helper components that read or drive it, the replay, and the game
 * mode's own additions. The GameManager is added near the end because its callback hands over
 * objects from nearly every earlier step. Wire runs last, since it binds button events to methods
 * of the finished GameManager, camera views and countdown.
 */
using System.Numerics;
using Game.Vehicles;
using Platform.Core;
using Platform.Physics;
using Platform.Audio;
using Platform.Paths;
using Platform.Rendering;
using Platform.UI;
using TamselGameSet;
using Material = Platform.Rendering.Material;

namespace Game.Scenes;

/// <summary>
/// The race scene "Racing": both environments, the three circuits with their route sets and turn
/// paths, the ten levels, the six player cars, the opponent pool, the cameras and the interface,
/// all wired to the race controller, which turns it into the chosen level when it is created.
/// </summary>
public static class RacingScene
{
    public const string Name = "Racing";
    /// <summary>
    /// Target of both menu buttons, the pause panel's and the result screen's; it is passed to the
    /// scene switch by name.
    /// </summary>
    public const string MenuScene = "MainMenu";

    /// <summary>Linear drag of a car whose brake button is not held, and while it is.</summary>
    public const float NormalDrag = 0f, BrakeDrag = 2f;
    /// <summary>Camera yaw target while a steering button is held, degrees.</summary>
    public const float SteerYaw = 15f;
    /// <summary>Height of the player's minimap icon: between the map camera and the track ribbon.</summary>
    public const float PlayerIconHeight = -12f;

    /// <summary>
    /// The order of steps matters here: locals made early are captured by later callbacks, so
    /// moving a block up can leave it without the object it refers to.
    /// </summary>
    public static void Build()
    {
        var a = RaceAssets.Shared;
        // Fog is set on the running engine's shared look service, not on an object of this scene.
        Engine.Running.Services.Look.FogEnabled = true;

        var (mainCam, chase) = RaceCameras.MainRig();
        // One shake component sits on the main camera's object; the loop over the player cars
        // below gives this same instance to each car's ImpactShake, so whichever car is chosen
        // shakes the one camera.
        var shake = mainCam.Object.Add<CameraShake>();
        var clouds = new SceneObject("Clouds") { Layer = mainCam.Object.Layer };
        var (dome, cloudLook) = CloudLayer.Shared();
        Draw.Mesh(clouds, "Cloud Dome", dome, cloudLook);
        // The dome's material goes both to the mesh drawn above and to this component, and the
        // camera's transform is given as the thing to follow. The clouds also take the camera
        // object's layer.
        clouds.Add<CloudLayer>(c =>
        {
            c.material = cloudLook;
            c.follow = mainCam.Transform;
        });
        var mapCam = RaceCameras.Map();

        // The environments note their roadside scenery (once, with their cached geometry) for the action cameras the circuits place.
        var envs = new[] { CityEnvironment.Build(), DesertEnvironment.Build() };
        // The centre is half the box's one-metre thickness below zero, so the top face lies at
        // -0.5 + 0.5 = 0. The city slab reaches 1300 m either way in X and 1100 m in Z.
        Ground(envs[0], new Vector3(0, -0.5f, 0), new Vector3(2600f, 1f, 2200f));
        // Same slab depth, shifted by the desert's origin, so its top face lies exactly at that
        // origin's height.
        Ground(envs[1], Circuits.DesertOrigin + new Vector3(0, -0.5f, 0), new Vector3(3400f, 1f, 3400f));

        var circuits = new SceneObject("Circuits");
        var groups = new SceneObject[3];
        var routeSets = new SceneObject("Route Sets");
        // Entries may be null: the element type allows a circuit without a turn path, and the
        // array is passed on to the GameManager in that form.
        var turnPaths = new SplinePath?[3];
        var turnParent = new SceneObject("Turn Paths");
        // Index c ties a circuit's pieces together: groups[c] and turnPaths[c] belong to the same
        // kit, and route sets are built in the same order. Another circuit would need both array
        // sizes and this bound raised together.
        for (int c = 0; c < 3; c++)
        {
            var kit = CircuitKit.For(c);
            groups[c] = CircuitBuilder.Build(kit, circuits);
            CircuitBuilder.RouteSet(kit, routeSets);
            turnPaths[c] = CircuitBuilder.TurnPath(kit, turnParent);
        }

        // Needs the groups array fully filled, so it must stay after the circuit loop.
        var levels = RaceLevels.Build(groups);
        var cars = RaceVehicles.PlayerCars();
        for (int i = 0; i < cars.ChildCount; i++) cars.ChildAt(i).Add<ImpactShake>(s => s.shake = shake);
        // Field switches its manager object on before it returns, so the route sets have to be
        // populated by then. The pooled cars under it remain off, and the returned manager is not
        // needed here.
        RaceVehicles.Field(routeSets, RaceLevels.OpponentStartWaypoints(), RaceLevels.RivalTopSpeeds());

        // Built switched off and then shared: the effects warm-up and the GameManager both receive
        // this same object.
        var hitParticles = new SceneObject("Pickup Effect");
        hitParticles.Add<ParticleEffect>(p => p.AsPickupSparkle());
        hitParticles.SwitchOn(false);
        var bottleSound = new SceneObject("Bottle Sound").Add<SoundSource>(s => s.Clip = a.BottlePickup);

        var hud = RaceHud.Build();
        hud.LoadingObject.Add<Loading>();

        // The menus' banner must not sit over the driving display; the rectangle keeps to the pause panel's side while it is open.
        Game.Scenes.Ads.AdsObjects.SceneCall(showBanner: false, askInterstitial: false);
        var adsStart = new SceneObject("Ads Start Relay").Add<EnableDisableEvent>();
        TamselPkg.PlayAdsBindings.HideBanner(adsStart.whenEnabled);
        // The relay sits on the pause panel itself, so the advert rectangle follows the panel
        // being switched on and off, whichever button or code does it.
        var pauseRelay = hud.PausePanel.Add<EnableDisableEvent>();
        TamselPkg.PlayAdsBindings.RectWhilePaused(pauseRelay.whenEnabled, pauseRelay.whenDisabled);

        // Minimap: icons on the map layer, kept over their cars by the map manager.
        var mapObj = new SceneObject("Minimap");
        // The player's icon is 9 by 14 and the opponents' are 7 by 11, so the player's stands out
        // on the map.
        var iconMesh = MeshFactory.Quad(9f, 14f);
        var playerIcon = Icon(mapObj, "Player Icon", iconMesh, a.MapPlayer, PlayerIconHeight);
        // One icon for each pooled opponent, sized from the pool so the two counts cannot drift
        // apart. They start switched off, unlike the player's icon.
        var aiIcons = new SceneObject[RaceVehicles.PoolSize];
        var aiMesh = MeshFactory.Quad(7f, 11f);
        for (int i = 0; i < aiIcons.Length; i++)
        {
            // Opponents' icons lie at -10 and the player's at -12, so an overlapping pair is not
            // in the same plane.
            aiIcons[i] = Icon(mapObj, "Opponent Icon " + i, aiMesh, a.MapOpponent, -10f);
            aiIcons[i].SwitchOn(false);
        }
        mapObj.Add<MapManager>(m =>
        {
            m.mapCam = mapCam.Object;
            m.playerIcon = playerIcon;
            m.aiIcons = aiIcons;
        });
        mapObj.Add<MinimapPicture>(m =>
        {
            m.mapCamera = mapCam;
            m.image = hud.MapPicture;
        });

        // The result screen judges and pays once, when it opens.
        var results = hud.GameoverPanel.Add<GameoverManager>(g =>
        {
            g.nextBtnObj = hud.NextButton;
            g.titleText = hud.Title;
            g.positionText = hud.ResultPosition;
            g.distanceText = hud.Distance;
            g.driftText = hud.Drift;
            g.timeText = hud.Time;
            g.totalText = hud.Total;
            g.rateusPanel = hud.RateusPanel;
            g.doubleBtnObj = hud.DoubleButton;
            // The caption is passed on as it comes, even if the button has none; compare the mode
            // captions further down, which must exist.
            g.doubleCaption = UiBuild.CaptionOf(hud.Double);
            g.finishBonusText = hud.FinishBonus;
            g.doubledText = hud.Doubled;
            g.doubledRow = hud.DoubledRow;
            g.balanceText = hud.Balance;
            g.raceTimeText = hud.RaceTime;
            g.bestTimeText = hud.BestTime;
            g.orderRows = hud.OrderRowObjects;
            g.orderPositions = hud.OrderPositions;
            g.orderNames = hud.OrderNames;
            g.orderGaps = hud.OrderGaps;
        });
        // The panel being enabled is what triggers the results, so code that ends a race needs to
        // show the panel and not call GameResults itself.
        var resultShown = hud.GameoverPanel.Add<EnableDisableEvent>().whenEnabled;
        resultShown.Add(results.GameResults);
        // The result screen takes over from the driving display.
        resultShown.Add(() =>
        {
            // These lines clear the Enabled flag of the components and leave their objects
            // switched on, so other components on the same objects, such as the Timer added below,
            // are not switched off with them.
            hud.DrivingCanvas.Enabled = false;
            hud.ButtonsCanvas.Enabled = false;
            hud.TimerCanvas.Enabled = false;
            hud.Readouts.Enabled = false;
        });

        // The type is written with its namespace because a bare Timer could also mean the .NET
        // one.
        hud.TimerCanvas.Object.Add<TamselGameSet.Timer>(t =>
        {
            t.timerText = hud.TimerText;
            t.warningAudio = hud.WarningAudio;
        });

        var preparing = hud.PreparingPanel.Add<PreparingLvl>(p =>
        {
            p.objectiveText = hud.Objective;
            p.raceSettingsText = hud.RaceSettingsText;
            // Position i holds the objective of RaceLevels.All[i], so the array must keep the
            // level order to show the right text.
            var texts = new string[RaceLevels.Count];
            for (int i = 0; i < texts.Length; i++) texts[i] = RaceLevels.All[i].Objective;
            p.objectivesStr = texts;
        });
        var countDown = hud.PreparingPanel.Add<CountDown>();
        // The display hides its label when the count is over; it lives on a holder so the count keeps running.
        var helpers = new SceneObject("Race Helpers");
        var countBeeps = new SceneObject("Count Beeps", helpers);
        // The step beep and the GO sound have a source each, because a source holds a single clip.
        var beep = countBeeps.Add<SoundSource>(b => b.Clip = ClipFactory.CountdownBeep);
        var go = new SceneObject("Count Go", countBeeps).Add<SoundSource>(b => b.Clip = ClipFactory.CountdownGo);
        var count = helpers.Add<CountDownDisplay>(c =>
        {
            c.stepSound = beep;
            c.goSound = go;
            c.preparingLvl = preparing;
            c.countDown = countDown;
            c.countText = hud.CountText;
        });
        helpers.Add<FollowRaceCar>(f =>
        {
            f.chase = chase;
            f.controls = hud.Controls;
        });
        var views = helpers.Add<CameraViews>(v =>
        {
            v.chase = chase;
            v.caption = hud.CameraCaption;
        });
        // This one instance supplies the readouts below with the running order.
        var standings = helpers.Add<RaceOrder>();
        helpers.Add<RaceReadouts>(r =>
        {
            r.speedText = hud.SpeedText;
            r.lapText = hud.LapText;
            r.positionText = hud.PositionText;
            r.driftPrompt = hud.DriftButtons;
            r.standings = standings;
        });
        helpers.Add<EffectsWarmUp>(w => w.hitParticles = hitParticles);
        helpers.Add<SteeringButtonsShown>(s => s.buttons = new[] { hud.Left.Object, hud.Right.Object });
        helpers.Add<OnScreenControlsView>(v =>
        {
            // ToArray takes a copy, so a group added to the HUD's list after this point would not
            // reach this component.
            v.groups = hud.OnScreenGroups.ToArray();
            v.controls = hud.Controls;
            v.boosts = hud.Boost;
            v.boostReady = hud.BoostReady;
        });
        helpers.Add<PreStartPause>(p =>
        {
            p.button = hud.EarlyPause.Object;
            p.raceButtons = hud.ButtonsCanvas;
        });
        helpers.Add<ResultKeys>(r =>
        {
            r.text = hud.ResultKeys;
            r.nextButton = hud.NextButton;
            r.doubleButton = hud.DoubleButton;
        });

        // One recorder serves two users: the replay director reads from this instance, and the
        // game mode receives it among its scene parts.
        var recorder = helpers.Add<RaceRecorder>();
        var replayHud = ReplayHud.Build();
        // The HUD and the director refer to each other, which fixes the order: build the replay
        // HUD, give its labels and camera to the director, then let Wire attach the buttons to the
        // director.
        var replay = helpers.Add<ReplayDirector>(d =>
        {
            d.recorder = recorder;
            d.resultPanel = hud.GameoverPanel;
            d.replayPanel = replayHud.Panel;
            d.tvCamera = replayHud.Camera;
            d.viewText = replayHud.View;
            d.clockText = replayHud.Clock;
            d.speedText = replayHud.Speed;
            d.roadHalfWidth = Circuits.RoadWidth * 0.5f;
            d.hiddenWhileWatching = new SceneObject?[] { hud.EarlyPause.Object };
        });
        replayHud.Wire(replay);
        hud.WatchReplay.Click.Add(replay.Watch);
        var mode = RaceModes.Current;
        // Both buttons must have been built with a caption. The null-forgiving mark only silences
        // the compiler, so a missing caption would throw here while the scene is being built.
        UiBuild.CaptionOf(hud.Next)!.Text = mode.NextCaption;
        UiBuild.CaptionOf(hud.Replay)!.Text = mode.ReplayCaption;
        // Runs after the captions and before the GameManager exists, so a mode can add to the
        // helpers, readouts, cars and recorder but is given no race controller.
        mode.BuildScene(new RaceSceneParts { Helpers = helpers, Readouts = hud.Readouts.Object, Cars = cars, Recorder = recorder });

        // The fields are filled in the Add callback, so what it names must already be built.
        // Arrays keep the order they were built in: envs has the city at 0 and the desert at 1,
        // and the button images are left, then right.
        var gm = new SceneObject("Race Controller").Add<GameManager>(g =>
        {
            g.cars = cars;
            g.lvlsData = levels;
            g.gameoverPanel = hud.GameoverPanel;
            g.hitParticles = hitParticles;
            g.carRightCtrl = hud.BrakeGroup;
            g.carRightCtrlLeftPos = hud.BrakeLeftPos;
            g.carRightCtrlRightPos = hud.BrakeRightPos;
            g.waypointManagers = routeSets;
            g.respawnBtnTrans = hud.Respawn.Object;
            g.gasBtnObj = hud.Gas.Object;
            g.preparingLvlPanel = hud.PreparingPanel;
            g.nextBtnObj = hud.NextButton;
            g.autoRaceMarker = hud.AutoMarker;
            g.lvlNoText = hud.LevelText;
            g.drivingCanvas = hud.DrivingCanvas;
            g.uiBtnsCanvas = hud.ButtonsCanvas;
            g.leftRightBtnImgs = new Image?[] { hud.Left.Target, hud.Right.Target };
            g.directionArrowMat = a.DirectionArrows;
            g.drivingButtons = hud.Controls;
            g.gameMusic = a.RaceMusic;
            g.nosBottleSound = bottleSound;
            g.skyboxMats = a.Skies;
            g.cityEnvMainMats = a.CityMainMaterials;
            g.cityEnvLightmapMats = a.CityLightMapMaterials;
            g.cityEnvMainTexDay = a.CityDayTextures;
            // The light-map textures are single, so they are wrapped in one-element arrays to suit
            // fields that take arrays, with day and night in the same shape.
            g.cityEnvLightmapTexDay = new Texture?[] { a.CityLightMapDay };
            g.cityEnvMainTexNight = a.CityNightTextures;
            g.cityEnvLightmapTexNight = new Texture?[] { a.CityLightMapNight };
            g.cityEnvRoadMat = a.CityRoad;
            g.cityEnvRoadLightMapDay = a.RoadLightDay;
            g.cityEnvRoadLightMapNight = a.RoadLightNight;
            g.envs = envs;
            g.turnsPathManagers = turnPaths;
            g.rateusPanel = hud.RateusPanel;
        });

        Wire(hud, gm, views, count);
    }

    /// <summary>
    /// Binds the buttons to their actions. Press and Release pairs carry fixed arguments, so a held
    /// button sends one value on the way down and another on the way up; holding left sends -15 and
    /// letting go sends 0.
    /// </summary>
    private static void Wire(RaceHud hud, GameManager gm, CameraViews views, CountDownDisplay count)
    {
        // START runs the 3-2-1-GO at once; the count's GO starts the race.
        hud.Start.Click.Add(count.BeginCount);
        hud.Left.Press.Add(gm.TouchCtrlYawInput, -SteerYaw);
        hud.Left.Release.Add(gm.TouchCtrlYawInput, 0f);
        hud.Right.Press.Add(gm.TouchCtrlYawInput, SteerYaw);
        hud.Right.Release.Add(gm.TouchCtrlYawInput, 0f);
        // Press sends a drag of 2 and release puts back 0; without the release handler the car
        // would stay braked.
        hud.Brake.Press.Add(gm.Brake, BrakeDrag);
        hud.Brake.Release.Add(gm.Brake, NormalDrag);

        foreach (var b in hud.Boost)
        {
            // One bottle, one boost: the press disarms every boost button again.
            b.Click.Add(gm.NOS);
            b.Click.Add(gm.DisarmNosBtns);
        }
        // The first-press check is added ahead of the respawn itself; keep the two in this order.
        hud.Respawn.Click.Add(gm.IsFirstTimeRespawnPressed);
        hud.Respawn.Click.Add(gm.RespawnPlayer);
        hud.AutoRace.Click.Add(gm.ToggleAutoRace);
        hud.CameraSwitch.Click.Add(views.Next);
        // The sign names the side and the size tells held from released: left sends -2, then -1,
        // and right sends 2, then 1. Release does not send 0, so the side is still known after the
        // button is let go.
        hud.DriftLeft.Press.Add(gm.PlayerDriftFactor, -2);
        hud.DriftLeft.Release.Add(gm.PlayerDriftFactor, -1);
        hud.DriftRight.Press.Add(gm.PlayerDriftFactor, 2);
        hud.DriftRight.Release.Add(gm.PlayerDriftFactor, 1);

        // The early pause button and the normal one do the same three things: stop time, mute the
        // car and show the panel.
        foreach (var pause in new[] { hud.Pause, hud.EarlyPause })
        {
            pause.Click.Add(gm.HandleTimescale, 0f);
            pause.Click.Add(gm.MuteVechicleAudio, true);
            pause.Click.Add(hud.PausePanel.SwitchOn, true);
        }
        // Undoes the three pause steps one for one. A step added to the pause loop needs its
        // counterpart here, or it stays in force after resuming.
        hud.Resume.Click.Add(gm.MuteVechicleAudio, false);
        hud.Resume.Click.Add(gm.HandleTimescale, 1f);
        hud.Resume.Click.Add(hud.PausePanel.SwitchOn, false);
        hud.PauseRestart.Click.Add(gm.Restart);
        hud.PauseMenu.Click.Add(gm.SwitchScene, MenuScene);

        hud.Next.Click.Add(gm.Next);
        hud.Replay.Click.Add(gm.Restart);
        hud.Menu.Click.Add(gm.SwitchScene, MenuScene);
        // Passes a function that finds the manager through its static Instance, so no reference
        // has to be handed to Wire. The lambdas are static and capture nothing; nameof supplies
        // the method's name as text and follows a rename.
        hud.Double.Click.AddLookup(static () => GameoverManager.Instance, static g => g.WatchRewardedForDoubleCash(), nameof(GameoverManager.WatchRewardedForDoubleCash));
    }

    /// <summary>
    /// Adds an unseen collision slab under an environment. The centre is a world position, not one
    /// relative to the parent, and the size is the full extent, so the surface is at centre.Y plus
    /// half of size.Y.
    /// </summary>
    private static void Ground(SceneObject env, Vector3 centre, Vector3 size)
    {
        var g = new SceneObject("Ground", env);
        g.Transform.Position = centre;
        g.Add<CollisionBox>(c => c.Size = size);
    }

    /// <summary>
    /// Makes a map icon at X and Z zero with only its height set; the map manager supplies the
    /// place over a car. The layer keeps icons apart from what is drawn on other layers.
    /// </summary>
    private static SceneObject Icon(SceneObject parent, string name, Mesh mesh, Material material, float height)
    {
        var o = new SceneObject(name, parent) { Layer = GameLayers.Minimap };
        o.Transform.Position = new Vector3(0, height, 0);
        o.Add<MeshDrawer>(r => r.Set(mesh, material));
        return o;
    }
}
