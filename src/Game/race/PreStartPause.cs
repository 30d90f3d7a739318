using Platform.Core;
using Platform.UI;

namespace TamselGameSet;

/// <summary>
/// The pause control of the preparing panel and the count: the race's own pause control comes with
/// the race buttons only after the start, so until then this one stands in its place, with the
/// same keys, and leaves when they appear.
/// </summary>
internal sealed class PreStartPause : Behaviour
{
    public SceneObject? button;
    public Canvas? raceButtons;
    private int _shown = -1;

    protected override void OnFrame()
    {
        if (button == null) return;
        int show = raceButtons != null && raceButtons.IsLive ? 0 : 1;
        if (show == _shown) return;
        _shown = show;
        button.SwitchOn(show == 1);
    }
}
