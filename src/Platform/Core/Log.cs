namespace Platform.Core;

/// <summary>
/// One engine's developer log. Info lines can be switched off by the host; warnings and errors are
/// always written, so a problem with stored data is never silenced by a quiet build.
/// </summary>
public sealed class LogBook : IDisposable
{
    private readonly object _gate = new();
    private TextWriter? _file;
    private readonly List<string> _recent = new();
    private const int RecentLimit = 512;

    /// <summary>When false, info lines are dropped. Warnings and errors still go out.</summary>
    public bool InfoEnabled { get; set; } = true;

    /// <summary>Copy every line to standard error as well as the log file.</summary>
    public bool ToStderr { get; set; }

    /// <summary>Opens (appending) the log file; until this is called lines only go to stderr and <see cref="Recent"/>.</summary>
    public void OpenFile(string path) => OpenFile(path, null);

    /// <summary>
    /// Opens (appending) the log file and writes <paramref name="firstLine"/> first, whatever
    /// <see cref="InfoEnabled"/> says: each run's part of the log starts with the build it came from.
    /// </summary>
    public void OpenFile(string path, string? firstLine)
    {
        lock (_gate)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                _file?.Dispose();
                _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                _file = null;
                Console.Error.WriteLine("log file unavailable: " + e.Message);
            }
        }
        if (firstLine != null) Write("INFO", firstLine);
    }

    public void CloseFile()
    {
        lock (_gate) { _file?.Dispose(); _file = null; }
    }

    public void Dispose() => CloseFile();

    /// <summary>A copy of the lines written so far, newest last (bounded); tests read it.</summary>
    public List<string> Recent
    {
        get { lock (_gate) return new List<string>(_recent); }
    }

    /// <summary>Forgets the remembered lines (the file keeps them).</summary>
    public void ClearRecent()
    {
        lock (_gate) _recent.Clear();
    }

    public void Info(string message) { if (InfoEnabled) Write("INFO", message); }
    public void Warning(string message) => Write("WARN", message);
    public void Error(string message) => Write("ERROR", message);

    internal void Write(string level, string message)
    {
        lock (_gate)
        {
            var line = level + " " + message;
            _recent.Add(line);
            if (_recent.Count > RecentLimit) _recent.RemoveRange(0, _recent.Count - RecentLimit);
            try { _file?.WriteLine(DateTime.UtcNow.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", System.Globalization.CultureInfo.InvariantCulture) + " " + line); }
            catch (IOException) { }
            if (ToStderr) Console.Error.WriteLine(line);
        }
    }
}

/// <summary>
/// Writes to the log of the engine running on this thread. With no engine running, warnings and
/// errors still reach standard error, so nothing serious is lost before start or after shutdown.
/// </summary>
public static class Log
{
    public static void Info(string message)
    {
        var book = Engine.Current?.Services.Log;
        if (book != null && book.InfoEnabled) book.Write("INFO", message);
    }

    public static void Info<T>(string format, T arg)
    {
        var book = Engine.Current?.Services.Log;
        if (book != null && book.InfoEnabled) book.Write("INFO", string.Format(System.Globalization.CultureInfo.InvariantCulture, format, arg));
    }

    public static void Warning(string message) => Write("WARN", message);
    public static void Error(string message) => Write("ERROR", message);
    public static void Error(string message, Exception e) => Write("ERROR", message + Environment.NewLine + e);

    /// <summary>Forgets the running engine's remembered lines.</summary>
    public static void ClearRecent() => Engine.Current?.Services.Log.ClearRecent();

    /// <summary>A copy of the running engine's remembered lines (empty with no engine).</summary>
    public static List<string> Recent => Engine.Current?.Services.Log.Recent ?? new List<string>();

    private static void Write(string level, string message)
    {
        var book = Engine.Current?.Services.Log;
        if (book != null) book.Write(level, message);
        else Console.Error.WriteLine(level + " " + message);
    }
}
