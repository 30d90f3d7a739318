using System.Numerics;
using Platform.Core;
using Platform.Physics;

namespace Platform.Paths;

/// <summary>What the follower needs of a physical body on the object it carries.</summary>
internal interface IFollowerBody
{
    /// <summary>Moved by game code, not by forces: the follower must drive it by velocity so it pushes what it hits.</summary>
    bool IsKinematic { get; }
    Vector3 Velocity { get; set; }
    /// <summary>Sets a kinematic body moving so that it reaches this pose at the end of the coming step of <paramref name="dt"/>.</summary>
    void MoveKinematic(Vector3 position, Quaternion rotation, float dt);
    /// <summary>Drops spin the simulation picked up while the follower was carrying the body.</summary>
    void ClearSpin();
}

internal static class FollowerBody
{
    /// <summary>
    /// The switched-on body on the object itself, or null (the follower then moves the transform
    /// alone). Looked up when needed rather than kept, so a body added, removed or switched later counts.
    /// </summary>
    public static IFollowerBody? Find(SceneObject o)
    {
        var body = o.Get<RigidBody>();
        return body != null && body.IsLive ? body : null;
    }
}
