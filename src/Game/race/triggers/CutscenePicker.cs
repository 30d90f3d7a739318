using Platform.Core;
using TamselPkg;

/// <summary>Each child is one cut scene; the level index picks which one plays.</summary>
public sealed class CutscenePicker : Behaviour
{
    /// <summary>Shows child (level index mod child count); bound in the scene's event lists.</summary>
    public void SelectedLvlCutScene()
    {
        int n = Object.ChildCount;
        if (n == 0) return;
        int i = MyGlobalValues.selectedLvl % n;
        if (i < 0) i += n;
        Object.ChildAt(i).SwitchOn(true);
    }
}
