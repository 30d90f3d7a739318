using Platform.Core;

namespace TamselGameSet;

/// <summary>The exit prompt: its first child is the prompt panel; confirming ends the application.</summary>
public sealed class ExitManager : Behaviour
{
    public void ShowExitPanel()
    {
        if (Object.ChildCount > 0) Object.ChildAt(0).SwitchOn(true);
    }

    /// <summary>The prompt's own way back (its "stay" control).</summary>
    public void HideExitPanel()
    {
        if (Object.ChildCount > 0) Object.ChildAt(0).SwitchOn(false);
    }

    public void QuitGame() => Engine.Current?.RequestQuit(0);
}
