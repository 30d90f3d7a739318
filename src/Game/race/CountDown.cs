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
/// The visible 3-2-1-GO: when the preparing panel's cover lifts, the panel goes and the count runs
/// over the open road, then calls the countdown's start. A start control pressed while the panel
/// shows starts the race at once.
/// </summary>
public sealed class CountDownDisplay : Behaviour
{
    public PreparingLvl? preparingLvl;
    public CountDown? countDown;
    /// <summary>What the countdown writes into; the object shows while it counts.</summary>
    public Label? countText;
    public string[] steps = { "3", "2", "1" };
    public string goText = "GO!";
    public float stepSeconds = 1f;

    protected override void OnBeforeFirstFrame()
    {
        SetShown(false);
        StartSequence(Count());
    }

    private IEnumerator<Wait> Count()
    {
        while (!CoverLifted())
        {
            if (StartedElsewhere()) { HidePanel(); yield break; }
            yield return Wait.Frame;
        }
        // The panel's start control would otherwise sit under the count and race it to the start.
        HidePanel();
        SetShown(true);
        for (int i = 0; i < steps.Length; i++)
        {
            if (countText != null) countText.Text = steps[i];
            double until = GameTime.RealSince + stepSeconds;
            while (GameTime.RealSince < until)
            {
                if (StartedElsewhere()) { SetShown(false); yield break; }
                yield return Wait.Frame;
            }
        }
        if (countText != null) countText.Text = goText;
        if (countDown.Exists()) countDown!.StartGame();
        yield return Wait.Real(stepSeconds);
        SetShown(false);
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
