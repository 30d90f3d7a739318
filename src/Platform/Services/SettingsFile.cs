using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Platform.Core;

namespace Platform.Services;

/// <summary>
/// One persistent settings store: 32-bit integers and floats under case-sensitive keys, each key
/// remembering its type. Reads and writes work on memory; <see cref="Flush"/> puts the whole set on
/// disk atomically (temporary file, fsync, rename, fsync of the folder), so a crash or power cut at
/// any moment leaves either the old or the new file, never a mix. <see cref="FlushInBackground"/>
/// does the same off the calling thread, so a frame never waits for the disk.
/// </summary>
/// <remarks>
/// File form, UTF-8 without byte-order mark, one line per key sorted by key:
/// <code>
/// # city-car-racing settings v1
/// SelectedCar&#9;int&#9;2
/// SetSound&#9;float&#9;0.5
/// # end
/// </code>
/// The closing line makes a cut-off file detectable. In keys a backslash, tab, line break or other
/// control character is written as a backslash escape (\\, \t, \n, \r, \uXXXX). Floats use the
/// shortest text that parses back to the same bits ("R", invariant culture); NaN reads back as NaN
/// but without its payload.
/// <para>
/// Every successful open keeps a copy of the file as <see cref="BackupPath"/>; a damaged file is
/// moved aside and the values of that copy come back instead. A settings file that is a link is
/// read and written through the link, which stays in place.
/// </para>
/// <para>
/// Values are read and written on one thread (the game's); only the disk work of
/// <see cref="FlushInBackground"/> runs elsewhere.
/// </para>
/// </remarks>
public sealed partial class SettingsFile
{
    public const string FileName = "settings.txt";
    public const string BackupSuffix = ".bak";
    /// <summary>
    /// A file larger than this is not one the game wrote (its own is a few kilobytes): it is treated as
    /// damaged instead of being read and rewritten in full on every change.
    /// </summary>
    public const int MaxFileBytes = 1 << 20;
    internal const string Header = "# city-car-racing settings v1";
    internal const string Footer = "# end";
    private const string IntType = "int", FloatType = "float";

    private enum Kind : byte { None, Int, Float }

    private struct Entry
    {
        public Kind Kind;
        public int Bits;
        /// <summary>The line up to its value (escaped key, tab, type, tab), made once so saving allocates nothing.</summary>
        public byte[]? Prefix;
    }

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly Dictionary<string, Entry> _values = new(StringComparer.Ordinal);
    private readonly List<string> _sortedKeys = new();
    private bool _keysAdded;
    /// <summary>Counts changes; the disk is up to date when it has written this generation.</summary>
    private long _changes;

    /// <summary>Folder of the file; null for a store that lives only in memory.</summary>
    public string? Directory { get; }
    /// <summary>Full path of the file; null for a store that lives only in memory.</summary>
    public string? FilePath { get; }
    /// <summary>The last good copy, refreshed at every successful open.</summary>
    public string? BackupPath => FilePath == null ? null : FilePath + BackupSuffix;
    /// <summary>
    /// One line for the player when the file was damaged at open: what came back (the backup or the
    /// defaults) and where the damaged file was kept. Null after a normal open.
    /// </summary>
    public string? Notice { get; private set; }
    /// <summary>True while some change has not reached the disk yet.</summary>
    public bool IsDirty => _changes != Volatile.Read(ref _written);
    public int Count => _values.Count;

    private SettingsFile(string? directory)
    {
        if (directory == null) return;
        Directory = Path.GetFullPath(directory);
        FilePath = Path.Combine(Directory, FileName);
        _writePath = FilePath;
    }

    /// <summary>A store that is never written anywhere (tests, tools).</summary>
    public static SettingsFile InMemory() => new(null);

    /// <summary>
    /// Opens the store kept in <paramref name="directory"/> (created on first write). A damaged,
    /// unreadable or oversized file, or anything that is not a regular file, is moved aside with one
    /// warning and the last good copy comes back (or, without one, the defaults), with
    /// <see cref="Notice"/> saying so; this never throws for a file problem.
    /// </summary>
    /// <remarks>Leftover temporary files of earlier runs are removed, so only the folder's owner should open it.</remarks>
    public static SettingsFile Open(string directory, LogBook? log = null)
    {
        ArgumentNullException.ThrowIfNull(directory);
        var store = new SettingsFile(directory) { _log = log ?? Engine.Current?.Services.Log };
        store.Load();
        return store;
    }

    // Writes can finish on a pool thread, where no engine runs, so the store keeps the log it reports to.
    private LogBook? _log;

    /// <summary>Reports to <paramref name="log"/> from now on (the engine's services hand theirs over).</summary>
    public void ReportTo(LogBook log) => _log = log;

    private void Warn(string line)
    {
        if (_log != null) _log.Warning(line);
        else Log.Warning(line);
    }

    private void Note(string line)
    {
        if (_log != null) _log.Info(line);
        else Log.Info(line);
    }

    // ===== reads and writes (allocation-free for existing keys) =====

    public bool Contains(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.ContainsKey(key);
    }

    /// <summary>The integer under <paramref name="key"/>; 0 when absent or stored as a float.</summary>
    public int ReadInt(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.TryGetValue(key, out var e) && e.Kind == Kind.Int ? e.Bits : 0;
    }

    /// <summary>The float under <paramref name="key"/>; 0 when absent or stored as an integer.</summary>
    public float ReadFloat(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.TryGetValue(key, out var e) && e.Kind == Kind.Float ? BitConverter.Int32BitsToSingle(e.Bits) : 0f;
    }

    /// <summary>Stores an integer; a key held as a float becomes an integer key.</summary>
    public void WriteInt(string key, int value) => Set(key, Kind.Int, value);

    /// <summary>Stores a float; a key held as an integer becomes a float key.</summary>
    public void WriteFloat(string key, float value) => Set(key, Kind.Float, BitConverter.SingleToInt32Bits(value));

    private void Set(string key, Kind kind, int bits)
    {
        ArgumentNullException.ThrowIfNull(key);
        ref var e = ref CollectionsMarshal.GetValueRefOrAddDefault(_values, key, out bool existed);
        // Writing back what is already there (a common pattern in hooks) must not cost a disk write.
        if (existed && e.Kind == kind && e.Bits == bits) return;
        if (!existed) _keysAdded = true;
        if (e.Kind != kind) e.Prefix = null;
        e.Kind = kind;
        e.Bits = bits;
        _changes++;
    }

    // ===== the file's text =====

    private static readonly byte[] HeaderLine = Encoding.UTF8.GetBytes(Header + "\n");
    private static readonly byte[] FooterLine = Encoding.UTF8.GetBytes(Footer + "\n");

    /// <summary>Writes the whole set into <paramref name="buffer"/> (grown when short) and returns its length.</summary>
    private int Serialize(ref byte[] buffer)
    {
        if (_keysAdded)
        {
            _sortedKeys.Clear();
            foreach (var k in _values.Keys) _sortedKeys.Add(k);
            _sortedKeys.Sort(StringComparer.Ordinal);
            _keysAdded = false;
        }
        int n = 0;
        Append(ref buffer, ref n, HeaderLine);
        foreach (var key in _sortedKeys)
        {
            ref var e = ref CollectionsMarshal.GetValueRefOrNullRef(_values, key);
            e.Prefix ??= LinePrefix(key, e.Kind);
            Append(ref buffer, ref n, e.Prefix);
            // The longest value ("-3.4028235E+38") and its line break fit in 32 bytes.
            Reserve(ref buffer, n + 32);
            int written;
            bool ok = e.Kind == Kind.Int
                ? e.Bits.TryFormat(buffer.AsSpan(n), out written, default, CultureInfo.InvariantCulture)
                : BitConverter.Int32BitsToSingle(e.Bits).TryFormat(buffer.AsSpan(n), out written, "R", CultureInfo.InvariantCulture);
            if (!ok) throw new InvalidOperationException("A settings value did not fit its buffer.");
            n += written;
            buffer[n++] = (byte)'\n';
        }
        Append(ref buffer, ref n, FooterLine);
        return n;
    }

    private static byte[] LinePrefix(string key, Kind kind)
    {
        var sb = new StringBuilder(key.Length + 8);
        AppendEscaped(sb, key);
        sb.Append('\t').Append(kind == Kind.Int ? IntType : FloatType).Append('\t');
        return StrictUtf8.GetBytes(sb.ToString());
    }

    private static void Append(ref byte[] buffer, ref int n, byte[] bytes)
    {
        Reserve(ref buffer, n + bytes.Length);
        bytes.CopyTo(buffer, n);
        n += bytes.Length;
    }

    private static void Reserve(ref byte[] buffer, int size)
    {
        if (buffer.Length >= size) return;
        Array.Resize(ref buffer, Math.Max(size, buffer.Length * 2));
    }

    // ===== opening =====

    private void Load()
    {
        // The folder's owner is the only writer, so any temporary file found now is one a write
        // left behind when it died before its rename: the real file is still the last complete one.
        ClearStaleTemps(Directory!, FileName);

        string? problem = null;
        string? target = null;
        try { target = File.ResolveLinkTarget(FilePath!, returnFinalTarget: true)?.FullName; }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException) { }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { problem = "a link that cannot be followed: " + e.Message; }
        if (problem == null)
        {
            if (target != null)
            {
                // Writing through the link keeps it: whatever it points at gets the new values.
                _writePath = target;
                var targetFolder = Path.GetDirectoryName(target);
                if (targetFolder != null) ClearStaleTemps(targetFolder, Path.GetFileName(target));
            }
            problem = ReadFile(_writePath, out var bytes);
            if (problem == null && bytes != null) problem = Parse(bytes);
            if (problem == null)
            {
                if (bytes != null) SizeWriteBuffers(bytes.Length);
                if (bytes != null) KeepBackup(bytes);
                else RestoreMissing();
                return;
            }
        }

        _values.Clear();
        _writePath = FilePath!;
        var aside = MoveAside();
        string restored = RestoreBackup(out string? backupProblem);
        Notice = restored.Length > 0
            ? "Your saved progress was damaged; restored from the backup of " + restored + ". " + aside.ForPlayer
            : backupProblem == null
                ? "Your saved progress was damaged and there was no backup of it; starting from defaults. " + aside.ForPlayer
                : "Your saved progress and its backup were both damaged; starting from defaults. " + aside.ForPlayer;
        Warn("Settings file " + FilePath + " was damaged (" + problem + "); " + aside.ForLog + "; "
            + (restored.Length > 0 ? "restored the backup " + BackupPath + " of " + restored + "."
               : backupProblem == null ? "no backup, starting from defaults."
               : "the backup " + BackupPath + " is damaged too (" + backupProblem + "), starting from defaults."));
    }

    /// <summary>
    /// No settings file, but a last good copy beside it: the file was deleted (by hand, by a cleaning
    /// tool), not never made, and the copy is the player's progress. Left alone, the first save would
    /// write the defaults and the next start would make them the backup.
    /// </summary>
    private void RestoreMissing()
    {
        if (NativeFiles.KindOf(BackupPath!) == NativeFiles.FileKind.Missing) return;
        string restored = RestoreBackup(out string? backupProblem);
        if (restored.Length > 0)
        {
            Notice = "Your saved progress was missing; restored from the backup of " + restored + ".";
            Warn("Settings file " + FilePath + " was missing; restored the backup " + BackupPath + " of " + restored + ".");
        }
        else
        {
            // A damaged copy with no file is no progress to bring back; the next good start replaces it.
            Warn("Settings file " + FilePath + " is missing and its backup " + BackupPath + " is damaged (" + backupProblem + "); starting from defaults.");
        }
    }

    /// <summary>
    /// The bytes of the regular file at <paramref name="path"/> (null when there is none), or what
    /// keeps them from being the settings. Never opens anything but a regular file.
    /// </summary>
    private static string? ReadFile(string path, out byte[]? bytes)
    {
        bytes = null;
        switch (NativeFiles.KindOf(path))
        {
            case NativeFiles.FileKind.Missing: return null;
            case NativeFiles.FileKind.Folder: return "a folder, not a file";
            case NativeFiles.FileKind.Other: return "not a regular file (a pipe, socket or device)";
        }
        try
        {
            using var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            long length = RandomAccess.GetLength(handle);
            if (length > MaxFileBytes)
                return "too large: " + length.ToString(CultureInfo.InvariantCulture) + " bytes, more than the "
                       + MaxFileBytes.ToString(CultureInfo.InvariantCulture) + " a settings file may have";
            var data = new byte[length];
            int read = 0;
            while (read < data.Length)
            {
                int got = RandomAccess.Read(handle, data.AsSpan(read), read);
                if (got <= 0) break;
                read += got;
            }
            bytes = read == data.Length ? data : data.AsSpan(0, read).ToArray();
            return null;
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException) { return null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return "unreadable: " + e.Message; }
    }

    /// <summary>Loads the last good copy; returns when it was made ("" when there is none or it is damaged).</summary>
    private string RestoreBackup(out string? problem)
    {
        problem = ReadFile(BackupPath!, out var bytes);
        if (problem == null && bytes == null) return "";
        if (problem == null) problem = Parse(bytes!);
        if (problem != null)
        {
            _values.Clear();
            return "";
        }
        _keysAdded = true;
        _changes++; // the restored values go to the settings file at the next flush
        return File.GetLastWriteTime(BackupPath!).ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);
    }

    /// <summary>Refreshes the last good copy with what was just read, unless it already holds exactly that.</summary>
    private void KeepBackup(byte[] bytes)
    {
        var backup = BackupPath!;
        if (ReadFile(backup, out var old) == null && old != null && old.AsSpan().SequenceEqual(bytes)) return;
        try { WriteAtomically(backup, bytes, bytes.Length); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Warn("The backup of the settings could not be kept at " + backup + " (" + e.Message + ").");
        }
    }

    private readonly record struct Aside(string ForPlayer, string ForLog);

    private Aside MoveAside()
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var aside = FilePath + ".corrupt-" + stamp;
        for (int i = 1; Path.Exists(aside); i++)
            aside = FilePath + ".corrupt-" + stamp + "-" + i.ToString(CultureInfo.InvariantCulture);
        try
        {
            // A link is moved as the link; a pipe or device is renamed, never opened.
            bool isLink = new FileInfo(FilePath!).LinkTarget != null;
            if (!isLink && System.IO.Directory.Exists(FilePath)) System.IO.Directory.Move(FilePath!, aside);
            else File.Move(FilePath!, aside);
            return new Aside("The damaged file is kept as " + aside + ".", "moved to " + aside);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new Aside("The damaged file could not be moved aside (" + e.Message + ").", "could not be moved aside (" + e.Message + ")");
        }
    }

    /// <summary>Removes regular files named <paramref name="baseName"/>.….tmp in <paramref name="folder"/>: temporary files of writes that died.</summary>
    private static void ClearStaleTemps(string folder, string baseName)
    {
        try
        {
            if (!System.IO.Directory.Exists(folder)) return;
            foreach (var path in System.IO.Directory.EnumerateFileSystemEntries(folder, baseName + ".*"))
            {
                if (!path.EndsWith(".tmp", StringComparison.Ordinal)) continue;
                // Only what a write of ours makes: a folder or pipe of that name is somebody else's.
                if (NativeFiles.KindOf(path) != NativeFiles.FileKind.Regular || new FileInfo(path).LinkTarget != null) continue;
                try { File.Delete(path); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Fills the store from file bytes; returns what is wrong with them, or null.</summary>
    private string? Parse(byte[] bytes)
    {
        string text;
        try { text = StrictUtf8.GetString(bytes); }
        catch (DecoderFallbackException) { return "not valid UTF-8"; }
        if (text.Length > 0 && text[0] == '\uFEFF') text = text.Substring(1); // an editor's byte-order mark

        var lines = text.Split('\n');
        // Every complete file ends with the footer line and its line break, so the split leaves an empty tail.
        int n = lines.Length;
        for (int i = 0; i < n; i++) lines[i] = lines[i].TrimEnd('\r');
        if (n < 3 || lines[0] != Header) return "missing header";
        if (lines[n - 1].Length != 0 || lines[n - 2] != Footer) return "cut off (no closing line)";

        for (int i = 1; i < n - 2; i++)
        {
            var line = lines[i];
            var fields = line.Split('\t');
            if (fields.Length != 3) return "line " + (i + 1) + " is not key, type and value";
            var key = Unescape(fields[0]);
            if (key == null) return "line " + (i + 1) + " has a bad escape in its key";
            if (_values.ContainsKey(key)) return "line " + (i + 1) + " repeats a key";
            Entry e;
            switch (fields[1])
            {
                case IntType:
                    if (!int.TryParse(fields[2], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int iv))
                        return "line " + (i + 1) + " has a bad integer";
                    e = new Entry { Kind = Kind.Int, Bits = iv };
                    break;
                case FloatType:
                    if (!float.TryParse(fields[2], NumberStyles.Float, CultureInfo.InvariantCulture, out float fv))
                        return "line " + (i + 1) + " has a bad float";
                    e = new Entry { Kind = Kind.Float, Bits = BitConverter.SingleToInt32Bits(fv) };
                    break;
                default:
                    return "line " + (i + 1) + " has an unknown type";
            }
            _values.Add(key, e);
        }
        _keysAdded = true;
        return null;
    }

    // ===== key escaping =====

    private static void AppendEscaped(StringBuilder sb, string key)
    {
        for (int i = 0; i < key.Length; i++)
        {
            char c = key[i];
            switch (c)
            {
                case '\\': sb.Append("\\\\"); break;
                case '\t': sb.Append("\\t"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                default:
                    bool lone = char.IsHighSurrogate(c) ? !(i + 1 < key.Length && char.IsLowSurrogate(key[i + 1]))
                              : char.IsLowSurrogate(c) && !(i > 0 && char.IsHighSurrogate(key[i - 1]));
                    // Control characters would upset editors; a lone surrogate has no UTF-8 form at all.
                    if (char.IsControl(c) || lone)
                        sb.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
                    else
                        sb.Append(c);
                    break;
            }
        }
    }

    private static string? Unescape(string field)
    {
        if (field.IndexOf('\\') < 0) return field;
        var sb = new StringBuilder(field.Length);
        for (int i = 0; i < field.Length; i++)
        {
            char c = field[i];
            if (c != '\\') { sb.Append(c); continue; }
            if (++i >= field.Length) return null;
            switch (field[i])
            {
                case '\\': sb.Append('\\'); break;
                case 't': sb.Append('\t'); break;
                case 'n': sb.Append('\n'); break;
                case 'r': sb.Append('\r'); break;
                case 'u':
                    if (i + 4 >= field.Length) return null;
                    if (!int.TryParse(field.AsSpan(i + 1, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out int code))
                        return null;
                    sb.Append((char)code);
                    i += 4;
                    break;
                default: return null;
            }
        }
        return sb.ToString();
    }
}
