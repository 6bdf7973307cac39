/*
 * Builds the scenes the physics tests share and records the hooks they check. Host gives an engine
 * with the physics world installed; the builder extensions then add floors, boxes, spheres and
 * players to it. Box and Sphere both go through Shape, which places the object and marks triggers.
 * A ContactRecorder added to an object turns its hooks into short texts that tests compare in
 * order.
 */
using System.Numerics;
using Dusklight.Engine;
using Dusklight.Testing;

namespace Dusklight.Tests.Physics;

/// <summary>Records trigger and collision hooks.</summary>
internal sealed class ContactRecorder : Behaviour
{
    /// <summary>
    /// Entries are a verb, a space and the other object's name. Tests match these texts exactly and
    /// filter on the "hit" prefix, so changing the wording breaks them.
    /// </summary>
    public List<string> Events { get; } = [];
    public int Collisions;
    public Collision? LastCollision;

    protected override void OnTriggerEnter(Collider other) => Events.Add("enter " + other.Name);
    protected override void OnTriggerLeave(Collider other) => Events.Add("leave " + other.Name);

    protected override void OnCollision(Collision collision)
    {
        Collisions++;
        LastCollision = collision;
        Events.Add("hit " + collision.Other.Name);
    }
}

internal static class PhysicsFixtures
{
    public static TestHost Host() => new(install: e => PhysicsWorld.Install(e));

    public static PhysicsWorld World(this TestHost host) => host.Engine.RequireService<PhysicsWorld>();

    public static T Shape<T>(this SceneBuilder b, string name, Vector3 center, bool trigger = false) where T : Collider, new()
    {
        var o = b.Create(name);
        // The object is placed before the collider is added, so the collider never exists at the
        // origin first.
        o.Transform.Position = center;
        var c = o.AddComponent<T>();
        c.IsTrigger = trigger;
        return c;
    }

    /// <summary>
    /// The size is given in full edge lengths around the centre: height 2 at centre Y 1 stands on
    /// the floor.
    /// </summary>
    public static BoxCollider Box(this SceneBuilder b, string name, Vector3 center, Vector3 size, bool trigger = false)
    {
        var c = b.Shape<BoxCollider>(name, center, trigger);
        c.Size = size;
        return c;
    }

    public static SphereCollider Sphere(this SceneBuilder b, string name, Vector3 center, float radius, bool trigger = false)
    {
        var c = b.Shape<SphereCollider>(name, center, trigger);
        c.Radius = radius;
        return c;
    }

    /// <summary>A trigger zone 5 ahead on +Z and a kinematic ball at the origin.</summary>
    public static (ContactRecorder Zone, SphereCollider Mover) ZoneAndMover(this TestHost host)
    {
        ContactRecorder? zone = null;
        SphereCollider? mover = null;
        host.LoadFixture(b =>
        {
            zone = b.Box("Zone", new Vector3(0, 0, 5), new Vector3(2, 2, 2), trigger: true).Owner.AddComponent<ContactRecorder>();
            mover = b.Sphere("Mover", Vector3.Zero, 0.5f);
            // Without this the pair would be two static colliders, which raise no trigger events.
            mover.Motion = ColliderMotion.Kinematic;
        });
        // Both are set inside the callback, so this relies on LoadFixture having run it before
        // returning.
        return (zone!, mover!);
    }

    /// <summary>A 100 x 100 floor whose top is at height 0.</summary>
    public static BoxCollider Floor(this SceneBuilder b, float size = 100f) =>
        b.Box("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(size, 1f, size));

    /// <summary>
    /// The position is that of the feet, not the body's middle, so a zero vector stands on the
    /// floor. The default name appears in the event texts tests expect.
    /// </summary>
    public static CharacterBody Player(this SceneBuilder b, Vector3 feet, string name = "Player")
    {
        var o = b.Create(name);
        o.Transform.Position = feet;
        return o.AddComponent<CharacterBody>();
    }
}
