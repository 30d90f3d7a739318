using Platform.Core;

/// <summary>A closed circuit for the waypoint driver: the positions of <see cref="waypoints"/>, in order.</summary>
public sealed class AIWaypointsContainer : Behaviour
{
    public List<SceneObject> waypoints = new();
}
