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
