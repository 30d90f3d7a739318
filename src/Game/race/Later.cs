using Platform.Core;

namespace TamselGameSet;

/// <summary>
/// A call after one wait, as a routine for a behaviour's sequence. The race starts these on every
/// lap, boost and drift, so the routines are kept and reused once they have run.
/// </summary>
internal sealed class Later : ReusableRoutine
{
    private static readonly Stack<Later> Pool = new(32);

    /// <summary>Fills the pool to <paramref name="count"/> routines, at a scene's set-up.</summary>
    public static void Reserve(int count)
    {
        while (Pool.Count < count) Pool.Push(new Later());
    }
    private Action? _call;

    public static IEnumerator<Wait> After(Wait wait, Action call)
    {
        var l = Pool.Count > 0 ? Pool.Pop() : new Later();
        l.Current = wait;
        l._call = call;
        l.Step = 0;
        return l;
    }

    public override bool MoveNext()
    {
        if (Step++ == 0) return true;
        if (Step != 2) return false;
        var call = _call;
        _call = null;
        // Back in the pool first: the call may start another one.
        Pool.Push(this);
        call?.Invoke();
        return false;
    }

}
