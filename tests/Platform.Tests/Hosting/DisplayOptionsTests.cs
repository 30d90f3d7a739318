using System.Numerics;
using Platform.Core;
using Platform.Services;
using Platform.Tests.Services;
using Platform.UI;
using Xunit;

namespace Platform.Tests.Hosting;

public class DisplayOptionsTests
{
    private static readonly PixelSize Monitor1080 = new(1920, 1080), Drawable = new(16384, 16384);
    private static readonly PixelSize[] Modes1080 = { new(1920, 1080), new(1600, 900), new(1280, 720) };

    private static PixelSize P(string s)
    {
        var parts = s.Split('x');
        return new PixelSize(int.Parse(parts[0]), int.Parse(parts[1]));
    }

    /// <summary>What the window shows for a stored choice, and whether that was a fall-back (which the log gets one line of).</summary>
    [Theory]
    [InlineData(WindowMode.Fullscreen, "1600x900", WindowMode.Fullscreen, "1600x900", false)]
    [InlineData(WindowMode.Fullscreen, "2560x1440", WindowMode.Windowed, "1280x720", true)]  // not a mode of this monitor, and too big for a window
    [InlineData(WindowMode.Fullscreen, "1366x768", WindowMode.Windowed, "1366x768", true)]   // not a mode, but fits as a window
    [InlineData(WindowMode.Borderless, "800x600", WindowMode.Borderless, "1920x1080", false)] // borderless always takes the monitor's size
    [InlineData(WindowMode.Windowed, "3840x2160", WindowMode.Windowed, "1280x720", false)]   // a window larger than the monitor
    [InlineData(WindowMode.Windowed, "1024x576", WindowMode.Windowed, "1024x576", false)]
    public void A_stored_mode_the_monitor_cannot_show_opens_a_window(WindowMode mode, string size, WindowMode shownMode, string shownSize, bool fellBack)
    {
        var (m, s) = DisplayOptions.Resolve(mode, P(size), Modes1080, Monitor1080, Drawable, out var why);
        Assert.Equal(shownMode, m);
        Assert.Equal(P(shownSize), s);
        Assert.Equal(fellBack, why != null);
        if (fellBack) Assert.Contains(size.Replace("x", " × "), why);
    }

    [Fact]
    public void A_monitor_smaller_than_the_default_window_gets_a_window_its_own_size_and_never_one_past_the_renderer()
    {
        var small = new PixelSize(1024, 600);
        var (_, s) = DisplayOptions.Resolve(WindowMode.Windowed, new PixelSize(1280, 720), Array.Empty<PixelSize>(), small, Drawable, out _);
        Assert.Equal(small, s);
        var (_, capped) = DisplayOptions.Resolve(WindowMode.Fullscreen, new PixelSize(7680, 4320), new[] { new PixelSize(7680, 4320) }, new PixelSize(7680, 4320), new PixelSize(4096, 4096), out _);
        Assert.Equal(new PixelSize(4096, 4096), capped);
    }

    /// <summary>A window dragged or set past what the renderer draws, or down to nothing, comes back inside the limits.</summary>
    [Theory]
    [InlineData("32767x32767", "16384x16384")]
    [InlineData("32767x500", "16384x500")]
    [InlineData("1x1", "640x360")]
    [InlineData("0x0", "640x360")]
    [InlineData("1500x200", "1500x360")]
    [InlineData("1280x720", "1280x720")]
    public void A_window_is_kept_between_the_smallest_layout_and_the_largest_picture(string asked, string kept)
    {
        Assert.Equal(P(kept), DisplayOptions.ClampWindow(P(asked), Drawable));
    }

    /// <summary>F11 and Alt+Enter: from a window to the fullscreen kind last chosen and back, always at a size the new mode can show.</summary>
    [Theory]
    [InlineData(WindowMode.Windowed, "1280x720", WindowMode.Borderless, WindowMode.Borderless, "1280x720")]
    [InlineData(WindowMode.Windowed, "1366x768", WindowMode.Fullscreen, WindowMode.Fullscreen, "1920x1080")] // not a mode: the monitor's own
    [InlineData(WindowMode.Windowed, "1600x900", WindowMode.Fullscreen, WindowMode.Fullscreen, "1600x900")]
    [InlineData(WindowMode.Windowed, "1280x720", WindowMode.Windowed, WindowMode.Borderless, "1280x720")]
    [InlineData(WindowMode.Fullscreen, "1920x1080", WindowMode.Fullscreen, WindowMode.Windowed, "1920x1080")]
    [InlineData(WindowMode.Borderless, "2560x1440", WindowMode.Borderless, WindowMode.Windowed, "1280x720")] // too big for a window here
    public void The_fullscreen_key_goes_between_a_window_and_the_fullscreen_last_chosen(WindowMode from, string size, WindowMode lastKind, WindowMode to, string toSize)
    {
        var d = new DisplayOptions { Mode = from, Size = P(size), Monitor = Monitor1080 };
        d.MonitorModes.AddRange(Modes1080);
        int revision = d.Revision;
        d.ToggleFullscreen(lastKind);
        Assert.Equal((to, P(toSize)), (d.Mode, d.Size));
        Assert.True(d.Revision > revision);
    }

    [Fact]
    public void Fullscreen_offers_the_monitors_modes_and_a_window_the_common_sizes_that_fit()
    {
        var d = new DisplayOptions { Monitor = Monitor1080 };
        d.MonitorModes.AddRange(Modes1080);
        var sizes = new List<PixelSize>();
        d.SizesFor(WindowMode.Fullscreen, sizes);
        Assert.Equal(Modes1080, sizes);
        d.SizesFor(WindowMode.Windowed, sizes);
        Assert.Equal(new[] { P("1024x576"), P("1280x720"), P("1366x768"), P("1600x900"), P("1920x1080") }, sizes);
        d.SizesFor(WindowMode.Borderless, sizes);
        Assert.Empty(sizes);
        // A window the player dragged to an odd size is one of the choices, so the arrows start from it.
        d.Size = P("1500x800");
        d.SizesFor(WindowMode.Windowed, sizes);
        Assert.Equal(P("1500x800"), sizes[3]);
        Assert.Equal(P("1600x900"), DisplayOptions.Step(sizes, d.Size, 1));
        Assert.Equal(P("1024x576"), DisplayOptions.Step(sizes, P("1920x1080"), 1)); // wraps round
    }

    [Fact]
    public void The_choices_survive_a_restart_under_their_own_keys()
    {
        using var dir = new TempDir();
        var first = SettingsFile.Open(dir.Path);
        var chosen = new DisplayOptions { Mode = WindowMode.Fullscreen, Size = P("1600x900"), VSync = false, FrameCap = 120, InterfacePercent = 150 };
        DisplayStore.Save(first, chosen);
        Assert.True(first.Flush(force: true));

        var again = SettingsFile.Open(dir.Path);
        var read = new DisplayOptions();
        DisplayStore.Load(again, read);
        Assert.Equal((WindowMode.Fullscreen, P("1600x900"), false, 120, 150), (read.Mode, read.Size, read.VSync, read.FrameCap, read.InterfacePercent));
        Assert.Equal(1, again.ReadInt(DisplayStore.ModeKey));
        Assert.Equal(150, again.ReadInt(DisplayStore.InterfaceKey));
    }

    /// <summary>A hand-edited or damaged value reads as the default, with one warning for it; the other keys still count.</summary>
    [Theory]
    [InlineData(DisplayStore.ModeKey, 7)]
    [InlineData(DisplayStore.FrameCapKey, 75)]
    [InlineData(DisplayStore.InterfaceKey, 90)]
    [InlineData(DisplayStore.VSyncKey, 2)]
    [InlineData(DisplayStore.WidthKey, 99999)]
    [InlineData(DisplayStore.WidthKey, 10)]
    public void A_value_the_settings_do_not_offer_reads_as_the_default(string key, int value)
    {
        using var host = new Platform.Hosting.HeadlessHost(); // the log the warning goes to
        var store = SettingsFile.InMemory();
        DisplayStore.Save(store, new DisplayOptions { Mode = WindowMode.Borderless, Size = P("1600x900"), VSync = false, FrameCap = 30, InterfacePercent = 125 });
        store.WriteInt(key, value);
        var watch = new LogWatch();
        var read = new DisplayOptions();
        DisplayStore.Load(store, read);
        var defaults = new DisplayOptions();
        Assert.Single(watch.Warnings, l => l.Contains(key, StringComparison.Ordinal));
        Assert.Equal(key == DisplayStore.ModeKey ? defaults.Mode : WindowMode.Borderless, read.Mode);
        Assert.Equal(key == DisplayStore.WidthKey ? defaults.Size : P("1600x900"), read.Size);
        Assert.Equal(key == DisplayStore.VSyncKey ? defaults.VSync : false, read.VSync);
        Assert.Equal(key == DisplayStore.FrameCapKey ? defaults.FrameCap : 30, read.FrameCap);
        Assert.Equal(key == DisplayStore.InterfaceKey ? defaults.InterfacePercent : 125, read.InterfacePercent);
    }

    [Fact]
    public void A_fresh_install_stores_nothing_and_keeps_the_defaults()
    {
        var read = new DisplayOptions { FrameCap = 30 };
        DisplayStore.Load(SettingsFile.InMemory(), read);
        Assert.Equal(30, read.FrameCap);
        Assert.Equal(WindowMode.Windowed, read.Mode);
        Assert.Equal(DisplayOptions.DefaultWindow, read.Size);
    }

    /// <summary>
    /// The interface size in window pixels per layout unit: a chosen size draws the layout at that
    /// scale where it fits, and never past the fitted scale, so the 1280×720 layout stays inside the window.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 0, 1.5f)]
    [InlineData(1920, 1080, 100, 1.0f)]
    [InlineData(1920, 1080, 125, 1.25f)]
    [InlineData(1920, 1080, 200, 1.5f)]
    [InlineData(1280, 720, 150, 1.0f)]
    [InlineData(3840, 2160, 200, 2.0f)]
    [InlineData(1, 1, 100, 1f / 1280f)]
    public void The_interface_size_scales_the_layout_up_to_what_fits(int width, int height, int percent, float scale)
    {
        var canvas = new Canvas();
        var screen = new Vector2(width, height);
        Assert.Equal(scale, canvas.ScaleFor(screen, percent), 4);
        var root = canvas.RootRect(screen);
        Assert.True(root.Width >= Canvas.ReferenceWidth - 0.01f || root.Height >= Canvas.ReferenceHeight - 0.01f);
    }

    /// <summary>The chosen size reaches what is drawn and clicked: a button laid out in the reference grows and shrinks with it, at once.</summary>
    [Fact]
    public void A_changed_interface_size_moves_and_resizes_the_controls_at_the_next_frame()
    {
        using var rig = new Platform.Tests.UI.UiRig(1920, 1080);
        var b = UiBuild.Button(rig.Canvas, "GO", Place.TopLeft(100, 100, 200, 50));
        rig.Frame();
        var fitted = b.Object.Get<UiRect>()!.ScreenRect;
        Assert.Equal(300f, fitted.Width, 1);
        rig.Host.Engine.Display.InterfacePercent = 100;
        rig.Frame();
        var actual = b.Object.Get<UiRect>()!.ScreenRect;
        Assert.Equal((100f, 100f, 200f), (actual.X, actual.Y, actual.Width));
        int clicks = 0;
        b.Click.Add(() => clicks++);
        rig.Click(new Vector2(150, 120)); // inside the button at 100 %, outside where it was fitted
        Assert.Equal(1, clicks);
    }
}
