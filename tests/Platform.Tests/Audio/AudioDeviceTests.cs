using System.Runtime.InteropServices;
using Platform.Audio;
using Platform.Hosting;
using Xunit;
using Platform.Core;

namespace Platform.Tests.Audio;

/// <summary>
/// The sources against a real mixer: ALSA's null device opens like a sound card but throws the
/// sound away, so the whole native path runs on a machine with no speakers.
/// </summary>
public class AudioDeviceTests
{
    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetEnv(string name, string value, int overwrite);

    // Clips of the lengths a game plays: a one-second engine loop, a short click, a one-second horn loop.
    private static readonly SoundClip Engine = Tone("engine", 1f, 55f), Click = Tone("click", 0.06f, 1500f), Horn = Tone("horn", 1f, 415f);

    private static SoundClip Tone(string name, float seconds, float hz)
    {
        var s = new Synth(seconds, 22050, 7u);
        s.Note(0f, seconds, hz, 0.6f, Shape.Square, wrap: true);
        return new SoundClip(name, s.Normalize(0.8f), 22050);
    }

    private static bool AlsaPresent() =>
        OperatingSystem.IsLinux() &&
        (File.Exists("/usr/lib/x86_64-linux-gnu/libasound.so.2") || File.Exists("/usr/lib/libasound.so.2") || File.Exists("/usr/lib64/libasound.so.2"));

    [Fact]
    public void Sources_play_pause_loop_and_stop_on_a_null_device()
    {
        if (!AlsaPresent()) return; // the null device is an ALSA feature; elsewhere there is nothing to open

        var home = Path.Combine(Path.GetTempPath(), "audio-null-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(home);
        File.WriteAllText(Path.Combine(home, ".asoundrc"), "pcm.!default { type null }\n");
        var oldHome = Environment.GetEnvironmentVariable("HOME") ?? "/root";
        // The sound library reads the variable from the process environment, not .NET's copy.
        SetEnv("HOME", home, 1);
        try
        {
            var audio = new AudioModule(enableDevice: true);
            var ahead = new SoundClip("ahead", 22050, 22050, () => new float[22050]);
            audio.RenderAhead(new[] { ahead });
            using var host = new HeadlessHost(audio);
            SoundSource click = null!, engine = null!, music = null!;
            SceneObject group = null!;
            SceneLoader.Register("S", () =>
            {
                new SceneObject("cam").Add<SoundListener>();
                var car = new SceneObject("car");
                group = new SceneObject("All Audio Sources", car);
                engine = new SceneObject("engine", group).Add<SoundSource>(s =>
                {
                    s.Clip = Engine; s.Loop = true; s.PlayWhileEnabled = true; s.WorldBlend = 0.75f;
                });
                click = new SceneObject("click").Add<SoundSource>(s => s.Clip = Click);
                music = new SceneObject("music").Add<SoundSource>(s => { s.Clip = Horn; s.Loop = true; });
            });
            host.Load("S");
            host.Frame();
            Assert.True(audio.DeviceReady);
            // The clips handed over for rendering ahead render off the game thread once the device is open.
            var waited = System.Diagnostics.Stopwatch.StartNew();
            while (!ahead.IsRendered && waited.Elapsed.TotalSeconds < 5) Thread.Sleep(5);
            Assert.True(ahead.IsRendered);
            Assert.True(engine.Voice!.Running);
            Assert.True(engine.Voice.DevicePlaying);

            click.Play();
            music.Play();
            host.Frame();
            Assert.True(click.Voice!.Running);
            Assert.True(music.Voice!.DevicePlaying);

            // The engine's pitch follows the revs; the stream keeps up whatever the rate.
            for (int i = 0; i < 90; i++)
            {
                engine.Pitch = 0.6f + i / 45f;
                host.Frame();
            }
            Assert.True(engine.Voice.DevicePlaying);

            music.Pause();
            host.Frame();
            Assert.True(music.Voice.Paused);
            Assert.False(music.Voice.DevicePlaying);
            music.Resume();
            host.Frame();
            Assert.True(music.Voice.DevicePlaying);

            group.SwitchOn(false);
            host.Frame();
            Assert.False(engine.Voice.DevicePlaying);
            group.SwitchOn(true);
            host.Frame();
            Assert.True(engine.Voice.DevicePlaying);

            // A second source on the same clip plays through its own alias.
            var click2 = new SceneObject("click2").Add<SoundSource>(s => s.Clip = Click);
            click.Play();
            click2.Play();
            host.Frame();
            Assert.True(click2.Voice!.Running);
            Assert.NotSame(click.Voice, click2.Voice);
        }
        finally
        {
            SetEnv("HOME", oldHome, 1);
            try { Directory.Delete(home, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void Without_a_device_clips_handed_over_for_rendering_ahead_are_never_rendered()
    {
        var audio = new AudioModule(enableDevice: false);
        var ahead = new SoundClip("ahead", 1000, 100, () => new float[100]);
        audio.RenderAhead(new[] { ahead });
        using var host = new HeadlessHost(audio);
        SoundSource s = null!;
        SceneLoader.Register("S", () => s = new SceneObject("beep").Add<SoundSource>(x => x.Clip = Click));
        host.Load("S");
        s.Play();
        host.Frame();
        Assert.False(audio.DeviceReady);
        Assert.True(s.IsPlaying);
        Assert.False(ahead.IsRendered);
    }
}
