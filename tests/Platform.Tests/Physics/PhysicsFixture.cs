using System.Numerics;
using Platform.Hosting;
using Platform.Core;
using Platform.Physics;

namespace Platform.Tests.Physics;

/// <summary>Notes every trigger and contact hook it hears, as "entered:Name", "began:Name" and so on.</summary>
public sealed class HitLog : Behaviour
{
    public readonly List<string> Events = new();
    public readonly List<Contact> Contacts = new();
    public Vector3 FirstPoint, Normal;
    public Action<Contact>? WhenBegan;

    /// <summary>Events equal to <paramref name="e"/>, or starting with it and a colon ("began" counts every began).</summary>
    public int Count(string e) => Events.FindAll(x => x == e || x.StartsWith(e + ":", StringComparison.Ordinal)).Count;

    protected internal override void OnTriggerEntered(Collider other) => Events.Add("entered:" + other.Object.Name);
    protected internal override void OnTriggerLeft(Collider other) => Events.Add("left:" + other.Object.Name);

    protected internal override void OnCollisionBegan(Contact contact)
    {
        Events.Add("began:" + contact.Other.Object.Name);
        if (contact.Points.Count > 0) FirstPoint = contact.Points[0];
        Normal = contact.Normal;
        WhenBegan?.Invoke(contact);
    }

    protected internal override void OnCollisionEnded(Contact contact) => Events.Add("ended:" + contact.Other.Object.Name);
}

/// <summary>Counts hooks without allocating, for the allocation checks.</summary>
public sealed class HitCounter : Behaviour
{
    public int Entered, Left, Began, Ended;
    protected internal override void OnTriggerEntered(Collider other) => Entered++;
    protected internal override void OnTriggerLeft(Collider other) => Left++;
    protected internal override void OnCollisionBegan(Contact contact) => Began++;
    protected internal override void OnCollisionEnded(Contact contact) => Ended++;
}

/// <summary>A headless engine with a physics world and helpers to build simple scenery.</summary>
public sealed class PhysicsFixture : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly PhysicsWorld World = new();

    public PhysicsFixture() => Host = new HeadlessHost(World);

    public void Dispose() => Host.Dispose();

    /// <summary>One physics step per frame.</summary>
    public void Step(int steps = 1)
    {
        for (int i = 0; i < steps; i++) Host.Frame(Engine.FixedStep);
    }

    public SceneObject Floor(float top = 0f, float size = 200f)
    {
        var o = new SceneObject("Floor");
        o.Transform.Position = new Vector3(0, top - 0.5f, 0);
        o.Add<CollisionBox>(c => c.Size = new Vector3(size, 1, size));
        return o;
    }

    public SceneObject StaticBox(string name, Vector3 position, Vector3 size, bool trigger = false, SceneObject? parent = null)
    {
        var o = new SceneObject(name, parent);
        o.Transform.Position = position;
        o.Add<CollisionBox>(c => { c.Size = size; c.IsTrigger = trigger; });
        return o;
    }

    /// <summary>A body on the root with its box collider on a child named "<paramref name="name"/> Shape".</summary>
    public SceneObject DynamicBox(string name, Vector3 position, Vector3 size, float mass = 1f, bool gravity = true)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.Add<RigidBody>(b => { b.Mass = mass; b.AffectedByGravity = gravity; });
        var shape = new SceneObject(name + " Shape", o);
        shape.Add<CollisionBox>(c => c.Size = size);
        return o;
    }
}
