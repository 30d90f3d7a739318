/*
 * Checks how sound sources and listeners behave, through an AudioModule built with its device
 * switched off, so what is asserted is the state the module and the sources report. Each test
 * builds a small scene through Load, then moves time on with Frame or Advance on the headless host
 * and reads the sources back. Play, pause and enable show in IsPlaying at once, while the tests
 * read HeardVolume, HeardPan and SourceCount after a frame has run. Most sources carry the same
 * half-second clip, so the expected times are worked out from 0.5 s. The placing of sound in space
 * is tested twice: as plain arithmetic in AudioMath, and through a turned listener in a scene.
 */
using Tests.Shared;
using System.Numerics;
using Platform.Audio;
using Platform.Hosting;
using Xunit;
using Platform.Core;

namespace Platform.Tests.Audio;

public class SoundSourceTests : IDisposable
{
    /// <summary>
    /// The host is built around this module in the constructor, so the levels and counts a test
    /// reads here belong to the engine that runs its frames.
    /// </summary>
    private readonly AudioModule _audio = new(enableDevice: false);
    private readonly HeadlessHost _host;

    // Half a second of a quiet tone at a low rate: enough for the logic, cheap to build.
    private static readonly SoundClip HalfSecond = new("half", Enumerable.Range(0, 500).Select(i => 0.1f * MathF.Sin(i)).ToArray(), 1000);

    public SoundSourceTests() => _host = new HeadlessHost(_audio);
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The objects are made inside build, so a test's locals stay null until this returns. Scene
    /// code belongs in build; what follows the call acts on a scene already loaded.
    /// </summary>
    private void Load(Action build)
    {
        SceneLoader.Register("S", build);
        _host.Load("S");
    }

    /// <summary>
    /// Clip, loop and play-while-enabled go in through the callback of Add, as part of adding the
    /// component. The first test relies on this: its engine source plays as soon as the scene has
    /// loaded. Volume, pitch, channel and blend keep their defaults unless the test sets them.
    /// </summary>
    private static SoundSource Source(SceneObject o, bool loop = false, bool playWhileEnabled = false) =>
        o.Add<SoundSource>(s => { s.Clip = HalfSecond; s.Loop = loop; s.PlayWhileEnabled = playWhileEnabled; });

    [Fact]
    public void Play_while_enabled_follows_the_component_and_its_parents()
    {
        SoundSource engine = null!, skid = null!;
        SceneObject group = null!;
        Load(() =>
        {
            var car = new SceneObject("car");
            group = new SceneObject("All Audio Sources", car);
            engine = Source(new SceneObject("engine", group), loop: true, playWhileEnabled: true);
            skid = Source(new SceneObject("skid", group), loop: true);
        });
        Assert.True(engine.IsPlaying);
        Assert.False(skid.IsPlaying);
        // Skid is started by hand so that the group has a playing source without PlayWhileEnabled
        // to silence; its staying silent after reactivation then means something.
        skid.Play();

        engine.Enabled = false;
        Assert.False(engine.IsPlaying);
        engine.Enabled = true;
        Assert.True(engine.IsPlaying);

        // Deactivating the group silences both; reactivating brings back only the engine loop.
        group.SwitchOn(false);
        _host.Frame();
        Assert.False(engine.IsPlaying);
        Assert.False(skid.IsPlaying);
        Assert.Equal(0, _audio.SourceCount);
        group.SwitchOn(true);
        _host.Frame();
        Assert.True(engine.IsPlaying);
        Assert.False(skid.IsPlaying);
        // Two are counted though only the engine plays: the count covers active sources, sounding
        // or not.
        Assert.Equal(2, _audio.SourceCount);
    }

    /// <summary>
    /// The end is clip length over pitch: 0.5 / 2 = 0.25 s and 0.5 / 0.5 = 1 s. The time scale does
    /// not enter into it.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 0.5f)]
    [InlineData(2f, 1f, 0.25f)]
    [InlineData(0.5f, 1f, 1.0f)]
    [InlineData(1f, 0f, 0.5f)]  // sound runs in real time: a paused game does not hold a one-shot
    public void A_one_shot_ends_after_its_clip_has_run(float pitch, float timeScale, float expectedEnd)
    {
        SoundSource s = null!;
        Load(() => s = Source(new SceneObject("beep")));
        GameTime.TimeScale = timeScale;
        s.Pitch = pitch;
        s.Play();
        // The 5 s limit ends the loop if the source never stops, and the comparison below then
        // fails instead of the test hanging.
        float t = 0f;
        while (s.IsPlaying && t < 5f)
        {
            _host.Frame(0.01f);
            t += 0.01f;
        }
        // Both sides are rounded to two decimals, which absorbs the error of adding 0.01
        // repeatedly but still catches a sound that ends one frame late.
        Assert.Equal(expectedEnd, t, 2);
        Assert.Equal(0f, s.PlayPosition);
    }

    [Fact]
    public void A_pitch_change_mid_way_counts_the_time_already_played()
    {
        SoundSource s = null!;
        Load(() => s = Source(new SceneObject("beep")));
        s.Play();
        _host.Advance(0.2f, fps: 100);   // 0.2 s of clip at pitch 1
        s.Pitch = 3f;                    // the remaining 0.3 s take 0.1 s
        // 0.2 + 0.09 × 3 = 0.47 s of clip, just short of the end; the 0.02 s after it brings 0.53
        // s and the sound is over. Applying the new pitch to the whole time would give 0.29 × 3 =
        // 0.87 s and end it too early.
        _host.Advance(0.09f, fps: 100);
        Assert.True(s.IsPlaying);
        _host.Advance(0.02f, fps: 100);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void Playing_again_restarts_and_a_loop_keeps_going()
    {
        SoundSource once = null!, loop = null!;
        Load(() =>
        {
            once = Source(new SceneObject("once"));
            loop = Source(new SceneObject("loop"), loop: true);
        });
        once.Play();
        loop.Play();
        _host.Advance(0.3f, fps: 100);
        once.Play();
        // The position is back at zero straight after Play, before any frame has run.
        Assert.Equal(0f, once.PlayPosition);
        _host.Advance(0.4f, fps: 100);
        Assert.True(once.IsPlaying);     // 0.7 s after the first start, 0.4 s after the restart
        _host.Advance(0.11f, fps: 100);
        Assert.False(once.IsPlaying);

        Assert.True(loop.IsPlaying);
        // The loop was never restarted: 0.3 + 0.4 + 0.11 = 0.81 s have run, so it has wrapped once
        // and stands near 0.31 s.
        Assert.Equal(0.81f % 0.5f, loop.PlayPosition, 2);
    }

    [Fact]
    public void Pause_holds_the_place_and_unpause_plays_the_rest()
    {
        SoundSource s = null!;
        Load(() => s = Source(new SceneObject("s")));
        s.Play();
        _host.Advance(0.2f, fps: 100);
        s.Pause();
        Assert.False(s.IsPlaying);
        Assert.True(s.IsPaused);
        // A second is twice the clip's length, so a pause that still counted time would show up as
        // an ended sound or a moved position.
        _host.Advance(1f, fps: 100);
        Assert.Equal(0.2f, s.PlayPosition, 3);
        s.Resume();
        // 0.2 + 0.29 = 0.49 s, still inside the clip; the next 0.02 s passes the end. A source
        // that ends this way is neither playing nor paused.
        _host.Advance(0.29f, fps: 100);
        Assert.True(s.IsPlaying);
        _host.Advance(0.02f, fps: 100);
        Assert.False(s.IsPlaying);
        Assert.False(s.IsPaused);
    }

    [Fact]
    public void Mute_silences_without_stopping()
    {
        SoundSource s = null!;
        Load(() => s = Source(new SceneObject("engine"), loop: true, playWhileEnabled: true));
        s.Volume = 0.6f;
        _host.Frame();
        // There is no listener in this scene and the source has its default blend, so the heard
        // volume is simply its own volume.
        Assert.Equal(0.6f, s.HeardVolume, 5);
        s.Mute = true;
        // The clip would run through twice in this second; the loop has to keep playing while
        // nothing is heard.
        _host.Advance(1f);
        Assert.True(s.IsPlaying);
        Assert.Equal(0f, s.HeardVolume);
        s.Mute = false;
        _host.Frame();
        Assert.Equal(0.6f, s.HeardVolume, 5);
    }

    [Fact]
    public void Each_channel_is_heard_through_the_loudness_of_its_setting_and_keeps_the_sources_own_mix()
    {
        SoundSource engine = null!, crash = null!, music = null!;
        Load(() =>
        {
            engine = Source(new SceneObject("engine"), loop: true, playWhileEnabled: true);
            crash = Source(new SceneObject("crash"), loop: true, playWhileEnabled: true);
            music = Source(new SceneObject("music"), loop: true, playWhileEnabled: true);
            // The other two stay on the default channel, which EffectsLevel governs. Crash also
            // keeps its default volume of 1, so it shows the channel's loudness alone, while
            // engine shows the product of both.
            music.Channel = SoundChannel.Music;
        });
        engine.Volume = 0.5f;
        _audio.EffectsLevel = 0.3f;
        _audio.MusicLevel = 1f;
        _host.Frame();
        Assert.Equal(0.5f * AudioModule.Loudness(0.3f), engine.HeardVolume, 5);
        Assert.Equal(AudioModule.Loudness(0.3f), crash.HeardVolume, 5);
        Assert.Equal(1f, music.HeardVolume, 5);
        // The level is applied to what is heard and not written back to Volume, so changing a
        // setting cannot wear away a source's own mix.
        Assert.Equal(0.5f, engine.Volume);

        // The effects at 30 % are at least 20 dB below full; nothing at 0, full at 100 %, and every step is quieter than the one above.
        Assert.True(AudioModule.Loudness(0.3f) <= 0.1f);
        Assert.Equal(0f, AudioModule.Loudness(0f));
        Assert.Equal(1f, AudioModule.Loudness(1f));
        for (int i = 1; i <= 10; i++) Assert.True(AudioModule.Loudness(i / 10f) > AudioModule.Loudness((i - 1) / 10f));

        // A level of zero silences the music but does not stop it, so it need not be started again
        // when the level is raised.
        _audio.MusicLevel = 0f;
        _host.Frame();
        Assert.Equal(0f, music.HeardVolume);
        Assert.True(music.IsPlaying);
    }

    [Fact]
    public void A_disabled_source_does_not_start_and_a_new_clip_stops_the_old()
    {
        SoundSource s = null!;
        Load(() => s = Source(new SceneObject("s"), loop: true));
        s.Enabled = false;
        s.Play();
        Assert.False(s.IsPlaying);
        s.Enabled = true;
        s.Play();
        Assert.True(s.IsPlaying);
        // The source is looping and would not end by itself, so it is the assignment that stops
        // it. With no clip at all, Play below leaves the source silent and does not throw.
        s.Clip = new SoundClip("other", new float[100], 1000);
        Assert.False(s.IsPlaying);
        s.Clip = null;
        s.Play();
        Assert.False(s.IsPlaying);
    }

    /// <summary>
    /// NaN has its own row because it compares false with both bounds, so an ordinary clamp would
    /// let it through; here it must read back as silence.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0.3f)]
    [InlineData(1.5f, 1f)]
    [InlineData(-0.2f, 0f)]
    [InlineData(float.NaN, 0f)]
    public void Volume_stays_between_silent_and_full(float set, float expected)
    {
        SoundSource s = null!;
        Load(() => s = Source(new SceneObject("s")));
        s.Volume = set;
        Assert.Equal(expected, s.Volume);
    }

    [Fact]
    public void The_newest_listener_hears_and_the_previous_one_takes_back_over()
    {
        SoundListener main = null!;
        SceneObject finishCam = null!;
        Load(() =>
        {
            main = new SceneObject("Main Camera").Add<SoundListener>();
            finishCam = new SceneObject("finish cam");
            finishCam.SwitchOn(false);
        });
        Assert.Same(main, SoundListener.Active);

        // Adding a listener to an inactive object must not take over from the current one; that
        // happens when the object is switched on, with no frame needed.
        var finish = finishCam.Add<SoundListener>();
        Assert.Same(main, SoundListener.Active);     // its object is not active yet
        finishCam.SwitchOn(true);
        Assert.Same(finish, SoundListener.Active);

        main.Enabled = false;
        main.Enabled = true;
        Assert.Same(main, SoundListener.Active);     // enabling again takes over again
        main.Enabled = false;
        Assert.Same(finish, SoundListener.Active);

        // Main is made the active listener again first, so deleting it really has to hand over to
        // finish.
        main.Enabled = true;
        SceneObject.Delete(main.Object);
        Assert.Same(finish, SoundListener.Active);
        finish.Enabled = false;
        Assert.Null(SoundListener.Active);
    }

    [Fact]
    public void A_listener_of_a_scene_that_is_gone_is_never_active()
    {
        Load(() => new SceneObject("cam").Add<SoundListener>());
        Assert.NotNull(SoundListener.Active);
        // The second scene holds an object but no listener, so a non-null Active after this load
        // could only be the one left from the first scene.
        SceneLoader.Register("Empty", () => new SceneObject("nothing"));
        _host.Load("Empty");
        Assert.Null(SoundListener.Active);
    }

    /// <summary>
    /// Expected gain is min / distance, with distance held between min and max, then mixed with 1
    /// by blend: at 4 units and blend 0.5 that is 0.5 × 1 + 0.5 × 0.25 = 0.625. Pan is the sideways
    /// part of the direction times blend, so (3, 0, 3) gives 3 / √18 = √0.5. A source exactly at
    /// the listener has no direction and must come out centred at full gain, not as NaN.
    /// </summary>
    public static IEnumerable<object[]> SpatialCases() => new[]
    {
        // source offset from a listener at the origin facing +Z (right = +X), blend, min, max, gain, pan
        new object[] { new Vector3(1, 0, 0), 1f, 1f, 500f, 1f, 1f },
        new object[] { new Vector3(-4, 0, 0), 1f, 1f, 500f, 0.25f, -1f },
        new object[] { new Vector3(0, 0, 2), 1f, 1f, 500f, 0.5f, 0f },
        new object[] { new Vector3(0, 0, -8), 1f, 2f, 500f, 0.25f, 0f },
        new object[] { new Vector3(3, 0, 3), 1f, 1f, 500f, 1f / MathF.Sqrt(18f), MathF.Sqrt(0.5f) },
        new object[] { new Vector3(4, 0, 0), 0.5f, 1f, 500f, 0.625f, 0.5f },
        new object[] { new Vector3(4, 0, 0), 0f, 1f, 500f, 1f, 0f },
        new object[] { new Vector3(0, 0, 1000), 1f, 1f, 500f, 1f / 500f, 0f },
        new object[] { new Vector3(0.5f, 0, 0), 1f, 1f, 500f, 1f, 1f },
        new object[] { Vector3.Zero, 1f, 1f, 500f, 1f, 0f },
    };

    [Theory]
    [MemberData(nameof(SpatialCases))]
    public void Positional_sound_falls_off_with_distance_and_pans_to_its_side(Vector3 offset, float blend, float min, float max, float gain, float pan)
    {
        // With the listener at the origin, the offset serves as the source's position; the second
        // vector is the listener's right, which decides the sign of pan.
        AudioMath.Spatialize(Vector3.Zero, Vector3.UnitX, offset, blend, min, max, out var g, out var p);
        Assert.Equal(gain, g, 4);
        Assert.Equal(pan, p, 4);
    }

    /// <summary>
    /// The mixer's scale runs from 1 on the left to 0 on the right, so the rows follow (1 - pan) /
    /// 2.
    /// </summary>
    [Theory]
    [InlineData(-1f, 1f)]
    [InlineData(0f, 0.5f)]
    [InlineData(1f, 0f)]
    public void Pan_is_handed_to_the_mixer_the_way_round_it_reads_it(float pan, float native) =>
        Assert.Equal(native, AudioMath.ToNativePan(pan));

    [Fact]
    public void The_module_hears_sources_from_the_listener_as_it_is_turned()
    {
        SceneObject cam = null!;
        SoundSource ahead = null!, behindRight = null!, flat = null!;
        Load(() =>
        {
            cam = new SceneObject("cam");
            cam.Add<SoundListener>();
            cam.Transform.Position = new Vector3(10, 0, 0);
            cam.Transform.Angles = new Vector3(0, 90, 0);   // facing +X, so its right is -Z
            ahead = Source(new SceneObject("ahead"), loop: true, playWhileEnabled: true);
            ahead.Transform.Position = new Vector3(14, 0, 0);
            ahead.WorldBlend = 1f;
            behindRight = Source(new SceneObject("right"), loop: true, playWhileEnabled: true);
            behindRight.Transform.Position = new Vector3(10, 0, -2);
            behindRight.WorldBlend = 1f;
            flat = Source(new SceneObject("music"), loop: true, playWhileEnabled: true);
            flat.Transform.Position = new Vector3(1000, 0, 0);
            flat.Volume = 0.8f;
        });
        // Seen from the camera at x = 10, ahead is 4 units in front: gain 1 / 4, centred. The
        // second source is 2 units to the right: gain 1 / 2, pan 1. Flat has no blend set, so its
        // distance of 990 units changes nothing and its volume of 0.8 comes through whole.
        _host.Frame();
        Assert.Equal(0.25f, ahead.HeardVolume, 4);
        Assert.Equal(0f, ahead.HeardPan, 4);
        Assert.Equal(0.5f, behindRight.HeardVolume, 4);
        Assert.Equal(1f, behindRight.HeardPan, 4);
        Assert.Equal(0.8f, flat.HeardVolume, 4);
        Assert.Equal(0f, flat.HeardPan, 4);
    }

    [Fact]
    public void Every_active_source_is_found_persistent_ones_included()
    {
        SoundSource click = null!, music = null!;
        Load(() =>
        {
            var manager = new SceneObject("AudioManager");
            click = manager.Add<SoundSource>();
            music = new SceneObject("music", manager).Add<SoundSource>();
            // Only the parent is marked, yet music sits on a child object and must survive the
            // load with it.
            manager.MarkPersistent();
        });
        music.Clip = HalfSecond;
        music.Loop = true;
        music.Play();

        SoundSource inScene = null!, off = null!;
        SceneLoader.Register("Menu", () =>
        {
            inScene = new SceneObject("button").Add<SoundSource>();
            off = new SceneObject("off").Add<SoundSource>();
            // The two sources to be left out are inactive in different ways: this one by its own
            // switch, the next through its object.
            off.Enabled = false;
            var hidden = new SceneObject("hidden");
            hidden.Add<SoundSource>();
            hidden.SwitchOn(false);
        });
        _host.Load("Menu");

        var found = new List<SoundSource>();
        SoundSource.FindAllActive(found);
        Assert.Equal(3, found.Count);
        Assert.Contains(click, found);
        Assert.Contains(music, found);
        Assert.Contains(inScene, found);
        Assert.True(music.IsPlaying);    // the persistent music carries on through the load
    }

    [Fact]
    public void Mirroring_the_sources_allocates_nothing_per_frame()
    {
        Load(() =>
        {
            new SceneObject("cam").Add<SoundListener>();
            for (int i = 0; i < 24; i++)
            {
                var s = Source(new SceneObject("s" + i), loop: i % 2 == 0, playWhileEnabled: true);
                s.WorldBlend = i / 24f;
                s.Transform.Position = new Vector3(i, 0, 3);
            }
        });
        // These passes let first-time allocations happen before measuring. AfterFrame is called
        // directly, so the module's own work is measured without the rest of a frame, over a mix
        // of looping and one-shot, flat and positioned sources.
        for (int i = 0; i < 10; i++) _audio.AfterFrame();
        SteadyAllocation.AssertNone(() => { for (int i = 0; i < 100; i++) _audio.AfterFrame(); }, "100 frames of mirrored sources");
    }
}
