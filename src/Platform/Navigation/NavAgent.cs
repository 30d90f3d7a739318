using System.Numerics;
using Platform.Core;

namespace Platform.Navigation;

/// <summary>
/// Plans a way over the navigation surface from its object's position to a destination and says
/// which way to go: toward the next corner of the shortest path, at its speed. It never moves its
/// object; whoever owns it places it (a car puts it on its front axle each frame) and steers by it.
/// The plan is worked out when asked for and kept until the position or the destination changes.
/// </summary>
public sealed class NavAgent : Behaviour
{
    // Settings of the agent. Path planning uses none but Speed and ArriveWithin: the surface is
    // the drivable area itself and the corners it gives are its own corners.
    public float Radius = 0.5f;
    public float Speed = 3.5f;
    public float TurnRate = 120f;
    public float Acceleration = 8f;
    public float Height = 2f;
    public int GiveWayRank = 50;
    /// <summary>Closer to the destination than this, the desired velocity is zero.</summary>
    public float ArriveWithin;

    /// <summary>The surface to use; when null, whichever surface of the scene the agent stands on.</summary>
    public NavSurface? Surface;

    private NavSurface? _destinationSurface;
    private Vector3 _destination;
    private int _destinationVersion;

    private readonly Vector3[] _corners = new Vector3[2];
    private bool _planned;
    private Vector3 _plannedFrom;
    private int _plannedVersion = -1, _plannedRegistry = -1;
    private NavSurface? _plannedOn;
    private Vector3 _desired, _next;
    private bool _hasPath;

    public bool HasGoal => _destinationSurface != null;

    /// <summary>The destination as placed on the surface.</summary>
    public Vector3 Destination => _destination;

    /// <summary>True when the agent's position lies on a navigation surface.</summary>
    public bool IsOnSurface => Locate(Transform.Position, out _, out _);

    /// <summary>
    /// Heads for the point of the surface nearest to <paramref name="target"/>. Only taken while the
    /// agent is on the surface; otherwise it is ignored and false returned.
    /// </summary>
    public bool HeadFor(Vector3 target)
    {
        if (!Locate(Transform.Position, out var surface, out _)) return false;
        var onSurface = surface!.ClosestPoint(target, out int polygon);
        if (polygon < 0) return false;
        if (_destinationSurface == surface && onSurface == _destination) return true;
        _destinationSurface = surface;
        _destination = onSurface;
        _destinationVersion++;
        return true;
    }

    public void StopHeading()
    {
        _destinationSurface = null;
        _destinationVersion++;
    }

    /// <summary>A world vector toward the next corner of the path at <see cref="Speed"/>; zero without a path or on arrival.</summary>
    public Vector3 WantedVelocity { get { Plan(); return _desired; } }

    /// <summary>The point the agent is heading for now: the next corner, or the destination on the last stretch.</summary>
    public Vector3 NextCorner { get { Plan(); return _next; } }

    /// <summary>A path from the agent's position to its destination exists.</summary>
    public bool HasRoute { get { Plan(); return _hasPath; } }

    private bool Locate(Vector3 position, out NavSurface? surface, out int polygon)
    {
        if (Surface != null)
        {
            surface = Surface;
            polygon = Surface.FindPolygon(position);
            return polygon >= 0;
        }
        surface = NavSurfaces.FindAt(position, out polygon);
        return surface != null;
    }

    private void Plan()
    {
        var position = Transform.Position;
        if (_planned && position == _plannedFrom && _plannedVersion == _destinationVersion && Surface == _plannedOn
            && (Surface != null || _plannedRegistry == NavSurfaces.Version)) return;
        _planned = true;
        _plannedRegistry = NavSurfaces.Version;
        _plannedFrom = position;
        _plannedVersion = _destinationVersion;
        _plannedOn = Surface;
        _desired = Vector3.Zero;
        _next = position;
        _hasPath = false;

        if (_destinationSurface == null || !Locate(position, out var surface, out int polygon) || surface != _destinationSurface) return;
        int n = surface.FindCorners(position, _destination, _corners);
        if (n == 0) return;
        _hasPath = true;
        _next = _corners[0];
        // Measure from the surface under the agent, so its height above the road does not tilt the vector.
        var from = surface.PointOn(polygon, position);
        var toCorner = _next - from;
        float distance = toCorner.Length();
        if (distance < 1e-4f || (n == 1 && distance <= ArriveWithin)) return;
        _desired = toCorner / distance * Speed;
    }
}
