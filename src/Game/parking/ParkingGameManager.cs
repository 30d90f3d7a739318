using System.Globalization;
using Game.Vehicles;
using Platform.Core;
using Platform.Physics;
using Platform.Services;
using Platform.UI;
using Platform.Vehicles;
using TamselGameSet;
using TamselPkg;

/// <summary>
/// The parking scene's controller. At creation it builds the chosen level from its template; before
/// the first frame it puts the selected vehicle on the level's start line and sets the car up for
/// parking. The scene's controls call its operations (pause, gear, brake, scene change) and the
/// parking vehicle reports <see cref="Win"/> and <see cref="Fail"/> to it.
/// </summary>
public sealed class ParkingGameManager : AudiosHandler
{
    // This engine's own; a second engine (a test host on another thread) has its own.
    private sealed class State
    {
        public ParkingGameManager? Instance;
    }

    private static State S => Engine.Running.Local<State>();

    public static ParkingGameManager? Instance
    {
        get => S.Instance;
        set => S.Instance = value;
    }

    // ----- scene data -----
    /// <summary>Parent of the level instance.</summary>
    public SceneObject? env;
    /// <summary>One parking vehicle per garage vehicle, in the garage's order, all inactive.</summary>
    public SceneObject? players;
    public SceneObject? rateusPanel;
    public SceneObject? gameoverPanel;
    /// <summary>The result panel's next-level control; shown only after a win.</summary>
    public SceneObject? nextBtnObj;
    /// <summary>One template per parking level; the array index is the level index.</summary>
    public Func<SceneObject?, SceneObject>[] lvlsTemplate = Array.Empty<Func<SceneObject?, SceneObject>>();
    public Label? gameoverTitleText;
    public Label? lvlNoText;
    public Label? playerHitText;

    // ----- run state -----
    public SceneObject? startLine;
    public SceneObject? lvl;
    public SceneObject? player;
    public RigidBody? playerBody;
    public VehicleController? playerController;
    public int failCounter;
    public int totalLvlsCount;
    public bool once;

    // A second entry into the bay (a second collider, or rolling out and back in) must neither pay
    // again nor open the level after next.
    private bool _won;
    // The old scene stays live behind the loading picture, so a second replay press must not step
    // the index back again.
    private bool _replayStepped;

    private const string StartLineName = "StartLine";
    private const float ParkingSteerAngle = 30f;
    private const float ParkingSteerFromKmh = 1f;

    // ===== set-up =====

    protected override void OnCreated()
    {
        GameTime.TimeScale = 1f;
        Instance = this;
        MyGlobalValues.direction = 1;
        totalLvlsCount = lvlsTemplate.Length;
        OutOfBoundHandler();
        if (totalLvlsCount == 0)
        {
            Log.Error("The parking scene has no level templates.");
            return;
        }
        lvl = SceneObject.Spawn(lvlsTemplate[MyGlobalValues.selectedLvl], env);
    }

    protected override void OnEnabled()
    {
        // No collection pause while the player manoeuvres; a result runs the one collection.
        Engine.Running.Services.Memory.AutomaticCollection = false;
    }

    protected override void OnDisabled()
    {
        failCounter = 0;
        GameTime.TimeScale = 1f;
        // Leaving the scene hands the collector back to the rest of the run.
        Engine.Running.Services.Memory.AutomaticCollection = true;
    }

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Brings the level index into the template list.</summary>
    private void OutOfBoundHandler()
    {
        if (MyGlobalValues.selectedLvl < 0) MyGlobalValues.selectedLvl = 0;
        else if (MyGlobalValues.selectedLvl >= lvlsTemplate.Length) MyGlobalValues.selectedLvl = lvlsTemplate.Length - 1;
    }

    protected override void OnBeforeFirstFrame()
    {
        DrivingControls.UseInputScheme(InputScheme.Touch);
        if (lvlNoText != null) lvlNoText.Text = "LEVEL : " + (MyGlobalValues.selectedLvl + 1).ToString(CultureInfo.InvariantCulture);
        // Parking always steers by buttons, whatever the race's steering choice.
        DrivingControls.UseSteering(SteeringMode.Buttons);
        startLine = lvl.Exists() ? lvl!.FindChild(StartLineName) : null;
        if (!players.Exists() || players!.ChildCount == 0)
        {
            Log.Error("The parking scene has no vehicles.");
            return;
        }
        player = players.ChildAt(VehicleIndex.Selected(players.ChildCount));
        player.SwitchOn(true);
        SpawnPlayer();
        playerBody = player.Get<RigidBody>();
        playerController = player.Get<VehicleController>();
        StartSequence(PlayerRotSenstivity());
    }

    /// <summary>A second after the start the steering lock drops to 30 degrees from walking pace up.</summary>
    private IEnumerator<Wait> PlayerRotSenstivity()
    {
        yield return Wait.Real(1f);
        if (playerController == null) yield break;
        playerController.FastSteerAngle = ParkingSteerAngle;
        playerController.FastSteerFromKmh = ParkingSteerFromKmh;
    }

    // ===== operations for the scene's controls =====

    /// <summary>Pause (0) and resume (1).</summary>
    public void SetTimescale(float value) => GameTime.TimeScale = value;

    /// <summary>1 forward gear, −1 reverse gear.</summary>
    public void GearManager(int direction) => MyGlobalValues.direction = direction;

    /// <summary>The brake control: a high drag while held, the car's normal drag on release.</summary>
    public void HandleBrake(float dragValue)
    {
        if (playerBody.Exists()) playerBody!.LinearDamping = dragValue;
    }

    /// <summary>Replays the level just played.</summary>
    public void SwitchScene()
    {
        // A win has already advanced the index.
        if (!_replayStepped && nextBtnObj.Exists() && nextBtnObj!.IsSwitchedOn)
        {
            MyGlobalValues.selectedLvl -= 1;
            _replayStepped = true;
        }
        SwitchScene(SceneLoader.ActiveSceneName);
    }

    /// <summary>Leaves through the loading screen.</summary>
    public void SwitchScene(string sceneName)
    {
        if (Loading.Instance.Exists())
        {
            Loading.Instance!.SwitchScene(sceneName);
            return;
        }
        Log.Warning("The parking scene has no loading screen; loading '" + sceneName + "' directly.");
        GameTime.TimeScale = 1f;
        SceneLoader.LoadAsync(sceneName);
    }

    /// <summary>Puts the vehicle on the level's start line.</summary>
    public void SpawnPlayer()
    {
        if (!player.Exists() || !startLine.Exists()) return;
        player!.Transform.SetPose(startLine!.Transform.Position, startLine.Transform.Rotation);
    }

    // ===== reports from the parking vehicle =====

    /// <summary>The vehicle is in the bay: the level is won, once per scene load.</summary>
    public void Win()
    {
        if (_won) return;
        _won = true;
        GameTime.TimeScale = 0.001f;
        if (gameoverTitleText != null) gameoverTitleText.Text = "LEVEL WIN";
        MyGlobalValues.selectedLvl += 1;
        int next = MyGlobalValues.selectedLvl;
        if (next < totalLvlsCount)
        {
            var key = StoredKeys.ParkingLevelUnlock(next);
            if (!StoredValues.IsOpen(key)) SettingsStore.WriteInt(key, 1);
        }
        // Past the last level; the next parking scene clamps it back.
        if (MyGlobalValues.selectedLvl >= totalLvlsCount) MyGlobalValues.selectedLvl = 10;
        StartSequence(HandlePostProcess());
        if (!ShowRateUs()) AdsHooks.AskForInterstitial();
        if (gameoverPanel.Exists()) gameoverPanel!.SwitchOn(true);
        if (nextBtnObj.Exists()) nextBtnObj!.SwitchOn(true);
        Cash.AddStored(StoredKeys.TotalEarning, GameRandom.BetweenInclusive(75, 129));
    }

    /// <summary>A hit. The third one fails the level; every one shows on the counter.</summary>
    public void Fail()
    {
        failCounter += 1;
        if (failCounter >= 3 && !once)
        {
            once = true;
            Cash.AddStored(StoredKeys.TotalEarning, GameRandom.BetweenInclusive(10, 24));
            GameTime.TimeScale = 1f;
            if (gameoverTitleText != null) gameoverTitleText.Text = "TRY AGAIN";
            StartSequence(HandlePostProcess());
            if (gameoverPanel.Exists()) gameoverPanel!.SwitchOn(true);
        }
        if (playerHitText != null) playerHitText.Text = HitLabel(failCounter);
    }

    // A hit mid-manoeuvre should not cost an allocation; counts past the table are built as needed.
    private static readonly string[] HitLabels = BuildHitLabels(20);

    private static string[] BuildHitLabels(int count)
    {
        var labels = new string[count];
        for (int i = 0; i < count; i++) labels[i] = i.ToString(CultureInfo.InvariantCulture) + "/3";
        return labels;
    }

    private static string HitLabel(int hits) =>
        (uint)hits < (uint)HitLabels.Length ? HitLabels[hits] : hits.ToString(CultureInfo.InvariantCulture) + "/3";

    /// <summary>The rating prompt after winning the seventh level, until the player has rated.</summary>
    private bool ShowRateUs()
    {
        if (!rateusPanel.Exists()) return false;
        rateusPanel!.SwitchOn(SettingsStore.ReadInt(StoredKeys.IsRateDone) != 1 && MyGlobalValues.selectedLvl == 7);
        return rateusPanel.IsSwitchedOn;
    }

    private static IEnumerator<Wait> HandlePostProcess()
    {
        yield return Wait.Scaled(0.25f);
        // The one collection of the level, while the result panel is read.
        Engine.Running.Services.Memory.AutomaticCollection = true;
        Memory.CollectNow();
        Engine.Running.Services.Memory.AutomaticCollection = false;
    }
}
