using Platform.Core;
using Platform.Rendering;
using Platform.UI;

namespace TamselPkg;

/// <summary>
/// Shows a generated picture in the image on its object. The picture goes to the graphics card the
/// first time it is shown in a window; without a window (tests) only <see cref="Picture"/> changes.
/// </summary>
public sealed class ImagePicture : Behaviour
{
    public Texture? Picture;
    private Texture? _bound;
    private Image? _image;

    protected override void OnAfterFrame()
    {
        // Before the draw phase of the same frame, so a new picture never shows a frame late.
        if (ReferenceEquals(_bound, Picture)) return;
        var engine = Engine.Current;
        if (engine == null || engine.FrameHost == null) return;
        _image ??= Get<Image>();
        if (_image == null) return;
        _bound = Picture;
        _image.Texture = Picture?.Handle;
    }
}
