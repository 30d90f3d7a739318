/*
 * Checks that rays cast through the physics world report the right collider, distance, point,
 * normal and body. xUnit builds a new instance for each test case, so the constructor lays out a
 * fresh row of boxes along +Z and Dispose tears the fixture down afterwards. The table in Cases
 * drives one theory through a helper that casts down that row with different masks, ranges and
 * filters. The remaining tests add or move colliders beside the row and cast at them, mostly
 * without stepping first, so queries have to see scene changes at once.
 */
using System.Numerics;
using Xunit;
using Platform.Core;
using Platform.Physics;

namespace Platform.Tests.Physics;

public class RaycastTests : IDisposable
{
    private readonly PhysicsFixture _f = new();
    /// <summary>
    /// Kept so that the table cases can pass it as the object to ignore. The collider sits on its
    /// child "Car Shape", so ignoring the car has to cover colliders below it as well.
    /// </summary>
    private readonly SceneObject _car;

    public RaycastTests()
    {
        // Along +Z from the origin: the car's own box at 0, a trigger at 5, a box on the ignore-ray
        // layer at 10, a wall on layer 9 at 20 and a far wall at 40.
        _car = _f.DynamicBox("Car", new Vector3(0, 1, 0), new Vector3(2, 1, 4), gravity: false);
        _f.StaticBox("Trigger", new Vector3(0, 1, 5), new Vector3(4, 4, 1), trigger: true);
        _f.StaticBox("Hidden", new Vector3(0, 1, 10), new Vector3(4, 4, 1)).Layer = Layers.IgnoreRays;
        var parent = new SceneObject("Walls") { Tag = "Walls" };
        _f.StaticBox("Wall", new Vector3(0, 1, 20), new Vector3(4, 4, 1), parent: parent).Layer = 9;
        _f.StaticBox("Far", new Vector3(0, 1, 40), new Vector3(4, 4, 1));
        // Gravity is off for the car, so this step leaves it at y = 1, in line with the rays.
        _f.Step();
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The boxes in the row are 1 deep, so an expected distance is the centre's z less 0.5: the
    /// wall at 20 is met at 19.5. The car is the exception: the ray starts inside it, which counts
    /// as a hit at distance 0.
    /// </summary>
    public static IEnumerable<object?[]> Cases()
    {
        // mask, max distance, ignore the car, hit triggers, expected name, expected distance
        yield return new object?[] { Layers.All, float.PositiveInfinity, false, false, "Car Shape", 0f };
        // The trigger at 4.5 is nearer but is passed over because triggers are not asked for. The
        // box on the ignore-ray layer does answer, since that layer is left out by the mask and
        // not by the cast itself.
        yield return new object?[] { Layers.All, float.PositiveInfinity, true, false, "Hidden", 9.5f };
        yield return new object?[] { Layers.All, float.PositiveInfinity, true, true, "Trigger", 4.5f };
        yield return new object?[] { Layers.AllButIgnoreRays, float.PositiveInfinity, true, false, "Wall", 19.5f };
        yield return new object?[] { Layers.AllButIgnoreRays & ~Layers.Mask(9), float.PositiveInfinity, true, false, "Far", 39.5f };
        yield return new object?[] { Layers.Mask(9), float.PositiveInfinity, true, false, "Wall", 19.5f };
        // The range stops at 19, half a unit short of the wall's face at 19.5, so nothing is hit.
        yield return new object?[] { Layers.AllButIgnoreRays, 19f, true, false, null, 0f };
        yield return new object?[] { Layers.AllButIgnoreRays & ~Layers.Mask(9), 30f, true, false, null, 0f };
        // An empty mask accepts no layer, even with triggers allowed.
        yield return new object?[] { 0, float.PositiveInfinity, true, true, null, 0f };
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_ray_reports_the_nearest_accepted_collider(int mask, float maxDistance, bool ignoreCar, bool hitTriggers, string? expected, float distance)
    {
        bool hit = PhysicsWorldRay(mask, maxDistance, ignoreCar, hitTriggers, out var h);
        Assert.Equal(expected != null, hit);
        // On a miss there is no collider to look at, so the checks below must not run.
        if (expected == null) return;
        Assert.Equal(expected, h.Collider.Object.Name);
        Assert.InRange(h.Distance, distance - 0.01f, distance + 0.01f);
        // The ray starts at z = 0 and runs along +Z, so the hit point's z must equal the distance.
        Assert.InRange(h.Point.Z, distance - 0.01f, distance + 0.01f);
        // A ray that starts inside the car has no face it came in through, so the normal is
        // checked just for hits further out, where it must point back at the origin.
        if (distance > 0) Assert.True(h.Normal.Z < -0.99f);
    }

    /// <summary>
    /// The direction is 3 long on purpose of the check: distances and the range must come out in
    /// world units. Were they counted in direction lengths, the face at 9.5 would be reported as
    /// about 3.17, and a range of 19 would reach as far as 57.
    /// </summary>
    private bool PhysicsWorldRay(int mask, float max, bool ignoreCar, bool triggers, out RayHit h) =>
        Platform.Physics.PhysicsQuery.CastRay(new Vector3(0, 1, 0), new Vector3(0, 0, 3), max, mask, out h, ignoreCar ? _car : null, triggers);

    [Fact]
    public void The_hit_names_the_collider_its_parent_and_its_body()
    {
        // Starting at z = 15 puts the hidden box behind the ray, so the wall is the first thing
        // met although the mask takes in its layer. The wall has no rigid body, hence the null
        // body.
        Assert.True(_f.World.CastRay(new Vector3(0, 1, 15), Vector3.UnitZ, 100, Layers.All, out var h));
        Assert.Equal("Walls", h.Collider.Object.Parent!.Tag);
        Assert.Null(h.Body);

        // The car is 4 long, so its rear face is at z = -2, which is 8 from the start at -10.
        Assert.True(_f.World.CastRay(new Vector3(0, 1, -10), Vector3.UnitZ, 100, Layers.All, out h));
        Assert.Same(_car.Get<RigidBody>(), h.Collider.Body);
        Assert.InRange(h.Distance, 7.99f, 8.01f);
    }

    [Fact]
    public void A_collider_added_this_frame_is_hit_at_once_and_a_disabled_one_is_not()
    {
        // No step runs between adding the block and casting: the query itself has to pick up the
        // new collider.
        var block = _f.StaticBox("Block", new Vector3(0, 1, -5), Vector3.One);
        Assert.True(_f.World.CastRay(new Vector3(0, 1, -10), Vector3.UnitZ, 100, Layers.All, out var h));
        Assert.Equal("Block", h.Collider.Object.Name);
        // With the block switched off the same ray passes through its place and reaches the car
        // behind it, again without a step.
        block.SwitchOn(false);
        Assert.True(_f.World.CastRay(new Vector3(0, 1, -10), Vector3.UnitZ, 100, Layers.All, out h));
        Assert.Equal("Car Shape", h.Collider.Object.Name);
    }

    [Fact]
    public void Moving_a_static_collider_or_a_bodys_child_moves_its_shape()
    {
        var gate = _f.StaticBox("Gate", new Vector3(0, 1, -5), Vector3.One);
        // The gate's near face is now at z = -5.5, so a ray from -10 meets it after 4.5. The cast
        // follows the move directly, with no step to refresh the shape.
        gate.Transform.Position = new Vector3(30, 1, -5);
        Assert.True(_f.World.CastRay(new Vector3(30, 1, -10), Vector3.UnitZ, 100, Layers.All, out var h));
        Assert.Equal("Gate", h.Collider.Object.Name);
        Assert.InRange(h.Distance, 4.49f, 4.51f);

        // The car's shape is on a child: moving the child sideways moves the ray's hit.
        var shape = _car.FindChild("Car Shape")!;
        // The child moves while the body stays at x = 0. The shape's rear face is still at z = -2,
        // so the hit comes at 8, inside the range of 9.
        shape.Transform.LocalPosition = new Vector3(10, 0, 0);
        Assert.True(_f.World.CastRay(new Vector3(10, 1, -10), Vector3.UnitZ, 9f, Layers.All, out h));
        Assert.Equal("Car Shape", h.Collider.Object.Name);
        Assert.InRange(h.Distance, 7.99f, 8.01f);
    }

    [Fact]
    public void World_bounds_enclose_the_turned_shape_and_give_the_nearest_point()
    {
        var o = new SceneObject("Block");
        o.Transform.Position = new Vector3(10, 2, 0);
        o.Transform.Rotation = EulerMath.FromEuler(0, 90, 0);
        o.Transform.LocalScale = new Vector3(2, 1, 1);
        var box = o.Add<CollisionBox>(c => { c.Size = new Vector3(1, 2, 4); c.Center = new Vector3(0, 1, 0); });

        // Scaled to 2 × 2 × 4, centred 1 up, then turned a quarter: 4 wide along X, 2 along Z.
        var b = box.WorldBounds;
        Assert.Equal(new Vector3(10, 3, 0), b.Center);
        Assert.True(Vector3.Distance(new Vector3(4, 2, 2), b.Size) < 1e-4f, b.Size.ToString());
        // The bounds run from (8, 2, -1) to (12, 4, 1). A point outside is clamped on each axis,
        // so (20, 9, 0) becomes (12, 4, 0), while the inside point tested next comes back
        // unchanged.
        Assert.Equal(new Vector3(12, 4, 0), box.NearestPointOnBounds(new Vector3(20, 9, 0)));
        Assert.Equal(new Vector3(10, 3, 0.5f), box.NearestPointOnBounds(new Vector3(10, 3, 0.5f)));
        _f.Step();
        // The turned block begins at x = 8, so the ray agrees with the bounds. Unturned it would
        // span 9 to 11 and be met at 9.
        Assert.True(_f.World.CastRay(new Vector3(0, 3, 0), Vector3.UnitX, 100, Layers.All, out var h));
        Assert.Equal("Block", h.Collider.Object.Name);
        Assert.InRange(h.Distance, 7.99f, 8.01f);
    }

    public enum Kind { Sphere, CapsuleY, CapsuleX, CapsuleZ, ScaledSphere }

    /// <summary>
    /// The expected distances are 10 along Z and 12 from above, less the shape's reach that way.
    /// The capsule's height includes its round ends, so it reaches 2 along its axis and 0.5 across:
    /// along Z it is met at 8 end on and at 9.5 from the side.
    /// </summary>
    [Theory]
    [InlineData(Kind.Sphere, 9.0f, 11f)]
    [InlineData(Kind.CapsuleY, 9.5f, 10f)]
    [InlineData(Kind.CapsuleX, 9.5f, 11.5f)]
    [InlineData(Kind.CapsuleZ, 8.0f, 11.5f)]
    [InlineData(Kind.ScaledSphere, 8.0f, 10f)]
    public void Round_shapes_are_hit_where_they_are(Kind kind, float alongZ, float fromAbove)
    {
        // Centred at (100, 1, 10); rays come along +Z from z = 0 and down from y = 13. The capsule
        // is 4 long with a 0.5 radius; a sphere on a stretched object takes the largest scale.
        var o = new SceneObject("Round");
        o.Transform.Position = new Vector3(100, 1, 10);
        switch (kind)
        {
            case Kind.Sphere: o.Add<CollisionSphere>(c => c.Radius = 1); break;
            // The scale of 2 is on Y alone, yet the ray along Z is also met at 8: the radius grows
            // to 2 in all directions, and the shape stays a sphere.
            case Kind.ScaledSphere: o.Transform.LocalScale = new Vector3(1, 2, 1); o.Add<CollisionSphere>(c => c.Radius = 1); break;
            default:
                o.Add<CollisionCapsule>(c =>
                {
                    c.Radius = 0.5f;
                    c.Height = 4f;
                    c.Axis = kind == Kind.CapsuleX ? CapsuleAxis.X : kind == Kind.CapsuleY ? CapsuleAxis.Y : CapsuleAxis.Z;
                });
                break;
        }
        Assert.True(_f.World.CastRay(new Vector3(100, 1, 0), Vector3.UnitZ, 100, Layers.All, out var h));
        Assert.InRange(h.Distance, alongZ - 0.02f, alongZ + 0.02f);
        Assert.True(_f.World.CastRay(new Vector3(100, 13, 10), -Vector3.UnitY, 100, Layers.All, out h));
        Assert.InRange(h.Distance, fromAbove - 0.02f, fromAbove + 0.02f);
    }
}
