using Platform.Core;
namespace Platform.Ads;

/// <summary>
/// What the primary network's full-screen ads share: one load, at most one showing, a closed report.
/// A shown ad is used up; the app loads a new one for the next time. Events may arrive off the game
/// thread (see <see cref="NimboAds"/>).
/// </summary>
public abstract class NimboFullScreen
{
    private int _generation;
    private NimboRequest? _request;

    protected NimboFullScreen(string unit) => Unit = unit;

    public string Unit { get; }
    /// <summary>A load is under way.</summary>
    public bool IsLoading { get; private set; }
    /// <summary>Filled and not shown yet.</summary>
    public bool IsReady { get; private set; }
    public bool IsDestroyed { get; private set; }
    /// <summary>On screen now.</summary>
    public bool IsShowing { get; private set; }

    public event Action? Loaded;
    public event Action<NimboError>? LoadFailed;
    public event Action<NimboError>? ShowFailed;
    public event Action? Closed;

    private protected abstract AdFormat Format { get; }
    private protected abstract string FormatName { get; }
    private protected abstract ScreenStyle Style { get; }
    private protected virtual float LoadSeconds => Engine.Running.Services.Ads.LoadSeconds;
    /// <summary>A video that played to its end.</summary>
    private protected virtual void PlayedToEnd() { }

    public void Load(NimboRequest request)
    {
        if (IsDestroyed || IsShowing) return;
        int generation = ++_generation;
        IsLoading = true;
        IsReady = false;
        bool started = NimboAds.Load(Unit, Format, LoadSeconds, error =>
        {
            if (IsDestroyed || generation != _generation) return;
            IsLoading = false;
            if (error != null)
            {
                AdsModule.Raise(() => LoadFailed?.Invoke(error), mayLeaveGameThread: true);
                return;
            }
            _request = request;
            IsReady = true;
            AdsModule.Raise(() => Loaded?.Invoke(), mayLeaveGameThread: true);
        });
        if (!started) IsLoading = false;
    }

    /// <summary>Puts the ad on screen; reports a failed show when it is not ready or another ad covers the screen.</summary>
    public void Show()
    {
        if (IsDestroyed) return;
        var stage = AdsModule.Running?.Stage;
        NimboError? error = null;
        if (!IsReady || IsShowing) error = new NimboError(NimboError.NotReady, "no ad is ready to show");
        else if (stage == null || stage.FullScreenUp) error = new NimboError(NimboError.ScreenBusy, "another ad is on screen");
        // A capped show is a no-fill; the ad stays ready for a later show.
        else if (stage.CapReason(Format) is { } capped) error = new NimboError(NimboError.NoFill, capped);
        if (error != null)
        {
            AdsModule.Raise(() => ShowFailed?.Invoke(error), mayLeaveGameThread: true);
            return;
        }
        IsReady = false;
        IsShowing = true;
        stage!.OpenScreen(NimboAds.Creative(Unit, FormatName, _request), Style, Style == ScreenStyle.Video ? EarnedNow : null, ClosedNow);
    }

    private void EarnedNow() => PlayedToEnd();

    private void ClosedNow(AdEnd end)
    {
        IsShowing = false;
        AdsModule.Raise(() => Closed?.Invoke(), mayLeaveGameThread: true);
    }

    /// <summary>Drops the ad; answers of a load under way are ignored. An ad on screen stays until it is closed.</summary>
    public void Destroy()
    {
        IsDestroyed = true;
        IsReady = false;
        IsLoading = false;
        _generation++;
    }
}

/// <summary>A full-screen ad between two screens of the app: a short countdown, then a close control.</summary>
public sealed class NimboInterstitial : NimboFullScreen
{
    public NimboInterstitial(string unit) : base(unit) { }
    private protected override AdFormat Format => AdFormat.Interstitial;
    private protected override string FormatName => "interstitial";
    private protected override ScreenStyle Style => ScreenStyle.Countdown;
}

/// <summary>A video that pays a reward when watched to its end; it can be closed at any time, without the reward.</summary>
public sealed class NimboRewarded : NimboFullScreen
{
    /// <summary>What every simulated rewarded video pays, as the network reports it.</summary>
    public static readonly NimboReward Reward = new("reward", 1);

    public NimboRewarded(string unit) : base(unit) { }
    private protected override AdFormat Format => AdFormat.Rewarded;
    private protected override string FormatName => "rewarded video";
    private protected override ScreenStyle Style => ScreenStyle.Video;

    /// <summary>The viewer watched to the end; raised once per showing, while the video is still on screen.</summary>
    public event Action<NimboReward>? Earned;

    private protected override void PlayedToEnd() => AdsModule.Raise(() => Earned?.Invoke(Reward), mayLeaveGameThread: true);
}

/// <summary>The ad shown while an app opens: loaded once, shown as soon as it arrives.</summary>
public sealed class NimboAppOpen : NimboFullScreen
{
    private NimboAppOpen(string unit, NimboOrientation orientation) : base(unit) => Orientation = orientation;

    public NimboOrientation Orientation { get; }
    private protected override AdFormat Format => AdFormat.AppOpen;
    private protected override string FormatName => "app-open ad";
    private protected override ScreenStyle Style => ScreenStyle.AppOpen;
    private protected override float LoadSeconds => Engine.Running.Services.Ads.AppOpenLoadSeconds;

    /// <summary>Loads an app-open ad; <paramref name="done"/> gets the ad, or null and the reason.</summary>
    public static void Load(string unit, NimboOrientation orientation, NimboRequest request, Action<NimboAppOpen?, NimboError?> done)
    {
        var ad = new NimboAppOpen(unit, orientation);
        ad.Loaded += () => done(ad, null);
        ad.LoadFailed += e => done(null, e);
        ad.Load(request);
    }
}
