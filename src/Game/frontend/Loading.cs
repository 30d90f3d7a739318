using Platform.Core;

namespace TamselGameSet;

/// <summary>
/// The scene's own loading screen. Every controller changes scene through <see cref="SwitchScene"/>:
/// the loading picture covers the screen for half a second, then the next scene loads in the
/// background. Lives and dies with its scene; the next scene's copy replaces <see cref="Instance"/>.
/// </summary>
public sealed class Loading : Behaviour
{
    // This engine's own; a second engine (a test host on another thread) has its own.
    private sealed class State
    {
        public Loading? Instance;
    }

    private static State S => Engine.Running.Local<State>();

    public static Loading? Instance
    {
        get => S.Instance;
        set => S.Instance = value;
    }

    /// <summary>The full-screen loading picture: the first child of this object.</summary>
    public SceneObject? loadingPanel;

    private const float CoverSeconds = 0.5f;

    protected override void OnCreated() => Instance = this;

    protected override void OnBeforeFirstFrame()
    {
        loadingPanel = Object.ChildCount > 0 ? Object.ChildAt(0) : null;
    }

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Returns at once; the switch completes about 0.5 s later and the new scene starts at time scale 1.</summary>
    public void SwitchScene(string sceneName)
    {
        // Called from a control before our first frame, the panel may not be looked up yet.
        if (loadingPanel == null && Object.ChildCount > 0) loadingPanel = Object.ChildAt(0);
        StartSequence(Switch(sceneName));
    }

    private IEnumerator<Wait> Switch(string sceneName)
    {
        if (loadingPanel.Exists()) loadingPanel!.SwitchOn(true);
        // The wait is in real time, so a paused or slowed scene stays paused behind the picture:
        // a paused race must not drive on (and maybe cross the line) after the player chose to leave.
        yield return Wait.Real(CoverSeconds);
        GameTime.TimeScale = 1f;
        SceneLoader.LoadAsync(sceneName);
    }
}
