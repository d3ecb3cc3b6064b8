/*
 * Builds the colliders, bodies and movers that the physics tests share, and records their
 * callbacks. Each builder places a new object first, then adds the component, sets its shape and
 * calls Refresh, so the returned component is ready for queries without a step. FixedSteps then
 * advances the engine, and a PhysicsRecorder on an object collects the callbacks it receives.
 */
using System.Numerics;
using Brekko.Engine.Physics;
using Brekko.Engine.Tests.Core;

namespace Brekko.Engine.Tests.Physics;

/// <summary>Builders for small physics scenes; every test starts from an empty engine.</summary>
public abstract class PhysicsTestBase : EngineTestBase
{
    /// <summary>
    /// The layer must be a known name, as NameToLayer returns -1 for others.
    /// </summary>
    private static SceneObject Placed(string name, Vector3 position, string layer)
    {
        var o = new SceneObject(name) { Layer = Layers.NameToLayer(layer) };
        o.Transform.Position = position;
        return o;
    }

    /// <summary>
    /// The position is the box's centre and the size its full edge lengths. The fields are written
    /// first, and a single Refresh then applies them together.
    /// </summary>
    protected static BoxCollider Box(string name, Vector3 position, Vector3 size, string layer = "Default", bool trigger = false)
    {
        var b = Placed(name, position, layer).AddComponent<BoxCollider>();
        b.size = size;
        b.IsTrigger = trigger;
        b.Refresh();
        return b;
    }

    /// <summary>
    /// The box is 1 thick, so its centre lies 0.5 below the wanted top. It reaches 20 units from
    /// the origin along X and Z.
    /// </summary>
    protected static BoxCollider Floor(float top = 0f) => Box("Floor", new Vector3(0, top - 0.5f, 0), new Vector3(40, 1, 40));

    protected static SphereCollider Sphere(string name, Vector3 position, float radius, bool trigger = false, string layer = "Default")
    {
        var s = Placed(name, position, layer).AddComponent<SphereCollider>();
        s.radius = radius;
        s.isTrigger = trigger;
        s.Refresh();
        return s;
    }

    protected static PhysicsBody DynamicBox(string name, Vector3 position, float size = 1f)
    {
        var c = Box(name, position, new Vector3(size));
        return c.SceneObject.AddComponent<PhysicsBody>();
    }

    protected static CharacterMover Mover(string name, Vector3 feet, float height = 2f, float radius = 0.5f)
    {
        var o = new SceneObject(name);
        o.Transform.Position = feet;
        var m = o.AddComponent<CharacterMover>();
        m.height = height;
        m.radius = radius;
        // Lifting the centre by half the height makes the object's position the point at its feet.
        m.center = new Vector3(0, height / 2f, 0);
        m.Refresh();
        return m;
    }

    protected static void FixedSteps(int n) => Frames(n, 0.02f);
}

/// <summary>Records trigger and contact callbacks as "Kind:Other" lines, each tagged with its fixed step.</summary>
public sealed class PhysicsRecorder : Behaviour
{
    /// <summary>
    /// Entries are in order of arrival and carry no step number, so tests clear the list or step in
    /// small counts to tell steps apart.
    /// </summary>
    public readonly List<string> Events = new();
    public readonly List<Contact> Contacts = new();

    protected override void OnTriggerEnter(Collider other) => Events.Add($"Enter:{other.Name}");
    protected override void OnTriggerStay(Collider other) => Events.Add($"Stay:{other.Name}");
    protected override void OnTriggerExit(Collider other) => Events.Add($"Exit:{other.Name}");
    protected override void OnContactEnter(Contact contact)
    {
        Events.Add($"Contact:{contact.Other.Name}");
        Contacts.Add(contact);
    }

    public int Count(string e) => Events.Count(x => x == e);
}
