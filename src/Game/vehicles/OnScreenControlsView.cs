using Platform.Core;
using Platform.Services;
using Platform.UI;
using Platform.Vehicles;
using TamselPkg;

namespace Game.Vehicles;

/// <summary>The player's choice of when the on-screen driving controls show, stored under "OnScreenControls".</summary>
public enum OnScreenControls
{
    /// <summary>Put away until a mouse press lands on the driving area; put away again after a few seconds of keyboard or gamepad driving.</summary>
    Auto = 0,
    Always = 1,
    Never = 2,
}

/// <summary>
/// Shows or puts away the phone-style driving controls of a race or parking level (gas, brake,
/// handbrake, steering, boost and drift buttons) as the player's setting says. Put away, they are
/// neither drawn nor hit by the mouse, but their keys still press them, so the keyboard drives
/// exactly as before; the key hint strips stay. While the boost buttons are put away, a small
/// readout says when a boost is ready.
/// </summary>
public sealed class OnScreenControlsView : Behaviour
{
    /// <summary>Seconds of keyboard or gamepad driving, with no mouse press, after which Auto puts the controls away again.</summary>
    public const float KeyboardSeconds = 4f;

    public UiGroup[] groups = Array.Empty<UiGroup>();
    public DrivingControls? controls;
    /// <summary>The boost controls whose armed state the readout reports, and the readout.</summary>
    public UiControl[] boosts = Array.Empty<UiControl>();
    public SceneObject? boostReady;

    private OnScreenControls _mode;
    private bool _shown, _applied, _boostShown;
    private double _lastPointer = double.NegativeInfinity;

    public static OnScreenControls Stored
    {
        get
        {
            int v = SettingsStore.ReadInt(StoredKeys.OnScreenControls);
            return v is >= 0 and <= (int)OnScreenControls.Never ? (OnScreenControls)v : OnScreenControls.Auto;
        }
    }

    /// <summary>Whether the controls are on screen now.</summary>
    public bool Shown => _shown;

    protected override void OnEnabled()
    {
        _mode = Stored;
        _shown = _mode == OnScreenControls.Always;
        Apply();
    }

    protected override void OnFrame()
    {
        if (_mode == OnScreenControls.Auto)
        {
            var input = Input.State;
            double now = GameTime.RealSince;
            var ui = UiModule.Current;
            if (input.IsMousePressed(MouseButton.Left) && (_shown || ui == null || !ui.PointerOverInterface))
            {
                // A press on the open road asks for the controls; presses on shown controls keep them.
                _lastPointer = now;
                _shown = true;
            }
            else if (input.IsMouseDown(MouseButton.Left)) _lastPointer = now;
            double keys = controls != null ? controls.LastKeyOrPadUse : double.NegativeInfinity;
            if (_shown && now - _lastPointer > KeyboardSeconds && now - keys < 0.5) _shown = false;
        }
        if (_shown != _applied) Apply();
        ShowBoostReady();
    }

    private void Apply()
    {
        _applied = _shown;
        for (int i = 0; i < groups.Length; i++)
            if (groups[i] != null) groups[i].KeysOnly = !_shown;
    }

    private void ShowBoostReady()
    {
        if (boostReady == null) return;
        bool armed = false;
        for (int i = 0; i < boosts.Length; i++) armed |= boosts[i] != null && boosts[i].Usable;
        bool show = armed && !_shown;
        if (show == _boostShown) return;
        _boostShown = show;
        boostReady.SwitchOn(show);
    }
}
