/*
 * Puts fakes behind the AdsHooks entry points and checks what reaches them, what comes back and
 * what is logged. The fakes record each call and can be given an exception to throw, so a test
 * sees both that the call arrived and that its failure stayed inside the hooks. Most tests share
 * the engine of the headless host; the parking test replaces it with a full world and plays
 * through a pause.
 */
using Platform.Hosting;
using Game.Parking;
using Game.Scenes.Parking;
using Game.Tests.Parking;
using Platform.Core;
using TamselPkg;
using Xunit;

namespace Game.Tests.Ads;

/// <summary>The game's one way into the ads layer: typed calls that find the registered hub, or nothing, and never fail the caller.</summary>
public class AdsHooksTests : IDisposable
{
    // The settings, log and run-wide values are an engine's: each test gets its own.
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Tests compare this count before and after a call, so earlier log lines don't matter.
    /// </summary>
    private static int FailuresLogged() => Log.Recent.FindAll(l => l.StartsWith("ERROR Ads call failed", StringComparison.Ordinal)).Count;

    [Theory]
    [InlineData(false, false, false)]
    [InlineData(true, false, true)]
    [InlineData(false, true, true)]
    [InlineData(true, true, true)]
    public void A_rewarded_video_is_ready_when_either_network_has_one(bool nimbo, bool orvik, bool ready)
    {
        // With no hub registered the answer is a plain false, not an exception.
        Assert.False(AdsHooks.RewardedReady());
        new FakeAdsHub { NimboReady = nimbo, OrvikReady = orvik }.Register();
        Assert.Equal(ready, AdsHooks.RewardedReady());
    }

    /// <summary>
    /// Pairs the hub method that must be reached with the hook that reaches it. The last row
    /// expects false although the fake has both videos ready, because the throw turns the answer
    /// into no.
    /// </summary>
    public static TheoryData<string, Action> HubCalls => new()
    {
        { nameof(IAdsHub.ShowNimboInterstitialNew), AdsHooks.AskForInterstitial },
        { nameof(IAdsHub.ShowRewardedNimboElseOrvik), AdsHooks.ShowRewarded },
        { nameof(IAdsHub.CheckIfNimboRewardedReady), () => Assert.False(AdsHooks.RewardedReady()) },
    };

    [Theory]
    [MemberData(nameof(HubCalls))]
    public void A_hub_that_throws_receives_the_call_and_the_failure_is_logged_not_passed_on(string operation, Action call)
    {
        var hub = new FakeAdsHub { NimboReady = true, OrvikReady = true, Failure = new InvalidOperationException("network down") }.Register();
        int logged = FailuresLogged();
        call();
        // One entry only: once the first question has thrown, RewardedReady doesn't go on to ask
        // about the other network.
        Assert.Equal(new[] { operation }, hub.Calls);
        Assert.Equal(logged + 1, FailuresLogged());
    }

    [Fact]
    public void A_hub_lookup_that_throws_counts_as_no_hub()
    {
        AdsHooks.Hub = () => throw new InvalidOperationException("hub half built");
        int logged = FailuresLogged();
        Assert.False(AdsHooks.HubExists);
        AdsHooks.AskForInterstitial();
        // Two failures, one from HubExists and one from AskForInterstitial, as each does its own
        // lookup.
        Assert.Equal(logged + 2, FailuresLogged());
    }

    [Fact]
    public void Reward_reports_reach_each_listener_once_without_a_hub_and_a_failing_listener_stops_no_other()
    {
        var heard = new List<string>();
        Action<string> failing = _ => throw new InvalidOperationException("listener broke");
        Action<string> listener = heard.Add;
        // The failing listener is registered first, so the second one hears the report only if the
        // exception doesn't end the round.
        AdsHooks.ListenForRewards(failing, true);
        AdsHooks.ListenForRewards(listener, true);
        AdsHooks.ListenForRewards(listener, true);
        AdsHooks.ReportReward("nimbo");
        Assert.Equal(new[] { "nimbo" }, heard);

        // One removal is enough although the listener was added twice, since the repeat was not
        // stored.
        AdsHooks.ListenForRewards(listener, false);
        AdsHooks.ReportReward("orvik");
        Assert.Equal(new[] { "nimbo" }, heard);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_parking_scene_hides_the_banner_at_the_start_and_shows_the_rectangle_only_while_paused(bool adsFail)
    {
        // This one plays a level, on an engine of its own.
        _host.Dispose();
        using var w = new ParkingWorld();
        // Both cases share the same expectations: a throwing network must change neither the calls
        // made nor the pause itself.
        Exception? failure = adsFail ? new InvalidOperationException("network down") : null;
        var call = new FakeAdsCall { Failure = failure };
        var network = new FakePrimaryNetwork { Failure = failure };
        // The fakes have to be in place before the scene loads, because it hides the banner as it
        // starts.
        AdsHooks.SceneCall = () => call;
        AdsHooks.PrimaryNetwork = () => network;
        w.LoadParking(0);
        Assert.Equal(new[] { "HandleBanner(False)" }, call.Calls);
        Assert.Empty(network.Calls);

        var pause = w.Gm.gameoverPanel!.Parent!.FindChild("Pause Panel")!;
        w.Tap(ParkingHud.PauseKey);
        Assert.True(pause.IsSwitchedOn);
        Assert.Equal(new[] { "RequestRectAd(" + PlayAdsBindings.RectPosition + ")" }, network.Calls);
        Assert.Equal(new[] { "HandleBanner(False)" }, call.Calls);

        // The same key resumes. The time scale must be back at 1 even when hiding the rectangle
        // throws, or the level would stay frozen.
        w.Tap(ParkingHud.PauseKey);
        Assert.False(pause.IsSwitchedOn);
        Assert.Equal(1f, w.Scale);
        Assert.Equal(new[] { "HandleBanner(False)", "HandleRect(False)" }, call.Calls);
    }
}
