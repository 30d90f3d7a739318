using Platform.Core;

namespace TamselGameSet;

/// <summary>The parts of the race scene a mode may add to while the scene is built.</summary>
public sealed class RaceSceneParts
{
    /// <summary>Holds the race's helper behaviours; a mode's own behaviours go here or under it.</summary>
    public required SceneObject Helpers { get; init; }
    /// <summary>The driving display's readouts (speed, lap, position); a mode's readouts sit beside them.</summary>
    public required SceneObject Readouts { get; init; }
    /// <summary>The player's cars, one per vehicle index.</summary>
    public required SceneObject Cars { get; init; }
    /// <summary>Records every car of the race; a mode may keep what it needs of it (a ghost).</summary>
    public required RaceRecorder Recorder { get; init; }
}
