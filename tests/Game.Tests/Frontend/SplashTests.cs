using Platform.Core;
using Platform.Services;
using Platform.Audio;
using Platform.Rendering;
using TamselPkg;
using Xunit;

namespace Game.Tests.Frontend;

public class SplashTests
{
    [Theory]
    [InlineData(1100, 0, false, 800, 480)]
    [InlineData(1101, 1, true, 0, 0)]
    [InlineData(16384, 1, true, 0, 0)]
    public void The_memory_size_picks_the_profile(int memoryMb, int quality, bool fog, int width, int height)
    {
        using var w = new FrontWorld(memoryMb);
        w.Load("Splash");
        Assert.Equal(quality, Engine.Running.Services.Look.QualityLevel);
        Assert.Equal(fog, Engine.Running.Services.Look.FogEnabled);
        Assert.Equal(width, Engine.Running.Services.Look.RenderWidth);
        Assert.Equal(height, Engine.Running.Services.Look.RenderHeight);
    }

    [Theory]
    [InlineData(1024, 1, true, false, false, 0)]  // a small machine stays at Low whatever was chosen
    [InlineData(4096, 0, true, false, false, 0)]  // the player's own Low holds on a roomy machine
    [InlineData(4096, 1, true, false, false, 1)]
    [InlineData(4096, 1, true, true, true, 1)]    // the player's High holds even where High was measured too slow
    [InlineData(4096, 0, false, true, false, 1)]  // until the player chooses, a software renderer gets High
    [InlineData(4096, 1, false, true, true, 0)]   // until a race shows High cannot hold the frame rate
    [InlineData(4096, 0, false, false, false, 1)] // and a GPU gets High, whatever value was seeded
    [InlineData(1024, 1, false, false, false, 0)]
    public void The_players_choice_or_the_machines_pick_applies_under_the_memory_profile(int memoryMb, int stored, bool chosen, bool software, bool highTooSlow, int rendered)
    {
        using var w = new FrontWorld(memoryMb);
        QualityProfile.SoftwareRenderer = software;
        SettingsStore.WriteInt(StoredKeys.QualityValue, stored);
        if (highTooSlow) SettingsStore.WriteInt(StoredKeys.HighTooSlow, 1);
        if (chosen) QualityProfile.MarkChosen();
        w.Load("Splash");
        Assert.Equal(rendered, Engine.Running.Services.Look.QualityLevel);
    }

    [Theory]
    // seconds the picture was soft, the player chose High, quality after, High stored as too slow
    [InlineData(1f, false, 1, false)]   // a moment of soft picture is the scale doing its job
    [InlineData(3.5f, false, 0, true)]  // for seconds on end: the machine's pick drops to Low, for good
    [InlineData(3.5f, true, 1, false)]  // the player's own High is never moved
    public void The_machines_pick_drops_to_Low_only_when_High_keeps_the_picture_soft(float softSeconds, bool choseHigh, int after, bool stored)
    {
        using var w = new FrontWorld(4096);
        QualityProfile.SoftwareRenderer = true;
        SettingsStore.WriteInt(StoredKeys.QualityValue, 1);
        if (choseHigh) QualityProfile.MarkChosen();
        w.Load("Splash");
        Assert.Equal(1, Engine.Running.Services.Look.QualityLevel);
        Assert.Equal(after == 0, QualityProfile.WatchFrameRate(softSeconds));
        Assert.Equal(after, Engine.Running.Services.Look.QualityLevel);
        Assert.Equal(stored, QualityProfile.MeasuredTooSlow);
        // The next start keeps what was found.
        Assert.Equal(after, QualityProfile.Effective(StoredValues.Quality()));
    }

    [Theory]
    [InlineData(4096, false, false, true)] // a GPU starting at High: multisampled
    [InlineData(4096, true, false, false)] // a software renderer never
    [InlineData(4096, true, true, false)]  // not even when the player chose High
    [InlineData(1024, false, false, false)] // a small machine starts at Low: no need
    public void Only_a_GPU_starting_at_High_gets_a_multisampled_window(int memoryMb, bool software, bool choseHigh, bool multisampled)
    {
        using var w = new FrontWorld(memoryMb);
        Splash.PerformanceSetup();
        SettingsStore.WriteInt(StoredKeys.QualityValue, 1);
        if (choseHigh) QualityProfile.MarkChosen();
        Assert.Equal(multisampled, QualityProfile.MultisampleWindow(software));
        Assert.Equal(software, QualityProfile.SoftwareRenderer);
    }

    [Theory]
    [InlineData(2048, true)]
    [InlineData(2049, false)]
    public void The_memory_check_wakes_the_ads_objects_only_above_2048_MB(int memoryMb, bool lowRam)
    {
        using var w = new FrontWorld(memoryMb);
        w.Load("Splash");
        Assert.Equal(lowRam, MyGlobalValues.isLowRam);
        var detector = FrontWorld.Find<RamDetector>("RamDetector");
        Assert.Equal("MyPkgManager", detector.pkgManager!.Name);
        Assert.Equal(!lowRam, detector.pkgManager.IsSwitchedOn);
        Assert.Equal(!lowRam, detector.adsLoadCanvas!.IsSwitchedOn);
    }

    [Fact]
    public void A_fresh_install_is_seeded_and_a_second_start_keeps_the_players_values()
    {
        using (var w = new FrontWorld())
        {
            w.Load("Splash");
            w.Frame(3);
            Assert.Equal(0.5f, SettingsStore.ReadFloat(StoredKeys.SetSound));
            Assert.Equal(0.75f, SettingsStore.ReadFloat(StoredKeys.SetMusic));
            Assert.Equal(1, SettingsStore.ReadInt(StoredKeys.QualityValue));
            Assert.True(SettingsStore.Contains(StoredKeys.SelectedCar));
        }
        using (var w = new FrontWorld())
        {
            SettingsStore.WriteFloat(StoredKeys.SetSound, 0.2f);
            SettingsStore.WriteFloat(StoredKeys.SetMusic, 0.8f);
            SettingsStore.WriteInt(StoredKeys.QualityValue, 0);
            SettingsStore.WriteInt(StoredKeys.SelectedCar, 3);
            w.Load("Splash");
            w.Advance(3.5f); // on into the menu, which applies the volumes to every source
            Assert.Equal("MainMenu", w.Scene);
            Assert.Equal(0.2f, SettingsStore.ReadFloat(StoredKeys.SetSound));
            Assert.Equal(0.8f, SettingsStore.ReadFloat(StoredKeys.SetMusic));
            Assert.Equal(0, SettingsStore.ReadInt(StoredKeys.QualityValue));
            Assert.Equal(3, SettingsStore.ReadInt(StoredKeys.SelectedCar));
            // The menu applied them to the run's sound: effects to the click's channel, music to the music's.
            Assert.Equal(0.2f, AudioModule.Current!.EffectsLevel);
            Assert.Equal(0.8f, AudioModule.Current.MusicLevel);
            Assert.Equal(SoundChannel.Effects, FrontWorld.Find("AudioManager").Get<SoundSource>()!.Channel);
            Assert.Equal(SoundChannel.Music, FrontWorld.Find("Music").Get<SoundSource>()!.Channel);
        }
    }

    [Fact]
    public void The_title_stays_for_3_seconds_then_the_menu_opens_with_the_run_wide_objects_kept()
    {
        using var w = new FrontWorld();
        w.Load("Splash");
        var title = FrontWorld.Find("PreLoadData");
        w.Advance(2.8f);
        Assert.Equal("Splash", w.Scene);
        Assert.True(title.IsAlive);
        w.Advance(0.4f);
        Assert.False(title.IsAlive);
        w.Frame(3);
        Assert.Equal("MainMenu", w.Scene);
        // Created in the first scene only, and still here.
        Assert.NotNull(TamselPkg.Audio.Instance);
        Assert.NotNull(MyLoading.Instance);
        Assert.Same(TamselPkg.Audio.Instance!.Object, SceneObject.FindTagged("AudioManager"));
        Assert.True(TamselPkg.Audio.Instance.music!.IsPlaying);
        Assert.Same(TamselPkg.Audio.Instance.menuMusic, TamselPkg.Audio.Instance.music.Clip);
    }
}
