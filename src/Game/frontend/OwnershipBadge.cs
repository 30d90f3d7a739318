using Platform.Core;
using Platform.UI;

namespace TamselPkg;

/// <summary>"OWNED" or "FOR SALE" beside the car's name: it follows the play control, which shows only for an owned car.</summary>
public sealed class OwnershipBadge : Behaviour
{
    public SceneObject? PlayControl;
    public Image? Picture;
    public Label? Text;
    private int _shown = -1;

    protected override void OnAfterFrame()
    {
        if (PlayControl == null || Picture == null || Text == null) return;
        int owned = PlayControl.IsSwitchedOn ? 1 : 0;
        if (owned == _shown) return;
        _shown = owned;
        Text.Text = owned == 1 ? "OWNED" : "FOR SALE";
        Picture.Color = owned == 1 ? UiStyle.Success : UiStyle.Accent;
    }
}
