namespace Platform.Services;

/// <summary>
/// Where the game keeps its files, in each system's own place for them. On Linux the XDG
/// base-directory variables win (only absolute values count, as the XDG rules say), else
/// ~/.config and ~/.local/state. On Windows the settings go to %APPDATA% and the log to
/// %LOCALAPPDATA%; on macOS to ~/Library/Application Support and ~/Library/Logs.
/// </summary>
public static class AppPaths
{
    public const string GameFolder = "city-car-racing";

    /// <summary>The kinds of system whose conventions differ.</summary>
    public enum SystemKind { Linux, Windows, MacOs }

    internal static SystemKind ThisSystem =>
        OperatingSystem.IsWindows() ? SystemKind.Windows : OperatingSystem.IsMacOS() ? SystemKind.MacOs : SystemKind.Linux;

    /// <summary>Settings and other configuration, in the game folder.</summary>
    public static string ConfigDir => ConfigDirFrom(Environment.GetEnvironmentVariable);
    /// <summary>Logs and other state, in the game folder.</summary>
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

    internal static string ConfigDirFrom(Func<string, string?> env) => ConfigDirFrom(env, ThisSystem);
    internal static string StateDirFrom(Func<string, string?> env) => StateDirFrom(env, ThisSystem);

    internal static string ConfigDirFrom(Func<string, string?> env, SystemKind system) => Path.Combine(system switch
    {
        SystemKind.Windows => WindowsDir(env, "APPDATA", Environment.SpecialFolder.ApplicationData, Path.Combine("AppData", "Roaming")),
        SystemKind.MacOs => Path.Combine(Home(env), "Library", "Application Support"),
        _ => XdgDir(env, "XDG_CONFIG_HOME", ".config"),
    }, GameFolder);

    internal static string StateDirFrom(Func<string, string?> env, SystemKind system) => Path.Combine(system switch
    {
        SystemKind.Windows => WindowsDir(env, "LOCALAPPDATA", Environment.SpecialFolder.LocalApplicationData, Path.Combine("AppData", "Local")),
        SystemKind.MacOs => Path.Combine(Home(env), "Library", "Logs"),
        _ => XdgDir(env, "XDG_STATE_HOME", Path.Combine(".local", "state")),
    }, GameFolder);

    internal static string PicturesDirFrom(Func<string, string?> env)
    {
        var xdg = env("XDG_PICTURES_DIR");
        if (IsAbsolute(xdg)) return xdg!;
        // On Linux this reads ~/.config/user-dirs.dirs, so a localised pictures folder is found too.
        var special = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
        if (!string.IsNullOrEmpty(special)) return special;
        return Path.Combine(Home(env), "Pictures");
    }

    private static string XdgDir(Func<string, string?> env, string variable, string homeRelative)
    {
        var xdg = env(variable);
        return IsAbsolute(xdg) ? xdg! : Path.Combine(Home(env), homeRelative);
    }

    private static string WindowsDir(Func<string, string?> env, string variable, Environment.SpecialFolder folder, string profileRelative)
    {
        var named = env(variable);
        if (IsAbsolute(named)) return named!;
        var special = OperatingSystem.IsWindows() ? Environment.GetFolderPath(folder) : "";
        return !string.IsNullOrEmpty(special) ? special : Path.Combine(Home(env), profileRelative);
    }

    private static string Home(Func<string, string?> env)
    {
        var home = env("HOME");
        if (!IsAbsolute(home)) home = env("USERPROFILE");
        if (IsAbsolute(home)) return home!;
        var profile = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return string.IsNullOrEmpty(profile) ? Path.GetTempPath() : profile;
    }

    private static bool IsAbsolute(string? path) => !string.IsNullOrEmpty(path) && Path.IsPathFullyQualified(path);
}
