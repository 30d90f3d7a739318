namespace Platform.Core;

/// <summary>
/// Running numbers of the running engine (colliders, materials, meshes): unique within one engine, and
/// starting afresh with the next, so a test host's numbers never depend on what ran before it.
/// </summary>
internal static class NextIds
{
    public enum Kind { Collider, Material, Mesh }

    private sealed class Counters
    {
        public readonly int[] Next = new int[3];
    }

    /// <summary>The next number of that kind; made outside any engine, everything shares number 0.</summary>
    public static int Take(Kind kind)
    {
        var e = Engine.Current;
        return e == null ? 0 : ++e.Local<Counters>().Next[(int)kind];
    }
}
