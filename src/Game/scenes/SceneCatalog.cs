using Platform;

namespace Game;

/// <summary>Every scene of the game, by the name the code loads it by.</summary>
public static class SceneCatalog
{
    public const string FirstScene = "Splash";

    private static readonly (string Name, Action Build)[] All =
    {
        ("Splash", TitleScene.Build),
        (Game.Scenes.DriveTestScene.Name, Game.Scenes.DriveTestScene.Build),
        (Game.Scenes.ShowcaseScene.Name, Game.Scenes.ShowcaseScene.Build),
        (Game.Vehicles.AIDriverTestScene.Name, Game.Vehicles.AIDriverTestScene.Build),
        ("Parking", Game.Scenes.Parking.ParkingScene.Build),
    };

    public static IEnumerable<string> Names
    {
        get { foreach (var s in All) yield return s.Name; }
    }

    public static void RegisterAll()
    {
        foreach (var (name, build) in All) SceneLoader.Register(name, build);
    }
}
