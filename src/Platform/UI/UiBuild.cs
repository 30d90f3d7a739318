using System.Numerics;
using Raylib_cs;
using Platform.Core;

namespace Platform.UI;

/// <summary>How a built button looks: the accent for the main action, a raised surface for the rest.</summary>
public enum ButtonKind { Primary, Secondary, Ghost, Danger, Hud }

/// <summary>
/// Builders for the interface pieces the game's scenes use, in the house style (<see cref="UiStyle"/>),
/// so scene code stays short: each makes a named scene object under <c>parent</c> with a
/// <see cref="UiRect"/> set from a <see cref="Place"/> and the components it needs.
/// </summary>
public static class UiBuild
{
    /// <summary>A root object with a canvas. Menu canvases carry a tag the click sound looks for.</summary>
    public static Canvas Canvas(string name, int sortOrder = 0, string? tag = null, SceneObject? parent = null)
    {
        var o = new SceneObject(name, parent);
        if (tag != null) o.Tag = tag;
        if (parent != null) o.Add<UiRect>(r => r.Stretch());
        return o.Add<Canvas>(c => c.SortOrder = sortOrder);
    }

    /// <summary>An empty object with a rectangle: a group to place, show or hide together.</summary>
    public static SceneObject Node(SceneObject parent, string name, in Place place)
    {
        var o = new SceneObject(name, parent);
        var p = place;
        o.Add<UiRect>(r => r.Apply(p));
        return o;
    }

    /// <summary>A plain image (takes the pointer unless told otherwise).</summary>
    public static Image Image(SceneObject parent, in Place place, Color color, string name = "Image", float radius = 0, bool takesPointer = true)
    {
        var o = Node(parent, name, place);
        return o.Add<Image>(i => { i.Color = color; i.Radius = radius; i.TakesPointer = takesPointer; });
    }

    /// <summary>A rounded, translucent panel with a soft shadow and a hairline edge.</summary>
    public static Image Panel(SceneObject parent, in Place place, string name = "Panel", Color? color = null, float? radius = null, bool shadow = true)
    {
        var img = Image(parent, place, color ?? UiStyle.Panel, name, radius ?? UiStyle.PanelRadius);
        if (shadow)
        {
            img.ShadowColor = UiStyle.Shadow;
            img.ShadowBlur = UiStyle.ShadowBlur * 1.4f;
            img.ShadowOffset = UiStyle.ShadowOffset * 1.4f;
        }
        img.BorderColor = UiStyle.PanelBorder;
        img.BorderWidth = 1.5f;
        return img;
    }

    /// <summary>A full-canvas dimmer that also catches presses meant for what lies below.</summary>
    public static Image Scrim(SceneObject parent, string name = "Scrim") => Image(parent, Place.Fill(), UiStyle.Scrim, name);

    public static Label Label(SceneObject parent, string text, in Place place, float? size = null, Color? color = null,
        TextAlign align = TextAlign.Center, bool bold = false, string name = "Label")
    {
        var o = Node(parent, name, place);
        return o.Add<Label>(l =>
        {
            l.Text = text;
            l.FontSize = size ?? UiStyle.BodySize;
            l.Color = color ?? UiStyle.Text;
            l.Align = align;
            l.Bold = bold;
        });
    }

    /// <summary>A large bold heading with a soft drop shadow, so it also reads straight over the 3D view.</summary>
    public static Label Title(SceneObject parent, string text, in Place place, TextAlign align = TextAlign.Center, string name = "Title")
    {
        var l = Label(parent, text, place, UiStyle.TitleSize, UiStyle.Text, align, bold: true, name);
        l.ShadowColor = new Color(0, 0, 0, 110);
        l.ShadowOffset = new Vector2(0, 3);
        return l;
    }

    /// <summary>A label that stays readable over the 3D view (outline), for driving displays.</summary>
    public static Label HudLabel(SceneObject parent, string text, in Place place, float? size = null, TextAlign align = TextAlign.Center, string name = "Label")
    {
        var l = Label(parent, text, place, size ?? UiStyle.HeadingSize, UiStyle.Text, align, bold: true, name);
        l.OutlineWidth = 1.6f;
        l.OutlineColor = new Color(0, 0, 0, 170);
        return l;
    }

    public static Icon Icon(SceneObject parent, IconShape shape, in Place place, Color? color = null, string name = "Icon")
    {
        var o = Node(parent, name, place);
        return o.Add<Icon>(i => { i.Shape = shape; i.Color = color ?? UiStyle.Text; });
    }

    private const float IconInset = 18f;

    /// <summary>
    /// A button with a caption (child "Text") and optionally an icon (child "Icon") before it.
    /// <paramref name="onClick"/> goes into its click list; <paramref name="key"/> presses it through the interface.
    /// </summary>
    public static Button Button(SceneObject parent, string text, in Place place, Action? onClick = null,
        ButtonKind kind = ButtonKind.Secondary, Key key = Key.None, IconShape? icon = null, string? name = null)
    {
        var b = BareButton(parent, name ?? text, place, onClick, kind, key, out var textColor);
        float left = 12, right = 12;
        if (icon is { } shape)
        {
            float s = UiStyle.ButtonTextSize * 1.05f;
            Icon(b.Object, shape, Place.Left(IconInset, 0, s, s), textColor);
            // The caption takes all the room right of the icon: mirroring the icon's room on the far
            // side would squeeze the caption of a narrow button below the size of its neighbours.
            left = IconInset + s + 8;
            right = 14;
        }
        var label = Label(b.Object, text, Place.Fill(left, 0, right, 0), UiStyle.ButtonTextSize, textColor, TextAlign.Center, bold: true, name: "Text");
        label.ShrinkToFit = true;
        return b;
    }

    /// <summary>A square (or any) button showing only an icon.</summary>
    public static Button IconButton(SceneObject parent, IconShape icon, in Place place, Action? onClick = null,
        ButtonKind kind = ButtonKind.Secondary, Key key = Key.None, string? name = null)
    {
        var b = BareButton(parent, name ?? icon.ToString(), place, onClick, kind, key, out var color);
        var ic = Icon(b.Object, icon, Place.Fill(), color);
        ic.Object.Get<UiRect>()!.Stretch(14, 14, 14, 14);
        return b;
    }

    /// <summary>The object, picture and control every built button shares; <paramref name="contentColor"/> suits its kind.</summary>
    private static Button BareButton(SceneObject parent, string name, in Place place, Action? onClick, ButtonKind kind, Key key, out Color contentColor)
    {
        var o = Node(parent, name, place);
        StyleButtonImage(o.Add<Image>(), kind);
        var b = o.Add<Button>(x => x.Key = key);
        if (onClick != null) b.Click.Add(onClick);
        contentColor = kind == ButtonKind.Primary || kind == ButtonKind.Danger ? UiStyle.TextOnAccent : UiStyle.Text;
        return b;
    }

    private static void StyleButtonImage(Image img, ButtonKind kind)
    {
        img.Radius = UiStyle.ButtonRadius;
        switch (kind)
        {
            case ButtonKind.Primary:
            case ButtonKind.Danger:
                // A strong colour casts a warm shadow of its own hue.
                img.Color = kind == ButtonKind.Primary ? UiStyle.Accent : UiStyle.Danger;
                img.ShadowColor = new Color(img.Color.R / 2, img.Color.G / 5, img.Color.B / 5, 110);
                img.ShadowBlur = 14f;
                img.ShadowOffset = 5f;
                break;
            case ButtonKind.Hud:
                img.Color = UiStyle.Hud;
                img.BorderColor = new Color(255, 255, 255, 60);
                img.BorderWidth = 2f;
                img.Radius = UiStyle.ButtonRadius * 1.4f;
                break;
            case ButtonKind.Ghost:
                img.Color = new Color(255, 255, 255, 16);
                img.BorderColor = new Color(255, 255, 255, 40);
                img.BorderWidth = 1.5f;
                break;
            default:
                img.Color = UiStyle.Surface;
                img.BorderColor = UiStyle.PanelBorder;
                img.BorderWidth = 1.5f;
                img.ShadowColor = new Color(0, 0, 0, 80);
                img.ShadowBlur = 10f;
                img.ShadowOffset = 3f;
                break;
        }
    }

    /// <summary>The caption of a built button.</summary>
    public static Label? CaptionOf(Button b) => b.Object.FindChild("Text")?.Get<Label>();

    public static Slider Slider(SceneObject parent, in Place place, float value = 0f, float min = 0f, float max = 1f, string name = "Slider")
    {
        var o = Node(parent, name, place);
        return o.Add<Slider>(s => { s.Min = min; s.Max = max; s.Value = value; });
    }

    public static Toggle Toggle(SceneObject parent, in Place place, bool isChecked = false, string name = "Toggle")
    {
        var o = Node(parent, name, place);
        return o.Add<Toggle>(t => t.Checked = isChecked);
    }

    /// <summary>
    /// A scrolling list: view → "Viewport" (clips; a clear image so drags between items still scroll)
    /// → "Content", laid out by a horizontal (or vertical) layout that fits its length to the items.
    /// Add items under <see cref="ScrollArea.Content"/>.
    /// </summary>
    public static ScrollArea ScrollArea(SceneObject parent, in Place place, bool horizontal = true, float spacing = 16f,
        float padding = 16f, string name = "Scroll Area")
    {
        var view = Node(parent, name, place);
        var sv = view.Add<ScrollArea>(s => { s.Horizontal = horizontal; s.Vertical = !horizontal; });
        var viewport = Node(view, "Viewport", Place.Fill());
        viewport.Add<Image>(i => i.Color = new Color(0, 0, 0, 0));
        var content = new SceneObject("Content", viewport);
        content.Add<UiRect>(r =>
        {
            if (horizontal)
            {
                r.AnchorFrom = new Vector2(0, 0);
                r.AnchorTo = new Vector2(0, 1);
                r.Pivot = new Vector2(0, 0.5f);
                r.EdgeFrom = Vector2.Zero;
                r.EdgeTo = new Vector2(100, 0);
            }
            else
            {
                r.AnchorFrom = new Vector2(0, 1);
                r.AnchorTo = new Vector2(1, 1);
                r.Pivot = new Vector2(0.5f, 1);
                r.EdgeFrom = new Vector2(0, -100);
                r.EdgeTo = Vector2.Zero;
            }
        });
        if (horizontal) content.Add<RowLayout>(l => Setup(l, spacing, padding));
        else content.Add<ColumnLayout>(l => Setup(l, spacing, padding));
        return sv;
    }

    private static void Setup(StackLayout l, float spacing, float padding)
    {
        l.Spacing = spacing;
        l.Padding = padding;
        l.FitContent = true;
    }

    public static RowLayout Row(SceneObject parent, in Place place, float? spacing = null, string name = "Row")
    {
        var o = Node(parent, name, place);
        return o.Add<RowLayout>(l => { l.Spacing = spacing ?? UiStyle.Spacing; l.MainAlign = LayoutAlign.Center; });
    }

    public static ColumnLayout Column(SceneObject parent, in Place place, float? spacing = null, string name = "Column")
    {
        var o = Node(parent, name, place);
        return o.Add<ColumnLayout>(l => { l.Spacing = spacing ?? UiStyle.Spacing; l.StretchCross = true; });
    }
}
