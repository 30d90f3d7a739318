using System.Numerics;
using Platform.Core;

namespace TamselGameSet;

/// <summary>Turns its object steadily about the world's vertical axis (boost bottles).</summary>
internal sealed class Spin : Behaviour
{
    public float DegreesPerSecond = 90f;

    protected override void OnFrame() => Transform.RotateLocal(Vector3.UnitY, DegreesPerSecond * GameTime.FrameTime);
}
