/*
 * Checks the conventions of Transform: how angles map to directions, how a child's pose derives
 * from its parent's and which writes notify a pose listener. Expected values are worked out by
 * hand for an unrotated object that faces +Z with +X to its right and +Y up, and the Near helpers
 * allow for rounding.
 */
using System.Numerics;
using Platform.Core;
using Xunit;

namespace Platform.Tests.Core;

public class TransformTests : IDisposable
{
    private readonly Engine _engine = new();
    public void Dispose() => _engine.Dispose();

    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    private static void NearAngles(Vector3 expected, Vector3 actual)
    {
        // Angles are compared by the shortest turn between them, so 0 and 359.99 count as 0.01
        // degrees apart instead of nearly a full circle.
        for (int i = 0; i < 3; i++)
            Assert.True(MathF.Abs(EulerMath.ShortestTurn(expected[i], actual[i])) < 0.05f, $"expected {expected}, got {actual}");
    }

    [Theory]
    [InlineData(0f, 90f, 0f)]
    [InlineData(30f, 45f, 0f)]
    [InlineData(10f, 200f, 15f)]
    [InlineData(350f, 5f, 340f)]
    [InlineData(0f, 0f, 90f)]
    public void Euler_angles_round_trip(float pitch, float yaw, float roll)
    {
        var o = new SceneObject("o");
        o.Transform.Angles = new Vector3(pitch, yaw, roll);
        NearAngles(new Vector3(pitch, yaw, roll), o.Transform.Angles);
    }

    [Fact]
    public void Positive_yaw_turns_forward_to_the_right_and_positive_pitch_dips_it()
    {
        var o = new SceneObject("o");
        o.Transform.Angles = new Vector3(0, 90, 0);
        Near(Vector3.UnitX, o.Transform.Forward);
        Near(-Vector3.UnitZ, o.Transform.Right);
        o.Transform.Angles = new Vector3(30, 0, 0);
        Assert.True(o.Transform.Forward.Y < -0.4f);
    }

    [Fact]
    public void Child_world_pose_follows_parent_and_survives_reparenting()
    {
        var parent = new SceneObject("p");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.Angles = new Vector3(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("c", parent);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);
        // Scale, then turn, then move: (0, 0, 1) doubles to (0, 0, 2), yaw 90 takes it to (2, 0,
        // 0), and adding the parent's position gives (12, 0, 0).
        Near(new Vector3(12, 0, 0), child.Transform.Position);
        Near(Vector3.UnitX, child.Transform.Forward);
        Near(Vector3.Zero, child.Transform.ToLocal(child.Transform.Position));
        Near(new Vector3(0, 0, 1), parent.Transform.ToLocal(child.Transform.Position));

        child.Transform.Position = new Vector3(10, 4, 0);
        // The world offset from the parent is (0, 4, 0); yaw leaves it alone and dividing by the
        // scale of 2 gives 2.
        Near(new Vector3(0, 2, 0), child.Transform.LocalPosition);

        child.AttachTo(null);
        Near(new Vector3(10, 4, 0), child.Transform.Position);
        Near(Vector3.UnitX, child.Transform.Forward);
    }

    [Fact]
    public void LookAt_points_forward_and_ignores_zero_length()
    {
        var o = new SceneObject("o");
        o.Transform.FaceTowards(new Vector3(0, 0, -5));
        Near(-Vector3.UnitZ, o.Transform.Forward);
        Near(Vector3.UnitY, o.Transform.Up);
        var before = o.Transform.Rotation;
        // Facing its own position leaves no direction to turn to, so the rotation must stay
        // exactly as it was.
        o.Transform.FaceTowards(o.Transform.Position);
        Assert.Equal(before, o.Transform.Rotation);
    }

    [Fact]
    public void RotateAround_orbits_and_turns()
    {
        var o = new SceneObject("o");
        o.Transform.Position = new Vector3(0, 0, -10);
        o.Transform.OrbitAround(Vector3.Zero, Vector3.UnitY, 90f);
        // A quarter turn about +Y takes -Z to -X and +Z to +X, so the object still faces the
        // centre.
        Near(new Vector3(-10, 0, 0), o.Transform.Position);
        Near(Vector3.UnitX, o.Transform.Forward);
    }

    [Fact]
    public void Pose_writes_from_game_code_reach_the_listener_but_simulation_writes_do_not()
    {
        var o = new SceneObject("o");
        var l = new CountingListener();
        o.Transform.PoseListener = l;
        o.Transform.Position = Vector3.One;
        o.Transform.Angles = new Vector3(0, 10, 0);
        o.Transform.SetPoseFromSimulation(Vector3.Zero, Quaternion.Identity);
        // Position and Angles notify once each; the simulation write adds nothing.
        Assert.Equal(2, l.Count);
    }

    private sealed class CountingListener : IPoseListener
    {
        public int Count;
        public void PoseWritten(Transform t) => Count++;
    }
}
