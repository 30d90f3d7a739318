using Platform;
using Platform.UI;
using TamselPkg;

namespace TamselGameSet;

/// <summary>The panel that shows the level's objective while a loading cover hides the scene for 4 s.</summary>
public sealed class PreparingLvl : Behaviour
{
    public SceneObject? objectiveText;
    /// <summary>Objective per race level, by level index.</summary>
    public string[] objectivesStr = Array.Empty<string>();
    /// <summary>The panel's first child: the loading cover.</summary>
    public SceneObject? loadingPanel;

    protected override void OnEnabled()
    {
        try
        {
            var box = objectiveText ?? throw new InvalidOperationException("The preparing panel has no objective box.");
            box.SetActive(true);
            var label = box.GetChild(0).GetComponent<Label>() ?? throw new InvalidOperationException("The objective box has no text label.");
            label.Text = objectivesStr[MyGlobalValues.selectedLvl];
            MyGlobalValues.isFromLvlSelection = false;
            loadingPanel = Object.GetChild(0);
            loadingPanel.SetActive(true);
            StartSequence(LiftCover());
        }
        catch (Exception e)
        {
            SetupFailure.Quit("Preparing panel set-up", e);
        }
    }

    private IEnumerator<Wait> LiftCover()
    {
        yield return Wait.Real(4f);
        if (loadingPanel.Exists()) loadingPanel!.SetActive(false);
    }
}

/// <summary>The end of the start countdown.</summary>
public sealed class CountDown : Behaviour
{
    /// <summary>Starts the race-start sequence on the race controller.</summary>
    public void StartGame()
    {
        var gm = GameManager.Instance;
        if (gm.Exists()) gm!.StartSequence(gm.StartRace());
    }
}

/// <summary>
/// The visible 3-2-1-GO: starts on its own when the preparing panel's cover lifts, then hides the
/// panel and calls the countdown's start. A start control that starts the race earlier cuts it short.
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
        SetShown(true);
        for (int i = 0; i < steps.Length; i++)
        {
            if (StartedElsewhere()) { HidePanel(); SetShown(false); yield break; }
            if (countText != null) countText.Text = steps[i];
            yield return Wait.Real(stepSeconds);
        }
        if (countText != null) countText.Text = goText;
        HidePanel();
        if (countDown.Exists()) countDown!.StartGame();
        yield return Wait.Real(stepSeconds);
        SetShown(false);
    }

    private bool CoverLifted()
    {
        var cover = preparingLvl.Exists() ? preparingLvl!.loadingPanel : null;
        return cover == null || !cover.ActiveSelf;
    }

    private static bool StartedElsewhere() => GameManager.Instance.Exists() && GameManager.Instance!.RaceStartBegun;

    private void HidePanel()
    {
        if (preparingLvl.Exists()) preparingLvl!.Object.SetActive(false);
    }

    private void SetShown(bool shown)
    {
        // The label sits on its own object; hiding ours would stop the count.
        if (countText != null && countText.IsAlive && countText.Object != Object) countText.Object.SetActive(shown);
    }
}
