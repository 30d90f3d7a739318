using Platform.UI;

namespace TamselPkg;

/// <summary>
/// The race's and the parking scene's bindings into the ads layer: hide the menus' banner when the
/// level starts, and show the medium rectangle beside the pause panel while it is open. The ads
/// objects may be missing for a whole run, so each call asks the ads surface for its target when
/// it runs and does nothing when there is none; the event list logs a call that fails and goes on.
/// </summary>
public static class PlayAdsBindings
{
    /// <summary>Clear of the resume control, which sits at the pause panel's centre.</summary>
    public const string RectPosition = "bottomleft";

    /// <summary>On the scene's start relay: the banner shown in the menus must not cover the driving controls.</summary>
    public static void HideBanner(EventList list) =>
        list.AddLookup(static () => AdsHooks.CurrentCall, static (c, show) => c.HandleBanner(show), false, nameof(IAdsCall.HandleBanner));

    /// <summary>On the pause panel's relay: the rectangle while it is open, hidden again when it closes (or the scene is left).</summary>
    public static void RectWhilePaused(EventList whenOpened, EventList whenClosed)
    {
        whenOpened.AddLookup(static () => AdsHooks.CurrentPrimaryNetwork, static (n, at) => n.RequestRectAd(at), RectPosition, nameof(IPrimaryAdNetwork.RequestRectAd));
        whenClosed.AddLookup(static () => AdsHooks.CurrentCall, static (c, show) => c.HandleRect(show), false, nameof(IAdsCall.HandleRect));
    }
}
