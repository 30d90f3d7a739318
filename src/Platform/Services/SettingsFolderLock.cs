using System.Globalization;
using System.Text;
using Microsoft.Win32.SafeHandles;
using Platform.Core;

namespace Platform.Services;

/// <summary>
/// Makes one running game the only owner of a settings folder. Two copies writing one folder would
/// each save their whole set from memory, and the last one to save would wipe out what the other
/// won. The lock is an exclusive lock the operating system holds on a file in the folder for as long
/// as this process has it open, so a crashed or killed owner never leaves a lock behind.
/// </summary>
/// <remarks>
/// The lock file is only ever a plain file of ours: a link there (which could point at any file the
/// player can write) is not followed, and a pipe, device or folder is not opened. Its content, the
/// owner's process id, is written only into a file this game made; a file of somebody else's that
/// happens to carry the name is locked but never truncated.
/// </remarks>
public sealed class SettingsFolderLock : IDisposable
{
    public const string FileName = "settings.lock";

    /// <summary>The longest name the settings file makes in its folder (a damaged file kept aside, with its time and a counter).</summary>
    internal const string LongestName = SettingsFile.FileName + ".corrupt-20000101T000000Z-9999";

    /// <summary>A lock file this long or shorter, holding only digits and line ends, is one a copy of the game wrote.</summary>
    private const int OwnContentLimit = 32;

    public enum Outcome
    {
        /// <summary>This process owns the folder.</summary>
        Taken,
        /// <summary>Another running process owns it.</summary>
        HeldElsewhere,
        /// <summary>The lock could not be made at all (a read-only or missing disk): nobody can save there.</summary>
        Unavailable,
        /// <summary>
        /// The folder must not be used: its path is longer than the system allows, or something that
        /// is not a plain file (a link, a pipe) sits where the lock belongs.
        /// </summary>
        Unusable,
    }

    private SafeFileHandle? _handle;
    private FileStream? _stream;

    /// <summary>Full path of the lock file.</summary>
    public string Path { get; }

    /// <summary>False when the owner's process id could not be written into the lock (a full disk); the lock holds all the same.</summary>
    public bool OwnerRecorded { get; private set; }

    private SettingsFolderLock(string path, SafeFileHandle? handle, FileStream? stream)
    {
        Path = path;
        _handle = handle;
        _stream = stream;
    }

    /// <summary>
    /// Takes the lock on <paramref name="directory"/> (creating the folder); null unless
    /// <paramref name="outcome"/> is <see cref="Outcome.Taken"/>. <paramref name="problem"/> says what
    /// went wrong otherwise.
    /// </summary>
    /// <param name="log">Where a lock that could not record its owner is reported (the running engine's log when null).</param>
    public static SettingsFolderLock? TryTake(string directory, LogBook? log, out Outcome outcome, out string? problem) =>
        TryTake(directory, log, out outcome, out problem, null);

    /// <param name="recordOwner">Writes the owner's record into the lock; tests put a failing one here.</param>
    internal static SettingsFolderLock? TryTake(string directory, LogBook? log, out Outcome outcome, out string? problem, Action<FileStream, byte[]>? recordOwner)
    {
        ArgumentNullException.ThrowIfNull(directory);
        var folder = System.IO.Path.GetFullPath(directory);
        var path = System.IO.Path.Combine(folder, FileName);
        if (TooLong(folder))
        {
            outcome = Outcome.Unusable;
            problem = TooLongProblem(folder);
            return null;
        }
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (PathTooLongException)
        {
            outcome = Outcome.Unusable;
            problem = TooLongProblem(folder);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            outcome = Outcome.Unavailable;
            problem = "the settings folder could not be locked (" + e.Message + ")";
            return null;
        }

        var taken = OperatingSystem.IsLinux()
            ? OpenNative(path, out outcome, out problem)
            : OpenManaged(path, out outcome, out problem);
        if (taken == null) return null;
        var (handle, stream, created) = taken.Value;

        // Who holds it, for a person looking at the folder; nothing reads it back. Unbuffered, so a
        // full disk fails here, where it is caught, and never later in a flush at quit.
        var record = Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n");
        var owner = new SettingsFolderLock(path, handle, stream);
        try
        {
            if (created || LooksLikeOurs(stream))
            {
                (recordOwner ?? WriteRecord)(stream, record);
                owner.OwnerRecorded = true;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            var line = "The settings lock " + path + " could not record this game's process id (" + e.Message + "); it locks the folder all the same.";
            if (log != null) log.Warning(line);
            else Log.Warning(line);
        }
        outcome = Outcome.Taken;
        problem = null;
        return owner;
    }

    private static void WriteRecord(FileStream stream, byte[] record)
    {
        stream.SetLength(0);
        stream.Position = 0;
        stream.Write(record);
    }

    /// <summary>Empty or a process id: a lock a copy of the game left, safe to write over.</summary>
    private static bool LooksLikeOurs(FileStream stream)
    {
        if (stream.Length > OwnContentLimit) return false;
        Span<byte> bytes = stackalloc byte[OwnContentLimit];
        stream.Position = 0;
        int n = 0, got;
        while (n < bytes.Length && (got = stream.Read(bytes[n..])) > 0) n += got;
        foreach (var b in bytes[..n])
            if (b is not ((>= (byte)'0' and <= (byte)'9') or (byte)'\n' or (byte)'\r')) return false;
        return true;
    }

    private static (SafeFileHandle? Handle, FileStream Stream, bool Created)? OpenNative(string path, out Outcome outcome, out string? problem)
    {
        var handle = NativeFiles.OpenRegularFile(path, out bool created, out var refusal, out int errno);
        if (handle == null)
        {
            if (refusal is NativeFiles.OpenRefusal.Link or NativeFiles.OpenRefusal.NotRegular)
            {
                outcome = Outcome.Unusable;
                problem = NotAFileProblem(path, refusal == NativeFiles.OpenRefusal.Link);
            }
            else
            {
                outcome = Outcome.Unavailable;
                problem = "the settings folder could not be locked (" + ErrorText(errno) + ")";
            }
            return null;
        }
        if (!NativeFiles.LockExclusively(handle, out bool heldElsewhere))
        {
            handle.Dispose();
            outcome = heldElsewhere ? Outcome.HeldElsewhere : Outcome.Unavailable;
            problem = heldElsewhere ? HeldProblem(path) : "the settings folder could not be locked";
            return null;
        }
        outcome = Outcome.Taken;
        problem = null;
        return (handle, new FileStream(handle, FileAccess.ReadWrite, bufferSize: 0), created);
    }

    /// <summary>Where there is no native open: the same refusals, looked at just before the open.</summary>
    private static (SafeFileHandle? Handle, FileStream Stream, bool Created)? OpenManaged(string path, out Outcome outcome, out string? problem)
    {
        var info = new FileInfo(path);
        bool isLink = info.LinkTarget != null;
        var kind = NativeFiles.KindOf(path);
        if (isLink || kind is NativeFiles.FileKind.Folder or NativeFiles.FileKind.Other)
        {
            outcome = Outcome.Unusable;
            problem = NotAFileProblem(path, isLink);
            return null;
        }
        bool existed = kind != NativeFiles.FileKind.Missing;
        try
        {
            // FileShare.None is an exclusive lock of the whole file on every system .NET runs on.
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, bufferSize: 0);
            outcome = Outcome.Taken;
            problem = null;
            return (null, stream, !existed);
        }
        catch (IOException e) when (IsHeldElsewhere(e))
        {
            outcome = Outcome.HeldElsewhere;
            problem = HeldProblem(path);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            outcome = Outcome.Unavailable;
            problem = "the settings folder could not be locked (" + e.Message + ")";
            return null;
        }
    }

    /// <summary>
    /// True when the files the settings make in <paramref name="folder"/> would have paths longer
    /// than the system takes, so saving there could only ever fail.
    /// </summary>
    internal static bool TooLong(string folder)
    {
        if (OperatingSystem.IsWindows()) return false; // long paths are the runtime's business there
        int limit = OperatingSystem.IsMacOS() ? 1024 : 4096; // PATH_MAX, its closing zero included
        var longest = System.IO.Path.Combine(folder, LongestName);
        if (Encoding.UTF8.GetByteCount(longest) >= limit) return true;
        foreach (var part in folder.Split(System.IO.Path.DirectorySeparatorChar))
            if (Encoding.UTF8.GetByteCount(part) > 255) return true; // NAME_MAX
        return false;
    }

    private static string TooLongProblem(string folder) =>
        "the settings folder " + Shortened(folder) + " cannot be used: its path is longer than the system allows";

    private static string NotAFileProblem(string path, bool link) =>
        "the settings folder " + System.IO.Path.GetDirectoryName(path) + " cannot be used: its " + FileName + " is "
        + (link ? "a link" : "not a plain file (a pipe, device or folder)") + ", which the game will not lock or write";

    private static string HeldProblem(string path) =>
        "the settings folder " + System.IO.Path.GetDirectoryName(path) + " is in use by another running copy";

    /// <summary>A path too long to read in one line, cut in the middle.</summary>
    internal static string Shortened(string path) =>
        path.Length <= 120 ? path : path[..60] + "…" + path[^40..];

    private static string ErrorText(int errno) => errno switch
    {
        13 => "permission denied",
        30 => "a read-only disk",
        28 => "the disk is full",
        0 => "no native file access",
        _ => "error " + errno.ToString(CultureInfo.InvariantCulture),
    };

    /// <summary>EWOULDBLOCK from the Unix lock call (11 on Linux, 35 on macOS), or a sharing or lock violation on Windows.</summary>
    private static bool IsHeldElsewhere(IOException e)
    {
        int code = e.HResult & 0xFFFF;
        if (OperatingSystem.IsWindows()) return code is 32 or 33;
        return code == (OperatingSystem.IsMacOS() ? 35 : 11);
    }

    /// <summary>Lets the folder go (the operating system does the same when the process ends). Nothing is left to write.</summary>
    public void Dispose()
    {
        try { _stream?.Dispose(); }
        catch (IOException) { }
        _handle?.Dispose();
        _stream = null;
        _handle = null;
    }
}
