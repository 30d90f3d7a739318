using System.Numerics;
using Raylib_cs;
using Platform.Core;

namespace Platform.UI;

public enum CanvasScaling
{
    /// <summary>One scale for both axes, the largest at which the whole 1280×720 reference fits in the window.</summary>
    Fit,
    /// <summary>Scale by window height / 720; a wider window gives the canvas more width.</summary>
    ByHeight,
}

/// <summary>
/// The root of a tree of interface elements. Only an enabled canvas (the component, on an object
/// live) draws and takes input; switching it off hides and silences its whole
/// sub-tree, nested canvases included.
/// <para>Layout uses a 1280×720 reference. The canvas is scaled to the window by
/// <see cref="Scaling"/>; with the default <see cref="CanvasScaling.Fit"/> the scale is
/// min(width / 1280, height / 720), so nothing laid out inside the reference ever leaves the window,
/// and on a window of a different shape the canvas grows in the other direction (a 21:9 window gets
/// a wider canvas, anchored elements spread out to its edges).</para>
/// <para>Canvases draw by <see cref="SortOrder"/>, lowest first, then in scene order; inside a
/// canvas, scene order is draw order: parents before children, children in order. A canvas below
/// another canvas is part of that canvas's tree (its own sort order does not apply); switching it
/// off hides its branch.</para>
/// </summary>
public sealed class Canvas : Behaviour
{
    public const float ReferenceWidth = 1280f, ReferenceHeight = 720f;

    private int _sortOrder;
    public CanvasScaling Scaling = CanvasScaling.Fit;
    /// <summary>Keyboard and gamepad focus may move through this canvas's controls (switch off for a driving display).</summary>
    public bool Navigable = true;
    /// <summary>
    /// The arrow keys move the focus here. Off for panels that come up over driving (a result, a
    /// pause): the arrows are the player's steering keys, and a ring moved by a last correction at
    /// the wheel would send Enter somewhere the panel's hint does not say. Tab and the gamepad's
    /// d-pad still move the focus.
    /// </summary>
    public bool ArrowKeysNavigate = true;

    public int SortOrder
    {
        get => _sortOrder;
        set
        {
            if (_sortOrder == value) return;
            _sortOrder = value;
            UiModule.Current?.CanvasesChanged();
        }
    }

    /// <summary>Window pixels per canvas unit for a window of this size, at the player's interface size.</summary>
    public float ScaleFor(Vector2 screen) => ScaleFor(screen, AttachedObject?.Engine.Display.InterfacePercent ?? 0);

    /// <summary>
    /// Window pixels per canvas unit at an interface size of <paramref name="percent"/> (0: fitted
    /// to the window). A chosen size never makes the interface larger than the fitted one, so the
    /// 1280×720 layout still fits in the window; on a larger window it leaves more room around it.
    /// </summary>
    public float ScaleFor(Vector2 screen, int percent)
    {
        float sx = screen.X / ReferenceWidth, sy = screen.Y / ReferenceHeight;
        float s = Scaling == CanvasScaling.ByHeight ? sy : MathF.Min(sx, sy);
        if (percent > 0) s = MathF.Min(s, percent / 100f);
        return s > 1e-4f ? s : 1e-4f;
    }

    /// <summary>The canvas's own rectangle in canvas units: the window divided by the scale.</summary>
    public Rectangle RootRect(Vector2 screen)
    {
        float s = ScaleFor(screen);
        return new Rectangle(0, 0, screen.X / s, screen.Y / s);
    }

    /// <summary>Size of the canvas in canvas units for the current window.</summary>
    public Vector2 Size
    {
        get
        {
            var r = RootRect(ScreenSizeNow());
            return new Vector2(r.Width, r.Height);
        }
    }

    internal Affine2 ScreenMap(Vector2 screen)
    {
        float s = ScaleFor(screen);
        return new Affine2(s, -s, 0, screen.Y);
    }

    /// <summary>Converts a window pixel position to canvas units (Y up).</summary>
    public Vector2 ScreenToCanvas(Vector2 pixel)
    {
        var screen = ScreenSizeNow();
        float s = ScaleFor(screen);
        return new Vector2(pixel.X / s, (screen.Y - pixel.Y) / s);
    }

    internal static Vector2 ScreenSizeNow()
    {
        var e = Engine.Current;
        return e != null ? e.Input.ScreenSize : new Vector2(ReferenceWidth, ReferenceHeight);
    }

    /// <summary>The outermost canvas above or on <paramref name="o"/>, or null.</summary>
    internal static Canvas? RootOf(SceneObject o)
    {
        Canvas? found = null;
        for (var p = o; p != null; p = p.Parent)
        {
            var c = p.Get<Canvas>();
            if (c != null) found = c;
        }
        return found;
    }

    protected internal override void OnEnabled() => UiModule.Current?.CanvasesChanged();
    protected internal override void OnDisabled() => UiModule.Current?.CanvasesChanged();
}
