/*
 * Tests the loading of scenes and assets from JSON texts held in memory. Settings offers fields of
 * many kinds plus methods that record their calls, and CountingAsset counts its enable hook in a
 * static field. Files wraps a scene text with a project file, a second scene and two assets; tests
 * load the result in a HeadlessHost or give it to ContentValidator, then check the objects or
 * messages. Because the count is static, tests set it to zero first, and the class belongs to the
 * collection defined at the end, which does not run in parallel.
 */
using System.Numerics;
using Emberhop.Engine;
using Emberhop.Engine.Content;

namespace Emberhop.Engine.Tests.Core;

/// <summary>An asset that counts its enable hook runs.</summary>
public sealed class CountingAsset : DataAsset
{
    /// <summary>
    /// Adds up over all instances and hosts in the process, so a value means something only after a
    /// reset.
    /// </summary>
    public static int Enables;
    public int m_value;
    public CountingAsset? m_other;
    protected override void OnEnable() => Enables++;
}

public sealed class Settings : Behaviour
{
    /// <summary>
    /// The names of these public fields are the keys in the scene texts, so renaming one breaks the
    /// JSON that sets it without a compile error.
    /// </summary>
    public int _count;
    public float _speed;
    public bool _flag;
    public string? _label;
    public Vector3 _offset;
    public Color _tint;
    public LayerMask _mask;
    public Curve? _curve;
    public SceneObject? _target;
    public Transform? _targetTransform;
    public Settings? _peer;
    public CountingAsset? _asset;
    public List<int> _numbers = new();
    public Row[] _rows = [];
    /// <summary>
    /// Filled from a list of calls, each with a target and a method. The typed one below can also
    /// pass on the value given to Invoke.
    /// </summary>
    public ResponseList _response = new();
    public ResponseList<int> _typed = new();
    public DayPart _part;

    /// <summary>
    /// Written by the methods below, so a test can tell which response reached this component and
    /// with what argument.
    /// </summary>
    public int Received;
    public readonly List<string> Calls = new();
    public void Add(int amount) => Received += amount;
    public void Hello() => Calls.Add("hello");
    public void Say(string text) => Calls.Add(text);
}

/// <summary>
/// Content gives these by name, and the error for an unknown name lists them in this order.
/// </summary>
public enum DayPart { MORNING, EVENING }

/// <summary>
/// Set from a nested JSON object whose keys are these field names.
/// </summary>
[Serializable]
public sealed class Row
{
    public string name = "";
    public float weight;
}

[Collection("Serial")]
public class ContentTests
{
    /// <summary>
    /// Tests rely on the numbers here: Ground is layer 6, Water is layer 8 and Counter holds 5.
    /// </summary>
    private static Dictionary<string, string> Files(string scene, params (string Path, string Text)[] more)
    {
        var d = new Dictionary<string, string>
        {
            ["project.json"] = """{ "layers": { "0": "Default", "6": "Ground", "8": "Water" }, "buildList": ["Main", "Other"] }""",
            ["scenes/Main.json"] = scene,
            ["scenes/Other.json"] = """{ "objects": [ { "id": "x" } ] }""",
            ["assets/Counter.json"] = """{ "type": "CountingAsset", "m_value": 5 }""",
            ["assets/Pinned.json"] = """{ "type": "CountingAsset", "keepLoaded": true, "m_value": 1 }""",
        };
        // The indexer lets an extra entry replace a default one with the same path, where Add
        // would throw.
        foreach (var (p, t) in more) d[p] = t;
        return d;
    }

    [Fact]
    public void Scene_SetsEveryKindOfField()
    {
        // Object a refers to b, which is written after it and is also its child, so resolving a
        // reference must not depend on the order in the text.
        const string scene = """
        {
          "objects": [
            { "id": "a", "name": "Alpha", "layer": "Ground", "position": [1, 2, 3], "rotation": [0, 90, 0],
              "components": [ { "type": "Settings", "_count": 3, "_speed": 1.5, "_flag": true, "_label": "hi",
                "_offset": [1, 0, -1], "_tint": "#FF000080", "_mask": ["Ground", "Water"],
                "_curve": [[0, 0], [1, 2, 2, 0]], "_target": {"ref": "b"}, "_targetTransform": {"ref": "b"},
                "_peer": {"ref": "b", "component": "Settings"}, "_asset": {"asset": "Counter"},
                "_numbers": [1, 2, 3], "_rows": [ { "name": "r", "weight": 2 } ], "_part": "EVENING",
                "_response": [ { "target": {"ref": "b", "component": "Settings"}, "method": "Hello" },
                               { "target": {"ref": "b", "component": "Settings"}, "method": "Say", "value": "fixed" } ],
                "_typed": [ { "target": {"ref": "b", "component": "Settings"}, "method": "Add", "dynamic": true } ] } ] },
            { "id": "b", "name": "Beta", "parent": "a", "components": [ { "type": "Settings" } ] }
          ]
        }
        """;
        using var h = HeadlessHost.WithContent(Files(scene));
        var s = h.LoadScene("Main");
        var alpha = s.Find("Alpha")!;
        var beta = s.Find("Alpha/Beta")!;
        var a = alpha.GetComponent<Settings>()!;
        Assert.Equal(6, alpha.Layer);
        Assert.Equal(new Vector3(1, 2, 3), alpha.Transform.Position);
        // Compared to three decimals, since the angle may pick up rounding on its way through the
        // transform's rotation.
        Assert.Equal(90f, alpha.Transform.EulerAngles.Y, 3);
        Assert.Equal((3, 1.5f, true, "hi"), (a._count, a._speed, a._flag, a._label));
        Assert.Equal(new Vector3(1, 0, -1), a._offset);
        // The last two digits are alpha: hex 80 is 128, so alpha is 128 / 255, about 0.502.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), a._tint);
        // One bit for each layer: 64 for Ground and 256 for Water, 320 together.
        Assert.Equal((1 << 6) | (1 << 8), a._mask.Value);
        // The keys are (0, 0) and (1, 2), the second with an incoming slope of 2. Half way along,
        // a cubic Hermite curve gives 0.5 * 2 - 0.125 * 2 = 0.75, where a straight line would give
        // 1.
        Assert.Equal(0.75f, a._curve!.Evaluate(0.5f), 3);
        Assert.Same(beta, a._target);
        Assert.Same(beta.Transform, a._targetTransform);
        Assert.Same(beta.GetComponent<Settings>(), a._peer);
        Assert.Equal(5, a._asset!.m_value);
        Assert.Equal([1, 2, 3], a._numbers);
        Assert.Equal(2f, a._rows.Single().weight);
        Assert.Equal(DayPart.EVENING, a._part);
        Assert.Equal(2, a._response.PersistentCallCount);
        Assert.Equal("Say", a._response.GetPersistentMethodName(1));
        // Say gets the value fixed in the content, while Add is marked dynamic and gets the 4
        // passed to Invoke.
        a._response.Invoke();
        a._typed.Invoke(4);
        Assert.Equal(["hello", "fixed"], a._peer!.Calls);
        Assert.Equal(4, a._peer.Received);
    }

    /// <summary>
    /// Pairs a faulty scene with a phrase its message must contain. The phrase need not be the
    /// whole message, so the words around it can change without touching the row.
    /// </summary>
    public static TheoryData<string, string> BrokenScenes => new()
    {
        { """{ "objects": [ { "id": "a", "components": [ { "type": "NoSuchThing" } ] } ] }""", "unknown component type 'NoSuchThing'" },
        { """{ "objects": [ { "id": "a", "components": [ { "type": "Settings", "_nope": 1 } ] } ] }""", "Settings has no field '_nope'" },
        { """{ "objects": [ { "id": "a", "components": [ { "type": "Settings", "_count": "three" } ] } ] }""", "expected a whole number, found \"three\"" },
        { """{ "objects": [ { "id": "a", "components": [ { "type": "Settings", "_target": {"ref": "ghost"} } ] } ] }""", "no object with id 'ghost'" },
        { """{ "objects": [ { "id": "a", "components": [ { "type": "Settings", "_asset": {"asset": "Ghost"} } ] } ] }""", "no asset named 'Ghost'" },
        { """{ "objects": [ { "id": "a", "components": [ { "type": "Settings", "_response": [ { "target": {"ref": "a", "component": "Settings"}, "method": "Fly" } ] } ] } ] }""", "has no public method or settable property 'Fly'" },
        { """{ "objects": [ { "id": "a", "components": [ { "type": "Settings", "_mask": ["Lava"] } ] } ] }""", "unknown layer 'Lava'" },
        { """{ "objects": [ { "id": "a", "layer": "Lava" } ] }""", "unknown layer 'Lava'" },
        { """{ "objects": [ { "id": "a" }, { "id": "a" } ] }""", "the id 'a' is used twice" },
        { """{ "objects": [ { "id": "a", "components": [ { "type": "Settings", "_part": "NOON" } ] } ] }""", "one of MORNING, EVENING" },
        { "{ \"objects\": [ { \"id\": \"a\",\n \"position\": [1, 2 } ] }", "malformed JSON" },
    };

    [Theory]
    [MemberData(nameof(BrokenScenes))]
    public void BrokenContent_GivesOneMessageWithFileLineObjectAndField(string scene, string expected)
    {
        using var h = HeadlessHost.WithContent(Files(scene));
        var e = Assert.Throws<ContentException>(() => h.LoadScene("Main"));
        Assert.Contains(expected, e.Message);
        Assert.StartsWith("scenes/Main.json:", e.Message);
        Assert.True(e.Error.Line >= 1);
        // The validator reads the same texts without a host and must report the same fault, so
        // what stops a load can also be found beforehand.
        var all = ContentValidator.Validate(ContentSet.FromMemory(Files(scene)), HeadlessHost.DefaultComponentAssemblies);
        Assert.Contains(all, x => x.Message.Contains(expected));
    }

    [Fact]
    public void Validator_ListsEveryProblem_NotJustTheFirst()
    {
        // The three mistakes are an unknown field, a fraction where a whole number is needed and
        // an unknown type. Two sit in the same component, so checking must go on past a bad field
        // and then on to the next component.
        var scene = """{ "objects": [ { "id": "a", "components": [ { "type": "Settings", "_nope": 1, "_count": 1.5 }, { "type": "Ghost" } ] } ] }""";
        var errors = ContentValidator.Validate(ContentSet.FromMemory(Files(scene)), HeadlessHost.DefaultComponentAssemblies);
        Assert.Equal(3, errors.Count);
        Assert.All(errors, e => Assert.Equal("scenes/Main.json", e.File));
        Assert.Contains(errors, e => e.Field == "_count" && e.Object == "a");
    }

    [Fact]
    public void Assets_LoadOnFirstReference_AndReloadAfterASingleLoad_UnlessKeptLoaded()
    {
        const string scene = """
            { "objects": [ { "id": "a", "components": [ { "type": "Settings", "_asset": {"asset": "Counter"} } ] },
                           { "id": "p", "components": [ { "type": "Settings", "_asset": {"asset": "Pinned"} } ] } ] }
            """;
        using var h = HeadlessHost.WithContent(Files(scene));
        CountingAsset.Enables = 0;
        h.LoadScene("Main");
        var first = h.Host.Assets.Get<CountingAsset>("Counter")!;
        var pinned = h.Host.Assets.Get<CountingAsset>("Pinned")!;
        // One run each for Counter and Pinned; the two Get calls return what the scene had already
        // loaded and add none.
        Assert.Equal(2, CountingAsset.Enables);
        // Changes the instance in memory, so reading 5 after the reload shows that the value came
        // from the content again.
        first.m_value = 99;
        // Other refers to no assets, so the single load drops Counter, while Pinned stays because
        // its file sets keepLoaded.
        h.LoadScene("Other");
        Assert.False(first.IsAlive());
        Assert.True(pinned.IsAlive());
        h.LoadScene("Main");
        var second = h.Host.Assets.Get<CountingAsset>("Counter")!;
        Assert.NotSame(first, second);
        Assert.Equal(5, second.m_value);
        Assert.Same(pinned, h.Host.Assets.Get<CountingAsset>("Pinned"));
        // Two runs from the first load and one for the new Counter; Pinned was kept and did not
        // run its hook again.
        Assert.Equal(3, CountingAsset.Enables);
    }

    [Fact]
    public void RuntimeAssets_RunTheirEnableHookAtCreation()
    {
        using var h = new HeadlessHost();
        CountingAsset.Enables = 0;
        // No frame is stepped, so the hook must have run before Create returned.
        var a = DataAsset.Create<CountingAsset>("made");
        Assert.Equal("made", a.Name);
        Assert.Equal(1, CountingAsset.Enables);
    }
}

/// <summary>
/// xUnit runs the tests of one collection in turn, and with parallelization disabled it also keeps
/// them apart from other collections. Classes join by repeating the name Serial, so a new name must
/// be changed there too.
/// </summary>
[CollectionDefinition("Serial", DisableParallelization = true)]
public sealed class SerialCollection;
