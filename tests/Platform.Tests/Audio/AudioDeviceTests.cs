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
                    s.Clip = ClipFactory.EngineLow; s.Loop = true; s.PlayWhileEnabled = true; s.WorldBlend = 0.75f;
                });
                click = new SceneObject("click").Add<SoundSource>(s => s.Clip = ClipFactory.Click);
                music = new SceneObject("music").Add<SoundSource>(s => { s.Clip = ClipFactory.Horn; s.Loop = true; });
            });
            host.Load("S");
            host.Frame();
            Assert.True(audio.DeviceReady);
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
            var click2 = new SceneObject("click2").Add<SoundSource>(s => s.Clip = ClipFactory.Click);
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
}
