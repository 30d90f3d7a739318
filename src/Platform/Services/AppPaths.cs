namespace Platform.Services;

/// <summary>
/// Where the game keeps its files, in each system's own place for them. On Linux the XDG
/// base-directory variables win (only absolute values count, as the XDG rules say), else
/// ~/.config and ~/.local/state. On Windows the settings go to %APPDATA% and the log to
/// %LOCALAPPDATA%; on macOS to ~/Library/Application Support and ~/Library/Logs.
/// </summary>
/// <remarks>
/// Without a home folder (HOME unset and none in the user database) there is no place for the
/// settings that is the player's alone: <see cref="SettingsDirOrNone"/> says so instead of falling
/// back to a folder every user shares, and the log goes to a folder of this user's in the temporary
/// folder, which <see cref="PrepareLogFolder"/> makes private.
/// </remarks>
public static class AppPaths
{
    public const string GameFolder = "city-car-racing";

    /// <summary>The kinds of system whose conventions differ.</summary>
    public enum SystemKind { Linux, Windows, MacOs }

    internal static SystemKind ThisSystem =>
        OperatingSystem.IsWindows() ? SystemKind.Windows : OperatingSystem.IsMacOS() ? SystemKind.MacOs : SystemKind.Linux;

    /// <summary>Settings and other configuration, in the game folder; null without a home folder.</summary>
    public static string? ConfigDir => ConfigDirFrom(Environment.GetEnvironmentVariable);
    /// <summary>Logs and other state, in the game folder (without a home folder, this user's temporary one).</summary>
    public static string StateDir => StateDirFrom(Environment.GetEnvironmentVariable);
    public static string LogFile => Path.Combine(StateDir, "game.log");
    /// <summary>Default screenshot folder: $XDG_PICTURES_DIR, else the user's pictures folder, else ~/Pictures.</summary>
    public static string PicturesDir => PicturesDirFrom(Environment.GetEnvironmentVariable);

    /// <summary>The settings folder: the given override, else $CITYCAR_SETTINGS_DIR, else <see cref="ConfigDir"/>.</summary>
    /// <exception cref="InvalidOperationException">There is no home folder and no folder was given.</exception>
    public static string SettingsDir(string? overrideDirectory = null) =>
        SettingsDirOrNone(overrideDirectory) ?? throw new InvalidOperationException(NoHomeLine);

    /// <summary>As <see cref="SettingsDir"/>, but null when there is no home folder and no folder was given.</summary>
    public static string? SettingsDirOrNone(string? overrideDirectory) => SettingsDirFrom(overrideDirectory, Environment.GetEnvironmentVariable);

    /// <summary>What the player is told when there is nowhere of theirs to keep the settings.</summary>
    public const string NoHomeLine = "There is no home folder to keep the settings in (HOME is not set and the user has none); start the game with --settings-dir and a folder of yours.";

    internal static string? SettingsDirFrom(string? overrideDirectory, Func<string, string?> env, string? userProfile = null)
    {
        if (!string.IsNullOrEmpty(overrideDirectory)) return Path.GetFullPath(overrideDirectory);
        var fromEnv = env(SettingsStore.DirectoryVariable);
        if (!string.IsNullOrEmpty(fromEnv)) return Path.GetFullPath(fromEnv);
        return ConfigDirFrom(env, userProfile);
    }

    internal static string? ConfigDirFrom(Func<string, string?> env, string? userProfile = null) => ConfigDirFrom(env, ThisSystem, userProfile);
    internal static string StateDirFrom(Func<string, string?> env, string? userProfile = null) => StateDirFrom(env, ThisSystem, userProfile);

    internal static string? ConfigDirFrom(Func<string, string?> env, SystemKind system, string? userProfile = null)
    {
        var baseDir = system switch
        {
            SystemKind.Windows => WindowsDir(env, "APPDATA", Environment.SpecialFolder.ApplicationData, Path.Combine("AppData", "Roaming"), userProfile),
            SystemKind.MacOs => InHome(env, Path.Combine("Library", "Application Support"), userProfile),
            _ => XdgDir(env, "XDG_CONFIG_HOME", ".config", userProfile),
        };
        return baseDir == null ? null : Path.Combine(baseDir, GameFolder);
    }

    internal static string StateDirFrom(Func<string, string?> env, SystemKind system, string? userProfile = null)
    {
        var baseDir = system switch
        {
            SystemKind.Windows => WindowsDir(env, "LOCALAPPDATA", Environment.SpecialFolder.LocalApplicationData, Path.Combine("AppData", "Local"), userProfile),
            SystemKind.MacOs => InHome(env, Path.Combine("Library", "Logs"), userProfile),
            _ => XdgDir(env, "XDG_STATE_HOME", Path.Combine(".local", "state"), userProfile),
        };
        return baseDir == null ? UserTempFolder() : Path.Combine(baseDir, GameFolder);
    }

    /// <summary>"city-car-racing-UID" in the temporary folder: the log's place when the user has no home.</summary>
    internal static string UserTempFolder() =>
        Path.Combine(Path.GetTempPath(), GameFolder + "-" + NativeFiles.UserId().ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>
    /// Makes <paramref name="folder"/> for the log. The per-user temporary folder is made readable by
    /// this user only, and refused (false) when it is a link or someone else's: another user could
    /// otherwise have planted it, and a link to any file in it.
    /// </summary>
    public static bool PrepareLogFolder(string folder)
    {
        try
        {
            if (OperatingSystem.IsWindows() || Path.GetFullPath(folder) != Path.GetFullPath(UserTempFolder()))
            {
                Directory.CreateDirectory(folder);
                return true;
            }
            Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            return NativeFiles.IsPrivateFolder(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    internal static string PicturesDirFrom(Func<string, string?> env)
    {
        var xdg = env("XDG_PICTURES_DIR");
        if (IsAbsolute(xdg)) return xdg!;
        // On Linux this reads ~/.config/user-dirs.dirs, so a localised pictures folder is found too.
        var special = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
        if (!string.IsNullOrEmpty(special)) return special;
        var home = Home(env, null);
        return home == null ? Path.Combine(UserTempFolder(), "Pictures") : Path.Combine(home, "Pictures");
    }

    private static string? XdgDir(Func<string, string?> env, string variable, string homeRelative, string? userProfile)
    {
        var xdg = env(variable);
        return IsAbsolute(xdg) ? xdg! : InHome(env, homeRelative, userProfile);
    }

    private static string? WindowsDir(Func<string, string?> env, string variable, Environment.SpecialFolder folder, string profileRelative, string? userProfile)
    {
        var named = env(variable);
        if (IsAbsolute(named)) return named!;
        var special = OperatingSystem.IsWindows() ? Environment.GetFolderPath(folder) : "";
        return !string.IsNullOrEmpty(special) ? special : InHome(env, profileRelative, userProfile);
    }

    private static string? InHome(Func<string, string?> env, string relative, string? userProfile)
    {
        var home = Home(env, userProfile);
        return home == null ? null : Path.Combine(home, relative);
    }

    /// <summary>
    /// $HOME when it is absolute, else the user's home folder from the system when that folder
    /// exists (<paramref name="userProfile"/> stands in for it in tests); null when there is none.
    /// </summary>
    private static string? Home(Func<string, string?> env, string? userProfile)
    {
        var home = env("HOME");
        if (!IsAbsolute(home)) home = env("USERPROFILE");
        if (IsAbsolute(home)) return home!;
        var profile = userProfile ?? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return IsAbsolute(profile) && Directory.Exists(profile) ? profile : null;
    }

    private static bool IsAbsolute(string? path) => !string.IsNullOrEmpty(path) && Path.IsPathFullyQualified(path);
}
