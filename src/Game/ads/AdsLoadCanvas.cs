using Platform.Core;
using Platform.UI;

namespace TamselPkg;

/// <summary>
/// The curtain that covers the screen for the moment before an interstitial appears, so the player
/// sees why the game holds still. One for the run; a later copy removes its own object.
/// </summary>
public sealed class AdsLoadCanvas : Behaviour
{
    // This engine's own; a second engine (a test host on another thread) has its own.
    private sealed class State
    {
        public AdsLoadCanvas? Instance;
    }

    private static State S => Engine.Running.Local<State>();

    public static AdsLoadCanvas? Instance
    {
        get => S.Instance;
        set => S.Instance = value;
    }

    /// <summary>The curtain's own drawing surface; drawn only while enabled.</summary>
    public Canvas? _canvas;

    protected override void OnCreated()
    {
        if (Instance.Exists() && Instance != this)
        {
            SceneObject.Delete(Object);
            return;
        }
        Instance = this;
        Object.MarkPersistent();
    }

    protected override void OnBeforeFirstFrame() => _canvas ??= Get<Canvas>();

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    public void ShowCanvas(bool status)
    {
        _canvas ??= Get<Canvas>();
        if (_canvas != null) _canvas.Enabled = status;
    }
}
