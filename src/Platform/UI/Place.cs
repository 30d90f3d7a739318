using System.Numerics;

namespace Platform.UI;

/// <summary>
/// A placement for <see cref="UiRect"/> in one expression, for scene code. In the corner and edge
/// presets, x and y move the element inward from the edges it is anchored to (TopLeft(20, 20, ...)
/// is 20 units in from the left and from the top); along a centred axis they are plain offsets,
/// +x right and +y up. Sizes are in canvas units.
/// </summary>
public readonly struct Place
{
    public readonly Vector2 AnchorFrom, AnchorTo, Pivot, EdgeFrom, EdgeTo;

    public Place(Vector2 anchorFrom, Vector2 anchorTo, Vector2 pivot, Vector2 edgeFrom, Vector2 edgeTo)
    {
        AnchorFrom = anchorFrom;
        AnchorTo = anchorTo;
        Pivot = pivot;
        EdgeFrom = edgeFrom;
        EdgeTo = edgeTo;
    }

    /// <summary>Fixed size at an anchor point of the parent; the pivot is the same point of the element.</summary>
    public static Place At(Vector2 anchor, Vector2 pivotOffset, float w, float h)
    {
        var min = pivotOffset - new Vector2(w, h) * anchor;
        return new Place(anchor, anchor, anchor, min, min + new Vector2(w, h));
    }

    public static Place Center(float x, float y, float w, float h) => At(new(0.5f, 0.5f), new(x, y), w, h);
    public static Place TopLeft(float x, float y, float w, float h) => At(new(0, 1), new(x, -y), w, h);
    public static Place Top(float x, float y, float w, float h) => At(new(0.5f, 1), new(x, -y), w, h);
    public static Place TopRight(float x, float y, float w, float h) => At(new(1, 1), new(-x, -y), w, h);
    public static Place Left(float x, float y, float w, float h) => At(new(0, 0.5f), new(x, y), w, h);
    public static Place Right(float x, float y, float w, float h) => At(new(1, 0.5f), new(-x, y), w, h);
    public static Place BottomLeft(float x, float y, float w, float h) => At(new(0, 0), new(x, y), w, h);
    public static Place Bottom(float x, float y, float w, float h) => At(new(0.5f, 0), new(x, y), w, h);
    public static Place BottomRight(float x, float y, float w, float h) => At(new(1, 0), new(-x, y), w, h);

    /// <summary>Fills the parent, inset by the margins.</summary>
    public static Place Fill(float left = 0, float bottom = 0, float right = 0, float top = 0) =>
        new(Vector2.Zero, Vector2.One, new(0.5f, 0.5f), new(left, bottom), new(-right, -top));

    public static Place Fill(float margin) => Fill(margin, margin, margin, margin);

    /// <summary>A band across the top of the parent, <paramref name="y"/> down from the top edge.</summary>
    public static Place TopBand(float height, float y = 0, float left = 0, float right = 0) =>
        new(new(0, 1), Vector2.One, new(0.5f, 1), new(left, -y - height), new(-right, -y));

    /// <summary>A band across the bottom of the parent, <paramref name="y"/> up from the bottom edge.</summary>
    public static Place BottomBand(float height, float y = 0, float left = 0, float right = 0) =>
        new(Vector2.Zero, new(1, 0), new(0.5f, 0), new(left, y), new(-right, y + height));

    /// <summary>A column down the left side of the parent.</summary>
    public static Place LeftBand(float width, float x = 0, float bottom = 0, float top = 0) =>
        new(Vector2.Zero, new(0, 1), new(0, 0.5f), new(x, bottom), new(x + width, -top));
}
