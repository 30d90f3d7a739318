using Raylib_cs;
using Platform.Core;

namespace Platform.UI;

/// <summary>
/// Something an interface object draws (an image, a text, a control's own picture). Elements draw in
/// scene order below their canvas; the last one drawn under the pointer that takes the pointer is
/// the one a press lands on.
/// </summary>
public abstract class UiElement : Behaviour
{
    /// <summary>
    /// Whether the pointer can land on this element. An element that does not take the pointer lets
    /// presses through to whatever lies below; a control whose picture stops taking the pointer can
    /// neither be pressed (by pointer or key) nor stay held.
    /// </summary>
    public bool TakesPointer;

    // Written by the module's layout pass for the frame it numbers.
    internal int SeenPass;
    internal Rectangle FrameHit, FrameDraw, FrameClip;
    internal bool FrameClipped, FrameTakes, FrameKeysOnly;
    internal int FrameCanvas, FrameItem;
    internal float FrameUnit = 1f;
    internal bool PaintFailed;

    protected UiElement(bool takesPointer) => TakesPointer = takesPointer;

    /// <summary>False for elements that only organise (a button draws through its image).</summary>
    internal virtual bool IsGraphic => true;

    /// <summary>Makes any cached picture the element needs, before any clipping of the frame starts (window only).</summary>
    internal virtual void Prepare(in UiItem item) { }

    /// <summary>Draws the element; only called while a window exists.</summary>
    internal abstract void Paint(in UiItem item);
}

/// <summary>One element placed for this frame: where it draws, where it can be hit, and how.</summary>
internal struct UiItem
{
    public UiElement Element;
    /// <summary>Layout rectangle in window pixels (with the transform's visual offset and scale); presses are tested against it.</summary>
    public Rectangle Hit;
    /// <summary>As <see cref="Hit"/>, plus the press feedback of a held control above it.</summary>
    public Rectangle Draw;
    /// <summary>The scroll viewports above it, intersected; only the part inside can be hit or drawn.</summary>
    public Rectangle Clip;
    public bool Clipped;
    /// <summary>Opacity from groups and disabled controls above it.</summary>
    public float Alpha;
    /// <summary>Window pixels per canvas unit, for text sizes and radii.</summary>
    public float UnitScale;
    public bool TakesPointer;
    /// <summary>Put away by a <see cref="UiGroup.KeysOnly"/> group: not drawn, not hit, its control still answers keys.</summary>
    public bool KeysOnly;
    public int Canvas;
}

/// <summary>Fades a whole sub-tree, or stops it from taking the pointer.</summary>
public sealed class UiGroup : Behaviour
{
    /// <summary>0..1, multiplied into everything below.</summary>
    public float Alpha = 1f;
    /// <summary>When false nothing in the sub-tree takes the pointer (presses go through to what lies below).</summary>
    public bool TakesPointer = true;
    /// <summary>
    /// Puts the sub-tree away without switching it off: nothing in it is drawn or takes the pointer,
    /// but its controls still answer their keys as long as nothing shown covers them (on-screen
    /// driving controls while the player drives with the keyboard).
    /// </summary>
    public bool KeysOnly;
}
