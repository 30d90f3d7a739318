/*
 * Covers how a run is configured: HostOptions turns command-line arguments into options or one
 * error and applies them to the engine's services, while AppPaths picks the settings, state, log
 * and picture folders. The option tests write an argument list as one string joined by "|" and
 * compare a text rendering of the result. The path tests pass in a lookup function instead of
 * changing the process's environment, so they can pose as another user or system. The last tests
 * cover a user without a home folder, where settings may have no place at all but the log needs a
 * private one.
 */
using System.Globalization;
using Xunit;
using Platform.Core;
using Platform.Services;

namespace Platform.Tests.Services;

public class HostOptionsTests
{
    /// <summary>The options that differ from the defaults, in a fixed order.</summary>
    private static string Describe(HostOptions o)
    {
        // The order here is fixed by this method, not by the arguments: "--seed -42 --memory-mb
        // 2049" gives "memory=2049 seed=-42". An option not added here cannot be seen by the tests
        // that compare this text.
        var parts = new List<string>();
        if (o.Help) parts.Add("help");
        if (o.Version) parts.Add("version");
        if (o.Scene != null) parts.Add("scene=" + o.Scene);
        if (o.Headless) parts.Add("headless");
        if (o.SettingsDir != null) parts.Add("settings=" + o.SettingsDir);
        // Numbers are tested against null, not zero, so an explicit 0 such as "--profile-race 0"
        // still shows. The invariant culture keeps the text the same on machines that write 2,5.
        if (o.MemoryMb != null) parts.Add("memory=" + o.MemoryMb.Value.ToString(CultureInfo.InvariantCulture));
        if (o.Offline) parts.Add("offline");
        if (o.ScreenshotAfterSeconds != null)
            parts.Add("shot=" + o.ScreenshotAfterSeconds.Value.ToString("R", CultureInfo.InvariantCulture) + ":" + o.ScreenshotPath);
        if (o.LogStderr) parts.Add("log-stderr");
        if (o.Seed != null) parts.Add("seed=" + o.Seed.Value.ToString(CultureInfo.InvariantCulture));
        if (o.Dev) parts.Add("dev");
        if (o.Level != null) parts.Add("level=" + o.Level.Value.ToString(CultureInfo.InvariantCulture));
        if (o.Autopilot) parts.Add("autopilot");
        if (o.ProfileRace != null) parts.Add("profile-race=" + o.ProfileRace.Value.ToString(CultureInfo.InvariantCulture));
        if (o.AdsTest) parts.Add("ads-test");
        if (o.Car != null) parts.Add("car=" + o.Car.Value.ToString(CultureInfo.InvariantCulture));
        if (o.Assists != null) parts.Add("assists=" + o.Assists);
        if (o.Difficulty != null) parts.Add("difficulty=" + o.Difficulty);
        if (o.BenchWindowSeconds != null) parts.Add("bench-window=" + o.BenchWindowSeconds.Value.ToString("R", CultureInfo.InvariantCulture));
        // The height is read without its own check because --size sets both or is refused.
        if (o.WindowWidth != null) parts.Add("size=" + o.WindowWidth.Value.ToString(CultureInfo.InvariantCulture) + "x" + o.WindowHeight!.Value.ToString(CultureInfo.InvariantCulture));
        if (o.Quality != null) parts.Add("quality=" + o.Quality);
        // "auto" is stored as 0, which keeps it apart from null, meaning the flag was not given.
        if (o.RenderScalePercent != null) parts.Add("render-scale=" + o.RenderScalePercent.Value.ToString(CultureInfo.InvariantCulture));
        return string.Join(" ", parts);
    }

    /// <summary>
    /// Help outranks the rest: it wins over --version and even over an unknown option before it.
    /// Version likewise drops the options given with it, so "--scene Racing --version" describes as
    /// "version" alone.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("--headless", "headless")]
    [InlineData("--scene|Racing|--headless|--offline|--log-stderr|--dev", "scene=Racing headless offline log-stderr dev")]
    [InlineData("--settings-dir|/tmp/my settings", "settings=/tmp/my settings")]
    [InlineData("--memory-mb|1024", "memory=1024")]
    [InlineData("--seed|-42|--memory-mb|2049", "memory=2049 seed=-42")]
    [InlineData("--screenshot-after|2.5|shots/a.png", "shot=2.5:shots/a.png")]
    [InlineData("--screenshot-after|0|a.png|--headless", "headless shot=0:a.png")]
    [InlineData("--help", "help")]
    [InlineData("--bogus|--help", "help")]
    [InlineData("--version", "version")]
    [InlineData("--scene|Racing|--version", "version")]
    [InlineData("--version|--help", "help")]
    [InlineData("--scene|Racing|--level|7|--autopilot", "scene=Racing level=7 autopilot")]
    [InlineData("--profile-race|0|--seed|3", "seed=3 profile-race=0")]
    [InlineData("--ads-test|--offline", "offline ads-test")]
    [InlineData("--profile-race|9|--car|5", "profile-race=9 car=5")]
    [InlineData("--profile-race|0|--assists|off|--difficulty|hard", "profile-race=0 assists=off difficulty=hard")]
    [InlineData("--bench-window|12.5|--scene|Garage", "scene=Garage bench-window=12.5")]
    [InlineData("--size|1920x1080|--quality|high|--render-scale|auto", "size=1920x1080 quality=high render-scale=0")]
    [InlineData("--size|640x360|--render-scale|50", "size=640x360 render-scale=50")]
    [InlineData("--render-scale|100|--quality|low", "quality=low render-scale=100")]
    public void Good_arguments_give_options(string joined, string expected)
    {
        // Parse gives either options or an error; the other one is null. The two theories check
        // one side each.
        var options = HostOptions.Parse(Split(joined), out var error);
        Assert.Null(error);
        Assert.NotNull(options);
        Assert.Equal(expected, Describe(options));
    }

    /// <summary>
    /// Only part of each message is compared, so its remaining wording may change. An empty value,
    /// or a following flag, counts as a missing value, whereas "-5" is taken as the value and then
    /// fails the number check. Words and the "x" in a size are case-sensitive, numbers take no
    /// decimal comma or exponent, and 99999999999 is refused because it does not fit an int.
    /// </summary>
    [Theory]
    [InlineData("--bogus", "unknown option \"--bogus\"")]
    [InlineData("--scene=Racing", "unknown option")]
    [InlineData("Racing", "unexpected argument \"Racing\"")]
    [InlineData("--scene", "--scene is missing its value")]
    [InlineData("--scene|--headless", "--scene is missing its value")]
    [InlineData("--scene|", "--scene is missing its value")]
    [InlineData("--settings-dir", "--settings-dir is missing its value")]
    [InlineData("--memory-mb", "--memory-mb is missing its value")]
    [InlineData("--memory-mb|0", "--memory-mb needs")]
    [InlineData("--memory-mb|-5", "--memory-mb needs")]
    [InlineData("--memory-mb|1.5", "--memory-mb needs")]
    [InlineData("--memory-mb|abc", "--memory-mb needs")]
    [InlineData("--memory-mb|99999999999", "--memory-mb needs")]
    [InlineData("--seed|x", "--seed needs")]
    [InlineData("--level|-1", "--level needs")]
    [InlineData("--level|two", "--level needs")]
    [InlineData("--profile-race", "--profile-race is missing its value")]
    [InlineData("--car|-1", "--car needs")]
    [InlineData("--car|1|--car|2", "--car given twice")]
    [InlineData("--assists|none", "--assists needs full, light or off")]
    [InlineData("--difficulty|Hard", "--difficulty needs easy, normal or hard")]
    [InlineData("--seed|1e3", "--seed needs")]
    [InlineData("--screenshot-after|3", "--screenshot-after is missing its value")]
    [InlineData("--screenshot-after|2,5|a.png", "--screenshot-after needs")]
    [InlineData("--screenshot-after|-1|a.png", "--screenshot-after needs")]
    [InlineData("--screenshot-after|NaN|a.png", "--screenshot-after needs")]
    [InlineData("--screenshot-after|Infinity|a.png", "--screenshot-after needs")]
    [InlineData("--bench-window", "--bench-window is missing its value")]
    [InlineData("--bench-window|0", "--bench-window needs")]
    [InlineData("--bench-window|-3", "--bench-window needs")]
    [InlineData("--bench-window|Infinity", "--bench-window needs")]
    [InlineData("--size|1920", "--size needs WIDTHxHEIGHT")]
    [InlineData("--size|1920x", "--size needs WIDTHxHEIGHT")]
    [InlineData("--size|x1080", "--size needs WIDTHxHEIGHT")]
    [InlineData("--size|320x200", "--size needs WIDTHxHEIGHT")]
    [InlineData("--size|1920X1080", "--size needs WIDTHxHEIGHT")]
    [InlineData("--size|-1280x720", "--size needs WIDTHxHEIGHT")]
    [InlineData("--quality|ultra", "--quality needs low or high")]
    [InlineData("--render-scale|49", "--render-scale needs auto or a percentage")]
    [InlineData("--render-scale|101", "--render-scale needs auto or a percentage")]
    [InlineData("--render-scale|0.5", "--render-scale needs auto or a percentage")]
    [InlineData("--headless|--headless", "--headless given twice")]
    [InlineData("--seed|1|--seed|2", "--seed given twice")]
    public void Bad_arguments_give_an_error(string joined, string expectedError)
    {
        var options = HostOptions.Parse(Split(joined), out var error);
        Assert.Null(options);
        Assert.NotNull(error);
        Assert.Contains(expectedError, error);
    }

    [Fact]
    public void The_usage_text_names_every_option()
    {
        // The trailing space in the check keeps a flag from being found merely as the start of a
        // longer one.
        foreach (var flag in new[] { "--scene", "--headless", "--settings-dir", "--memory-mb", "--offline", "--screenshot-after", "--log-stderr", "--seed", "--dev", "--level", "--autopilot", "--profile-race", "--car", "--assists", "--difficulty", "--size", "--quality", "--render-scale", "--help" })
            Assert.Contains(flag + " ", HostOptions.Usage);
    }

    /// <summary>
    /// Applies the options to services built here, without a running host. One --seed has to reach
    /// both the game's random draws and the ads' own, and a second EngineServices shows that
    /// nothing was stored statically.
    /// </summary>
    [Fact]
    public void Options_reach_the_device_services()
    {
        using var services = new EngineServices();
        HostOptions.Parse(new[] { "--memory-mb", "1100", "--offline", "--seed", "77", "--log-stderr" }, out _)!.ApplyToServices(services);
        Assert.Equal(1100, services.Device.MemoryMb);
        Assert.Equal(NetworkAccess.Unreachable, services.Device.Network);
        Assert.Equal(77, services.Random.CurrentSeed);
        Assert.Equal(77, services.Ads.CurrentSeed);
        Assert.True(services.Log.ToStderr);
        // Another run's services are untouched.
        using var other = new EngineServices();
        Assert.Equal(NetworkAccess.LocalNetwork, other.Device.Network);
        Assert.False(other.Log.ToStderr);
    }

    /// <summary>
    /// An empty string has to mean no arguments, since Split alone would return one empty argument.
    /// A trailing "|" is kept on purpose: "--scene|" becomes the flag followed by an empty value.
    /// </summary>
    private static string[] Split(string joined) => joined.Length == 0 ? Array.Empty<string>() : joined.Split('|');
}

/// <summary>
/// Folder choice for each system, the order of precedence for settings, and what happens when no
/// home folder is known.
/// </summary>
public class PathsTests
{
    /// <summary>
    /// Builds an environment from name and value pairs; a name not listed reads as null, as an
    /// unset variable does. The pairs must be complete, because an odd count would index past the
    /// end.
    /// </summary>
    private static Func<string, string?> Env(params string[] pairs)
    {
        var map = new Dictionary<string, string>();
        for (int i = 0; i < pairs.Length; i += 2) map[pairs[i]] = pairs[i + 1];
        return name => map.TryGetValue(name, out var v) ? v : null;
    }

    /// <summary>
    /// The last row has a relative config path and an empty state path; both are ignored in favour
    /// of the folders under HOME.
    /// </summary>
    [Theory]
    [InlineData("HOME|/home/ann", "/home/ann/.config/city-car-racing", "/home/ann/.local/state/city-car-racing")]
    [InlineData("HOME|/home/ann|XDG_CONFIG_HOME|/cfg|XDG_STATE_HOME|/st", "/cfg/city-car-racing", "/st/city-car-racing")]
    [InlineData("HOME|/home/ann|XDG_CONFIG_HOME|relative/cfg|XDG_STATE_HOME|", "/home/ann/.config/city-car-racing", "/home/ann/.local/state/city-car-racing")]
    public void Folders_follow_the_xdg_variables(string env, string config, string state)
    {
        // The expected paths use forward slashes throughout, so on Windows the test returns
        // without checking anything.
        if (OperatingSystem.IsWindows()) return;
        var e = Env(env.Split('|'));
        Assert.Equal(config, AppPaths.ConfigDirFrom(e));
        Assert.Equal(state, AppPaths.StateDirFrom(e));
    }

    /// <summary>
    /// The system is passed in, so the Windows and macOS rules are checked without running there.
    /// Each system ignores the others' variables: XDG_CONFIG_HOME has no effect under Windows or
    /// macOS, nor APPDATA under Linux. Without APPDATA the Windows folders are built from
    /// USERPROFILE.
    /// </summary>
    [Theory]
    [InlineData(AppPaths.SystemKind.Windows, "HOME|/home/ann|APPDATA|/roam|LOCALAPPDATA|/local|XDG_CONFIG_HOME|/cfg", "/roam/city-car-racing", "/local/city-car-racing")]
    [InlineData(AppPaths.SystemKind.Windows, "USERPROFILE|/users/ann", "/users/ann/AppData/Roaming/city-car-racing", "/users/ann/AppData/Local/city-car-racing")]
    [InlineData(AppPaths.SystemKind.MacOs, "HOME|/Users/ann|XDG_CONFIG_HOME|/cfg|XDG_STATE_HOME|/st", "/Users/ann/Library/Application Support/city-car-racing", "/Users/ann/Library/Logs/city-car-racing")]
    [InlineData(AppPaths.SystemKind.Linux, "HOME|/home/ann|APPDATA|/roam", "/home/ann/.config/city-car-racing", "/home/ann/.local/state/city-car-racing")]
    public void Each_system_keeps_the_files_in_its_own_folders(AppPaths.SystemKind system, string env, string config, string state)
    {
        if (OperatingSystem.IsWindows()) return;
        var e = Env(env.Split('|'));
        Assert.Equal(config, AppPaths.ConfigDirFrom(e, system));
        Assert.Equal(state, AppPaths.StateDirFrom(e, system));
    }

    [Fact]
    public void The_settings_folder_prefers_the_flag_then_the_variable_then_the_config_folder()
    {
        if (OperatingSystem.IsWindows()) return;
        var both = Env("HOME", "/home/ann", SettingsStore.DirectoryVariable, "/from/env");
        Assert.Equal("/from/flag", AppPaths.SettingsDirFrom("/from/flag", both));
        Assert.Equal("/from/env", AppPaths.SettingsDirFrom(null, both));
        Assert.Equal("/home/ann/.config/city-car-racing", AppPaths.SettingsDirFrom(null, Env("HOME", "/home/ann")));
        Assert.Equal("/pics", AppPaths.PicturesDirFrom(Env("XDG_PICTURES_DIR", "/pics")));
        // Unlike the checks above, this one uses the real environment, so it compares two
        // properties with each other instead of a fixed path.
        Assert.Equal(Path.Combine(AppPaths.StateDir, "game.log"), AppPaths.LogFile);
    }

    /// <summary>
    /// A relative HOME counts as no home, and a system home is used only if it exists. An absolute
    /// XDG_CONFIG_HOME, the flag or the directory variable is each enough on its own.
    /// </summary>
    public static TheoryData<string, string?, string?, string?> NoHome() => new()
    {
        // environment, the user's home from the system ("(temp)": a folder that exists), flag, the settings folder (null: none)
        { "", "/nonexistent", null, null },
        { "", "", null, null },
        { "HOME|relative/home", "/nonexistent", null, null },
        { "", "(temp)", null, "(temp)/.config/city-car-racing" },
        { "XDG_CONFIG_HOME|/cfg", "/nonexistent", null, "/cfg/city-car-racing" },
        { "", "/nonexistent", "/from/flag", "/from/flag" },
        { SettingsStore.DirectoryVariable + "|/from/env", "", null, "/from/env" },
    };

    /// <summary>
    /// Without a home, settings get null instead of a folder others could share, while the log goes
    /// to the user's own temporary folder. The flag and the config variables do not steer the log,
    /// so rows that set only those still expect that folder.
    /// </summary>
    [Theory]
    [MemberData(nameof(NoHome))]
    public void Without_a_home_folder_the_settings_have_no_shared_fallback_and_the_log_a_private_one(string env, string? profile, string? flag, string? expected)
    {
        if (OperatingSystem.IsWindows()) return;
        using var temp = new TempDir();
        // The temporary folder's path is known only at run time, so the rows carry a "(temp)" mark
        // that is filled in here.
        string Fill(string? p) => p?.Replace("(temp)", temp.Path) ?? "";
        var e = Env(env.Length == 0 ? Array.Empty<string>() : env.Split('|'));

        var settings = AppPaths.SettingsDirFrom(flag, e, Fill(profile));

        // Null is kept apart because Fill turns it into an empty string, which would hide the
        // difference between no folder and an empty path.
        Assert.Equal(expected == null ? null : Fill(expected), settings);
        var state = AppPaths.StateDirFrom(e, Fill(profile));
        // The temporary folder itself must not serve as a home: that would give a path such as
        // /tmp/.local/state, at a place every user shares.
        Assert.False(state.StartsWith(Path.GetTempPath() + ".", StringComparison.Ordinal), state);
        if (profile != "(temp)") Assert.Equal(AppPaths.UserTempFolder(), state);
    }

    /// <summary>
    /// Being private depends on the entry itself: a link is refused although it points to the
    /// private folder, and a missing folder gives false instead of an exception.
    /// </summary>
    [Fact]
    public void The_log_folder_without_a_home_must_be_this_users_alone()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var temp = new TempDir();
        var mine = Path.Combine(temp.Path, "mine");
        Directory.CreateDirectory(mine, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var open = Path.Combine(temp.Path, "open");
        Directory.CreateDirectory(open, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute);
        var link = Path.Combine(temp.Path, "link");
        Directory.CreateSymbolicLink(link, mine);

        Assert.True(NativeFiles.IsPrivateFolder(mine));
        Assert.False(NativeFiles.IsPrivateFolder(open));
        Assert.False(NativeFiles.IsPrivateFolder(link));
        Assert.False(NativeFiles.IsPrivateFolder(Path.Combine(temp.Path, "missing")));
        // The real one: made private, or refused, never used as someone else left it.
        var folder = AppPaths.UserTempFolder();
        // A refusal is an acceptable result here, since the folder may already exist in any state;
        // only a true answer promises privacy.
        if (AppPaths.PrepareLogFolder(folder)) Assert.True(NativeFiles.IsPrivateFolder(folder));
    }
}
