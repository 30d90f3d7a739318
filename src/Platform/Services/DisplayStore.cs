using Platform.Core;

namespace Platform.Services;

/// <summary>
/// Keeps the display choices with the settings, one key each. A value that is not one the settings
/// offer (a hand-edited file, an older build) reads as the default, with one warning.
/// </summary>
public static class DisplayStore
{
    public const string ModeKey = "DisplayMode", WidthKey = "DisplayWidth", HeightKey = "DisplayHeight";
    public const string VSyncKey = "VSync", FrameCapKey = "FrameCap", InterfaceKey = "InterfaceSize";

    /// <summary>The largest window or resolution taken from the file; anything beyond is a damaged value.</summary>
    private const int LargestStored = 16384;

    /// <summary>Reads the stored choices into <paramref name="into"/>; keys not stored keep its values.</summary>
    public static void Load(SettingsFile store, DisplayOptions into)
    {
        var defaults = new DisplayOptions();
        if (store.Contains(ModeKey))
        {
            int mode = store.ReadInt(ModeKey);
            into.Mode = Enum.IsDefined(typeof(WindowMode), mode) ? (WindowMode)mode : Bad(ModeKey, mode, defaults.Mode);
        }
        if (store.Contains(WidthKey) || store.Contains(HeightKey))
        {
            int w = store.ReadInt(WidthKey), h = store.ReadInt(HeightKey);
            bool ok = w >= DisplayOptions.MinimumWindow.Width && h >= DisplayOptions.MinimumWindow.Height && w <= LargestStored && h <= LargestStored;
            into.Size = ok ? new PixelSize(w, h) : Bad(WidthKey + " × " + HeightKey, w + " × " + h, defaults.Size);
        }
        if (store.Contains(VSyncKey))
        {
            int v = store.ReadInt(VSyncKey);
            into.VSync = v is 0 or 1 ? v == 1 : Bad(VSyncKey, v, defaults.VSync);
        }
        if (store.Contains(FrameCapKey))
        {
            int cap = store.ReadInt(FrameCapKey);
            into.FrameCap = Array.IndexOf(DisplayOptions.FrameCaps, cap) >= 0 ? cap : Bad(FrameCapKey, cap, defaults.FrameCap);
        }
        if (store.Contains(InterfaceKey))
        {
            int pct = store.ReadInt(InterfaceKey);
            into.InterfacePercent = Array.IndexOf(DisplayOptions.InterfaceSizes, pct) >= 0 ? pct : Bad(InterfaceKey, pct, defaults.InterfacePercent);
        }
    }

    /// <summary>Stores every choice of <paramref name="from"/>.</summary>
    public static void Save(SettingsFile store, DisplayOptions from)
    {
        store.WriteInt(ModeKey, (int)from.Mode);
        store.WriteInt(WidthKey, from.Size.Width);
        store.WriteInt(HeightKey, from.Size.Height);
        store.WriteInt(VSyncKey, from.VSync ? 1 : 0);
        store.WriteInt(FrameCapKey, from.FrameCap);
        store.WriteInt(InterfaceKey, from.InterfacePercent);
    }

    private static T Bad<T, TValue>(string key, TValue value, T fallback)
    {
        Log.Warning("The stored " + key + " " + value + " is not a display setting the game offers; using " + fallback + ".");
        return fallback;
    }
}
