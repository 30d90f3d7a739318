using Platform.Core;
using Color = Raylib_cs.Color;

namespace Platform.Ads;

/// <summary>How a placement of the secondary network played out.</summary>
public enum OrvikFinish { Completed, Skipped, Unknown }

public enum OrvikStartError { BadGameId, AlreadyStarted }
public enum OrvikFetchError { NotStarted, NoFill, NetworkUnreachable, Injected }
public enum OrvikPlayError { NotReady, ScreenBusy, NotStarted, NoFill }

/// <summary>What a placement is set up as on the network's side: a skippable interstitial or a rewarded video.</summary>
public enum OrvikPlacementKind { Interstitial, Rewarded }

/// <summary>Told when the secondary network has started, or could not.</summary>
public interface IOrvikStartListener
{
    void OrvikStarted();
    void OrvikStartFailed(OrvikStartError error, string message);
}

/// <summary>Told when a placement has an ad ready, or could not get one.</summary>
public interface IOrvikFetchListener
{
    void PlacementFetched(string placementId);
    void PlacementFetchFailed(string placementId, OrvikFetchError error, string message);
}

/// <summary>Told how a placement's showing goes.</summary>
public interface IOrvikPlayListener
{
    void PlayFailed(string placementId, OrvikPlayError error, string message);
    void PlayStarted(string placementId);
    void PlayClicked(string placementId);
    void PlayFinished(string placementId, OrvikFinish finish);
}

internal sealed class OrvikState
{
    public bool Started, Starting, TestMode;
    public string GameId = "";
    public readonly Dictionary<string, OrvikPlacementKind> Kinds = new(StringComparer.Ordinal);
    public readonly HashSet<string> Ready = new(StringComparer.Ordinal);
    public readonly HashSet<string> Fetching = new(StringComparer.Ordinal);
}

/// <summary>
/// The secondary ad network, simulated in-process: started once with the app's game id, then
/// placements are fetched and played by id, each step answered through a listener on the game
/// thread. Nothing leaves the machine. A rewarded placement reports how it finished: completed when
/// the video played to its end, skipped when it was closed before.
/// </summary>
public static class OrvikAds
{
    public const string NetworkName = "Orvik";
    private static readonly Color Background = new(18, 140, 128, 255);

    /// <summary>A game id is a number of digits.</summary>
    public static bool IsValidGameId(string? id)
    {
        if (string.IsNullOrEmpty(id)) return false;
        foreach (char c in id) if (c is < '0' or > '9') return false;
        return true;
    }

    /// <summary>
    /// What the network's own dashboard holds for a placement of this game. The simulation has no
    /// dashboard, so the app tells it; an unknown placement plays as an interstitial.
    /// </summary>
    public static void DescribePlacement(string placementId, OrvikPlacementKind kind)
    {
        var m = AdsModule.Running;
        if (m != null) m.Orvik.Kinds[placementId] = kind;
    }

    public static void Begin(string gameId, bool testMode, IOrvikStartListener listener)
    {
        var m = AdsModule.Running;
        if (m == null) return;
        if (m.Orvik.Started || m.Orvik.Starting)
        {
            m.After(0f, () => listener.OrvikStartFailed(OrvikStartError.AlreadyStarted, "the network was started already"));
            return;
        }
        m.Orvik.Starting = true;
        m.After(0.3f, () =>
        {
            m.Orvik.Starting = false;
            if (!IsValidGameId(gameId))
            {
                listener.OrvikStartFailed(OrvikStartError.BadGameId, "game id \"" + gameId + "\" is not a number");
                return;
            }
            m.Orvik.Started = true;
            m.Orvik.GameId = gameId;
            m.Orvik.TestMode = testMode;
            listener.OrvikStarted();
        });
    }

    public static bool Started => AdsModule.Running?.Orvik.Started ?? false;
    public static bool TestMode => AdsModule.Running?.Orvik.TestMode ?? false;

    /// <summary>Whether a placement holds an ad it could play now.</summary>
    public static bool IsReady(string placementId) => AdsModule.Running?.Orvik.Ready.Contains(placementId) ?? false;

    public static void Fetch(string placementId, IOrvikFetchListener listener)
    {
        var m = AdsModule.Running;
        if (m == null) return;
        var o = m.Orvik;
        if (!o.Started)
        {
            m.After(0f, () => listener.PlacementFetchFailed(placementId, OrvikFetchError.NotStarted, "the network has not started"));
            return;
        }
        o.Fetching.Add(placementId);
        m.After(Engine.Running.Services.Ads.LoadSeconds, () =>
        {
            o.Fetching.Remove(placementId);
            var format = KindOf(o, placementId) == OrvikPlacementKind.Rewarded ? AdFormat.Rewarded : AdFormat.Interstitial;
            // In test mode the network always has a test ad to give.
            var why = Engine.Running.Services.Ads.LoadOutcome(AdNetwork.Orvik, format, testUnit: o.TestMode);
            if (why != null)
            {
                var error = why == "no fill" ? OrvikFetchError.NoFill : why == "network unreachable" ? OrvikFetchError.NetworkUnreachable : OrvikFetchError.Injected;
                listener.PlacementFetchFailed(placementId, error, why);
                return;
            }
            o.Ready.Add(placementId);
            listener.PlacementFetched(placementId);
        });
    }

    /// <summary>Plays what the placement holds. Nothing ready, or another ad on screen, fails the play.</summary>
    public static void Play(string placementId, IOrvikPlayListener listener)
    {
        var m = AdsModule.Running;
        if (m == null) return;
        var o = m.Orvik;
        if (!o.Started) { m.After(0f, () => listener.PlayFailed(placementId, OrvikPlayError.NotStarted, "the network has not started")); return; }
        if (!o.Ready.Contains(placementId)) { m.After(0f, () => listener.PlayFailed(placementId, OrvikPlayError.NotReady, "the placement has no ad")); return; }
        if (m.Stage.FullScreenUp) { m.After(0f, () => listener.PlayFailed(placementId, OrvikPlayError.ScreenBusy, "another ad is on screen")); return; }
        bool rewarded = KindOf(o, placementId) == OrvikPlacementKind.Rewarded;
        // A capped play is a no-fill; the placement keeps its ad for later.
        if (m.Stage.CapReason(rewarded ? AdFormat.Rewarded : AdFormat.Interstitial) is { } capped)
        {
            m.After(0f, () => listener.PlayFailed(placementId, OrvikPlayError.NoFill, capped));
            return;
        }
        o.Ready.Remove(placementId);
        var creative = new AdCreative
        {
            Network = NetworkName,
            Format = rewarded ? "rewarded video" : "interstitial",
            Unit = placementId,
            Test = o.TestMode,
            Background = Background,
        };
        var screen = m.Stage.OpenScreen(creative, rewarded ? ScreenStyle.Video : ScreenStyle.Countdown, null,
            end => listener.PlayFinished(placementId, end switch
            {
                AdEnd.ToEnd => OrvikFinish.Completed,
                AdEnd.Early => OrvikFinish.Skipped,
                _ => OrvikFinish.Unknown,
            }));
        if (screen == null) { listener.PlayFailed(placementId, OrvikPlayError.ScreenBusy, "another ad is on screen"); return; }
        listener.PlayStarted(placementId);
    }

    private static OrvikPlacementKind KindOf(OrvikState o, string placementId) =>
        o.Kinds.TryGetValue(placementId, out var k) ? k : OrvikPlacementKind.Interstitial;
}
