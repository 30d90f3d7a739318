using System.Globalization;
using System.Numerics;
using Platform.Core;
using Platform.UI;
using TamselPkg;
using Platform.Rendering;
using Platform.Tweens;

namespace TamselGameSet;

// What the race controller does with the reports of the track: boost bottles and buttons, hits and
// respawn, action cameras, laps and the finish line, the vehicle audio switch.
public sealed partial class GameManager
{
    private const string NosBtnTag = "NosBtn";
    private const float ActionTimeScale = 0.1f;
    private readonly List<SceneObject> _found = new();

    private SceneObject[]? _nosBtnObjFound;
    private Button?[]? _nosBtnFound;

    /// <summary>Looks the boost buttons up ahead of time (before the race start), for <see cref="SetupNosBtns"/>.</summary>
    private void FindNosBtns()
    {
        if (_nosBtnObjFound != null && _nosBtnObjFound.Length > 0) return;
        _found.Clear();
        SceneObject.FindAllTagged(NosBtnTag, _found);
        _nosBtnObjFound = _found.ToArray();
        _nosBtnFound = new Button?[_nosBtnObjFound.Length];
        for (int i = 0; i < _nosBtnObjFound.Length; i++) _nosBtnFound[i] = _nosBtnObjFound[i].Get<Button>();
        _found.Clear();
    }

    /// <summary>Hands the boost buttons to the race, once per race; bottles arm them from then on.</summary>
    public void SetupNosBtns()
    {
        if (nosBtnObj != null) return;
        FindNosBtns();
        nosBtnObj = _nosBtnObjFound;
        nosBtn = _nosBtnFound;
    }

    /// <summary>A boost button: hides the hints and fires the player's boost.</summary>
    public void NOS()
    {
        if (nosBtnObj != null)
            for (int i = 0; i < nosBtnObj.Length; i++)
            {
                var hint = HintMarker(nosBtnObj[i]);
                if (hint == null) continue;
                Tween.StopAll(hint.Transform);
                hint.SwitchOn(false);
            }
        if (_myPlayerScript.Exists()) _myPlayerScript!.NOS();
    }

    /// <summary>One bottle gives one boost: a boost button's press list calls this after <see cref="NOS"/>.</summary>
    public void DisarmNosBtns()
    {
        if (nosBtn == null) return;
        for (int i = 0; i < nosBtn.Length; i++)
            if (nosBtn[i] != null) nosBtn[i]!.Usable = false;
    }

    private static SceneObject? HintMarker(SceneObject? button) =>
        button.Exists() && button!.ChildCount > 1 ? button.ChildAt(1) : null;

    /// <summary>A bottle was taken at <paramref name="pos"/>.</summary>
    public void HandleNos(SceneObject collidedBottle, Vector3 pos)
    {
        if (nosBottleSound != null) nosBottleSound.Play();
        RunSequence(HandleNosBottle(collidedBottle, pos));
    }

    private IEnumerator<Wait> HandleNosBottle(SceneObject bottle, Vector3 pos)
    {
        // Every bottle of a race goes through this: the routines are kept and reused, not made anew.
        var routine = _bottleRoutines.Count > 0 ? _bottleRoutines.Pop() : new BottleRoutine(this);
        routine.Begin(bottle, pos);
        return routine;
    }

    private readonly Stack<BottleRoutine> _bottleRoutines = new(BottleRoutineReserve * 2);
    private const int BottleRoutineReserve = 4;

    /// <summary>Arms the boost buttons, shows the pickup and hides the bottle; 3 s later brings the bottle back.</summary>
    private sealed class BottleRoutine : ReusableRoutine
    {
        private readonly GameManager _gm;
        private SceneObject? _bottle;
        private Vector3 _pos;

        public BottleRoutine(GameManager gm) => _gm = gm;

        public void Begin(SceneObject bottle, Vector3 pos)
        {
            _bottle = bottle;
            _pos = pos;
            Step = 0;
        }

        public override bool MoveNext()
        {
            var gm = _gm;
            var bottle = _bottle!;
            switch (Step++)
            {
                case 0:
                    if (gm.nosBtn != null && gm.nosBtnObj != null)
                        for (int i = 0; i < gm.nosBtn.Length; i++)
                        {
                            if (gm.nosBtn[i] != null) gm.nosBtn[i]!.Usable = true;
                            // The third level teaches the boost: point at the buttons.
                            if (MyGlobalValues.selectedLvl == 2) HintMarker(gm.nosBtnObj[i])?.SwitchOn(true);
                        }
                    if (gm.hitParticles.Exists())
                    {
                        gm.hitParticles!.Transform.SetPose(_pos, bottle.Transform.Rotation);
                        gm.hitParticles.SwitchOn(true);
                    }
                    bottle.SwitchOn(false);
                    Current = Wait.Real(3f);
                    return true;
                case 1:
                    if (gm.hitParticles.Exists()) gm.hitParticles!.SwitchOn(false);
                    if (bottle.Exists()) bottle.SwitchOn(true);
                    _bottle = null;
                    gm._bottleRoutines.Push(this);
                    return false;
                default:
                    return false;
            }
        }

    }

    /// <summary>Puts the car back 3 units above the last respawn zone passed, moving on at 30 units per second.</summary>
    public void RespawnPlayer()
    {
        if (!_respawnZone.Exists() || !_currentPlayer.Exists()) return;
        var zone = _respawnZone!.Transform;
        _currentPlayer!.Transform.SetPose(zone.Position + new Vector3(0f, 3f, 0f), zone.Rotation);
        if (_currentPlayerRigidbody != null) _currentPlayerRigidbody.Velocity = _currentPlayer.Transform.Forward * 30f;
    }

    public void UpdateRespawnZone(SceneObject respawnZone) => _respawnZone = respawnZone;

    public void IsFirstTimeRespawnPressed() => isRespawnBtnPressed = true;

    /// <summary>Pulses the respawn button on a contact, until the player has found it.</summary>
    public void RespawnBtnAnim()
    {
        if (isRespawnBtnPressed || !respawnBtnTrans.Exists()) return;
        var t = respawnBtnTrans!.Transform;
        Tween.Scale(t, 0.7f, 0.1f).Eased(EaseCurve.Linear).InRealTime().Repeat(20, RepeatStyle.PingPong)
            .Then(_resetRespawnScale ??= ResetRespawnScale);
    }

    private Action? _resetRespawnScale;
    private void ResetRespawnScale()
    {
        if (respawnBtnTrans.Exists()) respawnBtnTrans!.Transform.LocalScale = Vector3.One;
    }

    /// <summary>The player's car hit a wall or an opponent.</summary>
    public void PlayerHitAnim(string carGotHitTag, SceneObject thisCarGotHit, Vector3 contactPoint) =>
        PlayerHit(carGotHitTag, thisCarGotHit, contactPoint);

    private Action? _respawnIfStopped;


    private void PlayerHit(string carGotHitTag, SceneObject thisCarGotHit, Vector3 contactPoint)
    {
        if (carGotHitTag == "AI" && thisCarGotHit.Exists()) thisCarGotHit.Get<MyAI>()?.HandleCollision();
        RunSequence(Later.After(Wait.Real(2f), _respawnIfStopped ??= RespawnIfStopped));
    }

    /// <summary>2 s after a hit: a car that drives on keeps its place, a stopped one goes back on the track.</summary>
    private void RespawnIfStopped()
    {
        if (_currentPlayerController != null && _currentPlayerController.SpeedKmh <= 10f) RespawnPlayer();
    }

    /// <summary>Slow motion through one action camera.</summary>
    public void ShowAction(SceneObject actionCamObj)
    {
        var routine = _actionCamRoutines.Count > 0 ? _actionCamRoutines.Pop() : new ActionCamRoutine(this);
        routine.Begin(actionCamObj);
        RunSequence(routine);
    }

    private readonly Stack<ActionCamRoutine> _actionCamRoutines = new(4);

    /// <summary>Action cameras come by on every lap: their routines are kept and reused.</summary>
    private sealed class ActionCamRoutine : ReusableRoutine
    {
        private readonly GameManager _gm;
        private SceneObject? _cam;

        public ActionCamRoutine(GameManager gm) => _gm = gm;

        public void Begin(SceneObject cam)
        {
            _cam = cam;
            Step = 0;
        }

        public override bool MoveNext()
        {
            switch (Step++)
            {
                case 0:
                    GameTime.TimeScale = ActionTimeScale;
                    _cam!.SwitchOn(true);
                    Current = Wait.Real(3f);
                    return true;
                case 1:
                    if (_cam.Exists()) _cam!.SwitchOn(false);
                    Current = Wait.Real(0.5f);
                    return true;
                case 2:
                    // Only undo our own slow motion: a pause (0) or the rating prompt set in the meantime stays.
                    if (GameTime.TimeScale == ActionTimeScale) GameTime.TimeScale = 1f;
                    _cam = null;
                    _gm._actionCamRoutines.Push(this);
                    return false;
                default:
                    return false;
            }
        }

    }

    /// <summary>The routines the race's events run, made before the race so the first of each does not allocate.</summary>
    private void ReserveRaceRoutines()
    {
        for (int i = _bottleRoutines.Count; i < BottleRoutineReserve; i++) _bottleRoutines.Push(new BottleRoutine(this));
        if (_actionCamRoutines.Count == 0) _actionCamRoutines.Push(new ActionCamRoutine(this));
        Later.Reserve(16);
        _resetRespawnScale ??= ResetRespawnScale;
        _respawnIfStopped ??= RespawnIfStopped;
    }

    /// <summary>End of a lap: the next lap's number, or the finish line on the last lap.</summary>
    public void ShowLapOrFinishLine()
    {
        var lvl = _gameplayActiveLvl;
        if (lvl == null) return;
        if (_startLine.Exists()) _startLine!.SwitchOn(false);
        if (_finishLine.Exists()) _finishLine!.SwitchOn(lvl.totalLaps < 2);
        if (_lapLine.Exists()) _lapLine!.SwitchOn(lvl.totalLaps > 1);
        lvl.totalLaps--;
        _lapCounter++;
        if (_lapLine.Exists() && _lapLine!.ChildCount > 0)
        {
            var text = _lapLine.ChildAt(0).Get<WorldLabel>();
            if (text != null) text.Text = LapLabel(_lapCounter);
        }
    }

    // The lap board's captions, made when the race is set up: a lap is passed mid-race, and a
    // caption built (or a table first touched) then would cost the race frame an allocation.
    private string[] _lapLabels = Array.Empty<string>();

    private void MakeLapLabels(int laps)
    {
        _lapLabels = new string[Math.Max(laps, 1) + 2];
        for (int i = 0; i < _lapLabels.Length; i++) _lapLabels[i] = "LAP " + i.ToString(CultureInfo.InvariantCulture);
    }

    private string LapLabel(int lap) =>
        lap >= 0 && lap < _lapLabels.Length ? _lapLabels[lap] : "LAP " + lap.ToString(CultureInfo.InvariantCulture);

    /// <summary>Silences (true) or restores (false) the player's and the opponents' sounds.</summary>
    public void MuteVechicleAudio(bool isMute)
    {
        var field = AICarsManager.Instance;
        if (!Instance.Exists() || !playerAllAudios.Exists() || !field.Exists()) return;
        playerAllAudios!.SwitchOn(!isMute);
        field!.MuteVechicleAudio(!isMute);
    }

    /// <summary>Every frame from the player's side rays: the steering button toward an obstacle stops taking touches.</summary>
    public void DisableRightLeftInput(int playerRotDirection)
    {
        if (leftRightBtnImgs.Length < 2) return;
        if (leftRightBtnImgs[0] != null) leftRightBtnImgs[0]!.TakesPointer = playerRotDirection != -1;
        if (leftRightBtnImgs[1] != null) leftRightBtnImgs[1]!.TakesPointer = playerRotDirection != 1;
    }

    public void PlayerDriftFactor(int value)
    {
        if (_myPlayerScript.Exists()) _myPlayerScript!.PlayerDriftFactor(value);
    }
}
