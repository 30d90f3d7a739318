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
    /// <summary>The race settings the player chose (difficulty, assists), shown with the objective.</summary>
    public Label? raceSettingsText;

    protected override void OnEnabled()
    {
        try
        {
            var box = objectiveText ?? throw new InvalidOperationException("The preparing panel has no objective box.");
            box.SwitchOn(true);
            var label = box.ChildAt(0).Get<Label>() ?? throw new InvalidOperationException("The objective box has no text label.");
            label.Text = RaceModes.Current.Objective(objectivesStr[MyGlobalValues.selectedLvl]);
            var lvl = GameManager.Instance?._gameplayActiveLvl;
            if (raceSettingsText != null) raceSettingsText.Text = LapsLine(lvl != null ? lvl.totalLaps : 1) + "  ·  " + SettingsLine(RaceSettings.Difficulty, RaceSettings.Assists);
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

    /// <summary>"1 LAP", "3 LAPS".</summary>
    public static string LapsLine(int laps) => laps.ToString(System.Globalization.CultureInfo.InvariantCulture) + (laps == 1 ? " LAP" : " LAPS");

    /// <summary>"DIFFICULTY NORMAL  ·  ASSISTS FULL".</summary>
    public static string SettingsLine(Difficulty d, DrivingAssists a) =>
        "DIFFICULTY " + RaceSettings.Name(d) + "  ·  ASSISTS " + RaceSettings.Name(a);

    private IEnumerator<Wait> LiftCover()
    {
        yield return Wait.Real(4f);
        if (loadingPanel.Exists()) loadingPanel!.SwitchOn(false);
    }
}
