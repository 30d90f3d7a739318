using Platform.Core;

namespace TamselGameSet;

/// <summary>
/// A hand-written routine for a behaviour's sequence, kept and run again instead of made anew, so
/// events that come every lap, boost or bump allocate nothing. Subclasses walk through <see cref="Step"/>.
/// </summary>
internal abstract class ReusableRoutine : IEnumerator<Wait>
{
    protected int Step;

    public Wait Current { get; protected set; }
    object System.Collections.IEnumerator.Current => Current;

    public abstract bool MoveNext();

    public void Reset() => Step = 0;
    public void Dispose() { }
}
