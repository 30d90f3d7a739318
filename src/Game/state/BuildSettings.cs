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
    // The primary ad network's units and test device; the secondary network's game and placements.
    public static string NimboAppOpenId => Get("NimboAppOpenId", "nimbo-app-7151038462/4410726933");
    public static string NimboBannerId => Get("NimboBannerId", "nimbo-app-7151038462/4410726934");
    public static string NimboRectId => Get("NimboRectId", "nimbo-app-7151038462/4410726935");
    public static string NimboInterstitialId => Get("NimboInterstitialId", "nimbo-app-7151038462/4410726936");
    public static string NimboRewardedId => Get("NimboRewardedId", "nimbo-app-7151038462/4410726937");
    public static string NimboTestDeviceId => Get("NimboTestDeviceId", "5B1F0E6C9D2A47A3B8C4E1F09D3A6B27");
    public static string OrvikGameId => Get("OrvikGameId", "5081237");
    public static string OrvikDefaultGameId => Get("OrvikDefaultGameId", "4400917");
    public static string OrvikInterstitialPlacement => Get("OrvikInterstitialPlacement", "Interstitial_Desktop");
    public static string OrvikRewardedPlacement => Get("OrvikRewardedPlacement", "Rewarded_Desktop");

    /// <summary>Store identifiers of the apps the in-house promotion shows, in picture order.</summary>
    public static string[] InHousePackages =>
        Get("InHousePackages", "com.tamsel.hilltrucks,com.tamsel.bikestunts,com.tamsel.cityparking")
            .Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    /// <summary>Seconds a simulated ad load takes.</summary>
    public static float AdLoadSeconds => Number("AdLoadSeconds", 1.2f);
    /// <summary>Share of simulated loads that fill (0 to 1).</summary>
    public static float AdFillRate => Math.Clamp(Number("AdFillRate", 0.9f), 0f, 1f);

    private static float Number(string key, float fallback) =>
        float.TryParse(Get(key, ""), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float v) && float.IsFinite(v) && v >= 0f
            ? v : fallback;

    public static bool TestMode =>
#if DEBUG
        Get("AdsTestMode", "true") == "true";
#else
        Get("AdsTestMode", "false") == "true";
#endif
}
