using System.Diagnostics;
using System.Globalization;
using Xunit;
using Platform.Services;

namespace Platform.Tests.Services;

/// <summary>
/// Kills a process that is writing settings as fast as it can and checks that what is on disk is one
/// whole generation: the last one it reported as written, or the one it was writing.
/// </summary>
public class SettingsCrashTests
{
    private const int Keys = 400;

    private static ProcessStartInfo ProbeStart(string dir)
    {
        var probe = Path.Combine(AppContext.BaseDirectory, "SettingsCrashProbe.dll");
        Assert.True(File.Exists(probe), "probe missing at " + probe);
        // Set by the SDK for everything it starts; a plain "dotnet" on PATH otherwise.
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        var psi = new ProcessStartInfo(string.IsNullOrEmpty(host) ? "dotnet" : host)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
        };
        psi.ArgumentList.Add(probe);
        psi.ArgumentList.Add(dir);
        psi.ArgumentList.Add(Keys.ToString(CultureInfo.InvariantCulture));
        return psi;
    }

    [Fact]
    public void A_kill_during_a_burst_of_writes_leaves_the_old_or_the_new_generation()
    {
        using var dir = new TempDir();
        var random = new Random(20240611);
        int lastSeen = 0, killedMidWrite = 0;
        for (int round = 0; round < 10; round++)
        {
            var reported = new List<int>();
            using var ready = new ManualResetEventSlim();
            using var p = new Process { StartInfo = ProbeStart(dir.Path) };
            p.OutputDataReceived += (_, e) =>
            {
                if (e.Data == null) return;
                lock (reported) reported.Add(int.Parse(e.Data, CultureInfo.InvariantCulture));
                ready.Set();
            };
            p.Start();
            p.BeginOutputReadLine();
            if (!ready.Wait(TimeSpan.FromSeconds(30)))
            {
                p.Kill(entireProcessTree: true);
                Assert.Fail("the probe reported no write within 30 s (exit code " + (p.WaitForExit(5000) ? p.ExitCode.ToString(CultureInfo.InvariantCulture) : "none") + ")");
            }
            Thread.Sleep(random.Next(1, 60));
            p.Kill(entireProcessTree: true);
            p.WaitForExit(); // also drains the output already in the pipe

            int acknowledged;
            lock (reported)
            {
                // Each run carries on from what the previous kill left behind.
                Assert.Equal(lastSeen + 1, reported[0]);
                acknowledged = reported[^1];
            }

            // A write's temporary file carries its process id; opening the folder clears it.
            if (Directory.GetFiles(dir.Path, SettingsFile.FileName + ".*.tmp").Length > 0) killedMidWrite++;
            var watch = new LogWatch();
            var store = SettingsFile.Open(dir.Path);
            Assert.Empty(watch.Warnings);
            Assert.Empty(Directory.GetFileSystemEntries(dir.Path, "*.corrupt-*"));
            Assert.Empty(Directory.GetFiles(dir.Path, "*.tmp"));

            int counter = store.ReadInt("counter");
            Assert.InRange(counter, acknowledged, acknowledged + 1);
            Assert.Equal(counter * 0.5f, store.ReadFloat("half"));
            Assert.Equal(Keys + 2, store.Count);
            for (int k = 0; k < Keys; k++)
                Assert.Equal(counter, store.ReadInt("key " + k.ToString(CultureInfo.InvariantCulture) + "\twith tab"));
            lastSeen = counter;
        }
        // Writing is most of the probe's loop, so kills at random moments do land inside one.
        Assert.True(killedMidWrite > 0, "no kill landed during a write");
    }
}
