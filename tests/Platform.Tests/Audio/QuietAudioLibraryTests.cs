using System.Runtime.InteropServices;
using Platform.Audio;
using Platform.Core;
using Xunit;

namespace Platform.Tests.Audio;

/// <summary>The system sound library's complaints (a machine with no sound card) reach the log instead of the terminal.</summary>
public class QuietAudioLibraryTests
{
    [DllImport("libasound.so.2", EntryPoint = "snd_pcm_open")]
    private static extern int OpenPcm(out IntPtr pcm, string name, int stream, int mode);

    [Fact]
    public void The_sound_librarys_error_reports_during_the_device_opening_go_to_the_log()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out _)) return; // only that library prints on its own
        // The log is the running engine's.
        using var host = new Platform.Hosting.HeadlessHost();

        string marker = "quiet audio test " + Guid.NewGuid().ToString("N");
        Log.Warning(marker);
        int result = 0;
        // A device name the library cannot know makes it report "Unknown PCM …", as a missing card does.
        QuietAudioLibrary.Open(() => result = OpenPcm(out _, "no-such-device-of-this-test", 0, 0));
        Assert.True(result < 0);
        var since = Log.Recent.ToArray().SkipWhile(l => !l.EndsWith(marker, StringComparison.Ordinal));
        Assert.Contains(since, l => l.StartsWith("WARN ALSA lib", StringComparison.Ordinal) && l.Contains("snd_pcm_open", StringComparison.Ordinal));
    }
}
