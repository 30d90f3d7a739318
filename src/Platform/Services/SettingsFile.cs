using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Platform.Core;

namespace Platform.Services;

/// <summary>
/// One persistent settings store: 32-bit integers and floats under case-sensitive keys, each key
/// remembering its type. Reads and writes work on memory; <see cref="Flush"/> puts the whole set on
/// disk atomically (temporary file, fsync, rename), so a crash at any moment leaves either the old
/// or the new file, never a mix.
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
/// </remarks>
public sealed class SettingsFile
{
    public const string FileName = "settings.txt";
    internal const string Header = "# city-car-racing settings v1";
    internal const string Footer = "# end";
    private const string IntType = "int", FloatType = "float";
    private const long RetryDelayMs = 1000;

    private enum Kind : byte { None, Int, Float }

    private struct Entry
    {
        public Kind Kind;
        public int Bits;
    }

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly Dictionary<string, Entry> _values = new(StringComparer.Ordinal);
    private readonly List<string> _sortedKeys = new();
    private bool _dirty;
    private bool _failing;
    private long _retryAfterMs;

    /// <summary>Folder of the file; null for a store that lives only in memory.</summary>
    public string? Directory { get; }
    /// <summary>Full path of the file; null for a store that lives only in memory.</summary>
    public string? FilePath { get; }
    /// <summary>True while some change has not reached the disk yet.</summary>
    public bool IsDirty => _dirty;
    public int Count => _values.Count;
    /// <summary>Successful disk writes so far; lets tests see that clean flushes do nothing.</summary>
    internal int WritesDone { get; private set; }

    private SettingsFile(string? directory)
    {
        if (directory == null) return;
        Directory = Path.GetFullPath(directory);
        FilePath = Path.Combine(Directory, FileName);
    }

    /// <summary>A store that is never written anywhere (tests, tools).</summary>
    public static SettingsFile InMemory() => new(null);

    /// <summary>
    /// Opens the store kept in <paramref name="directory"/> (created on first write). A damaged or
    /// unreadable file is moved aside with one warning and the store starts empty; this never throws
    /// for a file problem.
    /// </summary>
    public static SettingsFile Open(string directory)
    {
        ArgumentNullException.ThrowIfNull(directory);
        var store = new SettingsFile(directory);
        store.Load();
        return store;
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
        e.Kind = kind;
        e.Bits = bits;
        _dirty = true;
    }

    // ===== disk =====

    /// <summary>
    /// Writes the store if it has changes; a clean store returns at once. After a failed write the
    /// values stay in memory and later flushes retry, at most once a second unless
    /// <paramref name="force"/> (used at quit). Returns true when the disk holds every value.
    /// </summary>
    public bool Flush(bool force = false)
    {
        if (!_dirty) return true;
        if (FilePath == null) { _dirty = false; return true; }
        if (_failing && !force && Environment.TickCount64 < _retryAfterMs) return false;
        try
        {
            WriteAtomically(Serialize());
            _dirty = false;
            WritesDone++;
            if (_failing) Log.Info("Settings written again to " + FilePath);
            _failing = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            // One warning per run of failures; the frame loop would otherwise repeat it every second.
            if (!_failing) Log.Warning("Settings could not be written to " + FilePath + " (" + e.Message + "); keeping them in memory and retrying.");
            _failing = true;
            _retryAfterMs = Environment.TickCount64 + RetryDelayMs;
            return false;
        }
    }

    private byte[] Serialize()
    {
        _sortedKeys.Clear();
        foreach (var k in _values.Keys) _sortedKeys.Add(k);
        _sortedKeys.Sort(StringComparer.Ordinal);
        var sb = new StringBuilder(64 + _values.Count * 32);
        sb.Append(Header).Append('\n');
        foreach (var key in _sortedKeys)
        {
            var e = _values[key];
            AppendEscaped(sb, key);
            sb.Append('\t');
            if (e.Kind == Kind.Int)
                sb.Append(IntType).Append('\t').Append(e.Bits.ToString(CultureInfo.InvariantCulture));
            else
                sb.Append(FloatType).Append('\t').Append(BitConverter.Int32BitsToSingle(e.Bits).ToString("R", CultureInfo.InvariantCulture));
            sb.Append('\n');
        }
        sb.Append(Footer).Append('\n');
        return StrictUtf8.GetBytes(sb.ToString());
    }

    private string TempPath => FilePath + ".tmp";

    private void WriteAtomically(byte[] bytes)
    {
        System.IO.Directory.CreateDirectory(Directory!);
        var temp = TempPath;
        using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            fs.Write(bytes, 0, bytes.Length);
            // Data on the platter before the rename, or a power cut could leave an empty new file.
            fs.Flush(flushToDisk: true);
        }
        File.Move(temp, FilePath!, overwrite: true);
    }

    private void Load()
    {
        // A temporary file is only ever left by a write that died before its rename: the real file
        // (if any) is still the last complete one.
        try { if (File.Exists(TempPath)) File.Delete(TempPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }

        byte[] bytes;
        try
        {
            if (!File.Exists(FilePath) && !System.IO.Directory.Exists(FilePath)) return;
            bytes = File.ReadAllBytes(FilePath!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            MoveAside("unreadable: " + e.Message);
            return;
        }

        var problem = Parse(bytes);
        if (problem != null)
        {
            _values.Clear();
            MoveAside(problem);
        }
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
        return null;
    }

    private void MoveAside(string reason)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var backup = FilePath + ".corrupt-" + stamp;
        for (int i = 1; File.Exists(backup) || System.IO.Directory.Exists(backup); i++)
            backup = FilePath + ".corrupt-" + stamp + "-" + i.ToString(CultureInfo.InvariantCulture);
        string outcome;
        try
        {
            if (System.IO.Directory.Exists(FilePath)) System.IO.Directory.Move(FilePath!, backup);
            else File.Move(FilePath!, backup);
            outcome = "moved to " + backup;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            outcome = "could not be moved aside (" + e.Message + ")";
        }
        Log.Warning("Settings file " + FilePath + " was damaged (" + reason + "); " + outcome + "; starting from defaults.");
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
