using Platform.Core;
using Platform.Vehicles;

namespace TamselGameSet;

/// <summary>The on-screen steering buttons show only while steering by buttons is chosen.</summary>
internal sealed class SteeringButtonsShown : Behaviour
{
    public SceneObject[] buttons = Array.Empty<SceneObject>();
    private int _shown = -1;

    protected override void OnFrame()
    {
        int show = DrivingControls.ShowsSteeringButtons ? 1 : 0;
        if (show == _shown) return;
        _shown = show;
        for (int i = 0; i < buttons.Length; i++) buttons[i].SwitchOn(show == 1);
    }
}
