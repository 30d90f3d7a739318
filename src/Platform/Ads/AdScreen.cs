using System.Globalization;
using Platform.Core;
using Platform.UI;
using Color = Raylib_cs.Color;

namespace Platform.Ads;

/// <summary>
/// A full-screen simulated ad. It covers everything and catches every press; its close control
/// (Esc, Enter or a click) is the only control not covered. A countdown ad offers the close control
/// once its few seconds are over; a video offers it at once, fills its progress bar on real time and
/// earns its reward once, when the bar is full (closing it early earns nothing); an app-open ad
/// offers "Continue to the game" at once. Whatever the style, the ad's first
/// <see cref="InputGuardSeconds"/> take no input, and a key already held when it appeared does
/// nothing until it is let go and pressed again: those presses were meant for the screen below.
/// </summary>
public sealed class AdScreen : Behaviour
{
    public const Key CloseKey = Key.Escape, CloseAltKey = Key.Enter;
    /// <summary>Real seconds after an ad appears in which no press reaches it (as panels do with keys).</summary>
    public const float InputGuardSeconds = 0.4f;
    public const string ContinueText = "Continue to the game";

    private AdCreative _creative = null!;
    private ScreenStyle _style;
    private Action? _earned;
    private Action<AdEnd> _closed = null!;
    private Button _close = null!;
    private Label _note = null!;
    private Image? _progress;
    private float _t;
    private int _shownSecond = -1;
    private bool _earnedDone;
    private bool _pressedEarly;

    private static readonly string[] CloseIn = Countdown("You can close this ad in ", "");
    private static readonly string[] RewardIn = Countdown("Reward in ", " s  ·  closing now gives no reward");

    /// <summary>The player closed it; it is on its way out.</summary>
    public bool Closing { get; private set; }
    /// <summary>The close control is on offer.</summary>
    public bool CloseOffered => _close.Object.IsSwitchedOn;
    /// <summary>A video ad (rather than a countdown).</summary>
    public bool IsVideo => _style == ScreenStyle.Video;
    /// <summary>Which network served it ("Nimbo", "Orvik") and in which format.</summary>
    public string Network => _creative.Network;
    public string Format => _creative.Format;
    /// <summary>The close control (tests press it the way the player would).</summary>
    public Button CloseButton => _close;

    internal static AdScreen Build(SceneObject root, AdCreative creative, ScreenStyle style, Action? earned, Action<AdEnd> closed)
    {
        // Everything below is covered: presses land here, and keys reach only the close control.
        UiBuild.Image(root, Place.Fill(), creative.Background, "Ad Backdrop");
        UiBuild.Image(root, Place.BottomBand(150), new Color(0, 0, 0, 70), "Ad Lower Band", takesPointer: false);

        var badge = UiBuild.Image(root, Place.TopLeft(32, 32, 230, 40), new Color(0, 0, 0, 110), "Ad Badge", radius: 20f, takesPointer: false).Object;
        UiBuild.Label(badge, "AD  ·  SIMULATED", Place.Fill(), UiStyle.CaptionSize, Color.White, TextAlign.Center, bold: true, name: "Ad Badge Text");

        var title = UiBuild.Label(root, "SIMULATED AD", Place.Center(0, 120, 1100, 110), 84f, Color.White, TextAlign.Center, bold: true, name: "Ad Title");
        title.ShadowColor = new Color(0, 0, 0, 120);
        title.ShadowOffset = new System.Numerics.Vector2(0, 4);
        var by = UiBuild.Label(root, "Served by " + creative.ServedBy, Place.Center(0, 40, 1000, 40), UiStyle.HeadingSize, Color.White, TextAlign.Center, bold: true, name: "Ad Network");
        by.ShrinkToFit = true;
        var what = UiBuild.Label(root, "A stand-in for a real advertisement. It opens no links and sells nothing.",
            Place.Center(0, -8, 1000, 32), UiStyle.BodySize, new Color(255, 255, 255, 215), TextAlign.Center, name: "Ad Note");
        what.ShrinkToFit = true;

        Image? progress = null;
        if (style == ScreenStyle.Video)
        {
            var track = UiBuild.Image(root, Place.Center(0, -90, 760, 18), new Color(0, 0, 0, 90), "Ad Progress Track", 9f, takesPointer: false).Object;
            progress = UiBuild.Image(track, Place.Fill(), Color.White, "Ad Progress", 9f, takesPointer: false);
            progress.FillAmount = 0f;
        }
        var note = UiBuild.Label(root, "", Place.Center(0, style == ScreenStyle.Video ? -126 : -90, 1000, 30), UiStyle.BodySize, Color.White, TextAlign.Center, bold: true, name: "Ad Countdown");

        var close = style == ScreenStyle.AppOpen
            ? UiBuild.Button(root, ContinueText, Place.Bottom(0, 170, 460, 72), null, ButtonKind.Primary, CloseKey, IconShape.ChevronRight, "Ad Close")
            : UiBuild.IconButton(root, IconShape.Close, Place.TopRight(32, 28, 68, 68), null, ButtonKind.Secondary, CloseKey, "Ad Close");
        close.AltKey = CloseAltKey;
        var keys = style switch
        {
            ScreenStyle.Video => "Esc, Enter or a click on ✕ closes the ad at any time",
            ScreenStyle.AppOpen => "Esc, Enter or a click continues to the game",
            _ => "Once ✕ appears: Esc, Enter or a click on it closes the ad",
        };
        UiBuild.Label(root, keys, Place.Bottom(0, 54, 1000, 30), UiStyle.BodySize, new Color(255, 255, 255, 225), TextAlign.Center, name: "Ad Keys");

        var screen = root.Add<AdScreen>(s =>
        {
            s._creative = creative;
            s._style = style;
            s._earned = earned;
            s._closed = closed;
            s._close = close;
            s._note = note;
            s._progress = progress;
        });
        close.Press.Add(screen.Pressed);
        close.Click.Add(screen.CloseByPlayer);
        // A video or an app-open ad may be left at once; a countdown ad only once its seconds are over.
        close.Object.SwitchOn(style != ScreenStyle.Countdown);
        screen.ShowTime();
        return screen;
    }

    protected internal override void OnFrame()
    {
        if (Closing) return;
        _t += GameTime.RealFrameTime;
        if (_style == ScreenStyle.Video && !_earnedDone && _t >= Engine.Running.Services.Ads.VideoSeconds)
        {
            _earnedDone = true;
            if (_progress != null) _progress.FillAmount = 1f;
            _note.Text = "Reward earned  ·  close the ad to go on";
            _earned?.Invoke();
        }
        else if (_style == ScreenStyle.Countdown && !CloseOffered && _t >= Engine.Running.Services.Ads.CloseAfterSeconds)
        {
            _close.Object.SwitchOn(true);
            _note.Text = "";
        }
        ShowTime();
    }

    private void ShowTime()
    {
        if (_style == ScreenStyle.Video)
        {
            if (_earnedDone) return;
            float length = MathF.Max(Engine.Running.Services.Ads.VideoSeconds, 0.01f);
            if (_progress != null) _progress.FillAmount = Math.Clamp(_t / length, 0f, 1f);
            SetSecond(length - _t, RewardIn);
        }
        else if (!CloseOffered)
        {
            SetSecond(Engine.Running.Services.Ads.CloseAfterSeconds - _t, CloseIn);
        }
    }

    private void SetSecond(float left, string[] texts)
    {
        int s = Math.Clamp((int)MathF.Ceiling(left), 1, texts.Length - 1);
        if (s == _shownSecond) return;
        _shownSecond = s;
        _note.Text = texts[s];
    }

    /// <summary>A press that began in the ad's first moments belongs to the screen below, even if it is let go later.</summary>
    private void Pressed() => _pressedEarly = _t < InputGuardSeconds;

    private void CloseByPlayer()
    {
        bool early = _pressedEarly || _t < InputGuardSeconds;
        _pressedEarly = false;
        if (!early) Close();
    }

    /// <summary>Takes the ad down (the close control); a video closed before its end has earned nothing.</summary>
    public void Close()
    {
        if (Closing) return;
        Closing = true;
        bool toEnd = _style != ScreenStyle.Video || _earnedDone;
        AdsModule.Running?.Stage.ScreenClosed(this);
        SceneObject.Delete(Object);
        _closed(toEnd ? AdEnd.ToEnd : AdEnd.Early);
    }

    /// <summary>Taken down by something other than the player (the run ending): the network learns it did not finish normally.</summary>
    protected internal override void OnDestroyed()
    {
        if (Closing) return;
        Closing = true;
        AdsModule.Running?.Stage.ScreenClosed(this);
        _closed(AdEnd.Lost);
    }

    private static string[] Countdown(string before, string after)
    {
        var texts = new string[31];
        for (int i = 0; i < texts.Length; i++) texts[i] = before + i.ToString(CultureInfo.InvariantCulture) + after;
        return texts;
    }
}
