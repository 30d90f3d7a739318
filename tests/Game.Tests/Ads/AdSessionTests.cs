using Game.Scenes;
using Game.Scenes.Frontend;
using Game.Tests.Frontend;
using Platform.Ads;
using Platform.Core;
using Platform.Services;
using TamselGameSet;
using TamselPkg;
using Xunit;
using Xunit.Abstractions;

namespace Game.Tests.Ads;

/// <summary>
/// A player's twenty minutes, in simulated time, on the networks' real caps: a start with the
/// app-open ad, then the menu, a race to its result and back to the menu, over and over, with a
/// garage visit. Every full-screen ad is noted as it appears and closed the way a player would.
/// </summary>
public class AdSessionTests
{
    private readonly ITestOutputHelper _out;

    public AdSessionTests(ITestOutputHelper output) => _out = output;

    private sealed class Session
    {
        public readonly FrontWorld W;
        public readonly List<(double At, string Format, string Network)> Seen = new();
        private AdScreen? _noted;

        public Session(FrontWorld w) => W = w;

        public double Now => W.Host.Engine.Time.RealSince;

        /// <summary>Notes an ad that has just appeared.</summary>
        private void Look()
        {
            var screen = AdsTesting.Screen;
            if (screen == null || screen == _noted) return;
            _noted = screen;
            Seen.Add((Now, screen.Format, screen.Network));
        }

        /// <summary>A player reads an ad for a moment and leaves it as soon as it lets them.</summary>
        private void CloseAdIfUp()
        {
            Look();
            var screen = AdsTesting.Screen;
            if (screen == null) return;
            AdsTesting.Until(W.Host, () => screen.CloseOffered, 6f, "the ad's close control");
            AdsTesting.Tap(W.Host, AdScreen.CloseKey);
            Assert.Null(AdsTesting.Screen);
        }

        public void Run(double seconds)
        {
            double end = Now + seconds;
            while (Now < end)
            {
                W.Host.Frame(1f / 30f);
                CloseAdIfUp();
            }
        }

        public void RunUntil(Func<bool> done, double seconds, string what)
        {
            double end = Now + seconds;
            while (!done())
            {
                if (Now > end) throw new Xunit.Sdk.XunitException("Timed out waiting for " + what + " in " + W.Scene);
                W.Host.Frame(1f / 30f);
                CloseAdIfUp();
            }
        }

        public void Tap(Key k)
        {
            CloseAdIfUp();
            AdsTesting.Tap(W.Host, k);
            Look();
        }
    }

    [Fact]
    public void Twenty_minutes_of_menu_race_result_menu_never_bring_two_full_screen_ads_within_three_minutes_nor_an_interstitial_in_the_first_two()
    {
        using var w = new FrontWorld(memoryMb: 8192, racing: true);
        AdsTesting.Use();
        var sim = Engine.Running.Services.Ads;
        sim.FullScreenGapSeconds = Platform.Ads.AdSimulation.DefaultFullScreenGapSeconds;
        sim.InterstitialGraceSeconds = Platform.Ads.AdSimulation.DefaultInterstitialGraceSeconds;
        sim.CloseAfterSeconds = Platform.Ads.AdSimulation.DefaultCloseAfterSeconds;
        SceneLoader.Register(RacingScene.Name, RacingScene.Build);
        // A returning player: consent given on an earlier day, so this launch has its app-open ad.
        SettingsStore.WriteInt(StoredKeys.PPAccept, 1);
        var s = new Session(w);

        w.Load("Splash");
        s.RunUntil(() => w.Scene == "MainMenu", 10, "the menu");
        int races = 0;
        bool garage = false;
        while (s.Now < 20 * 60)
        {
            s.Run(25);
            if (!garage && races == 2)
            {
                garage = true;
                s.Tap(MainMenuScene.GarageKey);
                s.RunUntil(() => w.Scene == GarageScene.Name, 5, "the garage");
                s.Run(10);
                s.Tap(Key.Escape);
                s.RunUntil(() => w.Scene == "MainMenu", 5, "the menu after the garage");
                s.Run(3);
            }
            s.Tap(MainMenuScene.RaceKey);
            s.RunUntil(() => w.Scene == LevelSelectionScene.Name, 5, "the level map");
            s.Run(1);
            s.Tap(Key.Enter);
            s.RunUntil(() => w.Scene == RacingScene.Name && GameManager.Instance.Exists() && GameManager.Instance!.RaceStartBegun, 20, "the race start");
            s.Run(15);
            // Beaten each time, so no rating prompt stands over the result's keys.
            MyGlobalValues.positionStatus = 9;
            GameManager.Instance!.FinishRace();
            s.Run(6);
            s.Tap(RaceHud.MenuKey);
            s.RunUntil(() => w.Scene == "MainMenu", 10, "the menu after the race");
            races++;
        }

        var forced = s.Seen.FindAll(a => a.Format != "rewarded video");
        int interstitials = forced.Count(a => a.Format == "interstitial"), appOpen = forced.Count(a => a.Format == "app-open ad");
        _out.WriteLine($"{s.Now / 60:0.0} min, {races} races, garage visited: {garage}; full-screen ads: {forced.Count} ({appOpen} app-open, {interstitials} interstitial)");
        foreach (var a in s.Seen) _out.WriteLine($"  {a.At,7:0.0} s  {a.Network} {a.Format}");

        Assert.True(garage);
        Assert.Equal(1, appOpen);
        Assert.True(s.Seen[0].At < 5, "the app-open ad comes over the splash");
        Assert.All(forced, a => Assert.False(a.Format == "interstitial" && a.At < 120, "an interstitial at " + a.At + " s"));
        for (int i = 1; i < forced.Count; i++)
            Assert.True(forced[i].At - forced[i - 1].At >= 180, "full-screen ads at " + forced[i - 1].At + " s and " + forced[i].At + " s");
        // The caps space the ads out; they do not stop them: every three minutes or so a race finish still brings one.
        Assert.InRange(interstitials, 4, 6);
    }
}
