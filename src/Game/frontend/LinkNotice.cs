using Platform.Core;
using Platform.Services;
using Platform.UI;

namespace TamselPkg;

/// <summary>
/// Makes every link button answer: when no browser opens the page (a desktop without one), a short
/// notice tells the player the address instead, for <see cref="Seconds"/> of real time. The desktop's
/// opener may take a moment to say it found nothing, so the notice waits for its answer.
/// </summary>
public sealed class LinkNotice : Behaviour
{
    public const string ObjectName = "Link Notice";
    public const float Seconds = 6f;
    /// <summary>How long an attempt is watched for an answer before it is taken as opened.</summary>
    public const float AnswerSeconds = Device.OpenerAnswerSeconds + 1f;
    public const string Before = "No browser opened. The page is ";

    public Label? text;
    public SceneObject? panel;
    private LinkAttempt? _attempt;
    private float _watched, _shown;

    /// <summary>Opens <paramref name="url"/> and tells the player where the page is if no browser opens it.</summary>
    public static void Open(string? url) => Watch(Device.OpenLink(url));

    /// <summary>Shows the notice for this attempt if it fails (the latest link pressed is the one told about).</summary>
    public static void Watch(LinkAttempt attempt)
    {
        var o = SceneObject.FindNamed(ObjectName) ?? Game.Scenes.Frontend.LinkNoticeBanner.Build();
        var notice = o.Get<LinkNotice>();
        if (notice == null) return;
        notice._attempt = attempt;
        notice._watched = 0f;
        notice._shown = -1f;
        if (notice.panel.Exists()) notice.panel!.SwitchOn(false);
    }

    protected override void OnFrame()
    {
        var attempt = _attempt;
        if (attempt == null) return;
        float dt = GameTime.RealFrameTime;
        if (_shown >= 0f)
        {
            _shown += dt;
            if (_shown >= Seconds) Done();
            return;
        }
        _watched += dt;
        if (attempt.Failed)
        {
            if (text != null) text.Text = Before + attempt.Url;
            if (panel.Exists()) panel!.SwitchOn(true);
            _shown = 0f;
        }
        else if (attempt.Settled || _watched >= AnswerSeconds) Done();
    }

    private void Done()
    {
        _attempt = null;
        if (panel.Exists()) panel!.SwitchOn(false);
    }

    /// <summary>The notice is on screen now.</summary>
    public bool Showing => panel.Exists() && panel!.IsSwitchedOn;
}
