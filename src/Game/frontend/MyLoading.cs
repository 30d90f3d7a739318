using Platform.Core;
using Platform.Rendering;

namespace TamselPkg;

/// <summary>
/// The run's persistent loading overlay: a curtain with rotating pictures that wraps a scene change
/// in advertising (a rectangle ad, optionally the banner, then an interstitial request). A later
/// copy arriving with another scene removes itself, so the pictures keep rotating across the run.
/// </summary>
public sealed class MyLoading : Behaviour
{
    // This engine's own; a second engine (a test host on another thread) has its own.
    private sealed class State
    {
        public MyLoading? Instance;
    }

    private static State S => Engine.Running.Local<State>();

    public static MyLoading? Instance
    {
        get => S.Instance;
        set => S.Instance = value;
    }

    public Texture?[] loadingSprites = Array.Empty<Texture?>();
    /// <summary>The curtain: the first child of this object.</summary>
    public SceneObject? loadingPanel;
    /// <summary>The picture of the curtain.</summary>
    public ImagePicture? loadingPanelImg;
    /// <summary>Index of the picture shown last.</summary>
    public int loadingPanelSpriteCounter;

    public const float InterstitialDelay = 0.2f, CurtainSeconds = 3f;

    protected override void OnCreated()
    {
        if (Instance.Exists())
        {
            SceneObject.Delete(Object);
            return;
        }
        Instance = this;
        Object.MarkPersistent();
    }

    protected override void OnBeforeFirstFrame() => FindPanel();

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    private void FindPanel()
    {
        if (loadingPanel == null && Object.ChildCount > 0) loadingPanel = Object.ChildAt(0);
    }

    /// <summary>
    /// Shows the curtain with the next picture and the ads, then after 3.2 s leaves the curtain as
    /// <paramref name="shouldHandleLoadingPanel"/> says and loads <paramref name="sceneName"/> (none when empty).
    /// </summary>
    public void ShowLoading(string sceneName, bool shouldHandleBanner, bool shouldHandleLoadingPanel)
    {
        FindPanel();
        var hub = AdsHooks.CurrentHub;
        if (hub != null)
        {
            AdsHooks.Safe(hub.ShowNimboRect);
            if (shouldHandleBanner) AdsHooks.Safe(hub.ShowNimboBanner);
        }
        if (loadingPanel.Exists()) loadingPanel!.SwitchOn(true);
        loadingPanelSpriteCounter++;
        if (loadingPanelSpriteCounter >= loadingSprites.Length) loadingPanelSpriteCounter = 0;
        if (loadingPanelImg != null && loadingSprites.Length > 0) loadingPanelImg.Picture = loadingSprites[loadingPanelSpriteCounter];
        StartSequence(HideLoading(sceneName, shouldHandleBanner, shouldHandleLoadingPanel));
    }

    private IEnumerator<Wait> HideLoading(string sceneName, bool shouldHandleBanner, bool shouldHandleLoadingPanel)
    {
        yield return Wait.Real(InterstitialDelay);
        var hub = AdsHooks.CurrentHub;
        if (hub != null) AdsHooks.Safe(hub.ShowNimboInterstitialNew);
        yield return Wait.Real(CurtainSeconds);
        hub = AdsHooks.CurrentHub;
        if (hub != null)
        {
            AdsHooks.Safe(hub.HideNimboRect);
            if (shouldHandleBanner) AdsHooks.Safe(hub.HideNimboBanner);
        }
        if (loadingPanel.Exists()) loadingPanel!.SwitchOn(shouldHandleLoadingPanel);
        if (!string.IsNullOrEmpty(sceneName)) SceneLoader.LoadAsync(sceneName);
    }
}
