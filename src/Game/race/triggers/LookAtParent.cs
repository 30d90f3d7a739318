using System.Numerics;
using Platform.Core;

/// <summary>Keeps the object facing its parent, world up as up, after every frame's movement.</summary>
public sealed class LookAtParent : Behaviour
{
    protected override void OnAfterFrame()
    {
        var parent = Object.Parent;
        if (parent == null) return;
        Transform.FaceTowards(parent.Transform.Position, Vector3.UnitY);
    }
}
