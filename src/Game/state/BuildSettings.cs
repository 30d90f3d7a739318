using System.Reflection;

namespace Game;

/// <summary>
/// Values that differ between builds (links, ad ids, store identifiers). They come from the build's
/// properties (Directory.Build.props / Game.csproj, as assembly metadata), never from literals in
/// scene code; the defaults here only stand in when a property is missing.
/// </summary>
public static class BuildSettings
{
    private static readonly Dictionary<string, string> Values = Load();

    private static Dictionary<string, string> Load()
    {
        var d = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var a in typeof(BuildSettings).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>())
            if (a.Value != null) d[a.Key] = a.Value;
        return d;
    }

    public static string Get(string key, string fallback) => Values.TryGetValue(key, out var v) ? v : fallback;

    public static string PackageId => Get("GamePackageId", "com.tamsel.citycarracing");
    public static string PrivacyPolicyLink => Get("PrivacyPolicyLink", "https://tamsel.example/privacy");
    public static string MoreGamesLink => Get("MoreGamesLink", "");
    /// <summary>Web details page of the store, followed by the escaped package identifier.</summary>
    public static string StoreDetailsPrefix => Get("StoreDetailsPrefix", "https://store.example/apps/details?id=");
    public static bool TestMode =>
#if DEBUG
        Get("AdsTestMode", "true") == "true";
#else
        Get("AdsTestMode", "false") == "true";
#endif
}
