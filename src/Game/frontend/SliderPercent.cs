/*
 * Polls the slider after each frame and turns its fraction into an index to prebuilt strings, so
 * dragging it formats no new text.
 */
using System.Globalization;
using Platform.Core;
using Platform.UI;

namespace TamselPkg;

/// <summary>Shows a slider's value as a whole percentage, rewriting the text only when it changes.</summary>
public sealed class SliderPercent : Behaviour
{
    public Slider? Slider;
    public Label? Text;
    /// <summary>
    /// Matches no percentage, so the first pass writes even 0%.
    /// </summary>
    private int _shown = -1;
    private static readonly string[] Cache = MakeCache();

    private static string[] MakeCache()
    {
        var c = new string[101];
        for (int i = 0; i <= 100; i++) c[i] = i.ToString(CultureInfo.InvariantCulture) + "%";
        return c;
    }

    protected override void OnAfterFrame()
    {
        if (Slider == null || Text == null) return;
        // The clamp keeps the index within Cache; halves round to even, so 0.125 gives 12.
        int pct = Math.Clamp((int)MathF.Round(Slider.Fraction * 100f), 0, 100);
        if (pct == _shown) return;
        _shown = pct;
        Text.Text = Cache[pct];
    }
}
