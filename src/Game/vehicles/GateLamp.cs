/*
 * Counts the colliders inside a trigger and swaps the lamp's material as the gate fills and
 * empties.
 */
using Platform.Core;
using Platform.Physics;
using Platform.Rendering;

namespace Game.Vehicles;

/// <summary>Lights its lamp while anything is inside the gate.</summary>
public sealed class GateLamp : Behaviour
{
    public MeshDrawer Lamp = null!;
    public Material Off = null!, On = null!;
    public int Inside { get; private set; }
    public int Passes { get; private set; }

    protected override void OnTriggerEntered(Collider other)
    {
        // Only the step from 0 to 1 is a pass: two overlapping colliders count once.
        if (Inside++ == 0) Passes++;
        Lamp.Material = On;
    }

    protected override void OnTriggerLeft(Collider other)
    {
        if (--Inside <= 0) { Inside = 0; Lamp.Material = Off; }
    }
}
