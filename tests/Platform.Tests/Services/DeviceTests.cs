/*
 * Checks what the static Device members report and do for links, memory size, package id, network,
 * clock and quitting. Each test runs against its own HeadlessHost: settings are changed through
 * Engine.Running.Services.Device and read back through Device, so the host must exist before
 * either is used. The constructor swaps the link opener for a list, which lets the link tests see
 * what would have been opened without starting a browser. Disposing the host ends that test's
 * services, so changed clocks, overrides and openers need no undoing by hand.
 */
using Platform.Hosting;
using Platform.Core;
using System.Reflection;
using Platform.Services;
using Xunit;

[assembly: AssemblyMetadata(Device.PackageIdMetadataKey, "org.example.testpackage")]

namespace Platform.Tests.Services;

public class DeviceTests : IDisposable
{
    /// <summary>
    /// Receives the addresses handed to the opener. xUnit builds a new instance for each theory
    /// row, so the list starts empty and Assert.Single counts one row's openings only.
    /// </summary>
    private readonly List<string> _opened = new();
    // The device services are the engine's: each test gets its own.
    private readonly HeadlessHost _host = new();

    public DeviceTests() => _host.Services.Device.LinkOpener = _opened.Add;

    public void Dispose() => _host.Dispose();

    public static TheoryData<string?, string?> Links() => new()
    {
        { "http://example.com/page", null },
        { "https://example.com/a?b=c#d", "https://example.com/a?b=c#d" },
        { "HTTPS://Example.COM/x", "https://example.com/x" },
        { "https://x/a b", "https://x/a%20b" },
        { "https://example.com/\"; rm -rf ~", "https://example.com/%22;%20rm%20-rf%20~" },
        { "file:///etc/passwd", null },
        { "javascript:alert(1)", null },
        { "ftp://example.com/file", null },
        { "mailto:someone@example.com", null },
        { "/relative/path", null },
        { "relative/page.html", null },
        { "https://", null },
        { "https:///nohost", null },
        { "", null },
        { "   ", null },
        { null, null },
    };

    [Theory]
    [MemberData(nameof(Links))]
    public void Only_absolute_web_addresses_are_handed_to_the_opener(string? url, string? expected)
    {
        var watch = new LogWatch();
        var attempt = Device.OpenLink(url);
        // The outcome has to be known as soon as OpenLink returns; a refusal is a failed attempt
        // with one warning, not an exception.
        Assert.True(attempt.Settled);
        Assert.Equal(expected == null, attempt.Failed);
        if (expected == null)
        {
            Assert.Empty(_opened);
            Assert.Single(watch.Warnings);
        }
        else
        {
            Assert.Equal(new[] { expected }, _opened);
            Assert.Empty(watch.Warnings);
        }
    }

    [Fact]
    public void A_failing_opener_is_logged_once_and_never_thrown_and_the_attempt_says_no_browser_opened()
    {
        // Replaces the constructor's recording opener with one that throws what Process.Start
        // throws when a program is missing.
        Engine.Running.Services.Device.LinkOpener = _ => throw new System.ComponentModel.Win32Exception(2, "no such program");
        var watch = new LogWatch();
        var attempt = Device.OpenLink("https://example.com/");
        Assert.True(attempt.Failed);
        Assert.Equal("https://example.com/", attempt.Url);
        var line = Assert.Single(watch.Lines("WARN"));
        Assert.Contains("https://example.com/", line);
        Assert.Contains("no such program", line);
        Assert.Empty(watch.Lines("ERROR"));
    }

    /// <summary>
    /// An unescaped "#" would start a fragment and "?" or "/" would be read as structure, so the
    /// joined link is parsed again to show that host, path and fragment are unaffected. Non-ASCII
    /// letters are escaped per UTF-8 byte, ü giving %C3%BC, and null gives an empty component.
    /// </summary>
    [Theory]
    [InlineData("com.tamsel.citycarracing", "com.tamsel.citycarracing")]
    [InlineData("a b&c=d#e/f?g", "a%20b%26c%3Dd%23e%2Ff%3Fg")]
    [InlineData("../../etc", "..%2F..%2Fetc")]
    [InlineData("ünï", "%C3%BCn%C3%AF")]
    [InlineData(null, "")]
    public void Identifiers_are_escaped_so_a_joined_link_keeps_its_shape(string? id, string expected)
    {
        Assert.Equal(expected, Device.EscapeUrlComponent(id));
        Device.OpenLink("https://store.example.com/details?id=" + Device.EscapeUrlComponent(id));
        var opened = new Uri(Assert.Single(_opened));
        Assert.Equal("store.example.com", opened.Host);
        Assert.Equal("/details", opened.AbsolutePath);
        Assert.Equal("", opened.Fragment);
    }

    [Fact]
    public void Memory_size_is_the_machines_unless_overridden()
    {
        int real = Device.MemoryMb;
        Assert.True(real > 0);
        // Only Linux has /proc/meminfo to compare with; elsewhere a positive figure is enough.
        if (OperatingSystem.IsLinux())
            Assert.Equal(Device.ParseMemTotalMb(File.ReadAllText("/proc/meminfo")), real);

        Engine.Running.Services.Device.OverrideMemoryMb(1024);
        Assert.Equal(1024, Device.MemoryMb);
        Engine.Running.Services.Device.OverrideMemoryMb(4096);
        Assert.Equal(4096, Device.MemoryMb);
        // Clearing has to bring back the measured value, not the override set before the last one.
        Engine.Running.Services.Device.ClearMemoryOverride();
        Assert.Equal(real, Device.MemoryMb);
        Assert.Throws<ArgumentOutOfRangeException>(() => Engine.Running.Services.Device.OverrideMemoryMb(0));
    }

    /// <summary>
    /// Kilobytes are divided by 1024 and rounded down: 16318412 / 1024 is 15935.9, giving 15935.
    /// The line is found by its label, wherever it stands, and a missing or unreadable figure gives
    /// 0 instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("MemTotal:       16318412 kB\nMemFree:         1000 kB\n", 15935)]
    [InlineData("MemFree:         1000 kB\nMemTotal:        2097152 kB\n", 2048)]
    [InlineData("MemFree:         1000 kB\n", 0)]
    [InlineData("MemTotal: lots\n", 0)]
    [InlineData("", 0)]
    public void The_total_memory_line_is_read_in_megabytes(string meminfo, int expected) =>
        Assert.Equal(expected, Device.ParseMemTotalMb(meminfo));

    /// <summary>
    /// The expected id is the one the assembly attribute at the top declares. The core library
    /// carries no such entry, so it gets the default, as does a null assembly.
    /// </summary>
    [Fact]
    public void The_package_identifier_comes_from_the_assembly_metadata()
    {
        Assert.Equal("org.example.testpackage", Device.ReadPackageId(typeof(DeviceTests).Assembly));
        Assert.Equal(Device.DefaultPackageId, Device.ReadPackageId(typeof(object).Assembly));
        Assert.Equal(Device.DefaultPackageId, Device.ReadPackageId(null));
    }

    [Fact]
    public void Network_orientation_and_clock()
    {
        Assert.Equal(NetworkAccess.LocalNetwork, Device.Network);
        Engine.Running.Services.Device.Network = NetworkAccess.Unreachable;
        Assert.Equal(NetworkAccess.Unreachable, Device.Network);
        Assert.Equal(DisplayOrientation.Wide, Device.Orientation);

        var now = Device.UtcNow;
        Assert.Equal(DateTimeKind.Utc, now.Kind);
        // A minute either way leaves room for a slow machine while still catching a local time
        // passed off as UTC in most zones.
        Assert.InRange(now, DateTime.UtcNow.AddMinutes(-1), DateTime.UtcNow.AddMinutes(1));
        var fixedTime = new DateTime(2030, 1, 2, 3, 4, 5, DateTimeKind.Utc);
        Engine.Running.Services.Device.UtcClock = () => fixedTime;
        Assert.Equal(fixedTime, Device.UtcNow);
    }

    /// <summary>
    /// Quit(3) raises the event, and the plain Quit() after it neither raises again nor clears the
    /// 3. After the reset a plain Quit() raises a second time, then Quit(1) still puts its failure
    /// code in place without raising, so the count ends at 2.
    /// </summary>
    [Fact]
    public void Quit_raises_once_and_a_failure_code_is_not_masked_by_a_later_quit()
    {
        int raised = 0;
        void OnQuit() => raised++;
        Engine.Running.Services.Device.QuitRequestedEvent += OnQuit;
        try
        {
            Assert.False(Device.QuitRequested);
            Device.Quit(3);
            Device.Quit();
            Assert.True(Device.QuitRequested);
            Assert.Equal(3, Device.ExitCode);
            Assert.Equal(1, raised);

            Engine.Running.Services.Device.ResetQuitRequest();
            Device.Quit();
            Device.Quit(1);
            Assert.Equal(1, Device.ExitCode);
            Assert.Equal(2, raised);
        }
        finally { Engine.Running.Services.Device.QuitRequestedEvent -= OnQuit; }
    }
}
