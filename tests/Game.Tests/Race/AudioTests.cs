/*
 * Exercises two separate audio managers, AudioManager and TamselPkg's Audio (aliased ShellAudio),
 * together with the volume service that turns stored settings into heard volume. Tests build
 * scenes through RaceWorld.Load with the object AudioObject makes, step frames, then check stored
 * values, the surviving instance, or which sources play. The managers outlive scene loads, which
 * is what the duplicate and music tests rely on. For the same reason each test finishes with
 * ClearPersistent, so that no manager is left behind for the next world.
 */
using System.Numerics;
using Game.Scenes;
using Platform.Core;
using Platform.Services;
using Platform.Audio;
using Platform.UI;
using TamselPkg;
using Xunit;
using ShellAudio = TamselPkg.Audio;

namespace Game.Tests.Race;

public class AudioTests
{
    /// <summary>A menu-like controller that applies the stored volumes as it starts.</summary>
    private sealed class MenuController : AudiosHandler
    {
        protected internal override void OnBeforeFirstFrame() => SetAllAudioSourcesVolume(0.01f);
    }

    /// <summary>
    /// Deletes the root objects marked persistent, children included, since a scene load leaves
    /// those standing. The world must still be alive, so this is called before its using scope
    /// ends.
    /// </summary>
    private static void ClearPersistent(RaceWorld w)
    {
        // The roots are gathered into a local list first, so deleting them does not disturb the
        // list being walked.
        var roots = new List<SceneObject>();
        w.Engine.GetRoots(roots);
        foreach (var r in roots) if (r.IsPersistent) SceneObject.Delete(r);
    }

    /// <summary>
    /// Builds the object both managers expect: the click source on the root and the looping music
    /// source on the first child. Tests depend on that layout, as Get on the root yields the click
    /// and ChildAt(0) the music.
    /// </summary>
    private static SceneObject AudioObject<T>(string name = "AudioManager") where T : Behaviour, new()
    {
        var o = new SceneObject(name) { Tag = "AudioManager" };
        var click = o.Add<SoundSource>();
        click.Clip = RaceScene.Clip("click", 0.5f);
        var musicObj = new SceneObject("Music", o);
        var music = musicObj.Add<SoundSource>();
        music.Clip = RaceScene.Clip("menu", 3f);
        music.Loop = true;
        // The manager goes on after both sources exist. Its clip and music fields are filled only
        // after Add returns, so they are still unset while the component is being added.
        o.Add<T>();
        // Only the lookup matching T finds a component, so one of these two lines does the wiring
        // and the other is skipped.
        if (o.Get<AudioManager>() is { } am) { am.clip = click; am.music = music; }
        if (o.Get<ShellAudio>() is { } sa) { sa.clip = click; sa.music = music; }
        return o;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_shell_audio_object_seeds_the_volumes_only_when_they_are_absent_and_they_survive_restarts(bool chosen)
    {
        // A fresh GUID in the name keeps runs from reading each other's settings.
        var shared = Path.Combine(Path.GetTempPath(), "race-tests-volumes-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The second pass stands for a restart: a new world opens the same folder. Chosen
            // values are written in the first pass only, so finding 0.2 and 0.8 in the second
            // proves they were kept on disk and not overwritten by the 0.5 defaults.
            for (int run = 0; run < 2; run++)
            {
                using var w = new RaceWorld();
                SettingsStore.Open(shared); // the same folder on every start, read back from disk
                if (chosen && run == 0)
                {
                    SettingsStore.WriteFloat(StoredKeys.SetSound, 0.2f);
                    SettingsStore.WriteFloat(StoredKeys.SetMusic, 0.8f);
                }
                w.Load("Splash", () => AudioObject<ShellAudio>());
                w.Advance(0.1f);
                Assert.Equal(chosen ? 0.2f : 0.5f, SettingsStore.ReadFloat(StoredKeys.SetSound));
                Assert.Equal(chosen ? 0.8f : 0.5f, SettingsStore.ReadFloat(StoredKeys.SetMusic));
                ClearPersistent(w);
            }
        }
        finally
        {
            if (Directory.Exists(shared)) Directory.Delete(shared, true);
        }
    }

    [Fact]
    public void The_volume_service_puts_every_effects_source_under_the_effects_volume_and_the_music_under_its_own()
    {
        using var w = new RaceWorld();
        SettingsStore.WriteFloat(StoredKeys.SetSound, 0.2f);
        SettingsStore.WriteFloat(StoredKeys.SetMusic, 0.8f);
        SoundSource? a = null, b = null, music = null;
        w.Load("MainMenu", () =>
        {
            music = AudioObject<AudioManager>().ChildAt(0).Get<SoundSource>();
            a = new SceneObject("button sound").Add<SoundSource>(s => s.Clip = ClipFactory.Click);
            b = new SceneObject("ambience").Add<SoundSource>(s => { s.Clip = ClipFactory.Wind; s.Loop = true; });
            new SceneObject("Menu").Add<MenuController>();
        });
        var audio = AudioModule.Current!;
        // With both levels at 1, only the source's own volume and the stored setting are left to
        // shape what is heard.
        audio.EffectsLevel = audio.MusicLevel = 1f;
        music!.Clip = ClipFactory.MenuMusic;
        // Different own volumes show that the setting scales a source instead of replacing its
        // volume: b, at 0.5, must be heard at half the level of a.
        a!.Volume = 1f;
        b!.Volume = 0.5f;
        foreach (var s in new[] { a, b, music }) s.Play();
        w.Host.Frame(0.005f);
        w.Host.Frame(0.01f);
        // Each source keeps its own place in the mix; the setting comes on top, through the loudness curve.
        Assert.Equal(1f, a.Volume);
        Assert.Equal(0.5f, b.Volume);
        Assert.Equal(AudioModule.Loudness(0.2f), a.HeardVolume, 4);
        Assert.Equal(0.5f * AudioModule.Loudness(0.2f), b.HeardVolume, 4);
        // This test never sets the music's own volume, so the expected value is worked out from
        // whatever the source holds.
        Assert.Equal(music.Volume * AudioModule.Loudness(0.8f), music.HeardVolume, 4);
        ClearPersistent(w);
    }

    [Fact]
    public void A_later_scene_with_a_second_audio_manager_keeps_the_first_and_its_music()
    {
        using var w = new RaceWorld();
        SceneObject? first = null, second = null;
        w.Load("One", () => first = AudioObject<AudioManager>());
        w.Advance(0.05f);
        var music = first!.ChildAt(0).Get<SoundSource>()!;
        music.Play();
        // Taken before the second load, to prove that the later manager does not take over
        // Instance.
        var keep = AudioManager.Instance;

        w.Load("Two", () => second = AudioObject<AudioManager>());
        w.Advance(0.05f);
        Assert.Same(keep, AudioManager.Instance);
        Assert.True(first.IsAlive);
        // Here the whole duplicate object goes, unlike the shell's duplicate, which loses only its
        // component.
        Assert.False(second!.IsAlive);
        Assert.True(music.IsPlaying);
        ClearPersistent(w);
    }

    [Fact]
    public void A_second_shell_audio_object_removes_only_its_component()
    {
        using var w = new RaceWorld();
        SceneObject? second = null;
        w.Load("One", () => AudioObject<ShellAudio>("Shell Audio"));
        var keep = ShellAudio.Instance;
        w.Load("Two", () => second = AudioObject<ShellAudio>("Shell Audio 2"));
        w.Advance(0.05f);
        Assert.Same(keep, ShellAudio.Instance);
        Assert.True(second!.IsAlive);
        // The duplicate's object and its click source stay; only the ShellAudio component is taken
        // off.
        Assert.Null(second.Get<ShellAudio>());
        Assert.NotNull(second.Get<SoundSource>());
        ClearPersistent(w);
    }

    /// <summary>
    /// The rows change the parent node and the button name together. Both managers listen to the
    /// same tap, so the second row shows the shell staying silent while AudioManager still clicks.
    /// </summary>
    [Theory]
    [InlineData(false, "Play", true, true)]
    [InlineData(true, "Left", true, false)]
    public void A_tap_on_a_menu_element_clicks_but_the_shell_keeps_the_driving_buttons_silent(bool underDrivingButtons, string button, bool managerClicks, bool shellClicks)
    {
        using var w = new RaceWorld();
        SceneObject? manager = null, shell = null;
        w.Load("Menu", () =>
        {
            manager = AudioObject<AudioManager>("Manager Audio");
            shell = AudioObject<ShellAudio>("Shell Audio");
            var canvas = UiBuild.Canvas("Menu Canvas", tag: "UICanvas");
            var parent = underDrivingButtons ? UiBuild.Node(canvas.Object, "Controller Buttons", Place.Fill()) : canvas.Object;
            UiBuild.Button(parent, button, Place.Fill(), name: button);
        });
        w.Advance(0.05f);
        var managerClick = manager!.Get<SoundSource>()!;
        var shellClick = shell!.Get<SoundSource>()!;

        // The button and its optional parent both fill the canvas, so this point lands on the
        // button in either row.
        w.Host.Input.Mouse = new Vector2(640, 360);
        w.Host.Input.MouseButton(MouseButton.Left, true);
        w.Host.Frame();
        // Confirms that the press reached the button; without this, a silent source could just
        // mean a missed tap.
        Assert.Equal(button, UiFocus.SelectedElement?.Name);
        Assert.Equal(managerClicks, managerClick.IsPlaying);
        Assert.Equal(shellClicks, shellClick.IsPlaying);
        ClearPersistent(w);
    }

    [Fact]
    public void SetMusic_plays_the_menu_clip_outside_Gameplay_and_can_leave_a_playing_clip_alone()
    {
        using var w = new RaceWorld();
        SceneObject? o = null;
        w.Load("MainMenu", () => o = AudioObject<ShellAudio>());
        var audio = o!.Get<ShellAudio>()!;
        audio.menuMusic = RaceScene.Clip("menu music", 5f);
        audio.gameplayMusic = RaceScene.Clip("gameplay music", 5f);
        audio.SetMusic();
        Assert.Same(audio.menuMusic, audio.music!.Clip);
        Assert.True(audio.music.IsPlaying);
        w.Advance(1f);
        // No frame runs between this reading and the comparison, so the positions must match
        // exactly; a restart would drop back from about 1 s to 0.
        float t = audio.music.PlayPosition;
        audio.SetMusicUnlessPlaying();
        Assert.Equal(t, audio.music.PlayPosition); // not restarted

        // The scene is empty, so the audio object used below is the one carried over from
        // MainMenu. The new scene name is what makes the gameplay clip the right one.
        w.Load("Gameplay", () => { });
        audio.SetMusicUnlessPlaying();
        Assert.Same(audio.gameplayMusic, audio.music.Clip);
        ClearPersistent(w);
    }
}
