using System.Reflection;
using Platform.Core;

namespace TamselGameSet;

/// <summary>
/// The race's few calls into the ads hub, which lives on a persistent object and may be absent for a
/// whole run (low-memory devices, runs that never woke it). Every call tests that the hub exists
/// first. The hub is found by name, so the race builds and runs whether or not the ads layer is part
/// of the build; tests replace the calls with their own.
/// </summary>
public static class AdsHubLink
{
    private const string HubTypeName = "TamselPkg.MyPkgManager";

    /// <summary>True while a live hub exists.</summary>
    public static Func<bool> HubExists = DefaultHubExists;
    /// <summary>Asks the hub for an interstitial; it applies its own policy.</summary>
    public static Action RequestInterstitial = () => CallHub("ShowAdmobInterstitialNew");
    /// <summary>A rewarded video is ready on either network.</summary>
    public static Func<bool> RewardedReady = () => QueryHub("CheckIfAdmobRewardedReady") || QueryHub("CheckIfOrvikRewardedReady");
    /// <summary>Starts a rewarded video, primary network first.</summary>
    public static Action ShowRewarded = () => CallHub("ShowRewardedAdmobElseOrvik");
    /// <summary>Joins or leaves the hub's completed-rewarded-view event (argument: the network id).</summary>
    public static Action<Action<string>, bool> RewardSubscription = DefaultRewardSubscription;

    /// <summary>Asks for an interstitial when the hub exists. An ad failure never stops the caller.</summary>
    public static void AskForInterstitial()
    {
        if (HubExists()) SafeCall(RequestInterstitial);
    }

    /// <summary>Runs a hub call; whatever goes wrong below it is logged and swallowed.</summary>
    public static void SafeCall(Action call)
    {
        try { call(); }
        catch (Exception e) { Log.Error("Ads hub call failed", e); }
    }

    /// <summary>Puts the lookups back (tests that replaced them).</summary>
    public static void Reset()
    {
        HubExists = DefaultHubExists;
        RequestInterstitial = () => CallHub("ShowAdmobInterstitialNew");
        RewardedReady = () => QueryHub("CheckIfAdmobRewardedReady") || QueryHub("CheckIfOrvikRewardedReady");
        ShowRewarded = () => CallHub("ShowRewardedAdmobElseOrvik");
        RewardSubscription = DefaultRewardSubscription;
    }

    private static Type? _hubType;
    private static bool _looked;

    private static Type? HubType
    {
        get
        {
            if (!_looked)
            {
                _looked = true;
                _hubType = typeof(AdsHubLink).Assembly.GetType(HubTypeName);
            }
            return _hubType;
        }
    }

    private static object? Hub()
    {
        var t = HubType;
        if (t == null) return null;
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Static;
        object? hub = t.GetField("Instance", flags)?.GetValue(null) ?? t.GetProperty("Instance", flags)?.GetValue(null);
        return hub is Behaviour b && !b.IsAlive ? null : hub;
    }

    private static bool DefaultHubExists() => Hub() != null;

    private static void CallHub(string operation)
    {
        var hub = Hub();
        if (hub == null) return;
        hub.GetType().GetMethod(operation, BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes)?.Invoke(hub, null);
    }

    private static bool QueryHub(string query)
    {
        var hub = Hub();
        if (hub == null) return false;
        var m = hub.GetType().GetMethod(query, BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes);
        return m != null && m.Invoke(hub, null) is true;
    }

    private static readonly Dictionary<Action<string>, Delegate> Bound = new();

    private static void DefaultRewardSubscription(Action<string> handler, bool subscribe)
    {
        var ev = HubType?.GetEvent("GiveEarnedReward", BindingFlags.Public | BindingFlags.Static);
        if (ev?.EventHandlerType == null) return;
        if (subscribe)
        {
            if (Bound.ContainsKey(handler)) return;
            var d = Delegate.CreateDelegate(ev.EventHandlerType, handler.Target, handler.Method);
            Bound[handler] = d;
            ev.AddEventHandler(null, d);
        }
        else if (Bound.Remove(handler, out var d))
        {
            ev.RemoveEventHandler(null, d);
        }
    }
}
