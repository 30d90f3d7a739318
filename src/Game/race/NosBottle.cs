using Platform.Core;
using Platform.Physics;
using TamselGameSet;

/// <summary>A boost bottle on the track: whatever touches it takes it.</summary>
public sealed class NosBottle : Behaviour
{
    protected override void OnTriggerEntered(Collider other) => Take(other);

    /// <summary>Something touched the bottle (its own trigger, or a pickup volume beside it).</summary>
    public void Take(Collider other)
    {
        var gm = GameManager.Instance;
        if (!gm.Exists()) return;
        gm!.HandleNos(Object, other.NearestPointOnBounds(Transform.Position));
    }
}

/// <summary>
/// A pickup volume standing beside its bottle rather than on it: hiding the bottle after a pickup
/// then leaves the volume in the physics world, so bringing the bottle back costs nothing. While
/// the bottle is hidden the volume takes nothing.
/// </summary>
public sealed class BottleVolume : Behaviour
{
    public NosBottle? bottle;

    protected override void OnTriggerEntered(Collider other)
    {
        if (bottle.Exists() && bottle!.Object.IsLive) bottle.Take(other);
    }
}
