using Platform;
using TamselGameSet;

/// <summary>A boost bottle on the track: whatever touches it takes it.</summary>
public sealed class NosBottle : Behaviour
{
    protected override void OnTriggerEntered(Collider other)
    {
        var gm = GameManager.Instance;
        if (!gm.Exists()) return;
        gm!.HandleNos(Object, other.ClosestPointOnBounds(Transform.Position));
    }
}
