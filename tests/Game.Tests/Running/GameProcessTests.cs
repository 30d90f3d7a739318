/*
 * Runs the built game as child processes and judges each run from outside, by its exit code,
 * standard error, log and the files it leaves. Each test makes its own GameFolders, sets up the
 * state it needs there, starts the game on them through GameProcess and waits for the exit before
 * reading the output. Runs with ShortRun end by themselves; those given only --headless go on
 * until a signal stops them. Tests that need a game still running wait for its settings first,
 * then signal it or start a second copy beside it.
 */
using Platform.Services;
using Xunit;

namespace Game.Tests.Running;

/// <summary>
/// The game as a player starts and stops it: real processes of the built game, each with its own
/// config and state folders.
/// </summary>
public class GameProcessTests
{
    /// <summary>A headless run that ends by itself after one simulated second.</summary>
    private static readonly string[] ShortRun = { "--headless", "--screenshot-after", "1", "unused.png" };

    /// <summary>
    /// Fails when standard error holds the .NET runtime's report of an unhandled exception or a
    /// line in the form of a stack frame.
    /// </summary>
    private static void NoStackTrace(string stderr)
    {
        Assert.DoesNotContain("Unhandled exception", stderr);
        // The newline put in front lets a frame on the very first line match too.
        Assert.DoesNotContain("\n   at ", "\n" + stderr);
    }

    /// <summary>Every file's bytes and time; the lock file, which its owner keeps locked, by its time only.</summary>
    private static Dictionary<string, string> Snapshot(string folder) =>
        Directory.GetFiles(folder).ToDictionary(f => f, f => File.GetLastWriteTimeUtc(f).Ticks + " "
            + (Path.GetFileName(f) == SettingsFolderLock.FileName ? "" : Convert.ToBase64String(File.ReadAllBytes(f))));

    /// <summary>The version a bug report quotes: printed by the flag, and first in each run's part of the log.</summary>
    [Fact]
    public void The_version_flag_prints_the_version_and_each_runs_log_begins_with_it()
    {
        using var folders = new GameFolders();
        using var asked = GameProcess.Start(folders, null, "--version", "--headless");
        Assert.Equal(0, asked.WaitForExit());
        var expected = "City Car Racing " + BuildInfo.Version + " (" + BuildInfo.Target + ")";
        Assert.Equal(expected + "\n", asked.StdOut);
        Assert.Equal("", asked.StdErr);
        Assert.Matches(@"^\d+\.\d+\.\d+$", BuildInfo.Version);
        // Must come before the runs below, which write this log.
        Assert.False(File.Exists(folders.LogFile)); // a question, not a run

        // Two runs share the folders, so the log has to grow: a second run that overwrote it would
        // leave one start line, not two.
        for (int run = 0; run < 2; run++)
        {
            using var game = GameProcess.Start(folders, null, ShortRun);
            Assert.Equal(0, game.WaitForExit());
        }
        var starts = folders.Log.Split('\n').Where(l => l.Contains(" INFO City Car Racing ", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, starts.Count);
        Assert.All(starts, l => Assert.Contains(" INFO " + expected + " starts on ", l));
        // The filter above would pass with other lines ahead of the start line, so the log's first
        // line is checked by itself.
        Assert.Contains(expected, folders.Log.Split('\n')[0]);
    }

    [Fact]
    public void A_second_copy_on_the_same_folder_says_so_changes_nothing_and_a_killed_owner_blocks_nobody()
    {
        using var folders = new GameFolders();
        // Without --screenshot-after this copy keeps running, and so keeps the lock, until it is
        // killed below.
        using var first = GameProcess.Start(folders, null, "--headless");
        // The second copy must not start before the first owns the folder, or it could win the
        // lock itself.
        folders.WaitForSettings();
        Thread.Sleep(300); // past the first frames' saves
        var before = Snapshot(folders.Settings);

        using var second = GameProcess.Start(folders, null, ShortRun);
        Assert.Equal(ExitCodes.AlreadyRunning, second.WaitForExit());
        var line = Assert.Single(second.StdErr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("Another copy of City Car Racing is already running with the settings in " + folders.Settings, line);
        var after = Snapshot(folders.Settings);
        // Sorted, because a directory listing has no promised order. Comparing the names first
        // catches a file added or removed; the loop then catches one rewritten, even with the same
        // bytes, by its time.
        Assert.Equal(before.Keys.Order(), after.Keys.Order());
        foreach (var (file, state) in before) Assert.Equal(state, after[file]);

        // A crash leaves no lock behind: the next copy starts as if the folder were free.
        first.Signal("KILL");
        // The system releases a killed process's locks as it ends, so the third copy must not
        // start before that.
        first.WaitForExit();
        using var third = GameProcess.Start(folders, null, ShortRun);
        Assert.Equal(0, third.WaitForExit());
        Assert.DoesNotContain("Another copy", third.StdErr);
    }

    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    [InlineData("HUP")]
    public void A_stop_signal_ends_the_game_cleanly_with_exit_code_0(string signal)
    {
        using var folders = new GameFolders();
        using var game = GameProcess.Start(folders, null, "--headless");
        // The signal has to reach a game that is up; one sent during the start would test
        // something else.
        folders.WaitForSettings();

        game.Signal(signal);

        Assert.Equal(0, game.WaitForExit(30));
        NoStackTrace(game.StdErr);
        Assert.Contains("INFO Stopping on SIG" + signal + ".", folders.Log);
        // TrimEnd drops the final newline, so this compares the last line: nothing may be logged
        // after the exit code.
        Assert.EndsWith("INFO The game ends with exit code 0.", folders.Log.TrimEnd());
        Assert.False(folders.Log.Contains("WARN Settings"), folders.Log);
        // What the run stored is on disk, in a whole file that opens without a word.
        Platform.Core.Log.ClearRecent();
        Assert.True(SettingsFile.Open(folders.Settings).Contains(TamselPkg.StoredKeys.SetMusic));
        // Opening the file above logs in the test's own process, and the recent lines were cleared
        // just before it, so a warning found here comes from that reading and not from an earlier
        // test.
        Assert.DoesNotContain(Platform.Core.Log.Recent, l => l.StartsWith("WARN", StringComparison.Ordinal));
    }

    public static TheoryData<string, string[], string?, string?, int, string> StartFailures() => new()
    {
        // what, flags, variable, its value (null: removed), exit code, the line on standard error
        { "race level past the last", new[] { "--profile-race", "10" }, null, null, ExitCodes.Usage, "error: --profile-race needs a race level from 0 to 9, not 10" },
        { "race level far out", new[] { "--profile-race", "42" }, null, null, ExitCodes.Usage, "error: --profile-race needs a race level from 0 to 9, not 42" },
        { "car past the last in a scene", new[] { "--headless", "--scene", "Racing", "--car", "99" }, null, null, ExitCodes.Usage, "error: --car needs a vehicle index from 0 to 5, not 99" },
        { "car past the last in a profile", new[] { "--profile-race", "0", "--car", "6" }, null, null, ExitCodes.Usage, "error: --car needs a vehicle index from 0 to 5, not 6" },
        { "screenshot folder impossible", new[] { "--screenshot-after", "1", "/proc/no-such-folder/shot.png" }, null, null, ExitCodes.Usage, "error: --screenshot-after: cannot make the folder for /proc/no-such-folder/shot.png" },
        { "no display", Array.Empty<string>(), "DISPLAY", null, ExitCodes.NoWindow, "cannot open a window: no display; use --headless for a run without one" },
        { "a display that is not there", Array.Empty<string>(), "DISPLAY", ":31999", ExitCodes.NoWindow, "cannot open a window: the display \":31999\" cannot be opened; use --headless for a run without one" },
        // Answers the connection, then hangs up: the graphics library itself fails, mid-open.
        { "a display that fails after answering", Array.Empty<string>(), "DISPLAY", FakeServer, ExitCodes.NoWindow, "cannot open a window: X11: Failed to open display 127.0.0.1:" },
    };

    /// <summary>
    /// A marker, not a display name: the test swaps it for the address of a listener it starts,
    /// since the rows are built before a port is chosen.
    /// </summary>
    private const string FakeServer = "(a server that hangs up)";

    /// <summary>A TCP listener on a free X11 port (6000 + display number) that closes every connection it gets.</summary>
    private static System.Net.Sockets.TcpListener HangUpServer(out int display)
    {
        // Tries displays 600 to 998, which are ports 6600 to 6998, and hands back the first that
        // can be bound.
        for (display = 600; display < 999; display++)
        {
            var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 6000 + display);
            try { listener.Start(); }
            catch (System.Net.Sockets.SocketException) { continue; }
            // Accepting runs in the background while the test waits for the game. Stopping the
            // listener makes the pending accept throw, and the catch takes that as the end of the
            // loop.
            _ = Task.Run(async () =>
            {
                try { while (true) (await listener.AcceptTcpClientAsync()).Dispose(); }
                catch (Exception e) when (e is ObjectDisposedException or System.Net.Sockets.SocketException) { }
            });
            return listener;
        }
        throw new InvalidOperationException("no free X11 port");
    }

    [Theory]
    [MemberData(nameof(StartFailures))]
    public void A_start_that_cannot_work_ends_with_one_line_and_its_exit_code(string what, string[] flags, string? variable, string? value, int exitCode, string line)
    {
        using var folders = new GameFolders();
        System.Net.Sockets.TcpListener? server = null;
        if (value == FakeServer)
        {
            server = HangUpServer(out int display);
            value = "127.0.0.1:" + display;
        }
        // Disposal runs in reverse order, so the game goes first, then the listener, then the
        // folders. A null here is allowed and does nothing.
        using var stop = server == null ? null : new DisposeAction(server.Stop);
        // WAYLAND_DISPLAY is removed as well, or a desktop session could still give the game a
        // window when DISPLAY is missing or wrong.
        var env = variable == null ? null : new Dictionary<string, string?> { [variable] = value, ["WAYLAND_DISPLAY"] = null };
        using var game = GameProcess.Start(folders, env, flags);

        Assert.Equal(exitCode, game.WaitForExit());
        var lines = game.StdErr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.StartsWith(line, lines[0]);
        // Usage mistakes add the usage, nothing else adds anything.
        if (exitCode == ExitCodes.Usage && !line.StartsWith("error: --screenshot-after", StringComparison.Ordinal)) Assert.Equal("Usage: CityCarRacing [options]", lines[1]);
        else Assert.True(lines.Length == 1, what + ": " + game.StdErr);
        NoStackTrace(game.StdErr);
        // In these rows this means the window failures, whose line must be in the log as well as
        // on standard error.
        if (exitCode != ExitCodes.Usage) Assert.Contains(line, folders.Log);
    }

    [Fact]
    public void A_damaged_save_comes_back_from_its_backup_and_a_headless_start_says_so_on_stderr()
    {
        using var folders = new GameFolders();
        File.WriteAllText(folders.SettingsFile + SettingsFile.BackupSuffix,
            "# city-car-racing settings v1\nTotalEarning\tint\t4321\n1LevelUnlock\tint\t1\n# end\n");
        // Cut off inside the number and without the end line: read as it stands, it would give 43
        // instead of 4321.
        File.WriteAllText(folders.SettingsFile, "# city-car-racing settings v1\nTotalEarning\tint\t43");

        using var game = GameProcess.Start(folders, null, ShortRun);

        Assert.Equal(0, game.WaitForExit());
        var notice = Assert.Single(game.StdErr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("Your saved progress was damaged; restored from the backup of ", notice);
        Assert.Contains("The damaged file is kept as " + folders.SettingsFile + ".corrupt-", notice);
        var store = SettingsFile.Open(folders.Settings);
        // 4321 can only have come from the backup, and it shows that the game wrote the restored
        // values back to disk.
        Assert.Equal(4321, store.ReadInt("TotalEarning"));
        Assert.Equal(1, store.ReadInt("1LevelUnlock"));
    }

    [Theory]
    [InlineData("link")]
    [InlineData("pipe")]
    public void A_lock_that_is_a_link_or_a_pipe_stops_the_start_with_one_line_and_touches_nothing(string what)
    {
        using var folders = new GameFolders();
        var lockPath = Path.Combine(folders.Settings, SettingsFolderLock.FileName);
        var precious = Path.Combine(folders.Root, "precious.txt");
        // Lies outside the settings folder, so only a start that follows the link could change it.
        File.WriteAllText(precious, "the player's thesis\n");
        // The pipe is made by the mkfifo tool, and waiting for it makes sure the pipe exists
        // before the game starts.
        if (what == "link") File.CreateSymbolicLink(lockPath, precious);
        else using (var mk = System.Diagnostics.Process.Start("mkfifo", new[] { lockPath })) mk.WaitForExit();

        using var game = GameProcess.Start(folders, null, ShortRun);

        // Opening a pipe can block until its other end is opened, so getting an exit code also
        // shows that the start did not hang.
        Assert.Equal(ExitCodes.NoSettingsFolder, game.WaitForExit());
        var line = Assert.Single(game.StdErr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("The settings folder " + folders.Settings + " cannot be used: its settings.lock is " + (what == "link" ? "a link" : "not a plain file"), line);
        NoStackTrace(game.StdErr);
        Assert.Equal("the player's thesis\n", File.ReadAllText(precious));
        Assert.False(File.Exists(folders.SettingsFile), "the settings were written beside a lock that is not one");
    }
}

/// <summary>
/// Lets a using declaration run the action however the test ends, a failed assertion included.
/// </summary>
internal sealed class DisposeAction(Action action) : IDisposable
{
    public void Dispose() => action();
}
