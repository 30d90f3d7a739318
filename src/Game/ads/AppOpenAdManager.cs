using Platform.Ads;
using Platform.Core;
using Platform.Services;

namespace TamselPkg;

/// <summary>
/// The app-open ad of the primary network: loaded at launch and shown as soon as it arrives, at
/// most once per launch, and not again within <see cref="QuietFor"/> of the last one the player
/// saw, even across launches (a quick restart opens straight into the game). Its load is quick
/// enough to land while the splash is up, so it shows over the splash or the menu and never over a
/// race. A plain object, one per run.
/// </summary>
public sealed class AppOpenAdManager
{
    // This engine's own; a second engine (a test host on another thread) has its own.
    private sealed class State
    {
        public AppOpenAdManager? instance;
    }

    private static State S => Engine.Running.Local<State>();

    /// <summary>An ad older than this is not shown any more.</summary>
    public static readonly TimeSpan FreshFor = TimeSpan.FromHours(4);
    /// <summary>No app-open ad this soon after the last one seen.</summary>
    public static readonly TimeSpan QuietFor = TimeSpan.FromMinutes(30);

    public static AppOpenAdManager Instance => S.instance ??= new AppOpenAdManager();

    private NimboAppOpen? ad;
    private bool isShowingAd;
    private bool shownThisLaunch;
    private DateTime loadTime;

    /// <summary>An ad is held and fewer than 4 hours have passed since it loaded.</summary>
    public bool IsAdAvailable => ad != null && Device.UtcNow - loadTime < FreshFor;

    /// <summary>An app-open ad is on screen.</summary>
    public bool IsShowingAd => isShowingAd;

    /// <summary>
    /// The player saw an app-open ad less than <see cref="QuietFor"/> ago. A time stored in the
    /// future (the clock was put back) does not count, or it would keep the ad away for good.
    /// </summary>
    public static bool SeenRecently
    {
        get
        {
            if (!SettingsStore.Contains(StoredKeys.AppOpenSeenAt)) return false;
            long ago = MinutesNow() - SettingsStore.ReadInt(StoredKeys.AppOpenSeenAt);
            return ago >= 0 && ago < (long)QuietFor.TotalMinutes;
        }
    }

    private static long MinutesNow() => (long)Math.Floor((Device.UtcNow - DateTime.UnixEpoch).TotalMinutes);

    public void LoadAd(string id)
    {
        if (IsAdAvailable || shownThisLaunch) return;
        if (SeenRecently)
        {
            Log.Info("No app-open ad: one was seen less than 30 minutes ago.");
            return;
        }
        var request = new NimboRequest();
        var orientation = Device.Orientation == DisplayOrientation.Wide ? NimboOrientation.Wide : NimboOrientation.Tall;
        NimboAppOpen.Load(id, orientation, request, (loaded, error) => NimboAds.OnGameThread(() => Loaded(loaded, error)));
    }

    private void Loaded(NimboAppOpen? loaded, NimboError? error)
    {
        if (error != null || loaded == null)
        {
            Log.Info("Failed to load the ad. (reason: {0})", error?.Message ?? "none");
            return;
        }
        ad = loaded;
        loadTime = Device.UtcNow;
        ShowAdIfAvailable();
    }

    public void ShowAdIfAvailable()
    {
        if (!IsAdAvailable || isShowingAd || shownThisLaunch || SeenRecently) return;
        var shown = ad!;
        // While it is up the guard holds; it lets go when the ad closes or could not show.
        isShowingAd = true;
        shown.Closed += () => NimboAds.OnGameThread(() => isShowingAd = false);
        shown.ShowFailed += _ => NimboAds.OnGameThread(() => isShowingAd = false);
        shown.Show();
        if (!shown.IsShowing) return;
        shownThisLaunch = true;
        long minute = MinutesNow();
        if (minute is > 0 and <= int.MaxValue) SettingsStore.WriteInt(StoredKeys.AppOpenSeenAt, (int)minute);
    }

    /// <summary>A new run (tests start several in one process) begins with no ad held.</summary>
    internal static void ForgetRun() => S.instance = null;
}
