/*
 * Sets up the world the physics tests share: a headless host with fixed layers, collision rules
 * and step length, builders for boxes and balls, and a behaviour that records callbacks. A test
 * creates the fixture first, builds objects, adds recorders, steps through H and then inspects
 * positions or recorded lists. The fixture owns the host, so disposing it ends that world.
 */
using System.Numerics;

using Emberhop.Engine;
using Emberhop.Engine.Physics;

namespace Emberhop.Engine.Tests.Physics;

/// <summary>A headless host with the game's layers and small builders for physics scenes.</summary>
internal sealed class PhysicsFixture : IDisposable
{
    /// <summary>
    /// These numbers must match the layer keys in Project below. Tests also shift 1 by them to
    /// build ray masks.
    /// </summary>
    public const int Default = 0, Water = 4, Ground = 6, Player = 7, Platform = 8, Decoration = 9;

    /// <summary>
    /// Decoration passes through Player and Ground, and tests of ignored layers depend on both
    /// pairs. A step of 0.02 s means 50 fixed steps a second.
    /// </summary>
    private const string Project = """
        {
          "layers": { "0": "Default", "4": "Water", "6": "Ground", "7": "Player", "8": "Platform", "9": "Decoration" },
          "ignoreCollisions": [["Decoration", "Player"], ["Decoration", "Ground"]],
          "fixedDeltaTime": 0.02
        }
        """;

    public PhysicsFixture() => H = HeadlessHost.WithContent(new Dictionary<string, string> { ["project.json"] = Project });

    public HeadlessHost H { get; }

    public PhysicsSystem System => H.Host.GetSystem<PhysicsSystem>();

    /// <summary>
    /// Adds no rigid body, so the box is static until a test gives it one.
    /// </summary>
    public SceneObject Box(string name, Vector3 position, Vector3 size, int layer = Ground, bool trigger = false)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = position;
        var c = o.AddComponent<BoxCollider>();
        c.Size = size;
        c.IsTrigger = trigger;
        return o;
    }

    /// <summary>
    /// Dynamic from the start. With the default radius it rests with its centre 0.5 above a
    /// surface, the height many tests expect.
    /// </summary>
    public SceneObject Ball(string name, Vector3 position, float radius = 0.5f, int layer = Player, bool gravity = true)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = position;
        o.AddComponent<SphereCollider>().Radius = radius;
        var rb = o.AddComponent<RigidBody>();
        rb.UseGravity = gravity;
        return o;
    }

    /// <summary>A 20 × 1 × 20 floor whose top face is at y = 0.</summary>
    public SceneObject Floor(int layer = Ground) => Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20), layer);

    public void Dispose() => H.Dispose();
}

/// <summary>Records the physics callbacks its object receives.</summary>
internal sealed class PhysicsRecorder : Behaviour
{
    /// <summary>
    /// The lists only grow, so a count covers the whole run unless a test clears them.
    /// </summary>
    public readonly List<Contact> Contacts = new();
    public readonly List<Collider> Enters = new();
    public readonly List<Collider> Exits = new();

    protected override void OnContactBegin(Contact contact) => Contacts.Add(contact);
    protected override void OnTriggerEnter(Collider other) => Enters.Add(other);
    protected override void OnTriggerExit(Collider other) => Exits.Add(other);
}
