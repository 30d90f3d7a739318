using Platform.Audio;
using Platform.Core;
using Platform.UI;

namespace TamselGameSet;

/// <summary>The end of the start countdown.</summary>
public sealed class CountDown : Behaviour
{
    /// <summary>Starts the race-start sequence on the race controller.</summary>
    public void StartGame()
    {
        var gm = GameManager.Instance;
        if (gm.Exists()) gm!.RunSequence(gm.StartRace());
    }
}

/// <summary>
/// The visible 3-2-1-GO: when the preparing panel's cover lifts, or when the player presses the
/// panel's start control, the panel goes and the count runs over the open road with a beep on every
/// number and a higher one on GO, then calls the countdown's start. The count runs on game time, so
/// pausing holds it on its number and resuming carries on from there.
/// </summary>
public sealed class CountDownDisplay : Behaviour
{
    public PreparingLvl? preparingLvl;
    public CountDown? countDown;
    /// <summary>What the countdown writes into; the object shows while it counts.</summary>
    public Label? countText;
    /// <summary>Played on each number, and on GO.</summary>
    public SoundSource? stepSound, goSound;
    public string[] steps = { "3", "2", "1" };
    public string goText = "GO!";
    public float stepSeconds = 1f;

    private bool _startPressed;

    /// <summary>True from the moment the count begins (by the cover lifting or the start control).</summary>
    public bool Counting { get; private set; }

    /// <summary>The preparing panel's start control: the count begins now rather than when the cover lifts.</summary>
    public void BeginCount() => _startPressed = true;

    protected override void OnBeforeFirstFrame()
    {
        SetShown(false);
        StartSequence(Count());
    }

    private IEnumerator<Wait> Count()
    {
        while (!CoverLifted() && !_startPressed)
        {
            if (StartedElsewhere()) { HidePanel(); yield break; }
            yield return Wait.Frame;
        }
        Counting = true;
        // The panel's start control would otherwise sit under the count and race it to the start.
        HidePanel();
        SetShown(true);
        for (int i = 0; i < steps.Length; i++)
        {
            if (countText != null) countText.Text = steps[i];
            Play(stepSound);
            float shown = 0f;
            while (shown < stepSeconds)
            {
                if (StartedElsewhere()) { SetShown(false); yield break; }
                yield return Wait.Frame;
                shown += GameTime.FrameTime;
            }
        }
        if (countText != null) countText.Text = goText;
        Play(goSound);
        if (countDown.Exists()) countDown!.StartGame();
        yield return Wait.Real(stepSeconds);
        SetShown(false);
    }

    private static void Play(SoundSource? s)
    {
        if (s != null && s.IsAlive) s.Play();
    }

    private bool CoverLifted()
    {
        var cover = preparingLvl.Exists() ? preparingLvl!.loadingPanel : null;
        return cover == null || !cover.IsSwitchedOn;
    }

    private static bool StartedElsewhere() => GameManager.Instance.Exists() && GameManager.Instance!.RaceStartBegun;

    private void HidePanel()
    {
        if (preparingLvl.Exists()) preparingLvl!.Object.SwitchOn(false);
    }

    private void SetShown(bool shown)
    {
        // The label sits on its own object; hiding ours would stop the count.
        if (countText != null && countText.IsAlive && countText.Object != Object) countText.Object.SwitchOn(shown);
    }
}
