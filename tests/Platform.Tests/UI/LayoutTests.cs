/*
 * Checks where UI elements land on screen for various window sizes, anchors, row layouts and
 * transform scales. Each test creates its own UiRig, since the window size is one of the inputs,
 * builds nodes from Place values and compares ScreenRect with numbers worked out by hand. Anchored
 * elements can be read straight after they are built, but those placed by a RowLayout need a
 * rig.Frame() first. Some tests also click computed points, to prove that the hit area matches the
 * rectangle.
 */
using System.Numerics;
using Platform.UI;
using Raylib_cs;
using Xunit;

namespace Platform.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// The scale is the smaller of width / 1280 and height / 720. For 1920 x 1080 both are 1.5; for
    /// 2560 x 1080 the height decides, again 1.5; for 1024 x 768 the width decides, 0.8, so a band
    /// of 100 becomes 80 high and starts at 768 - 80 = 688.
    /// </summary>
    public static IEnumerable<object[]> ScaleCases()
    {
        // Window size, placement, expected window rectangle (x, y, w, h).
        yield return new object[] { 1280, 720, Place.TopRight(20, 10, 200, 50), new[] { 1060f, 10, 200, 50 } };
        // From the right edge: 1920 - (20 + 200) * 1.5 = 1590.
        yield return new object[] { 1920, 1080, Place.TopRight(20, 10, 200, 50), new[] { 1590f, 15, 300, 75 } };
        yield return new object[] { 1920, 1080, Place.Fill(10), new[] { 15f, 15, 1890, 1050 } };
        // A positive y offset from the centre goes up: the middle is at 540 - 50 * 1.5 = 465, and
        // half the height of 90 above it puts the top at 420.
        yield return new object[] { 1920, 1080, Place.Center(100, 50, 200, 60), new[] { 960f + 150 - 150, 540 - 75 - 45, 300, 90 } };
        yield return new object[] { 1920, 1080, Place.BottomLeft(0, 0, 100, 100), new[] { 0f, 930, 150, 150 } };
        // A wider window keeps the height scale and gives the canvas more width.
        yield return new object[] { 2560, 1080, Place.TopRight(20, 10, 200, 50), new[] { 2230f, 15, 300, 75 } };
        // A squarer window fits the reference width; anchored elements follow the taller canvas.
        yield return new object[] { 1024, 768, Place.BottomBand(100, 0), new[] { 0f, 688, 1024, 80 } };
    }

    [Theory]
    [MemberData(nameof(ScaleCases))]
    public void Anchors_and_offsets_scale_to_the_window(int w, int h, Place place, float[] expected)
    {
        using var rig = new UiRig(w, h);
        var o = UiBuild.Node(rig.Canvas, "E", place);
        var r = o.Get<UiRect>()!.ScreenRect;
        Assert.Equal(expected, new[] { r.X, r.Y, r.Width, r.Height }, new Near());
    }

    [Fact]
    public void Nested_stretch_follows_its_parent_and_the_pointer_maps_back_through_the_scale()
    {
        using var rig = new UiRig(1920, 1080);
        var panel = UiBuild.Panel(rig.Canvas, Place.TopLeft(100, 100, 400, 300)).Object;
        var b = UiBuild.Button(panel, "In", Place.Fill(20, 20, 20, 20), () => rig.Log.Add("click"));
        // The panel starts at 150 and is 600 x 450 pixels; an inset of 20 units is 30 pixels,
        // hence 180 and 540 x 390.
        var r = b.Object.Get<UiRect>()!.ScreenRect;
        Assert.Equal(new[] { 180f, 180, 540, 390 }, new[] { r.X, r.Y, r.Width, r.Height }, new Near());
        // The button spans 180 to 720 across and 180 to 570 down, so this point is just inside;
        // the next, at 175, hits the panel but misses the button.
        rig.Click(new Vector2(185, 565));
        rig.Click(new Vector2(175, 565));
        Assert.Equal(new[] { "click" }, rig.Log);
    }

    [Theory]
    [InlineData(136f, true)]
    [InlineData(150f, true)]
    [InlineData(300f, true)]
    [InlineData(136f, false)]
    [InlineData(300f, false)]
    public void An_icon_buttons_caption_takes_the_room_right_of_the_icon(float width, bool withIcon)
    {
        using var rig = new UiRig();
        var b = UiBuild.Button(rig.Canvas, "REPLAY", Place.Center(0, 0, width, 60), icon: withIcon ? IconShape.Replay : null);
        var button = b.Object.Get<UiRect>()!.ScreenRect;
        var caption = UiBuild.CaptionOf(b)!.Object.Get<UiRect>()!.ScreenRect;
        float leftRoom = caption.X - button.X, rightRoom = button.X + button.Width - (caption.X + caption.Width);
        if (withIcon)
        {
            var icon = b.Object.FindChild("Icon")!.Get<UiRect>()!.ScreenRect;
            Assert.True(caption.X >= icon.X + icon.Width, "the caption clears the icon");
            // Nothing mirrors the icon on the far side: a narrow button keeps its caption's room.
            Assert.InRange(rightRoom, 8f, 16f);
        }
        else
        {
            // Without an icon the caption sits centred, with equal room on both sides.
            Assert.Equal(leftRoom, rightRoom, 0.01f);
            Assert.InRange(leftRoom, 8f, 16f);
        }
    }

    [Fact]
    public void Size_and_position_helpers_keep_the_pivot_and_move_both_edges()
    {
        using var rig = new UiRig();
        var r = UiBuild.Node(rig.Canvas, "E", Place.TopLeft(10, 10, 100, 40)).Get<UiRect>()!;
        // Edge offsets count upwards from the top-left anchor, so 10 down and 40 high reads as -50
        // to -10. The pivot is on the left, so widening moves only the right edge, from 110 to
        // 210.
        r.Size = new Vector2(200, 40);
        Assert.Equal(new Vector2(10, -50), r.EdgeFrom);
        Assert.Equal(new Vector2(210, -10), r.EdgeTo);
        // Moving the position shifts both edges by -30, so the size stays 200 x 40.
        r.Position += new Vector2(-30, 0);
        Assert.Equal(new Vector2(-20, -50), r.EdgeFrom);
        Assert.Equal(new Vector2(200, 40), r.Size);
        r.CanvasPivot = new Vector2(640, 360);
        var cr = r.CanvasRect;
        // Canvas y grows upwards, so the top edge is Y + Height; the top-left corner lands on the
        // given point because that is where the pivot is.
        Assert.Equal(new Vector2(640, 360), new Vector2(cr.X, cr.Y + cr.Height));
    }

    /// <summary>
    /// Builds a row of 50-high items with the given widths. The centre placement only supplies
    /// their size: RowLayout sets the positions, so callers must run a frame before reading them.
    /// </summary>
    private static (UiRect strip, List<UiRect> items) Strip(UiRig rig, params float[] widths)
    {
        var strip = UiBuild.Node(rig.Canvas, "Strip", Place.Left(0, 0, 600, 120));
        strip.Add<RowLayout>(l => { l.Spacing = 10; l.PaddingLeft = 5; l.FitContent = true; });
        var items = new List<UiRect>();
        for (int i = 0; i < widths.Length; i++)
            items.Add(UiBuild.Node(strip, i.ToString(), Place.Center(0, 0, widths[i], 50)).Get<UiRect>()!);
        return (strip.Get<UiRect>()!, items);
    }

    [Fact]
    public void Horizontal_layout_places_children_left_to_right_and_fits_the_strip()
    {
        using var rig = new UiRig();
        var (strip, items) = Strip(rig, 100, 50, 80);
        rig.Frame();
        var lefts = items.ConvertAll(i => i.ScreenRect.X);
        // Padding 5, then 5 + 100 + 10 = 115, then 115 + 50 + 10 = 175.
        Assert.Equal(new[] { 5f, 115, 175 }, lefts, new Near());
        Assert.All(items, i => Assert.Equal(360f - 25, i.ScreenRect.Y, 3));
        // FitContent shrinks the strip from 600 to 255: left padding, three widths and two gaps,
        // with no gap after the last item.
        Assert.Equal(5 + 100 + 10 + 50 + 10 + 80, strip.ActualSize.X, 3);

        // Inactive children leave no gap.
        items[1].Object.SwitchOn(false);
        rig.Frame();
        Assert.Equal(115f, items[2].ScreenRect.X, 3);
    }

    [Fact]
    public void Switching_the_layout_off_freezes_what_it_produced_and_the_strip_shifts_as_a_whole()
    {
        using var rig = new UiRig();
        var (strip, items) = Strip(rig, 100, 100, 100, 100);
        rig.Frame();
        var layout = strip.Object.Get<RowLayout>()!;
        layout.Enabled = false;
        // With the layout off, widening the first item must not push the second, which stays at
        // 115.
        items[0].Size = new Vector2(300, 50);
        rig.Frame();
        Assert.Equal(115f, items[1].ScreenRect.X, 3);

        // Reading both edge offsets once and moving them left shifts the strip and keeps its width.
        float width = strip.ActualSize.X;
        var min = strip.EdgeFrom;
        var max = strip.EdgeTo;
        // min and max are copies, so the strip does not move until both are written back below,
        // after three steps of 110 (one item and its gap), 330 in all.
        for (int a = 0; a < 3; a++) { min.X -= 110; max.X -= 110; }
        strip.EdgeFrom = min;
        strip.EdgeTo = max;
        rig.Frame(2);
        Assert.Equal(width, strip.ActualSize.X, 3);
        Assert.Equal(new[] { 115f - 330, 225 - 330, 335 - 330 }, items.GetRange(1, 3).ConvertAll(i => i.ScreenRect.X), new Near());

        layout.Enabled = true;
        rig.Frame();
        // Switched on again, the layout takes the wider first item into account: 5 + 300 + 10 =
        // 315, less the shift of 330.
        Assert.Equal(315f - 330, items[1].ScreenRect.X, 3);
    }

    [Fact]
    public void Visual_scale_of_the_transform_grows_about_the_pivot_and_moves_the_hit_area()
    {
        using var rig = new UiRig();
        var b = UiBuild.Button(rig.Canvas, "Respawn", Place.Center(0, 0, 100, 100), () => rig.Log.Add("click"));
        // Doubled about its centre at 640, the button spans 540 to 740, so a click at 730 hits. At
        // half size it spans 615 to 665 and the click at 680 misses, leaving one entry in the log.
        b.Transform.LocalScale = new Vector3(2, 2, 1);
        rig.Click(new Vector2(640 + 90, 360));
        b.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        rig.Click(new Vector2(640 + 40, 360));
        Assert.Equal(new[] { "click" }, rig.Log);
    }
}
