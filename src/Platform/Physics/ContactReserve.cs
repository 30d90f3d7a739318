using System.Reflection;
using Jitter2.Dynamics;

namespace Platform.Physics;

/// <summary>
/// The simulation keeps, on every body, the set of contacts it takes part in and the list of bodies
/// it touches. Both start empty and grow on the first touches, which would allocate in the middle of
/// a race; the package only lets them be read, so they are reached through its own fields and made
/// large enough when the body is made.
/// </summary>
/// <remarks>
/// The fields are looked up once, by name and type. A version of the package that renames or
/// retypes them leaves <see cref="Problem"/> set: the world logs it as an error when it starts and
/// the physics tests fail, rather than the game quietly allocating on every first bump.
/// </remarks>
internal sealed class ContactReserve
{
    public const string ContactsField = "InternalContacts";
    public const string ConnectionsField = "InternalConnections";

    /// <summary>The reserve for the simulation's own bodies.</summary>
    public static readonly ContactReserve ForSimulation = new(typeof(Jitter2.Dynamics.RigidBody));

    private readonly FieldInfo? _contacts, _connections;

    /// <summary>What could not be found, or null when both fields are there with the types expected.</summary>
    public string? Problem { get; }

    internal ContactReserve(Type bodyType)
    {
        string? problem = null;
        _contacts = Find(bodyType, ContactsField, typeof(HashSet<Arbiter>), ref problem);
        _connections = Find(bodyType, ConnectionsField, typeof(List<Jitter2.Dynamics.RigidBody>), ref problem);
        Problem = problem;
    }

    private static FieldInfo? Find(Type owner, string name, Type expected, ref string? problem)
    {
        var field = owner.GetField(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
        if (field != null && field.FieldType == expected) return field;
        string what = field == null
            ? owner.FullName + " has no field " + name
            : owner.FullName + "." + name + " is a " + field.FieldType.Name + ", not a " + expected.Name;
        problem = problem == null ? what : problem + "; " + what;
        return null;
    }

    /// <summary>Room for <paramref name="contacts"/> contacts and <paramref name="touching"/> touched bodies.</summary>
    public void Reserve(Jitter2.Dynamics.RigidBody body, int contacts, int touching)
    {
        if (_contacts != null) ((HashSet<Arbiter>)_contacts.GetValue(body)!).EnsureCapacity(contacts);
        if (_connections != null)
        {
            var list = (List<Jitter2.Dynamics.RigidBody>)_connections.GetValue(body)!;
            if (list.Capacity < touching) list.Capacity = touching;
        }
    }

    /// <summary>How many contacts and touched bodies the body has room for now (tests).</summary>
    internal (int Contacts, int Touching) Room(Jitter2.Dynamics.RigidBody body) =>
        (_contacts == null ? 0 : ((HashSet<Arbiter>)_contacts.GetValue(body)!).EnsureCapacity(0),
         _connections == null ? 0 : ((List<Jitter2.Dynamics.RigidBody>)_connections.GetValue(body)!).Capacity);
}
