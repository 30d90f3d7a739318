using Platform.Core;
using Platform.Services;
using Platform.UI;

/// <summary>
/// On a strip of level items: once the strip's layout has placed the items, moves the strip left by
/// <see cref="frontOffset"/> for every level of the list that has its unlock key, so the last open
/// level stands at the front.
/// </summary>
public sealed class UnlockLvlAtFront : Behaviour
{
    /// <summary>Layout units the strip moves left per open level (the item spacing).</summary>
    public int frontOffset;
    /// <summary>Key suffix of the strip's levels: "LevelUnlock" or "ParkingLevelUnlock".</summary>
    public string unlockPrefId = "";

    protected override void OnBeforeFirstFrame() => StartSequence(ShowLastUnlockLvl());

    private IEnumerator<Wait> ShowLastUnlockLvl()
    {
        yield return Wait.Real(0.05f);
        var layout = Get<RowLayout>();
        if (layout != null) layout.Enabled = false;
        yield return Wait.Real(0.05f);
        var rect = Get<UiRect>();
        if (rect == null) yield break;
        var min = rect.EdgeFrom;
        var max = rect.EdgeTo;
        for (int a = 0; a < Object.ChildCount; a++)
        {
            if (!TamselPkg.StoredValues.IsOpen(TamselPkg.StoredKeys.Indexed(a, unlockPrefId))) continue;
            min.X -= frontOffset;
            max.X -= frontOffset;
            rect.EdgeFrom = min;
            rect.EdgeTo = max;
        }
    }
}
