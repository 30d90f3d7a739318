using Platform.Services;
using TamselPkg;

namespace TamselGameSet;

/// <summary>Cash arithmetic that stops at the largest stored value instead of wrapping negative.</summary>
public static class Cash
{
    public static int Add(int a, int b)
    {
        long s = (long)a + b;
        return s > int.MaxValue ? int.MaxValue : s < int.MinValue ? int.MinValue : (int)s;
    }

    public static int Doubled(int a) => Add(a, a);

    /// <summary>Adds <paramref name="amount"/> to the stored amount under <paramref name="key"/> (a negative one counts as 0).</summary>
    public static void AddStored(string key, int amount) => SettingsStore.WriteInt(key, Add(StoredValues.Cash(key), amount));
}
