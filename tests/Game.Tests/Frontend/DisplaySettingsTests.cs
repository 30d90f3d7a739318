using System.Numerics;
using Platform.Core;
using Platform.Services;
using Platform.UI;
using TamselPkg;
using Xunit;

namespace Game.Tests.Frontend;

public class DisplaySettingsTests
{
    private static bool Chosen(string name) => FrontWorld.Find<Image>(name).Color.Equals(UiStyle.Accent);

    private static DisplayOptions Display => Engine.Current!.Display;

    /// <summary>The settings' D key opens the display screen over them, on the choices in force, having written nothing.</summary>
    private static void OpenDisplay(FrontWorld w)
    {
        SettingsStore.WriteInt(StoredKeys.PPAccept, 1);
        w.Load("MainMenu");
        w.Tap(Key.S);
        w.Tap(Key.D);
        w.Advance(0.05f);
        Assert.True(FrontWorld.Find("Display Screen").IsSwitchedOn);
    }

    /// <summary>Each choice applies to the engine's display at once (the window follows at its next frame) and is stored under its own key.</summary>
    [Theory]
    [InlineData("WINDOW MODE BORDERLESS", DisplayStore.ModeKey, (int)WindowMode.Borderless)]
    [InlineData("WINDOW MODE FULLSCREEN", DisplayStore.ModeKey, (int)WindowMode.Fullscreen)]
    [InlineData("VERTICAL SYNC OFF", DisplayStore.VSyncKey, 0)]
    [InlineData("FRAME CAP 30", DisplayStore.FrameCapKey, 30)]
    [InlineData("FRAME CAP 120", DisplayStore.FrameCapKey, 120)]
    [InlineData("INTERFACE SIZE 150 %", DisplayStore.InterfaceKey, 150)]
    public void A_display_choice_applies_at_once_and_is_stored(string button, string key, int stored)
    {
        using var w = new FrontWorld();
        Display.Monitor = new PixelSize(1920, 1080);
        Display.MonitorModes.AddRange(new[] { new PixelSize(1920, 1080), new PixelSize(1280, 720) });
        OpenDisplay(w);
        Assert.True(Chosen("WINDOW MODE WINDOWED"));
        Assert.True(Chosen("FRAME CAP UNLIMITED"));
        Assert.True(Chosen("INTERFACE SIZE AUTO"));
        Assert.False(SettingsStore.Contains(key));
        int revision = Display.Revision;

        w.Click(FrontWorld.Find(button));

        Assert.Equal(stored, SettingsStore.ReadInt(key));
        Assert.True(Chosen(button));
        Assert.True(Display.Revision > revision);
        var read = new DisplayOptions();
        DisplayStore.Load(SettingsStore.Current, read);
        Assert.Equal(stored, key switch
        {
            DisplayStore.ModeKey => (int)read.Mode,
            DisplayStore.VSyncKey => read.VSync ? 1 : 0,
            DisplayStore.FrameCapKey => read.FrameCap,
            _ => read.InterfacePercent,
        });
    }

    /// <summary>The render scale is the player's from the press on: stored, drawn at, and shown when the screen opens again.</summary>
    [Theory]
    [InlineData("3D RENDER SCALE 70 %", 70, 0.7f)]
    [InlineData("3D RENDER SCALE 100 %", 100, 1f)]
    public void A_render_scale_choice_fixes_the_worlds_picture_until_Auto_hands_it_back(string button, int stored, float scale)
    {
        using var w = new FrontWorld();
        OpenDisplay(w);
        var look = Engine.Running.Services.Look;
        Assert.True(Chosen("3D RENDER SCALE AUTO"));
        Assert.Equal(0f, look.RenderScale);

        w.Click(FrontWorld.Find(button));
        Assert.Equal(stored, SettingsStore.ReadInt(StoredKeys.RenderScale));
        Assert.Equal(scale, look.RenderScale, 3);
        w.Tap(Key.Escape);
        w.Tap(Key.D);
        w.Advance(0.05f);
        Assert.True(Chosen(button));

        w.Click(FrontWorld.Find("3D RENDER SCALE AUTO"));
        Assert.Equal(0, SettingsStore.ReadInt(StoredKeys.RenderScale));
        Assert.Equal(0f, look.RenderScale);
        // A hand-edited value that is no choice reads as Auto.
        SettingsStore.WriteInt(StoredKeys.RenderScale, 33);
        QualityProfile.Apply(StoredValues.Quality());
        Assert.Equal(0f, look.RenderScale);
    }

    [Fact]
    public void Fullscreen_steps_through_the_monitors_modes_and_a_window_back_to_a_size_that_fits()
    {
        using var w = new FrontWorld();
        Display.Monitor = new PixelSize(1920, 1080);
        Display.MonitorModes.AddRange(new[] { new PixelSize(1920, 1080), new PixelSize(1600, 900), new PixelSize(1280, 720) });
        OpenDisplay(w);
        Assert.Equal("1280 × 720", FrontWorld.Text("Resolution"));
        w.Click(FrontWorld.Find("Larger"));
        Assert.Equal("1366 × 768", FrontWorld.Text("Resolution"));

        // 1366 × 768 is no mode of this monitor: fullscreen takes its largest.
        w.Click(FrontWorld.Find("WINDOW MODE FULLSCREEN"));
        Assert.Equal("1920 × 1080", FrontWorld.Text("Resolution"));
        w.Click(FrontWorld.Find("Smaller"));
        Assert.Equal("1600 × 900", FrontWorld.Text("Resolution"));
        Assert.Equal((1600, 900), (SettingsStore.ReadInt(DisplayStore.WidthKey), SettingsStore.ReadInt(DisplayStore.HeightKey)));

        w.Click(FrontWorld.Find("WINDOW MODE BORDERLESS"));
        Assert.Equal("1920 × 1080", FrontWorld.Text("Resolution"));
        w.Click(FrontWorld.Find("WINDOW MODE WINDOWED"));
        Assert.Equal("1600 × 900", FrontWorld.Text("Resolution"));
    }

    /// <summary>F11 or a dragged window changes the display under the open screen: its choices follow without a click.</summary>
    [Fact]
    public void A_change_made_outside_the_screen_shows_on_it()
    {
        using var w = new FrontWorld();
        OpenDisplay(w);
        Display.Mode = WindowMode.Borderless;
        Display.Changed();
        w.Frame();
        Assert.True(Chosen("WINDOW MODE BORDERLESS"));
        Assert.False(Chosen("WINDOW MODE WINDOWED"));

        // A window dragged to a size of its own: no new choice, but the resolution shown follows.
        Display.Mode = WindowMode.Windowed;
        Display.Changed();
        w.Frame();
        Display.Size = new PixelSize(1500, 800);
        w.Frame();
        Assert.Equal("1500 × 800", FrontWorld.Text("Resolution"));
    }

    /// <summary>The interface size takes effect on the menu behind at once, and the note says what it comes to in this window.</summary>
    [Theory]
    [InlineData(1920, 1080, "INTERFACE SIZE 100 %", 1.0f, "Drawn at 100 %")]
    [InlineData(1920, 1080, "INTERFACE SIZE 200 %", 1.5f, "Drawn at 150 %, the largest that fits")]
    [InlineData(1280, 720, "INTERFACE SIZE 150 %", 1.0f, "Drawn at 100 %, the largest that fits")]
    [InlineData(1920, 1080, "INTERFACE SIZE AUTO", 1.5f, "Fitted to the window: 150 %")]
    public void The_interface_size_scales_the_screens_and_says_what_it_comes_to(int width, int height, string button, float scale, string note)
    {
        using var w = new FrontWorld();
        Engine.Current!.Input.ScreenSize = new Vector2(width, height);
        OpenDisplay(w);
        if (button != "INTERFACE SIZE AUTO") w.Click(FrontWorld.Find("INTERFACE SIZE 125 %"));
        w.Click(FrontWorld.Find(button));
        w.Frame();
        var title = FrontWorld.Find<UiRect>("Game Title").ScreenRect;
        Assert.Equal(640f * scale, title.Width, 1);
        Assert.StartsWith(note, FrontWorld.Text("Interface Note"));
    }
}
