using System.Globalization;
using Platform.UI;

namespace TamselGameSet;

/// <summary>
/// The speed readout: the controller's speed as a general-format number ("87.34521"). It changes on
/// nearly every frame while the car moves, so the text is written into strings kept for reuse
/// rather than a new string per frame; nothing is rebuilt while the shown text stays the same.
/// </summary>
internal sealed class SpeedReadout
{
    private const int MaxLength = 16;
    private readonly char[] _chars = new char[MaxLength];
    private readonly char[] _shown = new char[MaxLength];
    private int _shownLength = -1;
    // Two strings per length, used in turn: the label keeps the one it shows, and the next text of
    // the same length goes into the other, so the label's layout always sees a changed text.
    private readonly string[,] _pool = new string[MaxLength + 1, 2];
    private readonly int[] _turn = new int[MaxLength + 1];

    public SpeedReadout()
    {
        for (int n = 0; n <= MaxLength; n++)
        {
            _pool[n, 0] = new string(' ', n);
            _pool[n, 1] = new string(' ', n);
        }
    }

    public void Show(Label label, float kmh)
    {
        if (!kmh.TryFormat(_chars, out int n, "G7", CultureInfo.InvariantCulture)) return;
        if (n == _shownLength && _chars.AsSpan(0, n).SequenceEqual(_shown.AsSpan(0, n)) && ReferenceEquals(label.Text, _last)) return;
        _chars.AsSpan(0, n).CopyTo(_shown);
        _shownLength = n;
        var s = _pool[n, _turn[n]];
        _turn[n] ^= 1;
        Overwrite(s, _chars.AsSpan(0, n));
        label.Text = s;
        _last = s;
    }

    private string? _last;

    /// <summary>The text last written, as a fresh string (tests).</summary>
    public string ShownText => _shownLength < 0 ? "" : new string(_shown, 0, _shownLength);

    private static unsafe void Overwrite(string target, ReadOnlySpan<char> chars)
    {
        fixed (char* p = target) chars.CopyTo(new Span<char>(p, target.Length));
    }
}
