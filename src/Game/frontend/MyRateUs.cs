using Platform.Core;
using Platform.Services;
using TamselPkg;

/// <summary>The one action of the race and parking rating panels: remember the rating, open the store page.</summary>
public sealed class MyRateUs : Behaviour
{
    public void Yes()
    {
        SettingsStore.WriteInt(StoredKeys.IsRateDone, 1);
        LinkNotice.Open(StoreLinks.AppPage);
    }
}
