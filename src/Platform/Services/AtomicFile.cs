using System.Globalization;

namespace Platform.Services;

/// <summary>
/// Whole-file writes that a crash or power cut cannot half-do: the bytes go to a temporary file
/// beside the target (same disk, so the rename is atomic), are flushed to the disk, renamed over
/// the target, and the folder entry is flushed too; so neither brings back an older file or leaves
/// an empty one.
/// </summary>
public static class AtomicFile
{
    public static void Write(string target, ReadOnlySpan<byte> bytes)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(target))!;
        Directory.CreateDirectory(folder);
        var temp = TempPathFor(target);
        try
        {
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 1))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            // The replaced file keeps the permissions its owner gave it (a linked one especially).
            if (!OperatingSystem.IsWindows() && File.Exists(target))
            {
                try { File.SetUnixFileMode(temp, File.GetUnixFileMode(target)); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
            File.Move(temp, target, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
        NativeFiles.SyncFolder(folder);
    }

    /// <summary>
    /// "name.PID.tmp": another process's leftovers never collide with it, and a folder squatting on
    /// that name only moves the write on to the next free one.
    /// </summary>
    public static string TempPathFor(string target)
    {
        var pid = Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
        var temp = target + "." + pid + ".tmp";
        for (int i = 1; Directory.Exists(temp); i++)
            temp = target + "." + pid + "-" + i.ToString(CultureInfo.InvariantCulture) + ".tmp";
        return temp;
    }
}
