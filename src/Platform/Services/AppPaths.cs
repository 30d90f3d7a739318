namespace Platform.Services;

/// <summary>
/// Where the game keeps its files. On Linux the XDG base-directory variables win (only absolute
/// values count, as the XDG rules say); otherwise the usual per-user folders under the home folder.
/// </summary>
public static class AppPaths
{
    public const string GameFolder = "city-car-racing";

    /// <summary>Settings and other configuration: $XDG_CONFIG_HOME or ~/.config, plus the game folder.</summary>
    public static string ConfigDir => ConfigDirFrom(Environment.GetEnvironmentVariable);
    /// <summary>Logs and other state: $XDG_STATE_HOME or ~/.local/state, plus the game folder.</summary>
    public static string StateDir => StateDirFrom(Environment.GetEnvironmentVariable);
    public static string LogFile => Path.Combine(StateDir, "game.log");
    /// <summary>Default screenshot folder: $XDG_PICTURES_DIR, else the user's pictures folder, else ~/Pictures.</summary>
    public static string PicturesDir => PicturesDirFrom(Environment.GetEnvironmentVariable);

    /// <summary>The settings folder: the given override, else $CITYCAR_SETTINGS_DIR, else <see cref="ConfigDir"/>.</summary>
    public static string SettingsDir(string? overrideDirectory = null) => SettingsDirFrom(overrideDirectory, Environment.GetEnvironmentVariable);

    internal static string SettingsDirFrom(string? overrideDirectory, Func<string, string?> env)
    {
        if (!string.IsNullOrEmpty(overrideDirectory)) return Path.GetFullPath(overrideDirectory);
        var fromEnv = env(SettingsStore.DirectoryVariable);
        if (!string.IsNullOrEmpty(fromEnv)) return Path.GetFullPath(fromEnv);
        return ConfigDirFrom(env);
    }

    internal static string ConfigDirFrom(Func<string, string?> env) =>
        Path.Combine(BaseDir(env, "XDG_CONFIG_HOME", Environment.SpecialFolder.ApplicationData, ".config"), GameFolder);

    internal static string StateDirFrom(Func<string, string?> env) =>
        Path.Combine(BaseDir(env, "XDG_STATE_HOME", Environment.SpecialFolder.LocalApplicationData, Path.Combine(".local", "state")), GameFolder);

    internal static string PicturesDirFrom(Func<string, string?> env)
    {
        var xdg = env("XDG_PICTURES_DIR");
        if (IsAbsolute(xdg)) return xdg!;
        // On Linux this reads ~/.config/user-dirs.dirs, so a localised pictures folder is found too.
        var special = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
        if (!string.IsNullOrEmpty(special)) return special;
        return Path.Combine(Home(env), "Pictures");
    }

    private static string BaseDir(Func<string, string?> env, string variable, Environment.SpecialFolder windowsFolder, string homeRelative)
    {
        var xdg = env(variable);
        if (IsAbsolute(xdg)) return xdg!;
        if (OperatingSystem.IsWindows())
        {
            var special = Environment.GetFolderPath(windowsFolder);
            if (!string.IsNullOrEmpty(special)) return special;
        }
        return Path.Combine(Home(env), homeRelative);
    }

    private static string Home(Func<string, string?> env)
    {
        var home = env("HOME");
        if (IsAbsolute(home)) return home!;
        var profile = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return string.IsNullOrEmpty(profile) ? Path.GetTempPath() : profile;
    }

    private static bool IsAbsolute(string? path) => !string.IsNullOrEmpty(path) && Path.IsPathFullyQualified(path);
}
