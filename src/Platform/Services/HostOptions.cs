/*
 * Turns the command line into one object of typed options and hands those that belong to the
 * engine's services over to them. Parse walks the arguments once with a single index, which
 * TakeValue and TakeChoice move past each value they read; the first mistake ends the walk with a
 * null result and an error text. The setters are private, so outside code sees the options as
 * Parse left them. ApplyToServices is a separate later step that needs a parsed object and an
 * engine's services. A new option has to be added in step to the usage text, the switch in Parse
 * and IsKnown.
 */
using System.Globalization;
using Platform.Core;

namespace Platform.Services;

/// <summary>The host's command-line options.</summary>
public sealed class HostOptions
{
    /// <summary>
    /// The ranges and word lists in this text are typed by hand, while Parse checks against its own
    /// numbers and name arrays. Change a limit in both places, or the help will promise values that
    /// are refused.
    /// </summary>
    public const string Usage =
        "Usage: CityCarRacing [options]\n" +
        "  --scene NAME                     start in scene NAME instead of the splash\n" +
        "  --headless                       run without a window (manual clock)\n" +
        "  --settings-dir DIR               keep the settings in DIR (default: $" + SettingsStore.DirectoryVariable + ",\n" +
        "                                   else $XDG_CONFIG_HOME/" + AppPaths.GameFolder + " or ~/.config/" + AppPaths.GameFolder + ")\n" +
        "  --memory-mb N                    pretend the machine has N MB of memory (N > 0)\n" +
        "  --offline                        report the network as not reachable\n" +
        "  --screenshot-after SECONDS PATH  save a screenshot to PATH after SECONDS of real time\n" +
        "  --log-stderr                     copy the log to standard error\n" +
        "  --seed N                         seed the game's random numbers with N\n" +
        "  --dev                            switch the developer utilities on\n" +
        "  --level N                        the level index a scene started with --scene plays (from 0)\n" +
        "  --autopilot                      the race car drives itself along the racing line\n" +
        "  --profile-race N                 play race level N headless to its result and print figures\n" +
        "  --profile-time-trial N           a time trial on race level N's circuit, headless on the autopilot; prints one line\n" +
        "  --laps N                         the laps (1 to 5) of a quick race started with --scene QuickRace\n" +
        "  --rivals N                       the rivals (0 to 7) of a quick race started with --scene QuickRace\n" +
        "  --ads-test                       start in the ad test flow (developers) instead of the game\n" +
        "  --car N                          the vehicle index (from 0) a scene started with --scene or --profile-race drives\n" +
        "  --assists full|light|off         the driving assists of a --profile-race run (default full)\n" +
        "  --difficulty easy|normal|hard    the rivals' difficulty of a --profile-race run (default normal)\n" +
        "  --driver autopilot|keys          who drives a --profile-race run: the autopilot, or a model of a player on the keys\n" +
        "  --bench-window SECONDS           measure SECONDS of windowed frames after a warm-up, print one line, quit\n" +
        "  --size WIDTHxHEIGHT              open the window at this size (default 1280x720)\n" +
        "  --quality low|high               with --bench-window: the graphics quality measured (default: the machine's pick)\n" +
        "  --render-scale auto|PERCENT      with --bench-window: the 3D world's render scale, 50 to 100 (default auto)\n" +
        "  --version                        print the game's version and exit\n" +
        "  --help                           show this text\n";

    /// <summary>
    /// Here and in the nullable options below, null means the option was not given. That keeps it
    /// apart from a real zero: "--level 0" gives 0, no --level gives null.
    /// </summary>
    public string? Scene { get; private set; }
    public bool Headless { get; private set; }
    /// <summary>
    /// Kept as typed: parsing does not check that the folder exists or make a relative path
    /// absolute.
    /// </summary>
    public string? SettingsDir { get; private set; }
    public int? MemoryMb { get; private set; }
    public bool Offline { get; private set; }
    /// <summary>
    /// Set together with the path below, so either both are null or both have a value.
    /// </summary>
    public float? ScreenshotAfterSeconds { get; private set; }
    public string? ScreenshotPath { get; private set; }
    public bool LogStderr { get; private set; }
    public int? Seed { get; private set; }
    public bool Dev { get; private set; }
    public int? Level { get; private set; }
    public bool Autopilot { get; private set; }
    public int? ProfileRace { get; private set; }
    public int? ProfileTimeTrial { get; private set; }
    public int? Laps { get; private set; }
    public int? Rivals { get; private set; }
    /// <summary>Start in the shell's ad test screens, a developer tool that is never on the player's path.</summary>
    public bool AdsTest { get; private set; }
    public int? Car { get; private set; }
    /// <summary>"full", "light" or "off".</summary>
    public string? Assists { get; private set; }
    /// <summary>"easy", "normal" or "hard".</summary>
    public string? Difficulty { get; private set; }
    /// <summary>"autopilot" or "keys".</summary>
    public string? Driver { get; private set; }
    /// <summary>
    /// When set, this is finite and above 0, because Parse refuses anything else.
    /// </summary>
    public float? BenchWindowSeconds { get; private set; }
    /// <summary>The window's size asked for with --size; null keeps the default.</summary>
    public int? WindowWidth { get; private set; }
    /// <summary>
    /// Set in the same step as the width, so testing one of the two for null is enough.
    /// </summary>
    public int? WindowHeight { get; private set; }
    /// <summary>"low" or "high".</summary>
    public string? Quality { get; private set; }
    /// <summary>The render scale in percent (50 to 100), 0 for automatic, null when not given.</summary>
    public int? RenderScalePercent { get; private set; }
    /// <summary>The host prints <see cref="Usage"/> and exits successfully.</summary>
    public bool Help { get; private set; }
    /// <summary>The host prints its version and exits successfully.</summary>
    public bool Version { get; private set; }

    /// <summary>
    /// Parses the arguments. On a mistake (unknown flag, missing or bad value, a flag given twice,
    /// a stray word) returns null and a one-line <paramref name="error"/>; the host then prints it
    /// with <see cref="Usage"/> and exits non-zero. <c>--help</c> anywhere wins over everything else.
    /// </summary>
    public static HostOptions? Parse(string[] args, out string? error)
    {
        ArgumentNullException.ThrowIfNull(args);
        error = null;
        // The whole array is searched before any parsing, so help is shown even when other
        // arguments are wrong. It also matches where a value would stand: "--scene -h" asks for
        // help, not for a scene called "-h".
        if (Array.IndexOf(args, "--help") >= 0 || Array.IndexOf(args, "-h") >= 0)
            return new HostOptions { Help = true };
        // Searched after help, so with both given help wins. The returned object carries only this
        // one option; the rest of the line is neither read nor checked.
        if (Array.IndexOf(args, "--version") >= 0)
            return new HostOptions { Version = true };

        var o = new HostOptions();
        // Flags met so far, compared by exact case. Values are not entered, because the loop steps
        // over them.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Length; i++)
        {
            var flag = args[i];
            // Values are consumed together with their flag, so a word seen here belongs to no
            // option. "--headless true" fails on "true", since --headless takes no value, and a
            // single-dash word such as "-dev" fails too.
            if (!flag.StartsWith("--", StringComparison.Ordinal))
                return Fail(out error, "unexpected argument \"" + flag + "\"");
            // Add returns false on the second sight of a flag, so "--laps 3 --laps 4" is an error
            // instead of the last value quietly winning. Add must stay first in the condition, as
            // it also records the flag.
            if (!seen.Add(flag) && IsKnown(flag))
                return Fail(out error, flag + " given twice");
            switch (flag)
            {
                case "--headless": o.Headless = true; break;
                case "--offline": o.Offline = true; break;
                case "--log-stderr": o.LogStderr = true; break;
                case "--dev": o.Dev = true; break;
                case "--autopilot": o.Autopilot = true; break;
                case "--ads-test": o.AdsTest = true; break;
                case "--level":
                case "--profile-race":
                case "--profile-time-trial":
                    // On failure TakeValue has already written the error, so a plain null return
                    // is enough. On success it has moved i onto the value, and the loop's own i++
                    // then goes on to the next flag.
                    if (!TakeValue(args, ref i, flag, out var levelText, out error)) return null;
                    // NumberStyles.None takes digits only, so a sign, a space or a number too
                    // large for an int fails here and the result cannot be negative. There is no
                    // upper check against the levels that exist.
                    if (!int.TryParse(levelText, NumberStyles.None, CultureInfo.InvariantCulture, out int level))
                        return Fail(out error, flag + " needs a level index (0 or more), not \"" + levelText + "\"");
                    if (flag == "--level") o.Level = level;
                    else if (flag == "--profile-race") o.ProfileRace = level;
                    else o.ProfileTimeTrial = level;
                    break;
                case "--laps":
                case "--rivals":
                    if (!TakeValue(args, ref i, flag, out var countText, out error)) return null;
                    // One pair of limits serves the check and the message, so they agree within
                    // this case. "--rivals 0" is accepted as a race without rivals, while "--laps
                    // 0" is refused.
                    int lo = flag == "--laps" ? 1 : 0, hi = flag == "--laps" ? 5 : 7;
                    if (!int.TryParse(countText, NumberStyles.None, CultureInfo.InvariantCulture, out int count) || count < lo || count > hi)
                        return Fail(out error, flag + " needs a whole number from " + lo + " to " + hi + ", not \"" + countText + "\"");
                    if (flag == "--laps") o.Laps = count; else o.Rivals = count;
                    break;
                case "--car":
                    if (!TakeValue(args, ref i, flag, out var carText, out error)) return null;
                    if (!int.TryParse(carText, NumberStyles.None, CultureInfo.InvariantCulture, out int car))
                        return Fail(out error, "--car needs a vehicle index (0 or more), not \"" + carText + "\"");
                    o.Car = car;
                    break;
                case "--assists":
                    if (!TakeChoice(args, ref i, flag, AssistNames, out var assists, out error)) return null;
                    o.Assists = assists;
                    break;
                case "--difficulty":
                    if (!TakeChoice(args, ref i, flag, DifficultyNames, out var difficulty, out error)) return null;
                    o.Difficulty = difficulty;
                    break;
                case "--driver":
                    if (!TakeChoice(args, ref i, flag, DriverNames, out var driver, out error)) return null;
                    o.Driver = driver;
                    break;
                case "--scene":
                    if (!TakeValue(args, ref i, flag, out var scene, out error)) return null;
                    o.Scene = scene;
                    break;
                case "--settings-dir":
                    if (!TakeValue(args, ref i, flag, out var dir, out error)) return null;
                    o.SettingsDir = dir;
                    break;
                case "--memory-mb":
                    if (!TakeValue(args, ref i, flag, out var mbText, out error)) return null;
                    // Zero must be refused here, because OverrideMemoryMb throws on anything not
                    // above 0 and the user would get an exception instead of a usage error.
                    if (!int.TryParse(mbText, NumberStyles.None, CultureInfo.InvariantCulture, out int mb) || mb <= 0)
                        return Fail(out error, "--memory-mb needs a whole number of megabytes above 0, not \"" + mbText + "\"");
                    o.MemoryMb = mb;
                    break;
                case "--seed":
                    if (!TakeValue(args, ref i, flag, out var seedText, out error)) return null;
                    // The sign is allowed because any int is a valid seed. "-5" gets through
                    // TakeValue, which treats only a double dash as the next flag.
                    if (!int.TryParse(seedText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int seed))
                        return Fail(out error, "--seed needs a whole number, not \"" + seedText + "\"");
                    o.Seed = seed;
                    break;
                case "--bench-window":
                    if (!TakeValue(args, ref i, flag, out var benchText, out error)) return null;
                    // Only digits and a decimal point are allowed, so "2.5" passes while "-1" and
                    // "1e3" fail. The finite check is still needed: a very long row of digits, or
                    // the word "Infinity", can parse to infinity.
                    if (!float.TryParse(benchText, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out float benchSeconds) || !float.IsFinite(benchSeconds) || benchSeconds <= 0f)
                        return Fail(out error, "--bench-window needs a number of seconds above 0, not \"" + benchText + "\"");
                    o.BenchWindowSeconds = benchSeconds;
                    break;
                case "--size":
                    if (!TakeValue(args, ref i, flag, out var sizeText, out error)) return null;
                    if (!TryParseSize(sizeText, out int sw, out int sh))
                        return Fail(out error, "--size needs WIDTHxHEIGHT from 640x360 to 7680x4320, not \"" + sizeText + "\"");
                    o.WindowWidth = sw;
                    o.WindowHeight = sh;
                    break;
                case "--quality":
                    if (!TakeChoice(args, ref i, flag, QualityNames, out var quality, out error)) return null;
                    o.Quality = quality;
                    break;
                case "--render-scale":
                    if (!TakeValue(args, ref i, flag, out var scaleText, out error)) return null;
                    // Zero can stand for automatic because it lies outside the accepted 50 to 100,
                    // so the two cannot be confused.
                    if (scaleText == "auto") o.RenderScalePercent = 0;
                    else if (int.TryParse(scaleText, NumberStyles.None, CultureInfo.InvariantCulture, out int pct) && pct >= 50 && pct <= 100) o.RenderScalePercent = pct;
                    else return Fail(out error, "--render-scale needs auto or a percentage from 50 to 100, not \"" + scaleText + "\"");
                    break;
                case "--screenshot-after":
                    if (!TakeValue(args, ref i, flag, out var secText, out error)) return null;
                    // No test for negative numbers is needed, as the number style already refuses
                    // a minus sign. Zero is allowed.
                    if (!float.TryParse(secText, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out float seconds) || !float.IsFinite(seconds))
                        return Fail(out error, "--screenshot-after needs a number of seconds (0 or more), not \"" + secText + "\"");
                    // This option takes two values, so i moves twice: with "--screenshot-after 2.5
                    // a.png" it goes from the flag to "2.5" and then to "a.png". Both properties
                    // are set only after both values were read.
                    if (!TakeValue(args, ref i, flag, out var shotPath, out error)) return null;
                    o.ScreenshotAfterSeconds = seconds;
                    o.ScreenshotPath = shotPath;
                    break;
                default:
                    return Fail(out error, "unknown option \"" + flag + "\"");
            }
        }
        // Options are not checked against each other: --quality without --bench-window, for
        // instance, parses without an error.
        return o;
    }

    /// <summary>Hands the options that belong to the device services to them: memory size, network, random seed, log copy.</summary>
    public void ApplyToServices(EngineServices services)
    {
        // An option that was not given leaves its service untouched. The patterns test for null
        // and not for zero, so "--seed 0" still seeds.
        if (MemoryMb is int mb) services.Device.OverrideMemoryMb(mb);
        if (Offline) services.Device.Network = NetworkAccess.Unreachable;
        // The simulated ad networks draw from their own generator, so ads never shift the game's draws.
        if (Seed is int seed) services.Seed(seed);
        if (LogStderr) services.Log.ToStderr = true;
    }

    /// <summary>
    /// Must name each flag the switch in Parse accepts. One left out would still work, but giving
    /// it twice would go unnoticed and the later value would win.
    /// </summary>
    private static bool IsKnown(string flag) => flag is "--headless" or "--offline" or "--log-stderr" or "--dev" or "--scene"
        or "--level" or "--autopilot" or "--profile-race" or "--profile-time-trial" or "--laps" or "--rivals" or "--ads-test" or "--car" or "--assists" or "--difficulty" or "--driver"
        or "--bench-window" or "--size" or "--quality" or "--render-scale"
        or "--settings-dir" or "--memory-mb" or "--seed" or "--screenshot-after";

    /// <summary>
    /// The order of the names, here and in the arrays below, is the order the error message lists
    /// them in.
    /// </summary>
    private static readonly string[] QualityNames = { "low", "high" };

    /// <summary>"1920x1080" into its two numbers, within sizes a desktop window takes.</summary>
    internal static bool TryParseSize(string text, out int width, out int height)
    {
        // The outputs mean something only when the result is true: "800x" leaves both at 0, but
        // "800x100" returns false with 800 and 100 filled in.
        width = height = 0;
        // Splits at the first lowercase x: in "1920x1080" it is at index 4, giving "1920" and
        // "1080". "1920X1080" finds none and fails, and "1x2x3" fails because "2x3" is not all
        // digits.
        int x = text.IndexOf('x');
        if (x <= 0 || x == text.Length - 1) return false;
        if (!int.TryParse(text.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out width) ||
            !int.TryParse(text.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out height)) return false;
        // Each side has its own limits, so a tall "360x640" is refused although the same numbers
        // the other way round pass.
        return width >= 640 && height >= 360 && width <= 7680 && height <= 4320;
    }

    private static readonly string[] AssistNames = { "full", "light", "off" };
    private static readonly string[] DriverNames = { "autopilot", "keys" };
    private static readonly string[] DifficultyNames = { "easy", "normal", "hard" };

    /// <summary>A value that must be one of <paramref name="names"/>.</summary>
    private static bool TakeChoice(string[] args, ref int i, string flag, string[] names, out string value, out string? error)
    {
        // A missing value keeps TakeValue's own message, so the list of choices appears only when
        // a wrong word was given.
        if (!TakeValue(args, ref i, flag, out value, out error)) return false;
        // The match is exact, including case: "Full" is refused where "full" is accepted.
        if (Array.IndexOf(names, value) >= 0) return true;
        // Joins all names but the last with commas, then adds the last after "or": "full, light or
        // off". The array therefore needs at least two names to read properly.
        error = flag + " needs " + string.Join(", ", names, 0, names.Length - 1) + " or " + names[^1] + ", not \"" + value + "\"";
        return false;
    }

    /// <summary>
    /// Reads the argument after the flag. On success i rests on that value; on failure i has not
    /// moved, value is empty and error is set. An empty argument counts as missing, and so does a
    /// value starting with two dashes, even a path.
    /// </summary>
    private static bool TakeValue(string[] args, ref int i, string flag, out string value, out string? error)
    {
        // A following flag means the value was left out ("--scene --headless"), not a scene called "--headless".
        if (i + 1 >= args.Length || args[i + 1].Length == 0 || args[i + 1].StartsWith("--", StringComparison.Ordinal))
        {
            value = "";
            error = flag + " is missing its value";
            return false;
        }
        value = args[++i];
        error = null;
        return true;
    }

    /// <summary>
    /// Sets the error and returns null in one expression, so Parse can leave with a single return
    /// statement. The half-filled options are dropped and the caller cannot use them by mistake.
    /// </summary>
    private static HostOptions? Fail(out string? error, string message)
    {
        error = message;
        return null;
    }
}
