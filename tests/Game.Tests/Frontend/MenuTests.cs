/*
 * Checks the main menu and what opens over it: settings, exit prompt, privacy notice, rating
 * prompt and backdrop. A test builds a FrontWorld, writes the stored values it needs, reaches the
 * menu directly or through the splash, then acts by key, click or slider and compares the screen
 * with SettingsStore and the live services. The way in matters, since only the splash creates the
 * audio object. Most tests also call Accepted before loading, because an unaccepted privacy notice
 * covers the menu and takes its keys.
 */
using Game.Tests.Ads;
using Platform.Core;
using Platform.Audio;
using Platform.Services;
using Platform.Rendering;
using Platform.UI;
using Platform.Vehicles;
using TamselGameSet;
using TamselPkg;
using Xunit;

namespace Game.Tests.Frontend;

public class MenuTests
{
    /// <summary>The menu as a player reaches it: through the splash, which creates the audio object.</summary>
    private static void ThroughSplash(FrontWorld w)
    {
        w.Load("Splash");
        // The splash leads on by itself with no key pressed. The assert after it stops a test at
        // once if the menu was not reached.
        w.Advance(3.4f);
        Assert.Equal("MainMenu", w.Scene);
    }

    /// <summary>
    /// Has to run before the menu loads, since the menu looks at this key to decide whether the
    /// privacy notice is up.
    /// </summary>
    private static void Accepted() => SettingsStore.WriteInt(StoredKeys.PPAccept, 1);

    /// <summary>
    /// A choice is highlighted by giving its image the accent colour. The name is that of the
    /// object, and Find throws when no object has it.
    /// </summary>
    private static bool Chosen(string name) => FrontWorld.Find<Image>(name).Color.Equals(UiStyle.Accent);

    [Theory]
    [InlineData(Key.R, true, "LevelSelection")]
    [InlineData(Key.P, false, "LevelSelection")]
    [InlineData(Key.G, false, "Garage")]
    public void The_mode_keys_set_the_mode_and_lead_on(Key key, bool racing, string scene)
    {
        // The world starts in the opposite mode, so the final value can be right only if the key
        // set it.
        using var w = new FrontWorld(racing: !racing);
        Accepted();
        SettingsStore.WriteInt(StoredKeys.TotalEarning, 1234);
        w.Load("MainMenu");
        Assert.Equal("1234", FrontWorld.Text("TotalEarning"));
        w.Tap(key);
        w.Advance(0.6f);
        Assert.Equal(scene, w.Scene);
        // The G row leaves the mode out, as that key leads to the garage without choosing one.
        if (key != Key.G) Assert.Equal(racing, MyGlobalValues.isRacingMode);
    }

    [Fact]
    public void The_settings_open_on_the_steering_a_race_would_use_without_writing_it_and_the_switch_flips_once_per_press()
    {
        using var w = new FrontWorld();
        Accepted();
        w.Load("MainMenu");
        w.Tap(Key.S);
        w.Frame(); // laid out before it is clicked
        // A fresh install races with tilt: that is what shows, and nothing is stored by looking.
        Assert.False(SettingsStore.Contains(StoredKeys.IsTiltCtrl));
        Assert.Equal(SteeringMode.Tilt, DrivingControls.SteeringMode);
        Assert.True(Chosen("TILT"));
        Assert.False(Chosen("BUTTONS"));

        w.Click(FrontWorld.Find("BUTTONS"));
        // In this key 1 stands for buttons and 0 for tilt, as the checks on both sides show.
        Assert.Equal(1, SettingsStore.ReadInt(StoredKeys.IsTiltCtrl));
        Assert.Equal(SteeringMode.Buttons, DrivingControls.SteeringMode);
        Assert.True(Chosen("BUTTONS"));

        w.Click(FrontWorld.Find("BUTTONS")); // already the choice: no flip
        // A plain toggle would have turned the second click on the same choice into 0.
        Assert.Equal(1, SettingsStore.ReadInt(StoredKeys.IsTiltCtrl));

        w.Click(FrontWorld.Find("TILT"));
        Assert.Equal(0, SettingsStore.ReadInt(StoredKeys.IsTiltCtrl));
        Assert.Equal(SteeringMode.Tilt, DrivingControls.SteeringMode);
    }

    [Fact]
    public void Opening_and_closing_the_settings_writes_nothing_to_the_settings_file()
    {
        var dir = Path.Combine(Path.GetTempPath(), "menu-tests-settings-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var w = new FrontWorld();
            // Replaces the store the world has just opened, so that its write count can be read.
            // It must come before Accepted, or the acceptance would land in the other store.
            var store = SettingsStore.Open(dir);
            Accepted();
            ThroughSplash(w);
            // Writes out what the splash and the menu have changed, so the count taken next covers
            // only the visit to the settings.
            SettingsStore.Flush(force: true);
            int writes = store.WritesDone;
            w.Tap(Key.S);
            w.Frame(3);
            Assert.True(FrontWorld.Find("Settings Screen").IsSwitchedOn);
            w.Tap(Key.Escape);
            w.Frame(3);
            // A change still waiting in memory would not show in the count, so it is forced out
            // before comparing.
            SettingsStore.Flush(force: true);
            Assert.Equal(writes, store.WritesDone);
            Assert.False(SettingsStore.Contains(StoredKeys.IsTiltCtrl));
        }
        finally
        {
            // The world belongs to the try block and is already disposed here, so the folder is
            // removed after the engine has stopped.
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    /// <summary>The race settings: fresh installs race as the game always did; each choice has a key of its own.</summary>
    [Fact]
    public void Driving_assists_and_difficulty_start_at_full_and_normal_and_store_each_choice_under_new_keys()
    {
        using var w = new FrontWorld();
        Accepted();
        w.Load("MainMenu");
        w.Tap(Key.S);
        Assert.True(Chosen("FULL"));
        Assert.True(Chosen("NORMAL"));
        // Opening the screen reads only: no key is written until the player chooses.
        Assert.False(SettingsStore.Contains(StoredKeys.DrivingAssists));
        Assert.False(SettingsStore.Contains(StoredKeys.Difficulty));

        w.Advance(0.05f); // the choices are laid out side by side once the screen has been drawn
        w.Click(FrontWorld.Find("OFF"));
        w.Click(FrontWorld.Find("HARD"));
        // The stored numbers are part of the saved format: assists Off is 2, while difficulty is 1
        // for Hard and, further down, -1 for Easy.
        Assert.Equal(2, SettingsStore.ReadInt(StoredKeys.DrivingAssists));
        Assert.Equal(1, SettingsStore.ReadInt(StoredKeys.Difficulty));
        Assert.Equal(DrivingAssists.Off, RaceSettings.Assists);
        Assert.StartsWith("No help", FrontWorld.Text("Assists Note"));

        // Closing and opening again makes the screen show its choices anew, so the highlights must
        // agree with what was stored.
        w.Tap(Key.Escape);
        w.Tap(Key.S);
        Assert.True(Chosen("OFF"));
        Assert.True(Chosen("HARD"));
        Assert.False(Chosen("FULL"));
        w.Advance(0.05f);
        w.Click(FrontWorld.Find("EASY"));
        Assert.Equal(-1, SettingsStore.ReadInt(StoredKeys.Difficulty));
    }

    [Fact]
    public void The_race_settings_are_reached_with_the_arrows_and_chosen_with_Enter()
    {
        using var w = new FrontWorld();
        Accepted();
        w.Load("MainMenu");
        w.Tap(Key.S);
        w.Advance(0.05f);
        // The first arrow shows the focus; Down walks into the right column's rows, Left and Right along a row.
        SceneObject? Focus() => UiModule.Current?.Focused?.Object;
        string? Row() => Focus()?.Parent?.Name;
        // The limit of 8 presses keeps a focus that never gets there from looping forever; the
        // assert below then reports it.
        for (int i = 0; i < 8 && Row() != "Assist Choices"; i++) w.Tap(Key.Down);
        Assert.Equal("Assist Choices", Row());
        // LIGHT lies between the other two, so the way depends on the start: Right from FULL, Left
        // from OFF.
        for (int i = 0; i < 3 && Focus()?.Name != "LIGHT"; i++) w.Tap(Focus()?.Name == "FULL" ? Key.Right : Key.Left);
        Assert.Equal("LIGHT", Focus()?.Name);
        w.Tap(Key.Enter);
        Assert.Equal(DrivingAssists.Light, RaceSettings.Assists);
        w.Tap(Key.Down);
        Assert.Equal("Difficulty Choices", Row());
        // HARD is the last of its row, so pressing Right is enough from any start. If the focus
        // fell short, the difficulty check at the end would fail.
        for (int i = 0; i < 3 && Focus()?.Name != "HARD"; i++) w.Tap(Key.Right);
        w.Tap(Key.Enter);
        Assert.Equal(Difficulty.Hard, RaceSettings.Difficulty);
    }

    [Fact]
    public void A_stored_tilt_choice_opens_in_tilt_and_applies_it_at_once()
    {
        using var w = new FrontWorld();
        Accepted();
        SettingsStore.WriteInt(StoredKeys.IsTiltCtrl, 0);
        // The live steering is set against the stored 0, so Tilt can only come back from the
        // stored choice.
        DrivingControls.UseSteering(SteeringMode.Buttons);
        w.Load("MainMenu");
        w.Tap(Key.S);
        Assert.Equal(SteeringMode.Tilt, DrivingControls.SteeringMode);
        Assert.True(Chosen("TILT"));
    }

    [Fact]
    public void The_sliders_show_the_stored_volumes_act_live_and_store_what_the_player_sets()
    {
        using var w = new FrontWorld();
        Accepted();
        // Stored before the splash, so the audio object starts with this level and not with its
        // default.
        SettingsStore.WriteFloat(StoredKeys.SetSound, 0.3f);
        ThroughSplash(w);
        var audio = AudioModule.Current!;
        w.Tap(Key.S);
        var sound = FrontWorld.Find<Slider>("Sound Slider");
        Assert.Equal(0.3f, sound.Value, 3);
        Assert.Equal(0.3f, audio.EffectsLevel, 3);
        // Opening the screen puts the value into the slider, and that must not change what is
        // stored.
        Assert.Equal(0.3f, SettingsStore.ReadFloat(StoredKeys.SetSound), 3);

        FrontWorld.Find<Slider>("Music Slider").SetValueAsInput(0f);
        w.Frame();
        // Zero is compared exactly: the bottom of the slider has to be silence, not merely quiet.
        Assert.Equal(0f, audio.MusicLevel);
        Assert.Equal(0f, SettingsStore.ReadFloat(StoredKeys.SetMusic));

        sound.SetValueAsInput(0.9f);
        w.Frame();
        Assert.Equal(0.9f, audio.EffectsLevel, 3);
        Assert.Equal(0.9f, SettingsStore.ReadFloat(StoredKeys.SetSound), 3);
        Assert.Equal("90%", FrontWorld.Text("Sound Slider Value"));
    }

    [Fact]
    public void Without_the_audio_object_only_the_music_slider_stores()
    {
        using var w = new FrontWorld();
        Accepted();
        // Both stored values differ from the ones set below, so a write, or a missing one, can be
        // told apart.
        SettingsStore.WriteFloat(StoredKeys.SetSound, 0.3f);
        SettingsStore.WriteFloat(StoredKeys.SetMusic, 0.6f);
        w.Load("MainMenu"); // straight in: no persistent audio object
        w.Tap(Key.S);
        FrontWorld.Find<Slider>("Sound Slider").SetValueAsInput(0.8f);
        FrontWorld.Find<Slider>("Music Slider").SetValueAsInput(0.1f);
        w.Frame();
        // The sound slider was moved to 0.8, yet without the audio object its stored value stays
        // at 0.3, while the music slider stores its 0.1.
        Assert.Equal(0.3f, SettingsStore.ReadFloat(StoredKeys.SetSound), 3);
        Assert.Equal(0.1f, SettingsStore.ReadFloat(StoredKeys.SetMusic), 3);
    }

    [Fact]
    public void The_quality_choice_is_stored_highlighted_and_rendered()
    {
        using var w = new FrontWorld();
        Accepted();
        ThroughSplash(w);
        w.Tap(Key.S);
        w.Frame(); // laid out before it is clicked
        Assert.True(Chosen("HIGH"));
        w.Click(FrontWorld.Find("LOW"));
        // LOW is stored as 0 and HIGH as 1, and the same numbers are used for the quality level in
        // force.
        Assert.Equal(0, SettingsStore.ReadInt(StoredKeys.QualityValue));
        Assert.Equal(0, Engine.Running.Services.Look.QualityLevel);
        Assert.True(Chosen("LOW"));

        w.Tap(Key.Escape); // closes the settings
        w.Tap(Key.S);      // and they reopen on the stored choice
        w.Frame();
        Assert.True(Chosen("LOW"));
        Assert.Equal(0, SettingsStore.ReadInt(StoredKeys.QualityValue));

        w.Click(FrontWorld.Find("HIGH"));
        Assert.Equal(1, Engine.Running.Services.Look.QualityLevel);
    }

    [Fact]
    public void Settings_stored_out_of_range_open_on_sound_choices_and_are_heard_mended_without_the_screen_writing()
    {
        using var w = new FrontWorld();
        Accepted();
        // Three kinds of bad value, each with its own answer: 99 is no known quality and becomes
        // High, NaN becomes the default sound, and 4 is brought down to full volume.
        SettingsStore.WriteInt(StoredKeys.QualityValue, 99);
        SettingsStore.WriteFloat(StoredKeys.SetSound, float.NaN);
        SettingsStore.WriteFloat(StoredKeys.SetMusic, 4f);
        ThroughSplash(w);
        w.Tap(Key.S);

        Assert.True(Chosen("HIGH"));
        Assert.False(Chosen("LOW"));
        Assert.Equal(1, Engine.Running.Services.Look.QualityLevel);
        Assert.Equal(StoredValues.DefaultSound, FrontWorld.Find<Slider>("Sound Slider").Value, 3);
        Assert.Equal(1f, FrontWorld.Find<Slider>("Music Slider").Value, 3);
        Assert.Equal(StoredValues.DefaultSound, AudioModule.Current!.EffectsLevel, 3);
        Assert.Equal(1f, AudioModule.Current.MusicLevel, 3);
        // Looking at the settings writes nothing; the first change the player makes stores a good value.
        Assert.Equal(99, SettingsStore.ReadInt(StoredKeys.QualityValue));
        // The stored 4 is still there although the slider shows 1, so the mending happens on
        // reading and not in the store.
        Assert.Equal(4f, SettingsStore.ReadFloat(StoredKeys.SetMusic));
        FrontWorld.Find<Slider>("Music Slider").SetValueAsInput(0.6f);
        w.Frame();
        Assert.Equal(0.6f, SettingsStore.ReadFloat(StoredKeys.SetMusic), 3);
    }

    [Fact]
    public void Where_High_was_too_slow_the_machines_Low_shows_until_the_player_chooses_High_which_then_sticks()
    {
        using var w = new FrontWorld();
        Accepted();
        QualityProfile.SoftwareRenderer = true;
        // Both conditions are set before the splash, because the quality in force is already Low
        // by the time the menu is reached.
        SettingsStore.WriteInt(StoredKeys.HighTooSlow, 1);
        ThroughSplash(w);
        Assert.Equal(1, SettingsStore.ReadInt(StoredKeys.QualityValue)); // the seeded value is not a choice
        // The stored 1 and the level 0 in force differ here: the machine's limit outranks a value
        // the player did not choose.
        Assert.Equal(0, Engine.Running.Services.Look.QualityLevel);
        w.Tap(Key.S);
        Assert.True(Chosen("LOW"));
        Assert.Equal(0, Engine.Running.Services.Look.QualityLevel); // opening the screen rewrites the value but applies the pick
        Assert.Contains("too heavy", FrontWorld.Find<Label>("Quality Note").Text);

        w.Frame(); // the choices' row lays out once it is shown
        w.Click(FrontWorld.Find("HIGH"));
        Assert.Equal(1, Engine.Running.Services.Look.QualityLevel);
        w.Tap(Key.Escape);
        w.Tap(Key.S);
        Assert.True(Chosen("HIGH"));
        Assert.Equal(1, Engine.Running.Services.Look.QualityLevel);
        // The stored number is 1 both before and after the click, so it cannot by itself tell a
        // choice from the seeded value; the player's choice has to be remembered apart from it.
        Assert.Equal(1, QualityProfile.Effective(SettingsStore.ReadInt(StoredKeys.QualityValue))); // and at the next start
    }

    [Fact]
    public void Escape_opens_the_exit_prompt_Escape_again_stays_and_quit_ends_the_game()
    {
        using var w = new FrontWorld();
        Accepted();
        w.Load("MainMenu");
        // The manager's object stays on all the time and its first child is the prompt, so the
        // child is what gets checked.
        var panel = FrontWorld.Find<ExitManager>("ExitManager").Object.ChildAt(0);
        w.Tap(Key.Escape);
        Assert.True(panel.IsSwitchedOn);
        w.Tap(Key.Escape);
        Assert.False(panel.IsSwitchedOn);
        // The second Escape closed the prompt, and closing it must not count as leaving.
        Assert.False(w.Host.Engine.QuitRequested);

        w.Tap(Key.Escape);
        w.Click(FrontWorld.Find("Quit"));
        // Quitting only raises this flag on the engine, so the test can read it while the world
        // keeps running.
        Assert.True(w.Host.Engine.QuitRequested);
    }

    [Fact]
    public void Q_quits_from_the_open_exit_prompt_and_nowhere_else()
    {
        using var w = new FrontWorld();
        Accepted();
        w.Load("MainMenu");
        // With no prompt open the key must do nothing; the same key is tried again below once the
        // prompt is up.
        w.Tap(Key.Q);
        Assert.False(w.Host.Engine.QuitRequested);

        w.Tap(Key.Escape);
        w.Tap(Key.Q);
        Assert.True(w.Host.Engine.QuitRequested);
    }

    [Fact]
    public void The_privacy_notice_returns_after_the_page_was_opened_and_leaves_for_good_once_accepted()
    {
        using var w = new FrontWorld();
        w.Load("MainMenu");
        // No acceptance is stored in this test, so the notice is up. It is shown and hidden
        // through the canvas's Enabled, not by switching the object off.
        var notice = FrontWorld.Find<Canvas>("PrivacyPolicy");
        Assert.True(notice.Enabled);
        w.Tap(Key.R); // the menu under the notice takes no keys
        w.Advance(0.6f);
        Assert.Equal("MainMenu", w.Scene);

        w.Click(FrontWorld.Find("Policy"));
        Assert.Equal(new[] { MyGlobalValues.ppLink }, w.OpenedLinks);
        // Opening the page puts the notice away for this visit only. Nothing is stored, so the
        // next load brings it back.
        Assert.False(notice.Enabled);
        Assert.False(SettingsStore.Contains(StoredKeys.PPAccept));

        w.Load("MainMenu");
        // The scene was loaded again, so the canvas has to be looked up anew and not kept from the
        // earlier load.
        notice = FrontWorld.Find<Canvas>("PrivacyPolicy");
        Assert.True(notice.Enabled);
        w.Tap(Key.Enter);
        Assert.False(notice.Enabled);
        Assert.Equal(1, SettingsStore.ReadInt(StoredKeys.PPAccept));

        w.Load("MainMenu");
        Assert.False(FrontWorld.Find<Canvas>("PrivacyPolicy").Enabled);
    }

    [Fact]
    public void The_rating_prompt_pauses_while_open_and_never_returns_after_a_rating()
    {
        using var w = new FrontWorld();
        Accepted();
        w.Load("MainMenu");
        var prompt = RateusManager.Instance!;
        var canvas = FrontWorld.Find<Canvas>("RateusManager");

        prompt.ShowRateusCanvas(true);
        w.Frame();
        Assert.True(canvas.Enabled);
        // The prompt stops game time while it is open, and each way of closing it must set the
        // scale back to 1.
        Assert.Equal(0f, GameTime.TimeScale);
        w.Tap(Key.Escape); // "not now", not the exit prompt under it
        Assert.False(canvas.Enabled);
        Assert.Equal(1f, GameTime.TimeScale);
        Assert.False(FrontWorld.Find<ExitManager>("ExitManager").Object.ChildAt(0).IsSwitchedOn);

        // "Not now" stored no rating, so the prompt may open a second time; Enter then counts as
        // rating.
        prompt.ShowRateusCanvas(true);
        w.Frame();
        w.Tap(Key.Enter);
        Assert.Equal(1, SettingsStore.ReadInt(StoredKeys.IsRate));
        Assert.False(canvas.Enabled);
        Assert.Equal(1f, GameTime.TimeScale);
        // The list covers the whole test, so one link also shows that "not now" opened none.
        Assert.Single(w.OpenedLinks);
        Assert.StartsWith("https://", w.OpenedLinks[0]);

        // An unusual scale is used as a marker: a prompt that opened would leave 0, and one that
        // opened and closed would leave 1.
        GameTime.TimeScale = 0.5f;
        prompt.ShowRateusCanvas(true);
        Assert.False(canvas.Enabled);
        Assert.Equal(0.5f, GameTime.TimeScale);
    }

    [Fact]
    public void Rating_from_a_game_panel_leaves_the_shell_prompt_due()
    {
        using var w = new FrontWorld();
        Accepted();
        w.Load("MainMenu");
        new SceneObject("panel").Add<MyRateUs>().Yes();
        // The game panel keeps its own key. The shell prompt goes by IsRate, which stays 0, so it
        // still opens below.
        Assert.Equal(1, SettingsStore.ReadInt(StoredKeys.IsRateDone));
        Assert.Equal(0, SettingsStore.ReadInt(StoredKeys.IsRate));
        RateusManager.Instance!.ShowRateusCanvas(true);
        Assert.True(FrontWorld.Find<Canvas>("RateusManager").Enabled);
    }

    [Fact]
    public void The_menu_music_comes_back_after_a_race_and_plays_on_between_menus()
    {
        using var w = new FrontWorld();
        Accepted();
        ThroughSplash(w);
        // Exists only because the test came through the splash.
        var audio = TamselPkg.Audio.Instance!;
        // A race put its own tune on the music source.
        audio.music!.Clip = audio.gameplayMusic;
        audio.music.Play();
        w.Load("MainMenu");
        // Loading the menu must notice the other tune, put its own clip back and start it.
        Assert.Same(audio.menuMusic, audio.music.Clip);
        Assert.True(audio.music.IsPlaying);

        // A full second plays first, longer than the 0.7 s after the key, so a tune that had been
        // started over would be behind this position.
        w.Advance(1f);
        float played = audio.music.PlayPosition;
        w.Tap(Key.R);
        w.Advance(0.7f);
        Assert.Equal("LevelSelection", w.Scene);
        Assert.True(audio.music.PlayPosition > played); // not started over
    }

    [Fact]
    public void The_link_buttons_act_only_through_the_ads_call_surface()
    {
        using var w = new FrontWorld();
        Accepted();
        w.Load("MainMenu");
        string[] buttons = { "Rate Us", "More Games", "Privacy" };
        // With no ads call set the three buttons have nothing to call, so they open no link and
        // leave the scene alone.
        foreach (var b in buttons) w.Click(FrontWorld.Find(b));
        Assert.Empty(w.OpenedLinks);
        Assert.Equal("MainMenu", w.Scene);

        var log = new FakeAdsCall();
        // The hook is static and would outlive this test, so the finally block below clears it
        // even when a click throws.
        AdsHooks.SceneCall = () => log;
        try
        {
            foreach (var b in buttons) w.Click(FrontWorld.Find(b));
        }
        finally { AdsHooks.SceneCall = null; }
        // One call per button, in the order of the clicks.
        Assert.Equal(new[] { nameof(IAdsCall.RateUs), nameof(IAdsCall.MoreGames), nameof(IAdsCall.PrivacyPolicy) }, log.Calls);
    }
    [Fact]
    public void The_menu_backdrop_is_photographed_once_and_again_only_for_a_new_window_size()
    {
        using var w = new FrontWorld();
        Accepted();
        w.Load("MainMenu");
        // Nothing draws the street onto the screen frame after frame: only the backdrop's picture camera sees it.
        Assert.Null(Camera.View);
        var cam = FrontWorld.Find<Camera>("Backdrop Camera");
        Assert.True(cam.RendersToTexture);
        // The picture is a quarter larger than the window each way: 1280 x 720 gives 1600 x 900,
        // and 1920 x 1080 below gives 2400 x 1350.
        Assert.Equal((1600, 900), (cam.TargetWidth, cam.TargetHeight));

        Assert.True(RenderModule.PictureDue(cam, 1.0));
        // The renderer makes the picture on that first draw; stand in for it.
        cam.Target = new Raylib_cs.RenderTexture2D { Texture = new Raylib_cs.Texture2D { Width = 1600, Height = 900 } };
        // From a fiftieth of a second to an hour later no new picture is due, so time alone never
        // asks for one.
        foreach (double later in new[] { 1.02, 5.0, 60.0, 3600.0 })
            Assert.False(RenderModule.PictureDue(cam, later));
        // Without a photograph (no window here) the painted picture stays up.
        var backdrop = FrontWorld.Find<StreetBackdrop>("Menu Canvas");
        Assert.True(backdrop.painted!.Object.IsLive);
        // The street image stays off while there is no photograph to put in it, and the painted
        // one stays alive to be seen.
        Assert.False(backdrop.street!.Object.IsSwitchedOn);

        w.Host.Engine.Input.ScreenSize = new System.Numerics.Vector2(1920, 1080);
        w.Frame();
        Assert.Equal((2400, 1350), (cam.TargetWidth, cam.TargetHeight));
        // Only half a second after the last refusal, so it is the size that makes a picture due:
        // the target is still 1600 x 900 and the camera now wants 2400 x 1350.
        Assert.True(RenderModule.PictureDue(cam, 3600.5));
        // The texture was made up by this test, so it is taken off the camera before the world is
        // torn down.
        cam.Target = null;
    }

    [Fact]
    public void The_backdrops_slow_push_and_drift_never_show_past_the_pictures_edge()
    {
        var start = StreetBackdrop.Framing(1600, 900, 0f);
        // At time 0 the frame is the whole picture, so the movement starts from the full view.
        Assert.Equal((0f, 0f, 1600f, 900f), (start.X, start.Y, start.Width, start.Height));
        float smallest = 1600f;
        // Samples 400 s in quarter seconds and keeps the narrowest frame met for the check at the
        // end.
        for (float t = 0f; t < 400f; t += 0.25f)
        {
            var r = StreetBackdrop.Framing(1600, 900, t);
            // The 0.01 leaves room for float rounding at the edges; the message gives the time and
            // frame that broke the rule.
            Assert.True(r.X >= -0.01f && r.Y >= -0.01f && r.X + r.Width <= 1600.01f && r.Y + r.Height <= 900.01f, "at " + t + " s: " + r.X + "," + r.Y + " " + r.Width + "x" + r.Height);
            // Width and height must shrink together, or the picture would look stretched.
            Assert.Equal(16f / 9f, r.Width / r.Height, 3);
            smallest = MathF.Min(smallest, r.Width);
        }
        // It does move: at its closest the shot shows a tenth less of the picture.
        Assert.InRange(smallest, 1600f / (1f + StreetBackdrop.PushIn) - 1f, 1600f / (1f + StreetBackdrop.PushIn) + 1f);
    }
}
