using System.Numerics;
using Xunit;

namespace Platform.Tests.Physics;

public class RaycastTests : IDisposable
{
    private readonly PhysicsFixture _f = new();
    private readonly SceneObject _car;

    public RaycastTests()
    {
        // Along +Z from the origin: the car's own box at 0, a trigger at 5, a box on the ignore-ray
        // layer at 10, a wall on layer 9 at 20 and a far wall at 40.
        _car = _f.DynamicBox("Car", new Vector3(0, 1, 0), new Vector3(2, 1, 4), gravity: false);
        _f.StaticBox("Trigger", new Vector3(0, 1, 5), new Vector3(4, 4, 1), trigger: true);
        _f.StaticBox("Hidden", new Vector3(0, 1, 10), new Vector3(4, 4, 1)).Layer = Layers.IgnoreRaycast;
        var parent = new SceneObject("Walls") { Tag = "Walls" };
        _f.StaticBox("Wall", new Vector3(0, 1, 20), new Vector3(4, 4, 1), parent: parent).Layer = 9;
        _f.StaticBox("Far", new Vector3(0, 1, 40), new Vector3(4, 4, 1));
        _f.Step();
    }

    public void Dispose() => _f.Dispose();

    public static IEnumerable<object?[]> Cases()
    {
        // mask, max distance, ignore the car, hit triggers, expected name, expected distance
        yield return new object?[] { Layers.All, float.PositiveInfinity, false, false, "Car Shape", 0f };
        yield return new object?[] { Layers.All, float.PositiveInfinity, true, false, "Hidden", 9.5f };
        yield return new object?[] { Layers.All, float.PositiveInfinity, true, true, "Trigger", 4.5f };
        yield return new object?[] { Layers.AllButIgnoreRaycast, float.PositiveInfinity, true, false, "Wall", 19.5f };
        yield return new object?[] { Layers.AllButIgnoreRaycast & ~Layers.Mask(9), float.PositiveInfinity, true, false, "Far", 39.5f };
        yield return new object?[] { Layers.Mask(9), float.PositiveInfinity, true, false, "Wall", 19.5f };
        yield return new object?[] { Layers.AllButIgnoreRaycast, 19f, true, false, null, 0f };
        yield return new object?[] { Layers.AllButIgnoreRaycast & ~Layers.Mask(9), 30f, true, false, null, 0f };
        yield return new object?[] { 0, float.PositiveInfinity, true, true, null, 0f };
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_ray_reports_the_nearest_accepted_collider(int mask, float maxDistance, bool ignoreCar, bool hitTriggers, string? expected, float distance)
    {
        bool hit = PhysicsWorldRay(mask, maxDistance, ignoreCar, hitTriggers, out var h);
        Assert.Equal(expected != null, hit);
        if (expected == null) return;
        Assert.Equal(expected, h.Collider.Object.Name);
        Assert.InRange(h.Distance, distance - 0.01f, distance + 0.01f);
        Assert.InRange(h.Point.Z, distance - 0.01f, distance + 0.01f);
        if (distance > 0) Assert.True(h.Normal.Z < -0.99f);
    }

    private bool PhysicsWorldRay(int mask, float max, bool ignoreCar, bool triggers, out RaycastHit h) =>
        Platform.Physics.Raycast(new Vector3(0, 1, 0), new Vector3(0, 0, 3), max, mask, out h, ignoreCar ? _car : null, triggers);

    [Fact]
    public void The_hit_names_the_collider_its_parent_and_its_body()
    {
        Assert.True(_f.World.Raycast(new Vector3(0, 1, 15), Vector3.UnitZ, 100, Layers.All, out var h));
        Assert.Equal("Walls", h.Collider.Object.Parent!.Tag);
        Assert.Null(h.Body);

        Assert.True(_f.World.Raycast(new Vector3(0, 1, -10), Vector3.UnitZ, 100, Layers.All, out h));
        Assert.Same(_car.GetComponent<RigidBody>(), h.Collider.AttachedBody);
        Assert.InRange(h.Distance, 7.99f, 8.01f);
    }

    [Fact]
    public void A_collider_added_this_frame_is_hit_at_once_and_a_disabled_one_is_not()
    {
        var block = _f.StaticBox("Block", new Vector3(0, 1, -5), Vector3.One);
        Assert.True(_f.World.Raycast(new Vector3(0, 1, -10), Vector3.UnitZ, 100, Layers.All, out var h));
        Assert.Equal("Block", h.Collider.Object.Name);
        block.SetActive(false);
        Assert.True(_f.World.Raycast(new Vector3(0, 1, -10), Vector3.UnitZ, 100, Layers.All, out h));
        Assert.Equal("Car Shape", h.Collider.Object.Name);
    }
}
