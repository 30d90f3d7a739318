using Platform.Services;

namespace TamselPkg;

/// <summary>
/// The app's store page. On the desktop the details form and the web form are the same web page:
/// the configured prefix followed by the escaped package identifier, so a damaged identifier can
/// never add query parts or turn the address into another kind of link.
/// </summary>
public static class StoreLinks
{
    public static string AppPage => Game.BuildSettings.StoreDetailsPrefix + Device.EscapeUrlComponent(Game.BuildSettings.PackageId);

    /// <summary>The store page of another app (the level map's store button, not wired on the desktop).</summary>
    public static string PageOf(string storeId) => Game.BuildSettings.StoreDetailsPrefix + Device.EscapeUrlComponent(storeId);
}
