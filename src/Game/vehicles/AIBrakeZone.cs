using Platform.Core;

/// <summary>Marks a trigger volume in which the waypoint driver slows to <see cref="targetSpeed"/> km/h.</summary>
public sealed class AIBrakeZone : Behaviour
{
    public float targetSpeed = 50f;
}
