using Platform.Core;

namespace Platform.UI;

/// <summary>The interface's selection, for game code that only needs to read it.</summary>
public static class UiFocus
{
    /// <summary>
    /// The selected element of the running engine's interface (see <see cref="UiModule.Selected"/>):
    /// the control the last press landed on, or null. Null when no interface module is installed.
    /// </summary>
    public static SceneObject? SelectedElement => UiModule.Current?.Selected;

    /// <summary>Selects <paramref name="element"/> in the running engine's interface (nothing without one).</summary>
    public static void Select(SceneObject? element)
    {
        var m = UiModule.Current;
        if (m != null) m.Selected = element;
    }
}
