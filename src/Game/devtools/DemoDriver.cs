using System.Numerics;
using Platform.Core;
using Platform.Rendering;
using Material = Platform.Rendering.Material;
using Transform = Platform.Core.Transform;

namespace Game.DevTools;

/// <summary>Drives the demo car round the track, keeps the chase and map cameras on it and scrolls the arrows.</summary>
public sealed class DemoDriver : Behaviour
{
    public List<PathFrame> Track = null!;
    public float Distance;
    public float Speed = 28f;
    public float Lane = -2.8f;
    public Transform? ChaseCamera, MapCamera;
    public Material? ArrowMaterial;
    private float _arrowOffset;

    protected override void OnFrame()
    {
        float dt = GameTime.FrameTime;
        Distance += Speed * dt;
        Place();
        _arrowOffset -= dt;
        if (ArrowMaterial != null) ArrowMaterial.AlbedoOffset = new Vector2(_arrowOffset, 1f);
    }

    /// <summary>Puts the car at <see cref="Distance"/> along the track and the cameras behind and above it.</summary>
    public void Place()
    {
        var f = PathMath.Sample(Track, Distance);
        var pos = f.Offset(Lane, 0f);
        Transform.SetPose(pos, EulerMath.Facing(f.Forward, Vector3.UnitY));
        if (ChaseCamera != null)
        {
            var ahead = PathMath.Sample(Track, Distance - 8f);
            var cam = ahead.Offset(Lane, 0f) + Vector3.UnitY * 2.7f;
            ChaseCamera.Position = cam;
            ChaseCamera.FaceTowards(pos + f.Forward * 5f + Vector3.UnitY * 0.8f);
        }
        if (MapCamera != null)
        {
            var yaw = EulerMath.ToEuler(Transform.Rotation).Y;
            MapCamera.SetPose(new Vector3(pos.X, 120f, pos.Z), EulerMath.FromEuler(90f, yaw, 0f));
        }
    }
}
