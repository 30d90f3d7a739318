/*
 * Runs the ghost side of a time trial, from scene building to the finish. Build lays out the
 * readouts and a hidden ghost car, then hands them to a new TimeTrialRun, whose OnCreated loads
 * the stored ghost and fills the first texts. Nothing moves until the race-start event sets
 * _started; from then on OnAfterFrame poses the ghost at the race time, takes the splits that are
 * due and, once the race is over, calls Finish a single time. The splits gathered on the way and
 * the recorder's track of the player together become the new ghost.
 */
using System.Globalization;
using System.Numerics;
using Platform.Core;
using Platform.Rendering;
using Platform.Services;
using Platform.UI;
using TamselPkg;
using Color = Raylib_cs.Color;
using Material = Platform.Rendering.Material;

namespace TamselGameSet;

/// <summary>
/// The time trial's part of the race scene: the ghost of the best run, driven from its file and
/// touching nothing; the splits against it at three points of every lap; the best lap; and, at the
/// finish, the new ghost when the run beat the old one (or there was none to race).
/// </summary>
public sealed class TimeTrialRun : Behaviour
{
    public int circuit, car;
    public RaceRecorder? recorder;
    public SceneObject? ghostCar;
    public Label? splitText, splitCaption, lapText, ghostText, noticeText;
    public SceneObject? splitBox;

    /// <summary>
    /// _ghost is the stored run being raced and stays as loaded; _run collects this attempt, its
    /// splits during the race and its track only at the finish.
    /// </summary>
    private readonly GhostRun _ghost = new(GhostFile.MaxSamples);
    private readonly GhostRun _run = new(GhostFile.MaxSamples);
    private GhostRead _read;
    private bool _finished, _started;
    private int _nextSplit, _splitsTotal;
    /// <summary>
    /// Starts at infinity so that the first completed lap becomes the best without a special case.
    /// </summary>
    private float _bestLap = float.PositiveInfinity;
    private readonly GameManager.IsRaceStart _onRaceStart;
    private string[] _splitCaptions = Array.Empty<string>();

    /// <summary>
    /// One delegate is kept for the object's life, so OnEnabled and OnDisabled add and remove the
    /// same one.
    /// </summary>
    public TimeTrialRun() => _onRaceStart = OnRaceStart;

    /// <summary>"none" (no ghost to race), "damaged" (a file that could not be raced), then at the finish "beaten" or "slower".</summary>
    public string GhostOutcome { get; private set; } = "none";
    public bool HasGhost => _read == GhostRead.Loaded;
    public float GhostTime => HasGhost ? _ghost.FinishTime : float.NaN;
    public int SplitsTaken => _nextSplit;
    /// <summary>
    /// The cast to uint turns a negative index into a huge number, so one comparison covers both
    /// ends; a split not yet taken reads as NaN.
    /// </summary>
    public float SplitTime(int i) => (uint)i < (uint)_run.SplitCount ? _run.Splits[i] : float.NaN;
    public float BestLap => _bestLap;
    /// <summary>The ghost was written at this run's finish.</summary>
    public bool Saved { get; private set; }

    public static void Build(RaceSceneParts parts, TimeTrial mode)
    {
        var hud = parts.Readouts;
        var box = UiBuild.Panel(hud, Place.Top(0, 24, 380, 104), "Split Box", UiStyle.Hud).Object;
        var caption = UiBuild.HudLabel(box, "", Place.Top(0, 8, 360, 24), UiStyle.CaptionSize, TextAlign.Center, "Split Caption");
        var split = UiBuild.HudLabel(box, "", Place.Top(0, 32, 360, 46), 40f, TextAlign.Center, "Split");
        var ghostLine = UiBuild.HudLabel(box, "", Place.Top(0, 76, 360, 24), UiStyle.CaptionSize, TextAlign.Center, "Ghost Line");
        var lap = UiBuild.HudLabel(hud, "", Place.TopLeft(24, 290, 360, 28), UiStyle.BodySize, TextAlign.Left, "Best Lap");
        var notice = UiBuild.HudLabel(hud, "", Place.Top(0, 134, 900, 26), UiStyle.CaptionSize, TextAlign.Center, "Ghost Notice");
        notice.Color = UiStyle.Warning;
        var ghost = GhostModel(parts.Cars, mode.CarIndex);
        // OnCreated uses the circuit, the car and the labels to load the ghost and write the first
        // texts, so they have to be set in this callback.
        new SceneObject("Time Trial", parts.Helpers).Add<TimeTrialRun>(t =>
        {
            t.circuit = mode.Circuit;
            t.car = mode.CarIndex;
            t.recorder = parts.Recorder;
            t.ghostCar = ghost;
            t.splitText = split;
            t.splitCaption = caption;
            t.ghostText = ghostLine;
            t.lapText = lap;
            t.noticeText = notice;
            t.splitBox = box;
        });
    }

    /// <summary>The car's body, see-through and casting no shadow, with nothing to collide with.</summary>
    private static SceneObject GhostModel(SceneObject cars, int car)
    {
        var root = new SceneObject("Ghost Car");
        Game.Scenes.CarModels.Build(Math.Clamp(car, 0, Game.Vehicles.CarCatalogue.Count - 1), root, new Game.Scenes.CarModelOptions { Lights = false, Shadow = false });
        var drawers = new List<MeshDrawer>();
        root.FindAllBelow(drawers, includeSwitchedOff: true);
        // One clone per distinct material: meshes that shared a material still share one, and the
        // recolouring below does not touch the material they came with.
        var clones = new Dictionary<Material, Material>();
        foreach (var d in drawers)
        {
            d.CastShadows = false;
            if (d.Material == null) continue;
            if (!clones.TryGetValue(d.Material, out var see))
            {
                see = d.Material.Clone(d.Material.Name + " (ghost)");
                see.Surface = SurfaceMode.Transparent;
                // One cool, flat, see-through colour: it reads as a ghost whatever the car's paint, by day or night.
                see.Color = new Color(130, 215, 255, 105);
                see.Unlit = true;
                see.Albedo = null;
                see.CastShadows = false;
                see.ReceiveShadows = false;
                clones[d.Material] = see;
            }
            d.Material = see;
        }
        // Stays hidden until OnCreated knows whether there is a ghost to show.
        root.SwitchOn(false);
        return root;
    }

    protected override void OnEnabled() => GameManager.isRaceStart += _onRaceStart;
    protected override void OnDisabled() => GameManager.isRaceStart -= _onRaceStart;
    private void OnRaceStart() => _started = true;

    protected override void OnCreated()
    {
        var folder = SettingsStore.Current.Directory;
        string? problem = null;
        // Without a settings folder this counts as having no ghost, so no warning appears;
        // Unusable is kept for a file that was found wanting.
        _read = folder == null ? GhostRead.None : GhostFile.Load(folder, circuit, car, _ghost, out problem);
        if (_read == GhostRead.Unusable)
        {
            GhostOutcome = "damaged";
            Log.Warning("The ghost for circuit " + circuit + " and car " + car + " is " + problem + "; racing without it, and this run's time replaces it.");
            SetText(noticeText, "Your ghost for this circuit could not be read (" + problem + "): this run sets a new one.");
        }
        else SetText(noticeText, "");
        if (ghostCar != null) ghostCar.SwitchOn(HasGhost);
        SetText(ghostText, HasGhost ? "GHOST " + RaceSettings.FormatTime(_ghost.FinishTime) : "NO GHOST YET: SET THE FIRST TIME");
        SetText(splitCaption, TimeTrial.Laps + " LAPS");
        SetText(splitText, "GO");
        SetText(lapText, "");
        _splitsTotal = Math.Min(GhostRun.MaxSplits, TimeTrial.Laps * GhostRun.SplitsPerLap);
        _splitCaptions = new string[_splitsTotal];
        // Built ahead so that a split mid-race only picks its caption. With three splits a lap,
        // index 4 gives 4 / 3 + 1 = 2 and 4 % 3 + 1 = 2: "LAP 2 · SPLIT 2".
        for (int i = 0; i < _splitsTotal; i++)
            _splitCaptions[i] = "LAP " + (i / GhostRun.SplitsPerLap + 1).ToString(CultureInfo.InvariantCulture) + " · SPLIT " + (i % GhostRun.SplitsPerLap + 1).ToString(CultureInfo.InvariantCulture);
        _run.Circuit = circuit;
        _run.Car = car;
        _run.Laps = TimeTrial.Laps;
    }

    protected override void OnAfterFrame()
    {
        if (!_started) return;
        var order = RaceOrder.Instance;
        float t = order != null ? order.RaceTime : recorder?.Time ?? 0f;
        if (HasGhost && ghostCar != null)
        {
            _ghost.Track.PoseAt(0, t, out var p, out var q);
            ghostCar.Transform.SetPose(p, q);
        }
        // Splits come before the finish: Finish adds one split at most, so those still due in the
        // last frame must be taken first.
        if (order != null && !_finished) TakeSplits(order, t);
        if (!_finished && MyGlobalValues.isRaceFinish) Finish(order);
    }

    /// <summary>Split k falls at k / (laps × 3) of the race distance: three points on every lap, the last one the line.</summary>
    private void TakeSplits(RaceOrder order, float t)
    {
        // Written as a negated comparison so that NaN is turned away along with zero and negative
        // distances. The loop can take several splits in one frame, and stops short of the last,
        // which Finish stamps with the player's exact time. With nine splits, the first falls at a
        // ninth of the distance.
        float total = order.RaceDistance;
        if (!(total > 0f) || float.IsInfinity(total)) return;
        float covered = total - order.DistanceToGo(0);
        while (_nextSplit < _splitsTotal - 1 && covered >= total * (_nextSplit + 1) / _splitsTotal) Split(t);
    }

    private void Split(float t)
    {
        int i = _nextSplit++;
        _run.Splits[i] = t;
        _run.SplitCount = _nextSplit;
        SetText(splitCaption, _splitCaptions[i]);
        // A ghost may hold fewer splits than this run; past its last one the plain race time is
        // shown. A negative difference means the player is ahead: 41.20 against 42.00 shows
        // "−0.80".
        if (HasGhost && i < _ghost.SplitCount)
        {
            float d = t - _ghost.Splits[i];
            SetText(splitText, (d < 0 ? "−" : "+") + MathF.Abs(d).ToString("0.00", CultureInfo.InvariantCulture));
            if (splitText != null) splitText.Color = d < 0 ? UiStyle.Success : UiStyle.Danger;
        }
        else SetText(splitText, RaceSettings.FormatTime(t));
        // A lap ends at every third split.
        if ((i + 1) % GhostRun.SplitsPerLap == 0)
        {
            // A lap runs from the split that closed the lap before: at i = 5 that is split 2,
            // while the first lap, at i = 2, starts from zero.
            float start = i + 1 == GhostRun.SplitsPerLap ? 0f : _run.Splits[i - GhostRun.SplitsPerLap];
            float lap = t - start;
            if (lap < _bestLap) _bestLap = lap;
            SetText(lapText, "LAP " + RaceSettings.FormatTime(lap) + "   ·   BEST LAP " + RaceSettings.FormatTime(_bestLap));
        }
    }

    private void Finish(RaceOrder? order)
    {
        // Set before any return, so a run without a valid time is not looked at again on the next
        // frame.
        _finished = true;
        float time = order != null ? order.PlayerTime : float.NaN;
        if (float.IsNaN(time) || MyGlobalValues.isTimeup) return;
        if (_nextSplit < _splitsTotal) Split(time);
        // Measured against the ghost's own time, not the stored record; an equal time counts as
        // "slower" and keeps the old ghost.
        bool beaten = HasGhost && time < _ghost.FinishTime;
        if (HasGhost) GhostOutcome = beaten ? "beaten" : "slower";
        if (HasGhost && !beaten) return;
        var folder = SettingsStore.Current.Directory;
        if (folder == null || recorder == null) return;
        // Only car 0, the player, is copied out of the recording. Track and finish time must both
        // be in _run before it is saved.
        recorder.Track.CopyCar(0, recorder.Track.Samples, _run.Track);
        _run.FinishTime = time;
        Saved = GhostFile.Save(folder, _run, out var problem);
        if (Saved) Log.Info("Ghost saved: circuit " + circuit + ", car " + car + ", " + RaceSettings.FormatTime(time) + ".");
        else Log.Warning("The ghost could not be saved (" + problem + ").");
    }

    private static void SetText(Label? label, string text)
    {
        if (label != null) label.Text = text;
    }
}
