using System.Numerics;
using Xunit;
using Platform.Physics;

namespace Platform.Tests.Physics;

/// <summary>
/// The world sizes every body's contact set through fields the physics package does not publish;
/// an update of the package that moves them must fail here, not go unnoticed as allocations in play.
/// </summary>
public class ContactReserveTests
{
    [Fact]
    public void The_physics_package_still_has_the_fields_the_world_sizes()
    {
        Assert.Null(ContactReserve.ForSimulation.Problem);
    }

    private sealed class NoFields { }

    /// <summary>
    /// Keeps both names but changes the types, so a lookup by name alone would accept it.
    /// </summary>
    private sealed class RetypedFields
    {
        internal readonly List<int> InternalContacts = new();
        internal readonly HashSet<int> InternalConnections = new();
    }

    /// <summary>
    /// The `1 suffix is how .NET names a generic type with one type parameter.
    /// </summary>
    public static TheoryData<Type, string[]> StandIns => new()
    {
        { typeof(NoFields), new[] { "has no field InternalContacts", "has no field InternalConnections" } },
        { typeof(RetypedFields), new[] { "InternalContacts is a List`1", "InternalConnections is a HashSet`1" } },
    };

    [Theory]
    [MemberData(nameof(StandIns))]
    public void A_missing_or_retyped_field_is_named_in_the_problem(Type bodyType, string[] named)
    {
        var problem = new ContactReserve(bodyType).Problem;
        Assert.NotNull(problem);
        // One text must name both fields; stopping at the first mismatch would fail here.
        foreach (var part in named) Assert.Contains(part, problem);
    }

    [Fact]
    public void Bodies_and_scenery_have_their_room_before_the_first_touch()
    {
        using var f = new PhysicsFixture();
        var wall = f.StaticBox("Wall", new Vector3(0, 1, 20), new Vector3(4, 2, 1));
        var box = f.DynamicBox("Box", new Vector3(0, 5, 0), Vector3.One);
        // One step brings the bodies into the simulation while the box is still high above and far
        // from the wall, so the room measured below cannot come from contacts.
        f.Step();

        var body = ContactReserve.ForSimulation.Room(box.Get<RigidBody>()!.Sim!);
        Assert.True(body.Contacts >= PhysicsWorld.BodyContactReserve, "contacts " + body.Contacts);
        Assert.True(body.Touching >= PhysicsWorld.BodyContactReserve, "touching " + body.Touching);
        var scenery = ContactReserve.ForSimulation.Room(wall.Get<CollisionBox>()!.StaticBody!);
        Assert.True(scenery.Contacts >= PhysicsWorld.SceneryContactReserve, "scenery contacts " + scenery.Contacts);
    }
}
