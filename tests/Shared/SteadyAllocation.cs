namespace Tests.Shared;

/// <summary>
/// Whether a piece of steady-state work allocates. Work done once (a delegate cached on its first
/// call, a list that grows once) shows up in at most one stretch; a real per-frame allocation shows
/// up in every one. So the check passes only on several consecutive stretches of zero bytes, and
/// fails with the figures of every stretch measured.
/// </summary>
internal static class SteadyAllocation
{
    public const int ZeroStretchesNeeded = 3, MostStretches = 10;

    /// <summary>Runs <paramref name="stretch"/> until <see cref="ZeroStretchesNeeded"/> runs in a row allocate nothing; throws with the byte counts if they never do.</summary>
    public static void AssertNone(Action stretch, string what) => AssertNone(() => stretch, what);

    /// <summary>
    /// As <see cref="AssertNone(Action, string)"/>, with each stretch set up afresh by
    /// <paramref name="prepare"/> (not measured), which hands back the work to measure.
    /// </summary>
    public static void AssertNone(Func<Action> prepare, string what)
    {
        var seen = new List<long>(MostStretches);
        int zeroInARow = 0;
        for (int i = 0; i < MostStretches && zeroInARow < ZeroStretchesNeeded; i++)
        {
            var stretch = prepare();
            long before = GC.GetAllocatedBytesForCurrentThread();
            stretch();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            seen.Add(bytes);
            zeroInARow = bytes == 0 ? zeroInARow + 1 : 0;
        }
        if (zeroInARow < ZeroStretchesNeeded)
            throw new Xunit.Sdk.XunitException(what + " allocated in stretch after stretch: " + string.Join(", ", seen) + " bytes");
    }
}
