using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using Platform.Core;

namespace Platform.Services;

public enum NetworkAccess { Unreachable, MobileData, LocalNetwork }

public enum DisplayOrientation { Tall, TallFlipped, Wide, WideFlipped }

/// <summary>
/// One engine's device and app services: memory size, network, identity, clock, external links and
/// quitting. Reached through the engine's services; <see cref="Device"/> reads the running engine's.
/// </summary>
public sealed class DeviceState
{
    // ===== memory =====

    private int _memoryOverrideMb;
    private int _systemMemoryMb;

    /// <summary>System memory in MB: the host's override when set, else the machine's total memory.</summary>
    public int MemoryMb
    {
        get
        {
            if (_memoryOverrideMb > 0) return _memoryOverrideMb;
            if (_systemMemoryMb == 0) _systemMemoryMb = Device.ReadSystemMemoryMb();
            return _systemMemoryMb;
        }
    }

    /// <summary>Pretends the machine has <paramref name="mb"/> MB (the host's <c>--memory-mb</c>), so both quality thresholds can be tried.</summary>
    public void OverrideMemoryMb(int mb)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(mb);
        _memoryOverrideMb = mb;
    }

    public void ClearMemoryOverride() => _memoryOverrideMb = 0;

    /// <summary>Reachable through the local network unless the host was started <c>--offline</c> or code changes it.</summary>
    public NetworkAccess Network { get; set; } = NetworkAccess.LocalNetwork;

    /// <summary>Replaces the UTC clock (tests that need hours to pass); null restores the system clock.</summary>
    public Func<DateTime>? UtcClock { get; set; }

    public DateTime UtcNow => UtcClock?.Invoke() ?? DateTime.UtcNow;

    /// <summary>
    /// Receives every address that passed the link check, in place of the desktop's URL opener
    /// (tests replace it to see what would open); null, the default, uses the desktop's opener. An
    /// opener that throws counts as "no browser opened".
    /// </summary>
    public Action<string>? LinkOpener { get; set; }

    /// <summary>Raised once, on the first quit request; the host ends the run after the quitting hooks and the settings flush.</summary>
    public event Action? QuitRequestedEvent;

    public bool QuitRequested { get; private set; }
    public int ExitCode { get; private set; }

    /// <summary>
    /// Asks the host to end the app. A failure code is never overwritten by a later ordinary quit,
    /// so a failed set-up still exits non-zero.
    /// </summary>
    public void Quit(int exitCode = 0)
    {
        bool first = !QuitRequested;
        if (first || (ExitCode == 0 && exitCode != 0)) ExitCode = exitCode;
        QuitRequested = true;
        if (first) QuitRequestedEvent?.Invoke();
    }

    /// <summary>Forgets a quit request.</summary>
    public void ResetQuitRequest()
    {
        QuitRequested = false;
        ExitCode = 0;
    }
}

/// <summary>Device and app services of the engine running on this thread, and the checks behind them.</summary>
public static class Device
{
    public const string DefaultPackageId = "com.tamsel.citycarracing";
    /// <summary>Key of the entry assembly's metadata attribute that carries the package identifier.</summary>
    public const string PackageIdMetadataKey = "GamePackageId";

    private static DeviceState State => Engine.Running.Services.Device;

    /// <inheritdoc cref="DeviceState.MemoryMb"/>
    public static int MemoryMb => State.MemoryMb;

    /// <inheritdoc cref="DeviceState.Network"/>
    public static NetworkAccess Network => State.Network;

    /// <inheritdoc cref="DeviceState.UtcNow"/>
    public static DateTime UtcNow => Engine.Current?.Services.Device.UtcNow ?? DateTime.UtcNow;

    public static bool QuitRequested => State.QuitRequested;
    public static int ExitCode => State.ExitCode;

    /// <inheritdoc cref="DeviceState.Quit"/>
    public static void Quit(int exitCode = 0) => State.Quit(exitCode);

    internal static int ReadSystemMemoryMb()
    {
        if (OperatingSystem.IsLinux())
        {
            try
            {
                var mb = ParseMemTotalMb(File.ReadAllText("/proc/meminfo"));
                if (mb > 0) return mb;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        // The runtime's figure, which may be lowered by a container limit; good enough elsewhere.
        long bytes = GC.GetGCMemoryInfo().TotalAvailableMemoryBytes;
        return (int)Math.Clamp(bytes / (1024 * 1024), 1, int.MaxValue);
    }

    /// <summary>The MemTotal line of /proc/meminfo ("MemTotal:  16318412 kB") in MB; 0 when absent or unreadable.</summary>
    internal static int ParseMemTotalMb(string meminfo)
    {
        foreach (var raw in meminfo.Split('\n'))
        {
            var line = raw.Trim();
            if (!line.StartsWith("MemTotal:", StringComparison.Ordinal)) continue;
            var parts = line.Substring("MemTotal:".Length).Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0 || !long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out long value)) return 0;
            string unit = parts.Length > 1 ? parts[1] : "kB";
            long bytes = unit switch { "kB" => value * 1024, "B" => value, "MB" => value * 1024 * 1024, _ => -1 };
            return bytes <= 0 ? 0 : (int)Math.Clamp(bytes / (1024 * 1024), 1, int.MaxValue);
        }
        return 0;
    }

    // ===== network, identity, screen, clock =====

    /// <summary>The app's package identifier, a build setting carried by the entry assembly.</summary>
    public static string PackageId => PackageIdOfEntry.Value;

    private static class PackageIdOfEntry
    {
        public static readonly string Value = ReadPackageId(Assembly.GetEntryAssembly());
    }

    internal static string ReadPackageId(Assembly? assembly)
    {
        if (assembly != null)
        {
            foreach (var a in assembly.GetCustomAttributes<AssemblyMetadataAttribute>())
                if (a.Key == PackageIdMetadataKey && !string.IsNullOrWhiteSpace(a.Value)) return a.Value;
        }
        return DefaultPackageId;
    }

    /// <summary>A desktop window is always landscape.</summary>
    public static DisplayOrientation Orientation => DisplayOrientation.Wide;

    // ===== external links =====

    /// <summary>Seconds the desktop's URL opener gets to report that it found no browser.</summary>
    public const int OpenerAnswerSeconds = 10;

    /// <summary>
    /// Opens an absolute https address in the user's browser. Anything else (local files, script
    /// addresses, relative or empty text) opens nothing: link texts come from settings and a wrong
    /// one must not start a program. Every failure, including a desktop with no browser, is logged
    /// and reported through the returned attempt, so the game can tell the player where the page is.
    /// </summary>
    public static LinkAttempt OpenLink(string? url)
    {
        var checkedUrl = CheckLink(url);
        if (checkedUrl == null)
        {
            var refused = new LinkAttempt(url ?? "");
            refused.Fail("not an absolute https address: \"" + url + "\"");
            return refused;
        }
        var attempt = new LinkAttempt(checkedUrl);
        var opener = State.LinkOpener;
        if (opener == null)
        {
            OpenWithSystem(attempt);
            return attempt;
        }
        try
        {
            opener(checkedUrl);
            attempt.Succeed();
        }
        catch (Exception e) { attempt.Fail(e.Message); }
        return attempt;
    }

    /// <summary>The normalised address to open, or null when the text is not an absolute https address with a host.</summary>
    internal static string? CheckLink(string? url)
    {
        if (string.IsNullOrWhiteSpace(url)) return null;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return null;
        // Plain http would let anyone on the way swap the page the player is sent to.
        if (uri.Scheme != Uri.UriSchemeHttps) return null;
        if (string.IsNullOrEmpty(uri.Host)) return null;
        // The escaped form: the opener gets one unambiguous argument with no spaces or quotes in it.
        return uri.AbsoluteUri;
    }

    /// <summary>Escapes an identifier for joining to a link prefix, so it cannot add query parts, fragments or path steps.</summary>
    public static string EscapeUrlComponent(string? component) => Uri.EscapeDataString(component ?? "");

    private static void OpenWithSystem(LinkAttempt attempt)
    {
        var psi = new ProcessStartInfo { UseShellExecute = false };
        if (OperatingSystem.IsWindows())
        {
            psi.FileName = "rundll32";
            psi.ArgumentList.Add("url.dll,FileProtocolHandler");
        }
        else if (OperatingSystem.IsMacOS())
        {
            psi.FileName = "open";
        }
        else
        {
            psi.FileName = "xdg-open";
        }
        // One argument, no shell: nothing in the address is ever interpreted as a command.
        psi.ArgumentList.Add(attempt.Url);
        // What the opener says goes to the log, not over the player's terminal.
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        Process? process;
        try { process = Process.Start(psi); }
        catch (Exception e)
        {
            attempt.Fail(psi.FileName + " could not be started (" + e.Message + ")");
            return;
        }
        if (process == null)
        {
            attempt.Fail(psi.FileName + " did not start");
            return;
        }
        // The game thread never waits for the opener: its answer is read on a worker.
        ThreadPool.QueueUserWorkItem(static state =>
        {
            var (p, a) = ((Process, LinkAttempt))state!;
            using (p)
            {
                try
                {
                    var said = p.StandardError.ReadToEndAsync();
                    _ = p.StandardOutput.ReadToEndAsync();
                    if (!p.WaitForExit(OpenerAnswerSeconds * 1000))
                    {
                        // Still running (a browser in the foreground): the page is open.
                        a.Succeed();
                        return;
                    }
                    if (p.ExitCode == 0) a.Succeed();
                    else
                    {
                        string text = said.Wait(500) ? said.Result.Trim() : "";
                        a.Fail("the opener ended with code " + p.ExitCode.ToString(CultureInfo.InvariantCulture) + (text.Length > 0 ? " (" + text + ")" : ""));
                    }
                }
                catch (Exception e) { a.Fail(e.Message); }
            }
        }, (process, attempt));
    }
}
