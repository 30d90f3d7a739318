using Platform.Core;
using Platform.Physics;
using TamselGameSet;

/// <summary>
/// Two short rays out of the player's car sides. An obstacle on one side nudges the car back toward
/// the track heading and blocks the steering button on that side; the left ray wins when both hit.
/// </summary>
public sealed class RaysCollisionManager : Behaviour
{
    public MyPlayer? myPlayer;
    public int collisionDetectLayers = Layers.All;
    public int rayLength;
    public SceneObject? leftRayPoint;
    public SceneObject? rightRayPoint;
    /// <summary>-1 obstacle on the left, +1 on the right, 0 none.</summary>
    public int playerRotDirection;

    protected override void OnFrame()
    {
        if (Hits(leftRayPoint))
        {
            playerRotDirection = -1;
            myPlayer?.MakePlayerFaceForward(0.1f, -1);
        }
        else if (Hits(rightRayPoint))
        {
            playerRotDirection = 1;
            myPlayer?.MakePlayerFaceForward(0.1f, 1);
        }
        else playerRotDirection = 0;
        myPlayer?.DisableRightLeftInput(playerRotDirection);
    }

    private bool Hits(SceneObject? point)
    {
        if (point == null) return false;
        var t = point.Transform;
        // The points ride on the player's car, which is no obstacle to itself.
        return PhysicsQuery.CastRay(t.Position, t.Forward, rayLength, collisionDetectLayers, out _, myPlayer != null ? myPlayer.Object : null);
    }
}
