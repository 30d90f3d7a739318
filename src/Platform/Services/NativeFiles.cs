using System.Runtime.InteropServices;

namespace Platform.Services;

/// <summary>
/// The two questions about files that .NET cannot answer on its own: what kind of thing a path is
/// (a pipe looks like a plain file to it, and opening one for reading waits for a writer forever),
/// and flushing a folder's entries so a rename survives a power cut.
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
    private const int StatxSize = 256, ModeOffset = 28;
    private const int TypeMask = 0xF000, RegularType = 0x8000, FolderType = 0x4000;
    private const int NoEntry = 2, NotFolder = 20;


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

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int Fsync(int fd);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    private static partial int Close(int fd);
}
