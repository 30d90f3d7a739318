using System.Numerics;
using Platform.Core;
using Platform.UI;

namespace TamselPkg;

/// <summary>The list's scroll controls: each moves the strip by one level and stands greyed at its end.</summary>
public sealed class ListScroller : Behaviour
{
    public ScrollArea? View;
    public Button? Back, On;
    public float Step;

    /// <summary>−1 brings earlier levels into view, +1 later ones.</summary>
    public void Scroll(int direction) => View?.ScrollBy(new Vector2(-direction * Step, 0));

    protected override void OnAfterFrame()
    {
        if (View == null) return;
        float f = View.ScrollFraction.X;
        if (Back != null) Back.Usable = f > 0.001f;
        if (On != null) On.Usable = f < 0.999f;
    }
}
