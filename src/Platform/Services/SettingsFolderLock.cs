using System.Globalization;
using System.Text;

namespace Platform.Services;

/// <summary>
/// Makes one running game the only owner of a settings folder. Two copies writing one folder would
/// each save their whole set from memory, and the last one to save would wipe out what the other
/// won. The lock is an exclusive lock the operating system holds on a file in the folder for as long
/// as this process has it open, so a crashed or killed owner never leaves a lock behind.
/// </summary>
public sealed class SettingsFolderLock : IDisposable
{
    public const string FileName = "settings.lock";

    public enum Outcome
    {
        /// <summary>This process owns the folder.</summary>
        Taken,
        /// <summary>Another running process owns it.</summary>
        HeldElsewhere,
        /// <summary>The lock could not be made at all (a read-only or missing disk): nobody can save there.</summary>
        Unavailable,
    }

    private FileStream? _stream;

    /// <summary>Full path of the lock file.</summary>
    public string Path { get; }

    private SettingsFolderLock(string path, FileStream stream)
    {
        Path = path;
        _stream = stream;
    }

    /// <summary>
    /// Takes the lock on <paramref name="directory"/> (creating the folder); null unless
    /// <paramref name="outcome"/> is <see cref="Outcome.Taken"/>. <paramref name="problem"/> says what
    /// went wrong otherwise.
    /// </summary>
    public static SettingsFolderLock? TryTake(string directory, out Outcome outcome, out string? problem)
    {
        ArgumentNullException.ThrowIfNull(directory);
        var path = System.IO.Path.Combine(System.IO.Path.GetFullPath(directory), FileName);
        FileStream stream;
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
            // FileShare.None is an exclusive lock of the whole file on every system .NET runs on.
            stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException e) when (IsHeldElsewhere(e))
        {
            outcome = Outcome.HeldElsewhere;
            problem = "the settings folder " + System.IO.Path.GetDirectoryName(path) + " is in use by another running copy";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            outcome = Outcome.Unavailable;
            problem = "the settings folder could not be locked (" + e.Message + ")";
            return null;
        }

        // Who holds it, for a person looking at the folder; nothing reads it back.
        try
        {
            var bytes = Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n");
            stream.SetLength(0);
            stream.Write(bytes);
            stream.Flush();
        }
        catch (IOException) { }
        outcome = Outcome.Taken;
        problem = null;
        return new SettingsFolderLock(path, stream);
    }

    /// <summary>EWOULDBLOCK from the Unix lock call (11 on Linux, 35 on macOS), or a sharing or lock violation on Windows.</summary>
    private static bool IsHeldElsewhere(IOException e)
    {
        int code = e.HResult & 0xFFFF;
        if (OperatingSystem.IsWindows()) return code is 32 or 33;
        return code == (OperatingSystem.IsMacOS() ? 35 : 11);
    }

    /// <summary>Lets the folder go (the operating system does the same when the process ends).</summary>
    public void Dispose()
    {
        _stream?.Dispose();
        _stream = null;
    }
}
