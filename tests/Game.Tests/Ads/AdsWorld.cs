using System.Numerics;
using Game.Scenes.Ads;
using Platform.Ads;
using Platform.Core;
using Platform.Hosting;
using Platform.Services;
using Platform.UI;
using TamselPkg;

namespace Game.Tests.Ads;

/// <summary>
/// The real ads layer on quick simulated networks: loads answer in a fifth of a second and always
/// fill, ads close after half a second, videos play for one, and the frequency caps are off unless
/// a test sets them. <see cref="Use"/> sets that up for any world; <see cref="Clear"/> puts every
/// run-wide thing it touched back.
/// </summary>
internal static class AdsTesting
{
    public const float Load = 0.2f, CloseAfter = 0.5f, Video = 1f;

    public static void Use()
    {
        Engine.Running.Services.Ads.LoadSeconds = Load;
        Engine.Running.Services.Ads.AppOpenLoadSeconds = 0.1f;
        Engine.Running.Services.Ads.FillRate = 1f;
        Engine.Running.Services.Ads.CloseAfterSeconds = CloseAfter;
        Engine.Running.Services.Ads.VideoSeconds = Video;
        Engine.Running.Services.Ads.FullScreenGapSeconds = 0f;
        Engine.Running.Services.Ads.InterstitialGraceSeconds = 0f;
        AdsLayer.Register();
    }

    /// <summary>The full-screen ad on screen, or null.</summary>
    public static AdScreen? Screen => NimboAds.ScreenShowing;

    /// <summary>Runs frames until <paramref name="done"/> holds; fails, naming <paramref name="what"/>, after <paramref name="seconds"/>.</summary>
    public static void Until(HeadlessHost host, Func<bool> done, float seconds, string what) => new SceneSteps(host).Until(what, done, seconds);

    public static void Tap(HeadlessHost host, Key k)
    {
        // A player reads a panel (or an ad's close control) before pressing its keys.
        host.Frame();
        host.RunUntil(() => Platform.UI.UiModule.Current is not { Settling: true }, 1f);
        host.Input.Hold(k);
        host.Frame();
        host.Input.Release(k);
        host.Frame();
    }

    /// <summary>Waits for the close control and closes the ad with Esc, as a player would; returns which network had served it.</summary>
    public static string CloseAd(HeadlessHost host)
    {
        var screen = Screen ?? throw new Xunit.Sdk.XunitException("No ad is on screen");
        Until(host, () => screen.CloseOffered, 2f, "the close control");
        Tap(host, AdScreen.CloseKey);
        Xunit.Assert.Null(Screen);
        return screen.Network;
    }

    public const string BootScene = "Ads Test";

    /// <summary>
    /// Loads a first scene holding the woken ads objects (and optionally the shell's rating prompt),
    /// as the game's splash would wake them, with the privacy notice accepted unless told otherwise.
    /// The app-open ad is kept away unless asked for, so a test starts with nothing on screen.
    /// </summary>
    public static void Boot(HeadlessHost host, bool withPrompt = false, bool appOpen = false, bool consent = true)
    {
        if (!appOpen) Engine.Running.Services.Ads.FailNextLoads(AdNetwork.Nimbo, AdFormat.AppOpen);
        if (consent) SettingsStore.WriteInt(StoredKeys.PPAccept, 1);
        SceneLoader.Register(BootScene, () => BuildAdsObjects(withPrompt));
        host.Load(BootScene);
        host.Frame();
    }

    private static void BuildAdsObjects(bool withPrompt)
    {
        var hub = new SceneObject(AdsObjects.HubObjectName);
        AdsObjects.DressHub(hub);
        AdsObjects.DressCurtain(new SceneObject(AdsObjects.CurtainObjectName));
        AdsObjects.SceneCall(showBanner: false, askInterstitial: false);
        if (withPrompt)
        {
            var prompt = UiBuild.Canvas("RateusManager", 40);
            prompt.Enabled = false;
            prompt.Object.Add<RateusManager>(r => r._canvas = prompt);
        }
    }

    /// <summary>Every ad of both networks is loaded and the hub knows of the primary rewarded video.</summary>
    public static bool AllLoaded
    {
        get
        {
            var hub = MyPkgManager.Instance;
            var nimbo = NimboAdController.Instance;
            var orvik = OrvikAdController.Instance;
            return hub.Exists() && nimbo.Exists() && orvik.Exists() && nimbo!.isInterstitialLoaded && nimbo.isRewardedAdLoaded
                && hub!.isNimboRewardedLoaded && orvik!.isIntrReady && orvik.isRewardedReady;
        }
    }
}

/// <summary>
/// A headless run whose first scene holds the woken ads objects (hub with both controllers, and
/// the curtain), optionally the shell's rating prompt, and a scene call surface, on the quick
/// networks of <see cref="AdsTesting"/>.
/// </summary>
internal sealed class AdsWorld : IDisposable
{
    public readonly HeadlessHost Host = new();
    public readonly string SettingsDir = Path.Combine(Path.GetTempPath(), "ads-tests-" + Guid.NewGuid().ToString("N"));
    public readonly List<string> Rewards = new();
    public readonly List<string> OpenedLinks = new();

    public AdsWorld(bool withPrompt = false, bool appOpen = false, Action? beforeStart = null, bool consent = true)
    {
        Directory.CreateDirectory(SettingsDir);
        SettingsStore.Open(SettingsDir);
        AdsTesting.Use();
        beforeStart?.Invoke();
        Host.Services.Device.LinkOpener = OpenedLinks.Add;
        MyPkgManager.GiveEarnedReward += Rewards.Add;
        StandardModules.Install(Host.Engine, headless: true);
        Host.Engine.Input.ScreenSize = new Vector2(1280, 720);
        AdsTesting.Boot(Host, withPrompt, appOpen, consent);
    }

    public MyPkgManager Hub => MyPkgManager.Instance!;
    public NimboAdController Nimbo => NimboAdController.Instance!;
    public OrvikAdController Orvik => OrvikAdController.Instance!;
    public AdScreen? Screen => AdsTesting.Screen;

    public void WaitUntilLoaded() => Until(() => AdsTesting.AllLoaded, 5f, "every ad loaded");

    public void Advance(float seconds) => Host.Advance(seconds);

    public void Until(Func<bool> done, float seconds, string what) => AdsTesting.Until(Host, done, seconds, what);

    public void Tap(Key k) => AdsTesting.Tap(Host, k);

    public string CloseAd() => AdsTesting.CloseAd(Host);

    public void Dispose()
    {
        SceneTeardown.Run(Host, SettingsDir);
    }
}
