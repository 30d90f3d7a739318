namespace Platform.Rendering;

/// <summary>
/// Switches multisampling of a multisampled window on and off at run time: a window created with
/// multisampling (a GPU at the high level at start) that drops to quality 0 turns it off here.
/// </summary>
internal static class Multisampling
{
    private const uint GlMultisample = 0x809D;

    public static void Set(bool on) => GlInfo.Switch(GlMultisample, on);
}
