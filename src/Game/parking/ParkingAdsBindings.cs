using System.Reflection;
using Platform.Core;
using Platform.UI;

namespace Game.Parking;

/// <summary>
/// The parking scene's bindings into the ads layer: hide the menu's banner when the level starts,
/// and show the medium rectangle beside the pause panel while it is open. The ads objects live on
/// persistent objects that may be missing for a whole run (or from the build), so each call looks
/// its target up by name when it is invoked and does nothing when there is none.
/// </summary>
public static class ParkingAdsBindings
{
    private const string AdsCallType = "TamselPkg.AdsCall";
    private const string PrimaryControllerType = "TamselPkg.GoogleAdMobController";
    /// <summary>Clear of the resume control, which sits at the panel's centre.</summary>
    public const string RectPosition = "bottomleft";

    /// <summary>On the scene's start relay: the banner shown in the menus must not cover the driving controls.</summary>
    public static void HideBanner(EventList list) =>
        list.AddLookup(static () => InstanceOf(AdsCallType), static (o, show) => CallOn(o, "HandleBanner", show), false, "HandleBanner");

    /// <summary>On the pause panel's relay: the rectangle while it is open, hidden again when it closes (or the scene is left).</summary>
    public static void RectWhilePaused(EventList whenOpened, EventList whenClosed)
    {
        whenOpened.AddLookup(static () => InstanceOf(PrimaryControllerType), static (o, at) => CallOn(o, "RequestRectAd", at), RectPosition, "RequestRectAd");
        whenClosed.AddLookup(static () => InstanceOf(AdsCallType), static (o, show) => CallOn(o, "HandleRect", show), false, "HandleRect");
    }

    private static object? InstanceOf(string typeName)
    {
        var type = typeof(ParkingAdsBindings).Assembly.GetType(typeName);
        if (type == null) return null;
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Static;
        var found = type.GetField("Instance", flags)?.GetValue(null) ?? type.GetProperty("Instance", flags)?.GetValue(null);
        return found is Behaviour b && !b.IsAlive ? null : found;
    }

    private static void CallOn<T>(object target, string operation, T argument)
    {
        var method = target.GetType().GetMethod(operation, BindingFlags.Public | BindingFlags.Instance, new[] { typeof(T) });
        if (method == null)
        {
            Log.Warning("Ads binding: " + target.GetType().Name + " has no " + operation + "(" + typeof(T).Name + ").");
            return;
        }
        method.Invoke(target, new object?[] { argument });
    }
}
