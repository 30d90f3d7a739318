using Platform.Core;
using Platform.UI;
using Color = Raylib_cs.Color;

namespace TamselPkg;

/// <summary>
/// The outline of the level that is up next shows only while its card lies wholly inside the list's
/// view: on a card scrolled half out, a ring cut off at the list's edge reads as a stray line.
/// </summary>
public sealed class OutlineInView : Behaviour
{
    public Image? outline;
    public Color shown;
    private int _state = -1;

    protected override void OnAfterFrame()
    {
        if (outline == null) return;
        var card = Object.Parent;
        var view = ViewportOf(card);
        var cardRect = card?.Get<UiRect>();
        var viewRect = view?.Get<UiRect>();
        bool inside = cardRect == null || viewRect == null || Inside(cardRect.ScreenRect, viewRect.ScreenRect);
        int state = inside ? 1 : 0;
        if (state == _state) return;
        _state = state;
        outline.BorderColor = inside ? shown : new Color(shown.R, shown.G, shown.B, (byte)0);
    }

    private static SceneObject? ViewportOf(SceneObject? o)
    {
        for (var p = o?.Parent; p != null; p = p.Parent)
            if (p.Parent != null && p.Parent.Get<ScrollArea>() != null) return p;
        return null;
    }

    private static bool Inside(in Raylib_cs.Rectangle r, in Raylib_cs.Rectangle view) =>
        r.X >= view.X - 0.5f && r.X + r.Width <= view.X + view.Width + 0.5f;
}
