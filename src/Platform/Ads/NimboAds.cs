using Platform.Core;
using System.Globalization;
using System.Text.RegularExpressions;
using Color = Raylib_cs.Color;

namespace Platform.Ads;

/// <summary>Whether requests are to be treated as aimed at children, as the app declares it.</summary>
public enum ChildAudience { Undeclared, Child, NotChild }

/// <summary>What the app tells the primary network once, before it starts.</summary>
public sealed class NimboSettings
{
    /// <summary>The device keyword every simulator and desktop run matches.</summary>
    public const string SimulatorDevice = "SIMULATOR";

    public ChildAudience Audience = ChildAudience.Undeclared;
    /// <summary>Devices that get test ads whatever unit is asked for.</summary>
    public readonly List<string> TestDevices = new();
}

/// <summary>One ad request: key/value extras the network reads (a background colour, for example).</summary>
public sealed class NimboRequest
{
    private readonly Dictionary<string, string> _extras = new(StringComparer.Ordinal);

    public NimboRequest With(string key, string value)
    {
        _extras[key] = value;
        return this;
    }

    public IReadOnlyDictionary<string, string> Extras => _extras;
}

/// <summary>Why a load or show did not happen.</summary>
public sealed class NimboError
{
    public const int NetworkUnreachable = 1, NoFill = 2, BadUnit = 3, NotStarted = 4, NotReady = 5, ScreenBusy = 6, Injected = 7;

    public NimboError(int code, string message)
    {
        Code = code;
        Message = message;
    }

    public int Code { get; }
    public string Message { get; }

    public override string ToString() => Message + " (" + Code.ToString(CultureInfo.InvariantCulture) + ")";
}

/// <summary>What a rewarded video pays, as the network reports it.</summary>
public sealed class NimboReward
{
    public NimboReward(string kind, int amount)
    {
        Kind = kind;
        Amount = amount;
    }

    public string Kind { get; }
    public int Amount { get; }
}

/// <summary>A banner size: the standard strip, a strip across the whole width, or the medium rectangle.</summary>
public readonly struct NimboSize
{
    private NimboSize(float width, float height, bool fullWidth, string name)
    {
        Width = width;
        Height = height;
        FullWidth = fullWidth;
        Name = name;
    }

    public float Width { get; }
    public float Height { get; }
    public bool FullWidth { get; }
    public string Name { get; }

    public static readonly NimboSize Standard = new(320, 50, false, "banner");
    public static readonly NimboSize AcrossTheScreen = new(1280, 50, true, "wide banner");
    public static readonly NimboSize MediumRectangle = new(300, 250, false, "medium rectangle");
}

/// <summary>How the app-open ad is laid out.</summary>
public enum NimboOrientation { Tall, Wide }

internal sealed class NimboState
{
    public bool Started, Starting;
    public NimboSettings? Settings;
    public bool PauseWhileShowing;
}

/// <summary>
/// The primary ad network, simulated in-process: the app configures it, starts it, and then builds
/// banners, interstitials, rewarded videos and app-open ads from unit ids. No request ever leaves
/// the machine. Loads answer after the simulation's latency, fill by its fill rate (the test units
/// always fill), and fail when the device reports no network. What the network reports may come on
/// a worker thread (see <see cref="Engine.Running.Services.Ads.DeliverFromWorkerThread"/>); <see cref="OnGameThread"/>
/// carries a call over to the game.
/// </summary>
public static class NimboAds
{
    public const string NetworkName = "Nimbo";

    /// <summary>The network's published test units, which always fill with test ads.</summary>
    public static class TestUnits
    {
        public const string AppOpen = "nimbo-demo-app/1000000001";
        public const string Banner = "nimbo-demo-app/1000000002";
        public const string Interstitial = "nimbo-demo-app/1000000003";
        public const string Rewarded = "nimbo-demo-app/1000000004";

        public static bool Contains(string unit) => unit is AppOpen or Banner or Interstitial or Rewarded;
    }

    /// <summary>The network's own colour, for requests that do not ask for one.</summary>
    internal static readonly Color DefaultBackground = new(28, 96, 180, 255);

    private static readonly Regex UnitForm = new(@"^[^/\s]+/[0-9]{10}$", RegexOptions.CultureInvariant);

    /// <summary>An ad unit id has an application prefix, a slash and a ten-digit unit number.</summary>
    public static bool IsValidUnit(string? unit) => unit != null && UnitForm.IsMatch(unit);

    /// <summary>On a phone this pauses the app while a full-screen ad shows; the desktop's game loop runs on, so it is only remembered.</summary>
    public static bool PauseWhileShowing => AdsModule.Running?.Nimbo.PauseWhileShowing ?? false;

    /// <inheritdoc cref="PauseWhileShowing"/>
    public static void SetPauseWhileShowing(bool pause)
    {
        var m = AdsModule.Running;
        if (m != null) m.Nimbo.PauseWhileShowing = pause;
    }

    public static void Configure(NimboSettings settings)
    {
        var m = AdsModule.Running;
        if (m != null) m.Nimbo.Settings = settings;
    }

    /// <summary>Starts the network; <paramref name="started"/> is told once, shortly after (from the network's side).</summary>
    public static void Start(Action started)
    {
        var m = AdsModule.Running;
        if (m == null || m.Nimbo.Started || m.Nimbo.Starting) return;
        m.Nimbo.Starting = true;
        m.After(0.2f, () =>
        {
            m.Nimbo.Starting = false;
            m.Nimbo.Started = true;
            AdsModule.Raise(started, mayLeaveGameThread: true);
        });
    }

    public static bool Started => AdsModule.Running?.Nimbo.Started ?? false;

    /// <summary>Runs <paramref name="call"/> on the game thread, at the end of this frame or the next; safe from any thread.</summary>
    public static void OnGameThread(Action call)
    {
        var m = AdsModule.Running;
        if (m != null) m.ForGameThread(call);
    }

    /// <summary>A full-screen ad of either network covers the screen; a desktop has one screen for both.</summary>
    public static bool FullScreenShowing => AdsModule.Running?.Stage.FullScreenUp ?? false;

    /// <summary>
    /// Whether the networks' frequency caps would answer a full-screen show of this format with a
    /// no-fill now. A desktop app may ask, so that it never dims its screen for an ad that will not come.
    /// </summary>
    public static bool IsCapped(AdFormat format) => AdsModule.Running?.Stage.CapReason(format) != null;

    /// <summary>The full-screen ad on screen now, or null.</summary>
    public static AdScreen? ScreenShowing => AdsModule.Running?.Stage.Screen;

    internal static bool IsTestRequest(string unit)
    {
        if (TestUnits.Contains(unit)) return true;
        var s = AdsModule.Running?.Nimbo.Settings;
        return s != null && s.TestDevices.Contains(NimboSettings.SimulatorDevice);
    }

    internal static AdCreative Creative(string unit, string format, NimboRequest? request)
    {
        var bg = DefaultBackground;
        if (request != null && request.Extras.TryGetValue("color_bg", out var hex)) bg = ParseColour(hex, bg);
        return new AdCreative { Network = NetworkName, Format = format, Unit = unit, Test = IsTestRequest(unit), Background = bg };
    }

    /// <summary>"9B30FF" (or "#9B30FF") as an opaque colour; anything else keeps the fallback.</summary>
    internal static Color ParseColour(string hex, Color fallback)
    {
        var h = hex.StartsWith('#') ? hex.Substring(1) : hex;
        if (h.Length != 6 || !uint.TryParse(h, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint v)) return fallback;
        return new Color((byte)(v >> 16), (byte)(v >> 8), (byte)v, (byte)255);
    }

    /// <summary>
    /// Starts a simulated load: after the latency, <paramref name="done"/> gets null (filled) or the
    /// reason it did not fill, on the game thread (the ad then tells the app through its events).
    /// Returns false (and loads nothing) when there is no module to run it.
    /// </summary>
    internal static bool Load(string unit, AdFormat format, float seconds, Action<NimboError?> done)
    {
        var m = AdsModule.Running;
        if (m == null) return false;
        m.After(seconds, () =>
        {
            NimboError? error;
            if (!IsValidUnit(unit)) error = new NimboError(NimboError.BadUnit, "ad unit \"" + unit + "\" is not prefix/ten digits");
            else if (!m.Nimbo.Started && format != AdFormat.AppOpen) error = new NimboError(NimboError.NotStarted, "the network has not started");
            else
            {
                var why = Engine.Running.Services.Ads.LoadOutcome(AdNetwork.Nimbo, format, TestUnits.Contains(unit));
                error = why == null ? null
                    : new NimboError(why == "no fill" ? NimboError.NoFill : why == "network unreachable" ? NimboError.NetworkUnreachable : NimboError.Injected, why);
            }
            done(error);
        });
        return true;
    }
}
