using System.Globalization;
using Platform.Core;
using Platform.Services;

namespace TamselPkg;

/// <summary>
/// The stored settings as the game may trust them. The file outlives builds and can be edited by
/// hand, so every value with a range is checked where it is read: cash a whole amount never below 0, volumes inside
/// 0 … 1 (a NaN or infinite one reads as its default), a quality that is one of the choices, and an
/// unlock only where the key holds the 1 that a win or a purchase writes. Each key with a bad value
/// gets one warning per run; the stored value stays until the game writes a good one over it.
/// </summary>
public static class StoredValues
{
    // This engine's own; a second engine (a test host on another thread) has its own.
    private sealed class State
    {
        public HashSet<string> Warned = new(StringComparer.Ordinal);
    }

    private static State S => Engine.Running.Local<State>();

    /// <summary>The volumes the splash seeds on a fresh install.</summary>
    public const float DefaultSound = 0.5f, DefaultMusic = 0.75f;


    /// <summary>The cash under <paramref name="key"/> ("TotalEarning" unless told), 0 when it is below 0.</summary>
    public static int Cash(string key = StoredKeys.TotalEarning)
    {
        int v = SettingsStore.ReadInt(key);
        if (v >= 0)
        {
            // A hand edit may write the cash as a float: its whole part is what the player meant.
            if (v == 0 && IsFloat(key)) return FloatCash(key);
            return v;
        }
        if (!S.Warned.Contains(key)) Warn(key, v.ToString(CultureInfo.InvariantCulture), "is below 0; using 0");
        return 0;
    }

    /// <summary>True when <paramref name="key"/> holds a float where the game stores a whole number.</summary>
    internal static bool IsFloat(string key) => SettingsStore.Contains(key) && SettingsStore.ReadInt(key) == 0 && SettingsStore.ReadFloat(key) is not 0f;

    private static int FloatCash(string key)
    {
        float f = SettingsStore.ReadFloat(key);
        int whole = float.IsNaN(f) || f <= 0f ? 0 : f >= int.MaxValue ? int.MaxValue : (int)MathF.Floor(f);
        if (!S.Warned.Contains(key))
            Warn(key, f.ToString(CultureInfo.InvariantCulture), "is a float, not a whole amount; using " + whole.ToString(CultureInfo.InvariantCulture));
        return whole;
    }

    /// <summary>
    /// One warning per run for a bad value under <paramref name="key"/>, for readers elsewhere (the
    /// key bindings): <paramref name="what"/> says what is wrong and what is used instead.
    /// </summary>
    internal static void WarnOnce(string key, string value, string what)
    {
        if (!S.Warned.Contains(key)) Warn(key, value, what);
    }

    /// <summary>The volume under <paramref name="key"/> ("SetSound" or "SetMusic"), inside 0 … 1; absent reads 0 as always.</summary>
    public static float Volume(string key)
    {
        float v = SettingsStore.ReadFloat(key);
        if (v is >= 0f and <= 1f) return v;
        if (!float.IsFinite(v))
        {
            float fallback = key == StoredKeys.SetMusic ? DefaultMusic : DefaultSound;
            if (!S.Warned.Contains(key)) Warn(key, v.ToString(CultureInfo.InvariantCulture), "is not a number; using " + fallback.ToString(CultureInfo.InvariantCulture));
            return fallback;
        }
        float clamped = Math.Clamp(v, 0f, 1f);
        if (!S.Warned.Contains(key)) Warn(key, v.ToString(CultureInfo.InvariantCulture), "is outside 0 to 1; using " + clamped.ToString(CultureInfo.InvariantCulture));
        return clamped;
    }

    /// <summary>The stored "QualityValue" when it is one of the quality choices, else High (what the splash seeds).</summary>
    public static int Quality()
    {
        int v = SettingsStore.ReadInt(StoredKeys.QualityValue);
        if (v is QualityProfile.Low or QualityProfile.High) return v;
        if (!S.Warned.Contains(StoredKeys.QualityValue)) Warn(StoredKeys.QualityValue, v.ToString(CultureInfo.InvariantCulture), "is not a quality choice; using " + QualityProfile.High.ToString(CultureInfo.InvariantCulture));
        return QualityProfile.High;
    }

    /// <summary>The stored "RenderScale" when it is one of the settings screen's choices, else 0 (automatic).</summary>
    public static int RenderScale()
    {
        int v = SettingsStore.ReadInt(StoredKeys.RenderScale);
        if (Array.IndexOf(QualityProfile.RenderScaleChoices, v) >= 0) return v;
        if (!S.Warned.Contains(StoredKeys.RenderScale)) Warn(StoredKeys.RenderScale, v.ToString(CultureInfo.InvariantCulture), "is not a render scale choice; using automatic");
        return 0;
    }

    /// <summary>
    /// True when the unlock key (a level's or a vehicle's) holds 1. Nothing but a win or a purchase
    /// writes it, so any other value opens nothing; since a win writes 1 whenever the key is not
    /// open, such a value cannot keep the player out either.
    /// </summary>
    public static bool IsOpen(string key)
    {
        int v = SettingsStore.ReadInt(key);
        if (v == 1) return true;
        if (v != 0 && !S.Warned.Contains(key)) Warn(key, v.ToString(CultureInfo.InvariantCulture), "is not an unlock (only 1 is); treated as locked");
        return false;
    }

    // Callers check S.Warned first, so a bad value read every frame builds its message only once.
    private static void Warn(string key, string value, string what)
    {
        S.Warned.Add(key);
        Log.Warning("Stored " + key + " " + value + " " + what + ".");
    }

    /// <summary>Forgets which keys were reported (tests).</summary>
    internal static void ResetWarnings() => S.Warned.Clear();
}
