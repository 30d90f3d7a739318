using System.Numerics;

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
    /// <summary>Finds the body on an object, or null when it has none (a follower then moves the transform alone).</summary>
    public static IFollowerBody? Find(SceneObject o) => null;
}
