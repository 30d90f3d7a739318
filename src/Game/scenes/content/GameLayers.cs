namespace Game.Scenes;

/// <summary>Layer numbers the game gives meaning to, beside the platform's own <see cref="Platform.Core.Layers"/>.</summary>
public static class GameLayers
{
    /// <summary>The minimap's track ribbon and car icons: only the map camera draws them, the world cameras leave them out.</summary>
    public const int Minimap = 8;
}
