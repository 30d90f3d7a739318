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
    /// <summary>What a fresh install plays at until the splash has seeded the settings.</summary>
    public const float DefaultSound = 0.5f, DefaultMusic = 0.75f;

    /// <summary>Applies the stored volumes to the running engine's audio.</summary>
    public static void ApplyStored()
    {
        SetEffects(SettingsStore.Contains(StoredKeys.SetSound) ? SettingsStore.ReadFloat(StoredKeys.SetSound) : DefaultSound);
        SetMusic(SettingsStore.Contains(StoredKeys.SetMusic) ? SettingsStore.ReadFloat(StoredKeys.SetMusic) : DefaultMusic);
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
