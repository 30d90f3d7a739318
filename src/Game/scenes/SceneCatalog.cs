/*
 * Pairs scene names with the methods that build them and hands the pairs to the platform's scene
 * loader. A single private table feeds both public members, so the names listed and the names
 * registered cannot drift apart. RegisterAll passes the build methods on as delegates without
 * calling any itself.
 */
using Platform.Core;

namespace Game;

/// <summary>Every scene of the game, by the name the code loads it by.</summary>
public static class SceneCatalog
{
    /// <summary>
    /// Written out by hand rather than taken from a table entry, so the compiler will not notice if
    /// the two stop matching.
    /// </summary>
    public const string FirstScene = "Splash";
    public const string QuickRaceScene = "QuickRace", TimeTrialScene = "TimeTrial", ReplayScene = "Replay";

    /// <summary>
    /// A name identifies an entry, but a build method need not be unique: RacingScene.Build stands
    /// under four names, so it cannot tell from its delegate which one was loaded.
    /// </summary>
    private static readonly (string Name, Action Build)[] All =
    {
        (Game.Scenes.Frontend.SplashScene.Name, Game.Scenes.Frontend.SplashScene.Build),
        (Game.Scenes.Frontend.MainMenuScene.Name, Game.Scenes.Frontend.MainMenuScene.Build),
        (Game.Scenes.Frontend.LevelSelectionScene.Name, Game.Scenes.Frontend.LevelSelectionScene.Build),
        (Game.Scenes.Frontend.GarageScene.Name, Game.Scenes.Frontend.GarageScene.Build),
        (Game.Scenes.DriveTestScene.Name, Game.Scenes.DriveTestScene.Build),
        (Game.Scenes.ShowcaseScene.Name, Game.Scenes.ShowcaseScene.Build),
        (Game.Vehicles.AIDriverTestScene.Name, Game.Vehicles.AIDriverTestScene.Build),
        ("Parking", Game.Scenes.Parking.ParkingScene.Build),
        (Game.Scenes.RacingScene.Name, Game.Scenes.RacingScene.Build),
        // The same race scene, started straight into a quick race or a time trial (the mode is set before it loads).
        (QuickRaceScene, Game.Scenes.RacingScene.Build),
        (TimeTrialScene, Game.Scenes.RacingScene.Build),
        (ReplayScene, Game.Scenes.RacingScene.Build),
        (Game.Scenes.Frontend.RaceSetupScene.QuickRaceName, Game.Scenes.Frontend.RaceSetupScene.BuildQuickRace),
        (Game.Scenes.Frontend.RaceSetupScene.TimeTrialName, Game.Scenes.Frontend.RaceSetupScene.BuildTimeTrial),
        (Game.Scenes.Frontend.RecordsScene.Name, Game.Scenes.Frontend.RecordsScene.Build),
        (Game.Scenes.Shell.ShellScenes.SplashName, Game.Scenes.Shell.ShellScenes.BuildSplash),
        (Game.Scenes.Shell.ShellScenes.AdsName, Game.Scenes.Shell.ShellScenes.BuildTestSplash),
        (Game.Scenes.Shell.ShellScenes.MenuName, Game.Scenes.Shell.ShellScenes.BuildMenu),
    };

    public static IEnumerable<string> Names
    {
        // Runs lazily, in table order, and reads the table whether or not RegisterAll has run.
        get { foreach (var s in All) yield return s.Name; }
    }

    public static void RegisterAll()
    {
        foreach (var (name, build) in All) SceneLoader.Register(name, build);
    }
}
