using System.Reflection;
using System.Runtime.InteropServices;

namespace Platform.Services;

/// <summary>The build this process runs: its version (one number for every assembly of the game) and the system it was built for.</summary>
public static class BuildInfo
{
    /// <summary>The version, without the source revision the compiler may append ("1.0.0").</summary>
    public static string Version { get; } = ReadVersion();

    /// <summary>The system and processor, the way the package names spell them ("linux-x64").</summary>
    public static string Target => RuntimeInformation.RuntimeIdentifier;

    private static string ReadVersion()
    {
        var informational = typeof(BuildInfo).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (string.IsNullOrEmpty(informational)) return typeof(BuildInfo).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";
        int plus = informational.IndexOf('+', StringComparison.Ordinal);
        return plus >= 0 ? informational[..plus] : informational;
    }
}
