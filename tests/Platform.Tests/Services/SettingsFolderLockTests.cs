using System.Globalization;
using Xunit;
using Platform.Services;

namespace Platform.Tests.Services;

/// <summary>
/// The settings folder's lock against what a hostile or unlucky folder holds where the lock belongs,
/// a folder path the system cannot take, and a disk too full to record the owner.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
// A process a neighbouring test starts holds a copy of every open file for a moment before it runs its
// program, this lock included: these tests read the lock right after letting it go, so they run apart.
[Xunit.Collection(ProcessWide.Name)]
public class SettingsFolderLockTests : IDisposable
{
    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    private string LockPath => _dir.File(SettingsFolderLock.FileName);
    private static string OurRecord => Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n";

    private static void Fifo(string path)
    {
        using var mk = System.Diagnostics.Process.Start("mkfifo", new[] { path });
        mk.WaitForExit();
    }

    private static SettingsFolderLock? TakeWithin(string dir, out SettingsFolderLock.Outcome outcome, out string? problem)
    {
        // A pipe opened the ordinary way waits for a writer forever: a hang fails here instead.
        var take = Task.Run(() => (Lock: SettingsFolderLock.TryTake(dir, null, out var o, out var p), o, p));
        Assert.True(take.Wait(TimeSpan.FromSeconds(10)), "taking the lock did not return");
        outcome = take.Result.o;
        problem = take.Result.p;
        return take.Result.Lock;
    }

    public static TheoryData<string, SettingsFolderLock.Outcome, string?> WhatSitsThere() => new()
    {
        // what is at settings.lock, the outcome, the lock file's content afterwards (null: not looked at)
        { "nothing", SettingsFolderLock.Outcome.Taken, "(ours)" },
        { "a lock an earlier run left", SettingsFolderLock.Outcome.Taken, "(ours)" },
        { "an empty file", SettingsFolderLock.Outcome.Taken, "(ours)" },
        { "somebody's file", SettingsFolderLock.Outcome.Taken, "my notes, do not lose\n" },
        { "a link to a precious file", SettingsFolderLock.Outcome.Unusable, null },
        { "a dangling link", SettingsFolderLock.Outcome.Unusable, null },
        { "a pipe", SettingsFolderLock.Outcome.Unusable, null },
        { "a folder", SettingsFolderLock.Outcome.Unusable, null },
    };

    [Theory]
    [MemberData(nameof(WhatSitsThere))]
    public void The_lock_is_only_ever_a_plain_file_and_only_its_own_content_is_overwritten(string what, SettingsFolderLock.Outcome expected, string? content)
    {
        var precious = _dir.File("precious.txt");
        File.WriteAllText(precious, "the player's other file\n");
        switch (what)
        {
            case "a lock an earlier run left": File.WriteAllText(LockPath, "999999\n"); break;
            case "an empty file": File.WriteAllText(LockPath, ""); break;
            case "somebody's file": File.WriteAllText(LockPath, "my notes, do not lose\n"); break;
            case "a link to a precious file": File.CreateSymbolicLink(LockPath, precious); break;
            case "a dangling link": File.CreateSymbolicLink(LockPath, _dir.File("nowhere")); break;
            case "a pipe": Fifo(LockPath); break;
            case "a folder": Directory.CreateDirectory(LockPath); break;
        }

        var owner = TakeWithin(_dir.Path, out var outcome, out var problem);
        // Read once it is let go: the runtime's own file opens respect the lock too.
        owner?.Dispose();

        Assert.Equal(expected, outcome);
        Assert.Equal("the player's other file\n", File.ReadAllText(precious));
        Assert.False(File.Exists(_dir.File("nowhere")), "a dangling link's target was made");
        if (expected == SettingsFolderLock.Outcome.Taken)
        {
            Assert.NotNull(owner);
            Assert.Null(problem);
            Assert.Equal(content == "(ours)" ? OurRecord : content, File.ReadAllText(LockPath));
        }
        else
        {
            Assert.Null(owner);
            Assert.Contains("cannot be used: its " + SettingsFolderLock.FileName + " is " + (what.Contains("link") ? "a link" : "not a plain file"), problem);
            Assert.DoesNotContain('\n', problem!);
            // What was there is left as it was.
            Assert.Equal(what.Contains("link"), new FileInfo(LockPath).LinkTarget != null);
        }
    }

    [Fact]
    public void A_lock_that_cannot_record_its_owner_still_locks_and_lets_go_without_an_error()
    {
        using var log = new Platform.Core.LogBook();
        var owner = SettingsFolderLock.TryTake(_dir.Path, log, out var outcome, out _,
            recordOwner: (_, _) => throw new IOException("No space left on device"));

        Assert.Equal(SettingsFolderLock.Outcome.Taken, outcome);
        Assert.False(owner!.OwnerRecorded);
        Assert.Contains("could not record this game's process id (No space left on device)", Assert.Single(log.Recent, l => l.StartsWith("WARN ", StringComparison.Ordinal)));
        Assert.Null(SettingsFolderLock.TryTake(_dir.Path, log, out var second, out _));
        Assert.Equal(SettingsFolderLock.Outcome.HeldElsewhere, second);

        owner.Dispose();
        using var next = SettingsFolderLock.TryTake(_dir.Path, log, out var after, out _);
        Assert.Equal(SettingsFolderLock.Outcome.Taken, after);
        Assert.True(next!.OwnerRecorded);
    }

    [Theory]
    [InlineData("one name longer than a folder name may be", 0)]
    [InlineData("a path longer than the system takes", 4200)]
    [InlineData("short enough for the folder, too long for the files in it", -1)]
    public void A_folder_path_the_system_cannot_take_is_refused_as_unusable(string what, int length)
    {
        string folder;
        if (length == 0) folder = Path.Combine(_dir.Path, new string('n', 300));
        else
        {
            // Names of 200 letters down to the length wanted; -1: just past what the longest file name leaves.
            int target = length > 0 ? length : 4096 - 1 - SettingsFolderLock.LongestName.Length + 10;
            folder = _dir.Path;
            for (int i = 0; folder.Length < target; i++) folder = Path.Combine(folder, new string((char)('a' + i % 26), 200));
            folder = folder[..target].TrimEnd('/');
        }
        Assert.True(length != -1 || folder.Length < 4095, what);

        var owner = TakeWithin(folder, out var outcome, out var problem);

        Assert.Null(owner);
        Assert.Equal(SettingsFolderLock.Outcome.Unusable, outcome);
        Assert.Contains("cannot be used: its path is longer than the system allows", problem);
        Assert.True(problem!.Length < 300, "the line is " + problem.Length + " characters");
    }
}
