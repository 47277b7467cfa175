/*
 * Checks what EngineObject.Instantiate does with the fields, references and placement of the tree
 * it copies. Two small behaviours hold the kinds of field involved: single references, a list, a
 * response list and a readonly array. Each test builds a source in code or from JSON content,
 * copies it and looks at which objects the copy points to. A reference within the source tree must
 * lead to the matching object in the copy, and one that leaves the tree must stay as it was.
 */
using System.Numerics;
using Emberhop.Engine;

namespace Emberhop.Engine.Tests.Core;

/// <summary>
/// The JSON below refers to this type, to several of its fields and to Hit by name, so a rename
/// here has to be made there too.
/// </summary>
public sealed class Linked : Behaviour
{
    public Transform? _part;
    public Linked? _buddy;
    public SceneObject? _outside;
    public List<Transform> _parts = new();
    public ResponseList _onHit = new();
    public int Hits;
    public void Hit() => Hits++;
}

public sealed class FixedSeats : Behaviour
{
    /// <summary>
    /// Ordinary code cannot assign a readonly field after construction, so the copy's array is the
    /// one its own initializer made, and the elements have to be written into it.
    /// </summary>
    public readonly Transform?[] _seats = new Transform?[2];
}

public class InstantiateTests
{
    [Fact]
    public void Copy_OfAReadonlyArrayField_FillsTheCopysOwnArray()
    {
        using var h = new HeadlessHost();
        var root = new SceneObject("root");
        var child = new SceneObject("child");
        child.Transform.SetParent(root.Transform, false);
        root.AddComponent<FixedSeats>()._seats[0] = child.Transform;

        var copy = EngineObject.Instantiate(root, Vector3.Zero, Quaternion.Identity);

        var slots = copy.GetComponent<FixedSeats>()!._seats;
        Assert.NotSame(root.GetComponent<FixedSeats>()!._seats, slots);
        Assert.Same(copy.Transform.GetChild(0), slots[0]);
        Assert.Null(slots[1]);
    }

    [Fact]
    public void Copy_RedirectsReferencesInsideTheTree_AndKeepsReferencesOutside()
    {
        using var h = HeadlessHost.WithContent(new Dictionary<string, string>
        {
            ["prefabs/Crate.json"] = """
            { "objects": [
                { "id": "root", "name": "Crate", "components": [ { "type": "Linked", "_part": {"ref": "lid"}, "_parts": [ {"ref": "lid"} ],
                    "_onHit": [ { "target": {"ref": "root", "component": "Linked"}, "method": "Hit" } ] } ] },
                { "id": "lid", "name": "Lid", "parent": "root", "position": [0, 1, 0], "components": [ { "type": "Linked", "_buddy": {"ref": "root"} } ] }
            ] }
            """,
            ["scenes/S.json"] = """{ "objects": [ { "id": "spawner", "components": [ { "type": "Linked", "_outside": {"prefab": "Crate"} } ] } ] }""",
        });
        var scene = h.LoadScene("S");
        var template = scene.Find("spawner")!.GetComponent<Linked>()!._outside!;
        Assert.Null(template.Scene);
        var outside = new SceneObject("outside");
        // Set before copying, so the template holds a reference that leaves its tree; the copy
        // must keep this very object.
        template.GetComponent<Linked>()!._outside = outside;

        var a = EngineObject.Instantiate(template, new Vector3(5, 0, 0), Quaternion.Identity);
        var b = EngineObject.Instantiate(template, new Vector3(-5, 0, 0), Quaternion.Identity);
        var la = a.GetComponent<Linked>()!;
        var lidA = a.Find("Lid")!;
        Assert.Same(lidA.Transform, la._part);
        Assert.Same(lidA.Transform, la._parts.Single());
        Assert.Same(la, lidA.GetComponent<Linked>()!._buddy);
        Assert.Same(outside, la._outside);
        // The given position applies to the root, and the lid keeps its local offset of (0, 1, 0),
        // which makes (5, 1, 0).
        Assert.Equal(new Vector3(5, 1, 0), lidA.Transform.Position);
        // The response targets the template's own root, so a target left unredirected would raise
        // the template's count and not this copy's.
        la._onHit.Invoke();
        Assert.Equal(1, la.Hits);
        Assert.Equal(0, b.GetComponent<Linked>()!.Hits);
        Assert.Equal(0, template.GetComponent<Linked>()!.Hits);
    }

    [Fact]
    public void Copy_OfALiveObject_UnderAParent_KeepsItsLocalPlacement()
    {
        using var h = new HeadlessHost();
        var parent = new SceneObject("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        var original = new SceneObject("orig");
        original.Transform.LocalPosition = new Vector3(1, 2, 3);
        original.Layer = 6;
        // This overload takes a parent and no position. The local (1, 2, 3) is kept under a parent
        // at (10, 0, 0), so the copy stands at (11, 2, 3) in the world and not where its source
        // does.
        var copy = EngineObject.Instantiate(original, parent.Transform);
        Assert.Equal(new Vector3(11, 2, 3), copy.Transform.Position);
        Assert.Equal(6, copy.Layer);
        Assert.Same(parent.Scene, copy.Scene);
    }
}
