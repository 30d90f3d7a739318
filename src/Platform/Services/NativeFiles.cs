using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Platform.Services;

/// <summary>
/// What .NET cannot do with files on its own: tell what kind of thing a path is (a pipe looks like a
/// plain file to it, and opening one for reading waits for a writer forever), open a file without
/// following a link, and flush a folder's entries so a rename survives a power cut.
/// </summary>
internal static partial class NativeFiles
{
    // One per process, as the native library behind it is: never engine or game state.
    private sealed class State
    {
        public bool _statxMissing;
    }

    private static readonly State S = new();

    internal enum FileKind { Missing, Regular, Folder, Other, Unreadable }

    // statx: AT_FDCWD, STATX_TYPE, and the offset of stx_mode in its fixed, architecture-free layout.
    private const int AtCurrentFolder = -100;
    private const uint StatxType = 0x1;
    private const uint StatxMode = 0x2, StatxOwner = 0x8; // STATX_MODE, STATX_UID
    private const int StatxSize = 256, ModeOffset = 28, OwnerOffset = 20;
    private const int TypeMask = 0xF000, RegularType = 0x8000, FolderType = 0x4000;
    private const int NoEntry = 2, NotFolder = 20;


    // open(2) and flock(2) values shared by every Linux port, but O_NOFOLLOW, which the Arm ports number differently.
    private const int ReadWrite = 0x2, Create = 0x40, Exclusive = 0x80, NonBlocking = 0x800, CloseOnExec = 0x80000;
    private const int LinkLoop = 40, Exists = 17, IsFolder = 21;
    private const int EmptyPath = 0x1000, NoFollowStat = 0x100;
    private const int LockExclusive = 2, LockNoWait = 4, WouldBlock = 11;

    private static int NoFollow => RuntimeInformation.ProcessArchitecture is Architecture.Arm or Architecture.Arm64 ? 0x8000 : 0x20000;

    internal enum OpenRefusal { None, Link, NotRegular, Failed }

    /// <summary>
    /// Opens the file at <paramref name="path"/> for reading and writing, creating it when nothing is
    /// there, but never through a link and never anything but a regular file: a pipe, device, folder
    /// or link at that name is refused without being read or written. <paramref name="created"/> says
    /// whether this call made the file. Linux only (null with <see cref="OpenRefusal.Failed"/> elsewhere).
    /// </summary>
    public static unsafe SafeFileHandle? OpenRegularFile(string path, out bool created, out OpenRefusal refusal, out int errno)
    {
        created = false;
        errno = 0;
        refusal = OpenRefusal.Failed;
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            // Looked at first without following anything, so a device or pipe is never even opened.
            var before = KindOfEntry(path);
            if (before == FileKind.Other) { refusal = IsLinkEntry(path) ? OpenRefusal.Link : OpenRefusal.NotRegular; return null; }
            if (before == FileKind.Folder) { refusal = OpenRefusal.NotRegular; return null; }
            int flags = ReadWrite | NoFollow | CloseOnExec | NonBlocking;
            int fd = OpenWithMode(path, flags | Create | Exclusive, 0b110_100_100); // rw-r--r--
            if (fd >= 0) created = true;
            else
            {
                errno = Marshal.GetLastPInvokeError();
                // Something appeared there meanwhile, or was there all along: open what is there, never a link.
                if (errno == Exists) fd = OpenWithMode(path, flags, 0);
                if (fd < 0)
                {
                    if (errno == Exists) errno = Marshal.GetLastPInvokeError();
                    refusal = errno == LinkLoop ? OpenRefusal.Link : errno == IsFolder ? OpenRefusal.NotRegular : OpenRefusal.Failed;
                    return null;
                }
            }
            // What was opened, not what the name showed a moment ago, decides.
            byte* buffer = stackalloc byte[StatxSize];
            if (Statx(fd, "", EmptyPath, StatxType, buffer) != 0 || (*(ushort*)(buffer + ModeOffset) & TypeMask) != RegularType)
            {
                Close(fd);
                created = false;
                refusal = OpenRefusal.NotRegular;
                return null;
            }
            refusal = OpenRefusal.None;
            return new SafeFileHandle((IntPtr)fd, ownsHandle: true);
        }
        catch (EntryPointNotFoundException) { return null; }
        catch (DllNotFoundException) { return null; }
    }

    /// <summary>
    /// An exclusive lock of the whole file, held until the handle closes (or the process ends), in the
    /// same kind the runtime's own exclusive file opens take. False with <paramref name="heldElsewhere"/>
    /// when another open file holds it.
    /// </summary>
    public static bool LockExclusively(SafeFileHandle handle, out bool heldElsewhere)
    {
        heldElsewhere = false;
        if (Flock((int)handle.DangerousGetHandle(), LockExclusive | LockNoWait) == 0) return true;
        heldElsewhere = Marshal.GetLastPInvokeError() == WouldBlock;
        return false;
    }

    /// <summary>What the entry at <paramref name="path"/> itself is: a link counts as <see cref="FileKind.Other"/>.</summary>
    private static unsafe FileKind KindOfEntry(string path)
    {
        byte* buffer = stackalloc byte[StatxSize];
        if (Statx(AtCurrentFolder, path, NoFollowStat, StatxType, buffer) != 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            return errno is NoEntry or NotFolder ? FileKind.Missing : FileKind.Unreadable;
        }
        int mode = *(ushort*)(buffer + ModeOffset) & TypeMask;
        return mode == RegularType ? FileKind.Regular : mode == FolderType ? FileKind.Folder : FileKind.Other;
    }

    /// <summary>This process's user id; 0 where the system has none to give.</summary>
    public static uint UserId()
    {
        if (OperatingSystem.IsWindows()) return 0;
        try { return GetUserId(); }
        catch (EntryPointNotFoundException) { return 0; }
        catch (DllNotFoundException) { return 0; }
    }

    /// <summary>True when <paramref name="folder"/> is a real folder (not a link), owned by this user, that nobody else may write or enter.</summary>
    public static unsafe bool IsPrivateFolder(string folder)
    {
        if (!OperatingSystem.IsLinux()) return !IsLinkEntry(folder) && Directory.Exists(folder);
        try
        {
            byte* buffer = stackalloc byte[StatxSize];
            if (Statx(AtCurrentFolder, folder, NoFollowStat, StatxType | StatxMode | StatxOwner, buffer) != 0) return false;
            int mode = *(ushort*)(buffer + ModeOffset);
            uint owner = *(uint*)(buffer + OwnerOffset);
            return (mode & TypeMask) == FolderType && (mode & 0b000_111_111) == 0 && owner == GetUserId();
        }
        catch (EntryPointNotFoundException) { return false; }
        catch (DllNotFoundException) { return false; }
    }

    private static bool IsLinkEntry(string path)
    {
        try { return new FileInfo(path).LinkTarget != null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>What <paramref name="path"/> is, following links; <see cref="FileKind.Missing"/> when nothing (or a dangling link) is there.</summary>
    public static unsafe FileKind KindOf(string path)
    {
        if (OperatingSystem.IsLinux() && !S._statxMissing)
        {
            try
            {
                byte* buffer = stackalloc byte[StatxSize];
                if (Statx(AtCurrentFolder, path, 0, StatxType, buffer) != 0)
                {
                    int errno = Marshal.GetLastPInvokeError();
                    return errno is NoEntry or NotFolder ? FileKind.Missing : FileKind.Unreadable;
                }
                int mode = *(ushort*)(buffer + ModeOffset) & TypeMask;
                return mode == RegularType ? FileKind.Regular : mode == FolderType ? FileKind.Folder : FileKind.Other;
            }
            catch (EntryPointNotFoundException) { S._statxMissing = true; } // a C library older than 2018
            catch (DllNotFoundException) { S._statxMissing = true; }
        }
        // Elsewhere only the managed view: a pipe in place of the file cannot be told apart there.
        if (Directory.Exists(path)) return FileKind.Folder;
        return File.Exists(path) ? FileKind.Regular : FileKind.Missing;
    }

    /// <summary>
    /// Writes <paramref name="folder"/>'s entries to the disk, so a file renamed into it stays renamed
    /// after a power cut. Best effort: false when the system could not do it (or has no such call).
    /// </summary>
    public static bool SyncFolder(string folder)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return true; // Windows commits renames itself
        try
        {
            int fd = Open(folder, 0 /* read only */);
            if (fd < 0) return false;
            bool ok = Fsync(fd) == 0;
            Close(fd);
            return ok;
        }
        catch (EntryPointNotFoundException) { return false; }
        catch (DllNotFoundException) { return false; }
    }

    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static unsafe partial int Statx(int folderFd, string path, int flags, uint mask, byte* buffer);

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    // open is variadic; its mode rides in the third integer register on the 64-bit Linux ports this is used on.
    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int OpenWithMode(string path, int flags, uint mode);

    [LibraryImport("libc", EntryPoint = "getuid")]
    private static partial uint GetUserId();

    [LibraryImport("libc", EntryPoint = "flock", SetLastError = true)]
    private static partial int Flock(int fd, int operation);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int Fsync(int fd);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    private static partial int Close(int fd);
}
