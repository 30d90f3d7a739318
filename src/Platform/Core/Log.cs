namespace Platform.Core;

/// <summary>
/// The developer log. Info lines can be switched off at run time; warnings and errors are always
/// written, so a problem with stored data is never silenced by a quiet build.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static TextWriter? _file;

    /// <summary>When false, <see cref="Info"/> lines are dropped. Warnings and errors still go out.</summary>
    public static bool InfoEnabled { get; set; } = true;

    /// <summary>Copy every line to standard error as well as the log file.</summary>
    public static bool ToStderr { get; set; }

    /// <summary>Lines written since start, newest last (bounded); tests read it.</summary>
    public static readonly List<string> Recent = new();
    private const int RecentLimit = 512;

    /// <summary>Opens (appending) the log file; until this is called lines only go to stderr and <see cref="Recent"/>.</summary>
    public static void OpenFile(string path) => OpenFile(path, null);

    /// <summary>
    /// Opens (appending) the log file and writes <paramref name="firstLine"/> first, whatever
    /// <see cref="InfoEnabled"/> says: each run's part of the log starts with the build it came from.
    /// </summary>
    public static void OpenFile(string path, string? firstLine)
    {
        lock (Gate)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                _file?.Dispose();
                _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _file = null;
                Console.Error.WriteLine("log file unavailable: " + e.Message);
            }
        }
        if (firstLine != null) Write("INFO", firstLine);
    }

    public static void CloseFile()
    {
        lock (Gate) { _file?.Dispose(); _file = null; }
    }

    public static void Info(string message) { if (InfoEnabled) Write("INFO", message); }
    public static void Info<T>(string format, T arg) { if (InfoEnabled) Write("INFO", string.Format(System.Globalization.CultureInfo.InvariantCulture, format, arg)); }
    public static void Warning(string message) => Write("WARN", message);
    public static void Error(string message) => Write("ERROR", message);
    public static void Error(string message, Exception e) => Write("ERROR", message + Environment.NewLine + e);

    private static void Write(string level, string message)
    {
        lock (Gate)
        {
            var line = level + " " + message;
            Recent.Add(line);
            if (Recent.Count > RecentLimit) Recent.RemoveRange(0, Recent.Count - RecentLimit);
            try { _file?.WriteLine(DateTime.UtcNow.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", System.Globalization.CultureInfo.InvariantCulture) + " " + line); }
            catch (IOException) { }
            if (ToStderr) Console.Error.WriteLine(line);
        }
    }
}
