using Platform.Core;
using Platform.UI;
using Color = Raylib_cs.Color;

namespace Platform.Ads;

/// <summary>What a simulated ad shows: who served it, in which format, on which colour.</summary>
internal sealed class AdCreative
{
    public string Network = "";
    public string Format = "";
    public string Unit = "";
    public bool Test;
    public Color Background;

    /// <summary>"Nimbo · interstitial · test ad": the line every ad carries under its "SIMULATED AD".</summary>
    public string ServedBy => Network + " · " + Format + (Test ? " · test ad" : "");
}

/// <summary>How a full-screen ad left the screen: closed after its end, closed early (a video), or taken down without a close.</summary>
internal enum AdEnd { ToEnd, Early, Lost }

/// <summary>Where a banner or rectangle sits on the screen.</summary>
public enum AdSpot { TopCenter, TopLeft, TopRight, Center, BottomLeft, BottomCenter, BottomRight }

/// <summary>
/// How a full-screen ad runs: a countdown then a close control; a video with a progress bar that
/// may be closed at once; or an app-open ad, which offers "Continue to the game" at once.
/// </summary>
internal enum ScreenStyle { Countdown, Video, AppOpen }

/// <summary>
/// The one screen both networks draw on: a canvas for the banner and rectangle spots over the
/// game's interface, and above it at most one full-screen ad at a time, which takes every press and
/// key until it is closed. Both live on persistent objects, so an ad shown while a scene changes
/// stays where it is.
/// </summary>
internal sealed class AdStage
{
    /// <summary>Over every screen of the game (its loading overlay included); the full-screen layer over the spots.</summary>
    public const int SpotsSortOrder = 3000, ScreenSortOrder = 4000;

    private SceneObject? _spots;
    private AdScreen? _screen;
    private readonly AdsModule _module;
    private double _lastOpenedAt = double.NegativeInfinity;

    public AdStage(AdsModule module) => _module = module;

    /// <summary>
    /// Why the networks' frequency caps would answer a full-screen show of this format with a
    /// no-fill now, or null when it may show. Rewarded videos are asked for by the player and never
    /// capped, but they count as the last full-screen ad seen.
    /// </summary>
    public string? CapReason(AdFormat format)
    {
        var sim = Engine.Current?.Services.Ads;
        if (format == AdFormat.Rewarded || sim == null) return null;
        double now = _module.Now;
        if (format == AdFormat.Interstitial && now < sim.InterstitialGraceSeconds) return "frequency cap: too soon after the launch";
        if (now - _lastOpenedAt < sim.FullScreenGapSeconds) return "frequency cap: a full-screen ad was shown a short while ago";
        return null;
    }

    /// <summary>A full-screen ad of either network is on screen.</summary>
    public bool FullScreenUp => _screen.Exists() && !_screen!.Closing;

    /// <summary>The full-screen ad up now (tests close it the way a player would).</summary>
    public AdScreen? Screen => FullScreenUp ? _screen : null;

    private SceneObject Spots()
    {
        if (_spots.Exists()) return _spots!;
        var canvas = UiBuild.Canvas("Ad Spots", SpotsSortOrder);
        canvas.Navigable = false;
        _spots = canvas.Object;
        _spots.MarkPersistent();
        return _spots;
    }

    /// <summary>A hidden banner or rectangle view at its spot.</summary>
    public SceneObject CreateSpot(AdCreative creative, float width, float height, bool fullWidth, AdSpot spot)
    {
        var place = SpotPlace(spot, width, height, fullWidth);
        var view = UiBuild.Image(Spots(), place, creative.Background, creative.Format + " view", radius: fullWidth ? 0f : 6f);
        view.BorderColor = new Color(255, 255, 255, 90);
        view.BorderWidth = 1.5f;
        var o = view.Object;
        bool tall = height >= 120f;
        if (tall)
        {
            UiBuild.Label(o, "SIMULATED AD", Place.Top(0, 30, width - 20, 40), 30f, Color.White, TextAlign.Center, bold: true, name: "Ad Title");
            UiBuild.Icon(o, IconShape.Star, Place.Center(0, 4, 56, 56), new Color(255, 255, 255, 200), "Ad Mark");
            var by = UiBuild.Label(o, creative.ServedBy, Place.Bottom(0, 56, width - 20, 26), UiStyle.CaptionSize, Color.White, TextAlign.Center, bold: true, name: "Ad Network");
            by.ShrinkToFit = true;
            UiBuild.Label(o, "A stand-in for a real ad", Place.Bottom(0, 26, width - 20, 24), UiStyle.CaptionSize, new Color(255, 255, 255, 200), TextAlign.Center, name: "Ad Note");
        }
        else
        {
            var line = UiBuild.Label(o, "SIMULATED AD  ·  " + creative.ServedBy, Place.Fill(10, 0, 10, 0), 15f, Color.White, TextAlign.Center, bold: true, name: "Ad Title");
            line.ShrinkToFit = true;
        }
        o.SwitchOn(false);
        return o;
    }

    private static Place SpotPlace(AdSpot spot, float w, float h, bool fullWidth)
    {
        if (fullWidth)
        {
            return spot switch
            {
                AdSpot.BottomLeft or AdSpot.BottomCenter or AdSpot.BottomRight => Place.BottomBand(h),
                AdSpot.Center => Place.Center(0, 0, Canvas.ReferenceWidth, h),
                _ => Place.TopBand(h),
            };
        }
        return spot switch
        {
            AdSpot.TopLeft => Place.TopLeft(0, 0, w, h),
            AdSpot.TopRight => Place.TopRight(0, 0, w, h),
            AdSpot.Center => Place.Center(0, 0, w, h),
            AdSpot.BottomLeft => Place.BottomLeft(0, 0, w, h),
            AdSpot.BottomCenter => Place.Bottom(0, 0, w, h),
            AdSpot.BottomRight => Place.BottomRight(0, 0, w, h),
            _ => Place.Top(0, 0, w, h),
        };
    }

    /// <summary>
    /// Puts a full-screen ad up, or returns null when one is already up (a second never stacks on
    /// the first). <paramref name="earned"/> runs once, when a video has played to its end;
    /// <paramref name="closed"/> runs when it leaves the screen, with how it left.
    /// </summary>
    public AdScreen? OpenScreen(AdCreative creative, ScreenStyle style, Action? earned, Action<AdEnd> closed)
    {
        if (FullScreenUp) return null;
        var canvas = UiBuild.Canvas("Ad Screen", ScreenSortOrder);
        var root = canvas.Object;
        root.MarkPersistent();
        var screen = AdScreen.Build(root, creative, style, earned, closed);
        _screen = screen;
        _lastOpenedAt = _module.Now;
        SetHeld(true);
        return screen;
    }

    /// <summary>Called by the screen once it is gone.</summary>
    internal void ScreenClosed(AdScreen screen)
    {
        if (_screen == screen) _screen = null;
        SetHeld(FullScreenUp);
    }

    public void AfterFrame()
    {
        // A screen removed from outside (a test tearing the run down) must not keep the keys.
        if (_screen != null && !_screen.IsAlive)
        {
            _screen = null;
            SetHeld(false);
        }
    }

    public void SceneChanged()
    {
        if (!_spots.Exists()) _spots = null;
    }

    private static void SetHeld(bool held)
    {
        var e = Engine.Current;
        if (e != null) e.Input.HeldByScreen = held;
    }
}
