using Platform.Audio;
using Platform.Services;

namespace TamselPkg;

/// <summary>
/// The player's two volume settings as the audio module hears them: every effects source of every
/// scene (cars, crashes, the countdown, clicks) follows "SetSound", the music follows "SetMusic",
/// each through the module's loudness curve, while each source keeps its own place in the mix.
/// </summary>
public static class VolumeSettings
{
    /// <summary>Applies the stored volumes to the running engine's audio; until the splash seeds them, the defaults it would seed.</summary>
    public static void ApplyStored()
    {
        SetEffects(SettingsStore.Contains(StoredKeys.SetSound) ? StoredValues.Volume(StoredKeys.SetSound) : StoredValues.DefaultSound);
        SetMusic(SettingsStore.Contains(StoredKeys.SetMusic) ? StoredValues.Volume(StoredKeys.SetMusic) : StoredValues.DefaultMusic);
    }

    public static void SetEffects(float level)
    {
        var audio = AudioModule.Current;
        if (audio != null) audio.EffectsLevel = level;
    }

    public static void SetMusic(float level)
    {
        var audio = AudioModule.Current;
        if (audio != null) audio.MusicLevel = level;
    }
}
