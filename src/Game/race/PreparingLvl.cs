using Platform.Core;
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
            box.SwitchOn(true);
            var label = box.ChildAt(0).Get<Label>() ?? throw new InvalidOperationException("The objective box has no text label.");
            label.Text = objectivesStr[MyGlobalValues.selectedLvl];
            MyGlobalValues.isFromLvlSelection = false;
            loadingPanel = Object.ChildAt(0);
            loadingPanel.SwitchOn(true);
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
        if (loadingPanel.Exists()) loadingPanel!.SwitchOn(false);
    }
}
