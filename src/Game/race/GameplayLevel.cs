using Platform.Core;

/// <summary>
/// The data of one race level, on the level's object under the race controller's level list. Set by
/// the scene; only <see cref="totalLaps"/> changes while racing (the lap line counts it down).
/// </summary>
public sealed class GameplayLevel : Behaviour
{
    /// <summary>A race against the clock: the clock is shown and decides the result on its own.</summary>
    public bool isTimeBase;
    /// <summary>Start value of the race clock, in seconds.</summary>
    public int levelTimeInSec;
    public int totalAICars;
    /// <summary>Speed added to the target speed of opponents tied to the player.</summary>
    public float aiSpeedOffset;
    /// <summary>Worst finishing position that still wins.</summary>
    public int winPosLimit;
    /// <summary>Laps still to be announced; the lap line counts it down.</summary>
    public int totalLaps = 1;
    public float nosOffset;
    public int minNosDelay, maxNosDelay;
    public int minNosResetDelay, maxNosResetDelay;
    /// <summary>The starting grid, front to back, the player's slot included; empty puts the field on its lane waypoints instead.</summary>
    public SceneObject[] gridSlots = System.Array.Empty<SceneObject>();
    /// <summary>Which of <see cref="gridSlots"/> the player starts from.</summary>
    public int playerGridSlot;
    public SceneObject? startLine;
    public SceneObject? lapLine;
    public SceneObject? finishLine;
    /// <summary>Parent of the level's finish cameras.</summary>
    public SceneObject? finishActionCam;
}
