using Platform.Services;

namespace Platform.Ads;

/// <summary>The two simulated networks.</summary>
public enum AdNetwork { Nimbo, Orvik }

/// <summary>What a simulated load is for; failures can be injected per network and format.</summary>
public enum AdFormat { Banner, Rectangle, Interstitial, Rewarded, AppOpen }

/// <summary>
/// How the two in-process ad networks behave. Nothing here ever touches the network: a load is a
/// timer that, when it runs out, fills or does not fill from a seeded draw. The settings are the
/// simulation's own (the game copies its build settings in at start); tests set them on their
/// engine's services. One belongs to each engine.
/// </summary>
public sealed class AdSimulation
{
    public const float DefaultLoadSeconds = 1.2f, DefaultAppOpenLoadSeconds = 0.8f, DefaultFillRate = 0.9f;
    public const float DefaultCloseAfterSeconds = 3f, DefaultVideoSeconds = 5f;
    public const float DefaultFullScreenGapSeconds = 180f, DefaultInterstitialGraceSeconds = 120f;

    /// <summary>Real seconds from a load request to its answer.</summary>
    public float LoadSeconds = DefaultLoadSeconds;
    /// <summary>Real seconds for an app-open ad: short, so it arrives while the splash is still up.</summary>
    public float AppOpenLoadSeconds = DefaultAppOpenLoadSeconds;
    /// <summary>Share of loads of ordinary units that fill (0..1). The networks' test units always fill.</summary>
    public float FillRate = DefaultFillRate;
    /// <summary>Real seconds an interstitial or app-open ad runs before its close control appears.</summary>
    public float CloseAfterSeconds = DefaultCloseAfterSeconds;
    /// <summary>Real seconds a rewarded video plays before the reward is earned.</summary>
    public float VideoSeconds = DefaultVideoSeconds;
    /// <summary>
    /// When true the primary network raises its ad events on a worker thread, as a device SDK may;
    /// the game must then carry them over to its own thread. Off by default, so runs repeat exactly.
    /// </summary>
    public bool DeliverFromWorkerThread;
    /// <summary>
    /// Frequency cap, as real networks apply one: no full-screen ad (interstitial or app-open) within
    /// this many real seconds of the last full-screen ad of either network, rewarded videos included.
    /// A rewarded video the player asks for is never capped. A capped show is answered as a no-fill.
    /// </summary>
    public float FullScreenGapSeconds = DefaultFullScreenGapSeconds;
    /// <summary>No interstitial in the first this many real seconds after a launch (a capped show is a no-fill).</summary>
    public float InterstitialGraceSeconds = DefaultInterstitialGraceSeconds;

    private int _seed = Environment.TickCount;
    private Random _random;
    private readonly Dictionary<(AdNetwork, AdFormat), int> Failures = new();
    private readonly object Gate = new();
    private readonly DeviceState? _device;

    public AdSimulation(DeviceState? device = null)
    {
        _device = device;
        _random = new Random(_seed);
    }

    /// <summary>The seed of the fill draws (the host's <c>--seed</c>), so a run's ads repeat.</summary>
    public int CurrentSeed => _seed;

    public void Seed(int seed)
    {
        lock (Gate)
        {
            _seed = seed;
            _random = new Random(seed);
        }
    }

    /// <summary>Makes the next <paramref name="count"/> loads of that network and format fail (tests, trying retries).</summary>
    public void FailNextLoads(AdNetwork network, AdFormat format, int count = 1)
    {
        lock (Gate)
        {
            Failures.TryGetValue((network, format), out int n);
            Failures[(network, format)] = n + Math.Max(count, 0);
        }
    }

    /// <summary>Whether the device reports a network the ads could reach (the host's <c>--offline</c>, or switched at run time).</summary>
    public bool Reachable => (_device?.Network ?? NetworkAccess.LocalNetwork) != NetworkAccess.Unreachable;

    public void Reset()
    {
        lock (Gate)
        {
            LoadSeconds = DefaultLoadSeconds;
            AppOpenLoadSeconds = DefaultAppOpenLoadSeconds;
            FillRate = DefaultFillRate;
            CloseAfterSeconds = DefaultCloseAfterSeconds;
            VideoSeconds = DefaultVideoSeconds;
            DeliverFromWorkerThread = false;
            FullScreenGapSeconds = DefaultFullScreenGapSeconds;
            InterstitialGraceSeconds = DefaultInterstitialGraceSeconds;
            Failures.Clear();
        }
    }

    /// <summary>Why a load that has run its time does not fill, or null when it fills.</summary>
    internal string? LoadOutcome(AdNetwork network, AdFormat format, bool testUnit)
    {
        if (!Reachable) return "network unreachable";
        lock (Gate)
        {
            if (Failures.TryGetValue((network, format), out int n) && n > 0)
            {
                Failures[(network, format)] = n - 1;
                return "load failure injected";
            }
            if (testUnit) return null;
            return _random.NextDouble() < Math.Clamp(FillRate, 0f, 1f) ? null : "no fill";
        }
    }
}
