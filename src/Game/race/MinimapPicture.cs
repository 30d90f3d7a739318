using Platform.Core;
using Platform.Rendering;
using Platform.UI;

namespace TamselGameSet;

/// <summary>Shows the minimap camera's picture in the driving display.</summary>
internal sealed class MinimapPicture : Behaviour
{
    public Camera? mapCamera;
    public Image? image;

    protected override void OnAfterFrame()
    {
        if (mapCamera == null || image == null) return;
        var t = mapCamera.Picture;
        if (t.HasValue) image.Texture = t.Value;
    }
}
