using Platform.Core;
using TamselPkg;

namespace TamselGameSet;

/// <summary>The menu's panels. No operation takes one; the buttons' wiring decides what shows.</summary>
public enum Panels
{
    MainMenu = 0,
    SelectVehicle = 1,
    SelectLevel = 2,
    Settings = 3,
}

/// <summary>
/// The main menu's controller: the cash, the mode choice, the scene changes its buttons ask for,
/// and the rate, more-games and privacy buttons, which act only through the ads layer.
/// </summary>
public sealed class MenuManager : AudiosHandler
{
    // This engine's own; a second engine (a test host on another thread) has its own.
    private sealed class State
    {
        public MenuManager? Instance;
    }

    private static State S => Engine.Running.Local<State>();

    public static MenuManager? Instance
    {
        get => S.Instance;
        set => S.Instance = value;
    }

    protected override void OnCreated()
    {
        Instance = this;
        // Back at the menu, the level map plays the campaign again.
        RaceModes.Choose(null);
    }

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    protected override void OnBeforeFirstFrame()
    {
        SetAllAudioSourcesVolume(0.01f);
        CashDisplay.ShowStored();
    }

    /// <summary>True for races, false for parking; lasts for the run.</summary>
    public void Mode(bool mode)
    {
        MyGlobalValues.isRacingMode = mode;
        MyGlobalValues.isModeChosen = true;
    }

    public void SwitchScene(string sceneName)
    {
        if (Loading.Instance.Exists()) Loading.Instance!.SwitchScene(sceneName);
    }

    public void Rateus()
    {
        var call = AdsHooks.CurrentCall;
        if (call != null) AdsHooks.Safe(call.RateUs);
    }

    public void Moregames()
    {
        var call = AdsHooks.CurrentCall;
        if (call != null) AdsHooks.Safe(call.MoreGames);
    }

    public void PPolicy()
    {
        var call = AdsHooks.CurrentCall;
        if (call != null) AdsHooks.Safe(call.PrivacyPolicy);
    }
}
