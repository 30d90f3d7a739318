using Platform.Core;

namespace Platform.Services;

/// <summary>
/// The game's persistent settings: what it remembers between runs (cash, unlocks, chosen vehicle,
/// control and sound settings): the settings file of the engine running on this thread
/// (<see cref="EngineServices.Settings"/>). Until the host opens a folder it is an in-memory one, so
/// code and tests that never open a folder still work and simply persist nothing.
/// </summary>
/// <remarks>
/// Absent keys read 0. Writes are visible to later reads at once and reach the disk after the frame:
/// the host calls <see cref="FlushInBackground"/> after every frame (a no-op when nothing changed),
/// and <see cref="Flush"/>, forced, at quit.
/// </remarks>
public static class SettingsStore
{
    /// <summary>Environment variable naming a folder to use instead of the user's configuration folder.</summary>
    public const string DirectoryVariable = "CITYCAR_SETTINGS_DIR";

    public static SettingsFile Current => Engine.Running.Services.Settings;

    public static int ReadInt(string key) => Current.ReadInt(key);
    public static void WriteInt(string key, int value) => Current.WriteInt(key, value);
    public static float ReadFloat(string key) => Current.ReadFloat(key);
    public static void WriteFloat(string key, float value) => Current.WriteFloat(key, value);
    public static bool Contains(string key) => Current.Contains(key);
    public static bool IsDirty => Current.IsDirty;

    /// <inheritdoc cref="SettingsFile.Flush"/>
    public static bool Flush(bool force = false) => Current.Flush(force);

    /// <inheritdoc cref="SettingsFile.FlushInBackground"/>
    public static void FlushInBackground() => Current.FlushInBackground();

    /// <summary>Makes the store in <paramref name="directory"/> current, first saving the one it replaces.</summary>
    public static SettingsFile Open(string directory) => Use(SettingsFile.Open(directory));

    /// <summary>
    /// Opens the store in <paramref name="overrideDirectory"/> when given (the host's
    /// <c>--settings-dir</c>), else in <see cref="DirectoryVariable"/>, else in the user's
    /// configuration folder (<see cref="AppPaths.ConfigDir"/>).
    /// </summary>
    public static SettingsFile OpenDefault(string? overrideDirectory = null) => Open(AppPaths.SettingsDir(overrideDirectory));

    /// <summary>Makes a fresh in-memory store current (tests; nothing reaches the disk).</summary>
    public static SettingsFile UseInMemory() => Use(SettingsFile.InMemory());

    /// <summary>Makes <paramref name="store"/> current, first saving the one it replaces.</summary>
    public static SettingsFile Use(SettingsFile store) => Engine.Running.Services.UseSettings(store);
}
