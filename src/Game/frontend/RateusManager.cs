using Platform.Core;
using Platform.Services;
using Platform.UI;

namespace TamselPkg;

/// <summary>
/// The shell's rating prompt, which the ads hub shows instead of every third interstitial while it
/// is in the scene. The game stands still while it is open; once the player has rated it never
/// shows again.
/// </summary>
public sealed class RateusManager : Behaviour
{
    // This engine's own; a second engine (a test host on another thread) has its own.
    private sealed class State
    {
        public RateusManager? Instance;
    }

    private static State S => Engine.Running.Local<State>();

    public static RateusManager? Instance
    {
        get => S.Instance;
        set => S.Instance = value;
    }

    /// <summary>The prompt's own drawing surface.</summary>
    public Canvas? _canvas;

    protected override void OnCreated() => Instance = this;

    protected override void OnBeforeFirstFrame() => _canvas ??= Get<Canvas>();

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Shows (and pauses) or hides (and resumes); does nothing at all once the player has rated.</summary>
    public void ShowRateusCanvas(bool status)
    {
        if (SettingsStore.ReadInt(StoredKeys.IsRate) != 0) return;
        _canvas ??= Get<Canvas>();
        if (_canvas != null) _canvas.Enabled = status;
        GameTime.TimeScale = status ? 0f : 1f;
    }

    public void Rate()
    {
        GameTime.TimeScale = 1f;
        SettingsStore.WriteInt(StoredKeys.IsRate, 1);
        LinkNotice.Open(StoreLinks.AppPage);
        // Without this the prompt could never leave: a later hide returns at once now that "isRate" is set.
        _canvas ??= Get<Canvas>();
        if (_canvas != null) _canvas.Enabled = false;
    }
}
