namespace TamselPkg;

/// <summary>
/// Puts the ads layer behind the game's ads surface (<see cref="AdsHooks"/>): the hub, the scene's
/// call surface and the primary network are found through their live instances, the first scene
/// dresses its sleeping ads objects with the real components, and a completed rewarded view of the
/// hub reaches the game's reward listeners. The game does this once at start; a run that skips it
/// (tests of other parts) behaves like a machine that never woke the hub.
/// </summary>
public static class AdsLayer
{
    public static void Register()
    {
        AdsHooks.Hub = static () => MyPkgManager.Instance;
        AdsHooks.SceneCall = static () => AdsCall.Instance;
        AdsHooks.PrimaryNetwork = static () => NimboAdController.Instance;
        AdsHooks.DressHub = Game.Scenes.Ads.AdsObjects.DressHub;
        AdsHooks.DressCurtain = Game.Scenes.Ads.AdsObjects.DressCurtain;
        // Once, however often the layer is registered.
        MyPkgManager.GiveEarnedReward -= AdsHooks.ReportReward;
        MyPkgManager.GiveEarnedReward += AdsHooks.ReportReward;
    }
}
