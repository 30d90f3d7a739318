/*
 * Drives SettingsFile against a real temporary folder: each test arranges files, opens a store,
 * changes and flushes it, then reopens the folder or reads the raw text to see what reached the
 * disk. Opening has effects of its own, since it moves bad files aside, refreshes the backup and
 * clears stale temporary files, so tests that check the backup read its text directly. Where
 * warnings are counted, the LogWatch is created before the step that may warn. Background writes
 * are waited for before the disk is checked.
 */
using Tests.Shared;
using Platform.Core;
using Platform.Hosting;
using System.Net.Sockets;
using System.Text;
using Xunit;
using Platform.Services;

namespace Platform.Tests.Services;

/// <summary>
/// What a player's settings folder can hold besides a tidy file: a damaged file with or without a
/// good backup, a pipe, a socket or a huge file in its place, a link, folders squatting on the
/// temporary names. And the background writes that keep the disk off the frame. Pipes, sockets,
/// links and file modes make these Unix tests.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public class SettingsSafetyTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no case sees another's files
    /// or host.
    /// </summary>
    private readonly TempDir _dir = new();
    private readonly HeadlessHost _host = new();

    public void Dispose()
    {
        _host.Dispose();
        _dir.Dispose();
    }

    private string SettingsPath => _dir.File(SettingsFile.FileName);
    private string BackupPath => SettingsPath + SettingsFile.BackupSuffix;

    /// <summary>
    /// This is the exact text written by a store that holds only SelectedCar, so it serves both as
    /// input and as the expected result of a save.
    /// </summary>
    private static string Good(int car) => SettingsFile.Header + "\nSelectedCar\tint\t" + car + "\n" + SettingsFile.Footer + "\n";

    private static SettingsFile OpenWithin(string dir, int seconds = 10)
    {
        // Opening a pipe for reading would wait for a writer forever: a hang fails here instead.
        // The open runs on a pool thread, which has no engine: it reports to this test's log.
        var log = Engine.Running.Services.Log;
        var open = Task.Run(() => SettingsFile.Open(dir, log));
        // An exception inside Open comes out of Wait as an AggregateException, so this message
        // appears only for a real timeout. A timed-out open is not cancelled; its pool thread
        // stays blocked.
        Assert.True(open.Wait(TimeSpan.FromSeconds(seconds)), "opening the settings did not return");
        return open.Result;
    }

    /// <summary>
    /// Finds entries of any kind, folders included, because what is moved aside need not be a plain
    /// file.
    /// </summary>
    private string[] Asides() => Directory.GetFileSystemEntries(_dir.Path, SettingsFile.FileName + ".corrupt-*");

    // main / backup: null = no such file. expectedCar: what the store holds after opening.
    [Theory]
    [InlineData("good file, older backup", "good 2", "good 1", 2, null)]
    [InlineData("damaged file, good backup", "junk", "good 1", 1, "restored from the backup of")]
    [InlineData("damaged file, no backup", "junk", null, 0, "there was no backup")]
    [InlineData("damaged file and backup", "junk", "junk", 0, "its backup were both damaged")]
    [InlineData("cut-off file, good backup", "cut", "good 3", 3, "restored from the backup of")]
    // A deleted file with its copy beside it: the copy is the player's progress, not to be overwritten.
    [InlineData("no file, a backup", null, "good 1", 1, "was missing; restored from the backup of")]
    [InlineData("first start: no file, no backup", null, null, 0, null)]
    public void A_damaged_file_comes_back_from_the_last_good_copy_and_the_player_is_told(string what, string? main, string? backup, int expectedCar, string? notice)
    {
        // "good 2" takes its car number from position 5 on. "cut" drops the last three characters,
        // which are the newline and the end of the footer, and holds car 9, so a store that
        // accepted the cut file would show 9 instead of the backup's 3.
        static string Content(string kind) => kind == "junk" ? "not settings at all"
            : kind == "cut" ? Good(9).Substring(0, Good(9).Length - 3)
            : Good(int.Parse(kind.Substring(5)));
        if (main != null) File.WriteAllText(SettingsPath, Content(main));
        if (backup != null) File.WriteAllText(BackupPath, Content(backup));
        var watch = new LogWatch();

        var store = SettingsFile.Open(_dir.Path);

        Assert.Equal(expectedCar, store.ReadInt("SelectedCar"));
        if (notice == null)
        {
            Assert.Null(store.Notice);
            Assert.Empty(watch.Warnings);
            Assert.Empty(Asides());
        }
        else
        {
            Assert.Contains(notice, store.Notice);
            // With no main file there was nothing to move, although the player still gets a
            // notice.
            if (main == null) Assert.Empty(Asides());
            else
            {
                var aside = Assert.Single(Asides());
                Assert.Contains("The damaged file is kept as " + aside + ".", store.Notice);
                // The aside must hold the damaged text unchanged, since it is the player's only
                // copy of it.
                Assert.Equal(Content(main), File.ReadAllText(aside));
            }
            Assert.Single(watch.Warnings);
            Assert.DoesNotContain('\n', store.Notice!);
        }
        // Whatever came back is what the next save writes, as a good file.
        Assert.True(store.Flush(), what);
        // In the cases that expect 0 the key was never stored, and an absent key also reads 0.
        Assert.Equal(expectedCar, SettingsFile.Open(_dir.Path).ReadInt("SelectedCar"));
    }

    [Fact]
    public void A_good_file_becomes_the_backup_at_every_open()
    {
        var store = SettingsFile.Open(_dir.Path);
        store.WriteInt("TotalEarning", 100);
        store.Flush();
        Assert.False(File.Exists(BackupPath)); // nothing had been read yet

        // This write is never flushed, so 250 stays in memory and the file still holds 100. Only
        // the open touches the disk here, copying the file it has just read to the backup.
        SettingsFile.Open(_dir.Path).WriteInt("TotalEarning", 250);
        Assert.Equal(File.ReadAllBytes(SettingsPath), File.ReadAllBytes(BackupPath));

        // The third open reads 100 again and backs that up before 400 is written, so the backup
        // ends one step behind the file.
        var later = SettingsFile.Open(_dir.Path);
        later.WriteInt("TotalEarning", 400);
        later.Flush();
        // The backup is what was last read, not the newest write.
        Assert.Equal(100, ReadIntIn(File.ReadAllText(BackupPath), "TotalEarning"));
        SettingsFile.Open(_dir.Path);
        Assert.Equal(400, ReadIntIn(File.ReadAllText(BackupPath), "TotalEarning"));
    }

    public static TheoryData<string> NotAFile() => new() { "pipe", "socket", "oversized" };

    [Theory]
    [MemberData(nameof(NotAFile))]
    public void Something_that_is_not_a_readable_settings_file_is_kept_aside_without_hanging(string what)
    {
        // Car 4 exists only in the backup, so reading 4 later proves where the values came from.
        File.WriteAllText(BackupPath, Good(4));
        Socket? socket = null;
        switch (what)
        {
            case "pipe":
                // Waiting for the process ensures the pipe exists before the store is opened.
                using (var mk = System.Diagnostics.Process.Start("mkfifo", new[] { SettingsPath })) mk.WaitForExit();
                break;
            case "socket":
                socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                // Binding creates the socket's entry in the folder. The socket stays open until
                // the finally block, so the store meets one that is in use.
                socket.Bind(new UnixDomainSocketEndPoint(SettingsPath));
                break;
            case "oversized":
                // A valid file, only far bigger than any the game writes.
                var sb = new StringBuilder(SettingsFile.Header + "\n");
                // The loop ends with the first line that takes the text past the limit. Every line
                // is well formed and the footer follows, so size is the only ground for refusing
                // the file.
                for (int i = 0; sb.Length <= SettingsFile.MaxFileBytes; i++) sb.Append("padding key ").Append(i).Append("\tint\t").Append(i).Append('\n');
                sb.Append(SettingsFile.Footer).Append('\n');
                File.WriteAllText(SettingsPath, sb.ToString());
                break;
        }
        try
        {
            var watch = new LogWatch();
            var store = OpenWithin(_dir.Path);

            Assert.Equal(4, store.ReadInt("SelectedCar"));
            // One key means that none of the padding keys got into the store before the large file
            // was refused.
            Assert.Equal(1, store.Count);
            Assert.Contains("restored from the backup", store.Notice);
            Assert.Single(Asides());
            Assert.Contains(what == "oversized" ? "too large" : "not a regular file", Assert.Single(watch.Warnings));
            // The flush must really write here: the main path was vacated when its entry was moved
            // aside.
            Assert.True(store.Flush());
            Assert.Equal(Good(4), File.ReadAllText(SettingsPath));
        }
        finally { socket?.Dispose(); }
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void A_valid_file_loads_up_to_the_size_limit_and_not_a_byte_beyond(int overLimit, bool loads)
    {
        // ASCII only, so characters are bytes; the last key is padded to land on the size exactly.
        int size = SettingsFile.MaxFileBytes + overLimit;
        string footer = SettingsFile.Footer + "\n", last = "\tint\t0\n";
        var sb = new StringBuilder(SettingsFile.Header + "\n");
        // Stops with at most 64 characters left before the footer. A line is 7 characters plus
        // twice the digits of i, so even a ten-digit i adds 27 and leaves at least 38.
        for (int i = 0; sb.Length + 64 + footer.Length < size; i++) sb.Append('k').Append(i).Append("\tint\t").Append(i).Append('\n');
        // Of the 38 to 64 characters left, the tail of the last line takes 7, so the key gets 31
        // to 57 letters. The count is never negative, and a key of p's cannot repeat one that
        // starts with k.
        sb.Append('p', size - footer.Length - last.Length - sb.Length).Append(last).Append(footer);
        File.WriteAllText(SettingsPath, sb.ToString());
        // Guards the setup itself: a byte order mark or a wider character would shift the size and
        // test the wrong boundary.
        Assert.Equal(size, new FileInfo(SettingsPath).Length);

        var watch = new LogWatch();
        var store = SettingsFile.Open(_dir.Path);
        // There is no backup, so a refused file leaves the store empty, while a loaded one brings
        // in thousands of short lines. The threshold only has to separate the two.
        Assert.Equal(loads, store.Count > 1000);
        Assert.Equal(loads, store.Notice == null);
        Assert.Equal(loads ? 0 : 1, watch.Warnings.Count);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_linked_settings_file_is_written_through_its_link_which_stays(bool targetExists)
    {
        using var elsewhere = new TempDir();
        var target = elsewhere.File("my-settings.txt");
        if (targetExists)
        {
            File.WriteAllText(target, Good(3));
            // Owner-only access is set explicitly so that a replacement file created with default
            // permissions would be noticed below.
            File.SetUnixFileMode(target, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
        // When the target is missing this makes a dangling link, and the first flush has to create
        // the file at the far end.
        File.CreateSymbolicLink(SettingsPath, target);

        var store = SettingsFile.Open(_dir.Path);
        Assert.Equal(targetExists ? 3 : 0, store.ReadInt("SelectedCar"));
        store.WriteInt("SelectedCar", 5);
        Assert.True(store.Flush());

        // Renaming a new file over the link itself would leave a plain file here, and LinkTarget
        // would be null.
        Assert.Equal(target, new FileInfo(SettingsPath).LinkTarget);
        Assert.Equal(Good(5), File.ReadAllText(target));
        Assert.Empty(Directory.GetFiles(elsewhere.Path, "*.tmp"));
        if (targetExists) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(target));
        Assert.Equal(5, SettingsFile.Open(_dir.Path).ReadInt("SelectedCar"));
    }

    [Fact]
    public void Folders_on_the_temporary_names_do_not_stop_writes_and_stale_temporary_files_are_cleared()
    {
        var pid = Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // A folder cannot be opened or replaced as a file, so a writer tied to either of these two
        // names would fail on every save.
        Directory.CreateDirectory(SettingsPath + ".tmp");
        Directory.CreateDirectory(SettingsPath + "." + pid + ".tmp");
        File.WriteAllText(SettingsPath + ".4242.tmp", "a write that died");
        File.WriteAllText(SettingsPath + ".bak.4242.tmp", "a backup write that died");

        var watch = new LogWatch();
        var store = SettingsFile.Open(_dir.Path);
        // Checked before any write, so it is the open that clears them, for the main file and for
        // the backup alike.
        Assert.False(File.Exists(SettingsPath + ".4242.tmp"));
        Assert.False(File.Exists(SettingsPath + ".bak.4242.tmp"));
        for (int i = 1; i <= 3; i++)
        {
            store.WriteInt("TotalEarning", i * 100);
            Assert.True(store.Flush());
        }
        Assert.Empty(watch.Warnings);
        Assert.Equal(300, SettingsFile.Open(_dir.Path).ReadInt("TotalEarning"));
        // Not ours to remove.
        Assert.True(Directory.Exists(SettingsPath + ".tmp"));
        Assert.True(Directory.Exists(SettingsPath + "." + pid + ".tmp"));
    }

    [Fact]
    public void The_folder_sync_after_a_rename_reaches_the_system()
    {
        // A silently missing system call would leave every save one power cut away from the old file.
        Assert.True(NativeFiles.SyncFolder(_dir.Path));
        // The failing case shows that the result follows the system call and is not simply true
        // every time.
        Assert.False(NativeFiles.SyncFolder(_dir.File("no such folder")));
    }

    /// <summary>
    /// Reads the raw text because SettingsFile.Open would replace the backup under test. The
    /// separator "\tint\t" is 5 characters, so for TotalEarning the number starts at 12 + 5 = 17. A
    /// missing key throws, where a store would return 0 and could hide the loss.
    /// </summary>
    private static int ReadIntIn(string fileText, string key)
    {
        foreach (var line in fileText.Split('\n'))
            if (line.StartsWith(key + "\tint\t", StringComparison.Ordinal)) return int.Parse(line.Substring(key.Length + 5));
        throw new InvalidOperationException(key + " not in the file");
    }

    [Fact]
    public void Background_and_direct_writes_never_let_an_older_set_land_last()
    {
        var store = SettingsFile.Open(_dir.Path);
        for (int i = 1; i <= 300; i++)
        {
            store.WriteInt("n", i);
            // Values 1 and 2 are handed over and 3 is written directly, so each direct write can
            // meet a hand-over still under way. If that older one landed last, the file would show
            // 2 instead of 3.
            if (i % 3 == 0)
            {
                Assert.True(store.Flush());
                // A hand-over still waiting would be older than what was just written.
                store.WaitForBackgroundWrites();
                Assert.Equal(i, ReadIntIn(File.ReadAllText(SettingsPath), "n"));
            }
            else store.FlushInBackground();
        }
        Assert.True(store.WaitForBackgroundWrites(10_000));
        Assert.False(store.IsDirty);
        Assert.Equal(300, ReadIntIn(File.ReadAllText(SettingsPath), "n"));
        Assert.Empty(Directory.GetFiles(_dir.Path, "*.tmp"));
    }

    [Fact]
    public void Handing_changes_to_the_background_allocates_nothing_on_the_calling_thread()
    {
        var store = SettingsFile.Open(_dir.Path);
        for (int k = 0; k < 60; k++) store.WriteInt("key " + k, k);
        store.WriteFloat("SetSound", 0.5f);
        store.FlushInBackground();
        store.WaitForBackgroundWrites();

        // Shared by all stretches and never reset, so each change differs from the value held.
        // Rewriting an equal value leaves the store clean, and there would be nothing to hand
        // over.
        int i = 0;
        // A stretch: ten changes handed over (measured); the writes are waited for between stretches.
        SteadyAllocation.AssertNone(() =>
        {
            store.WaitForBackgroundWrites();
            return () =>
            {
                for (int n = 0; n < 10; n++, i++)
                {
                    store.WriteInt("key 7", i);
                    store.WriteFloat("SetSound", i * 0.001f);
                    store.FlushInBackground();
                }
            };
        }, "ten changes handed to the background");
        store.WaitForBackgroundWrites();
        // The loop raises i after its last write, so the last value stored is one lower.
        int last = i - 1;
        var back = SettingsFile.Open(_dir.Path);
        Assert.Equal(last, back.ReadInt("key 7"));
        // Repeating the same multiplication gives the same bits, and floats survive the file
        // exactly, so no tolerance is needed.
        Assert.Equal(last * 0.001f, back.ReadFloat("SetSound"));
    }

    [Fact]
    public void A_failed_background_write_keeps_the_values_warns_once_and_waits_before_retrying()
    {
        var blocker = _dir.File("blocked");
        File.WriteAllText(blocker, "not a folder");
        var store = SettingsFile.Open(Path.Combine(blocker, "settings"));
        var watch = new LogWatch();

        store.WriteInt("TotalEarning", 250);
        store.FlushInBackground();
        // The failure happens on the writer's side, so the dirty flag and the retry pause can be
        // relied on only after this wait.
        store.WaitForBackgroundWrites();
        Assert.True(store.IsDirty);
        store.WriteInt("TotalEarning", 300);
        store.FlushInBackground(); // inside the retry pause: nothing is handed over
        store.WaitForBackgroundWrites();
        Assert.Equal(0, store.WritesDone);
        Assert.Single(watch.Warnings);

        File.Delete(blocker);
        // Force skips the retry pause. With the blocking file gone, both folder levels can be
        // created, and the value saved is 300, the change made during the pause.
        Assert.True(store.Flush(force: true));
        Assert.Equal(300, SettingsFile.Open(Path.Combine(blocker, "settings")).ReadInt("TotalEarning"));
    }
}
