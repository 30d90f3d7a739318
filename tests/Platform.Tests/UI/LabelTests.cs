/*
 * Checks that a label shows the same content through Text and Chars whichever of its setters was
 * used last, and that changing numbers settles into allocating nothing. A UiRig supplies the
 * canvas that holds the label, and it is disposed after each test.
 */
using Tests.Shared;
using Platform.UI;
using Xunit;

namespace Platform.Tests.UI;

public class LabelTests : IDisposable
{
    private readonly UiRig _rig = new();
    private readonly Label _label;

    public LabelTests() => _label = _rig.Canvas.Add<Label>();
    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Each row pairs a setter call with the text it must produce; the first item just names the
    /// case in the test report.
    /// </summary>
    public static TheoryData<string, Action<Label>, string> Numbers => new()
    {
        { "whole number", l => l.SetNumber(42), "42" },
        { "negative whole number", l => l.SetNumber(-7), "-7" },
        { "smallest whole number", l => l.SetNumber(int.MinValue), "-2147483648" },
        { "general format", l => l.SetNumber(87.34521f, "G7"), "87.34521" },
        { "general format rounds to seven figures", l => l.SetNumber(1234.5678f, "G7"), "1234.568" },
        { "custom format", l => l.SetNumber(3.14159f, "0.0"), "3.1" },
        { "zero-padded", l => l.SetNumber(5, "00"), "05" },
        { "longer than the figures buffer", l => l.SetNumber(1e70, "F0"), 1e70.ToString("F0", System.Globalization.CultureInfo.InvariantCulture) },
    };

    [Theory]
    [MemberData(nameof(Numbers))]
    public void A_number_is_shown_in_the_invariant_culture(string name, Action<Label> set, string expected)
    {
        _ = name;
        // Gives the label old content, so a setter that did nothing would be noticed.
        _label.Text = "before";
        set(_label);
        Assert.Equal(expected, _label.Text);
        Assert.Equal(expected, _label.Chars.ToString());
    }

    [Fact]
    public void Characters_are_copied_and_text_and_characters_replace_each_other()
    {
        var buffer = "120".ToCharArray();
        _label.SetChars(buffer);
        // Changing the source array afterwards must not reach the label.
        buffer[0] = '9';
        Assert.Equal("120", _label.Text);
        // Read back twice, the same string: it is made once, not per read.
        Assert.Same(_label.Text, _label.Text);

        _label.SetChars("1205");
        Assert.Equal("1205", _label.Text);
        _label.Text = "READY";
        Assert.Equal("READY", _label.Chars.ToString());
        _label.SetNumber(3);
        Assert.Equal("3", _label.Text);
        _label.SetChars(ReadOnlySpan<char>.Empty);
        Assert.Equal("", _label.Text);
    }

    [Fact]
    public void Changing_numbers_allocate_nothing_once_the_buffer_is_grown()
    {
        // Grows the buffer before measuring: this gives eight characters, and the numbers below
        // need no more.
        _label.SetNumber(12345.678f, "G7");
        int length = 0;
        SteadyAllocation.AssertNone(() =>
        {
            for (int i = 0; i < 100; i++)
            {
                _label.SetNumber(80f + i * 0.37f, "G7");
                // Reading Chars puts it under the measurement too, and the total shows that text
                // was produced.
                length += _label.Chars.Length;
                _label.SetNumber(i);
                length += _label.Chars.Length;
            }
        }, "200 number changes");
        Assert.True(length > 200);
    }
}
