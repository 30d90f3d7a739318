using System.Runtime.InteropServices;
using Platform.Audio;
using Platform.Core;
using Xunit;

namespace Platform.Tests.Audio;

/// <summary>The system sound library's complaints (a machine with no sound card) reach the log instead of the terminal.</summary>
public class QuietAudioLibraryTests
{
    private const string Alsa = "libasound.so.2";

    [DllImport(Alsa, EntryPoint = "snd_config_top")]
    private static extern int ConfigTop(out IntPtr config);

    [DllImport(Alsa, EntryPoint = "snd_input_buffer_open")]
    private static extern int InputFromText(out IntPtr input, string text, nint size);

    [DllImport(Alsa, EntryPoint = "snd_config_load")]
    private static extern int ConfigLoad(IntPtr config, IntPtr input);

    [DllImport(Alsa, EntryPoint = "snd_input_close")]
    private static extern int InputClose(IntPtr input);

    [DllImport(Alsa, EntryPoint = "snd_config_delete")]
    private static extern int ConfigDelete(IntPtr config);

    [Fact]
    public void The_sound_librarys_error_reports_during_the_device_opening_go_to_the_log()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad(Alsa, out _)) return; // only that library prints on its own
        // The log is the running engine's.
        using var host = new Platform.Hosting.HeadlessHost();
        string marker = "quiet audio test " + Guid.NewGuid().ToString("N");
        Log.Warning(marker);
        int result = 0;
        // A broken configuration text makes the library report a parse error, as a missing card makes
        // it report its missing devices; a private configuration tree leaves the process's own alone.
        QuietAudioLibrary.Open(() =>
        {
            Assert.Equal(0, ConfigTop(out var config));
            Assert.Equal(0, InputFromText(out var input, "pcm.broken { type", -1));
            result = ConfigLoad(config, input);
            InputClose(input);
            ConfigDelete(config);
        });
        Assert.True(result < 0);
        var since = Log.Recent.ToArray().SkipWhile(l => !l.EndsWith(marker, StringComparison.Ordinal));
        Assert.Contains(since, l => l.StartsWith("WARN ALSA lib", StringComparison.Ordinal));
    }
}
