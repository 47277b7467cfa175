/*
 * Feeds small JSON projects, held in memory, to the content loader and checks the live objects or
 * the error that comes out. Files supplies a working project around the scene under test,
 * HeadlessHost loads it, and Settings and CountingAsset receive the values. The failure tests run
 * the same text twice: loading must throw at a problem, and ContentValidator must report it in its
 * list. Asset tests load scenes in sequence and count enable hooks to tell a reused asset from a
 * fresh one.
 */
using System.Numerics;
using Emberhop.Engine;
using Emberhop.Engine.Content;

namespace Emberhop.Engine.Tests.Content;

/// <summary>An asset that counts its enable hook runs.</summary>
public sealed class CountingAsset : DataAsset
{
    /// <summary>
    /// Static, so it counts over all instances and hosts in the process. A test that reads it must
    /// set it to 0 first and must not run beside another that creates these assets.
    /// </summary>
    public static int Enables;
    public int m_value;
    public CountingAsset? m_other;
    protected override void OnEnable() => Enables++;
    public void Bump() => m_value++;
}

/// <summary>
/// The component that the JSON scenes fill in. Its field names are the JSON keys, so renaming one
/// breaks the scene texts and the expected messages. It also acts as the receiver of response
/// calls, recording them in Received and Calls so that a test can see which methods ran and in what
/// order.
/// </summary>
public sealed class Settings : Behaviour
{
    public int _count;
    public float _speed;
    public bool _flag;
    public string? _label;
    public Vector3 _offset;
    public Color _tint;
    public LayerMask _mask;
    public Curve? _curve;
    public Vector2Int _cell;
    public SceneObject? _target;
    public Transform? _targetTransform;
    public Settings? _peer;
    public CountingAsset? _asset;
    public List<int> _numbers = new();
    public Row[] _rows = [];
    /// <summary>
    /// The plain list is invoked without an argument, so a call needing one takes a fixed "value"
    /// from the JSON. The typed list below can pass on the invoked int when a call is marked
    /// "dynamic".
    /// </summary>
    public ResponseList _response = new();
    public ResponseList<int> _typed = new();
    public DayPart _part;

    public int Received;
    public readonly List<string> Calls = new();
    public void Add(int amount) => Received += amount;
    public int AddAndTell(int amount) => Received += amount;
    public void Hello() => Calls.Add("hello");
    public void Say(string text) => Calls.Add(text);
}

/// <summary>
/// JSON gives these by name, and the error for an unknown name lists them in this order.
/// </summary>
public enum DayPart { MORNING, EVENING }

[Serializable]
public sealed class Row
{
    public string name = "";
    public float weight;
}

/// <summary>
/// Placed in the serial collection because tests here reset and read the static
/// CountingAsset.Enables; a parallel test creating such assets would upset the counts.
/// </summary>
[Collection("Serial")]
public class ContentTests
{
    /// <summary>
    /// Returns a new dictionary on each call, so a test may add or change files freely. Main is the
    /// scene under test, Other is a plain scene to switch to, and the two assets differ in
    /// keepLoaded. Layer numbers 6 and 8 are what the layer and mask checks rely on.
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
        // Assigning through the indexer lets an extra file replace a default one with the same
        // path instead of throwing on the duplicate key.
        foreach (var (p, t) in more) d[p] = t;
        return d;
    }

    /// <summary>
    /// One object sets a field of each kind and points at "b", which is declared after it, so
    /// references must also resolve forwards. "b" hangs under "a" by its parent id, which is why it
    /// is found as Alpha/Beta.
    /// </summary>
    [Fact]
    public void Scene_SetsEveryKindOfField()
    {
        const string scene = """
        {
          "objects": [
            { "id": "a", "name": "Alpha", "layer": "Ground", "position": [1, 2, 3], "rotation": [0, 90, 0],
              "components": [ { "type": "Settings", "_count": 3, "_speed": 1.5, "_flag": true, "_label": "hi",
                "_offset": [1, 0, -1], "_tint": "#FF000080", "_mask": ["Ground", "Water"],
                "_curve": [[0, 0], [1, 2, 2, 0], {"time": 2, "value": 4}], "_cell": [2, -3], "_target": {"ref": "b"}, "_targetTransform": {"ref": "b"},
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
        // Three numbers for a rotation are read as Euler angles in degrees; compared to 3 decimals
        // because the angle is read back from the transform.
        Assert.Equal(90f, alpha.Transform.EulerAngles.Y, 3);
        Assert.Equal((3, 1.5f, true, "hi"), (a._count, a._speed, a._flag, a._label));
        Assert.Equal(new Vector3(1, 0, -1), a._offset);
        // The last two hex digits are alpha: 80 is 128, giving 128/255, not exactly one half.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), a._tint);
        // Layer names become bits: Ground is 6 and Water is 8, so the mask is 64 + 256 = 320.
        Assert.Equal((1 << 6) | (1 << 8), a._mask.Value);
        // The key [1, 2, 2, 0] is time, value, slope in, slope out. Halfway from (0, 0) with slope
        // 0, the cubic gives 0.5 * 2 from the value and -0.125 * 2 from the incoming slope: 1 -
        // 0.25 = 0.75. A straight line would give 1.
        Assert.Equal(0.75f, a._curve!.Evaluate(0.5f), 3);
        // Time 5 lies past the last key, at time 2, so the curve holds that key's value.
        Assert.Equal(4f, a._curve.Evaluate(5f));
        Assert.Equal(new Vector2Int(2, -3), a._cell);
        Assert.Same(beta, a._target);
        Assert.Same(beta.Transform, a._targetTransform);
        Assert.Same(beta.GetComponent<Settings>(), a._peer);
        Assert.Equal(5, a._asset!.m_value);
        Assert.Equal([1, 2, 3], a._numbers);
        Assert.Equal(2f, a._rows.Single().weight);
        Assert.Equal(DayPart.EVENING, a._part);
        Assert.Equal(2, a._response.PersistentCallCount);
        Assert.Equal("Say", a._response.GetPersistentMethodName(1));
        // Both calls go to the peer in listed order: Hello takes nothing, and Say gets the fixed
        // text. The typed list then hands its argument, 4, to Add.
        a._response.Invoke();
        a._typed.Invoke(4);
        Assert.Equal(["hello", "fixed"], a._peer!.Calls);
        Assert.Equal(4, a._peer.Received);
    }

    /// <summary>
    /// Each row is a Main scene with one fault and a piece of text that the error must contain.
    /// Number rows separate two failures: 1e39 is finite as a double but outside the allowed range,
    /// while 1e999 overflows a double and is reported as not finite. The last row opens 300 lists
    /// to pass the limit of 256 JSON levels.
    /// </summary>
    public static TheoryData<string, string> BrokenScenes => new()
    {
        { """{ "objects": [ { "id": "a", "components": [ { "type": "NoSuchThing" } ] } ] }""", "unknown component type 'NoSuchThing'" },
        { """{ "objects": [ { "id": "a", "components": [ { "type": "Settings", "_nope": 1 } ] } ] }""", "Settings has no field '_nope'" },
        { """{ "objects": [ { "id": "a", "components": [ { "type": "Settings", "_count": "three" } ] } ] }""", "expected a whole number, found \"three\"" },
        { """{ "objects": [ { "id": "a", "components": [ { "type": "BoxCollider", "IsTrigger": true, "_size": [1, 1, 1] } ] } ] }""", "BoxCollider has no field '_size' (did you mean 'Size'?)" },
        { """{ "objects": [ { "id": "a", "components": [ { "type": "Image", "_imageType": "Filled" } ] } ] }""", "Image has no field '_imageType' (did you mean 'Type'?)" },
        { """{ "objects": [ { "id": "a", "components": [ { "type": "CameraFollowRig", "_target": {"ref": "a"} } ] } ] }""", "CameraFollowRig has no field '_target' (did you mean 'Target'?)" },
        { """{ "objects": [ { "id": "a", "components": [ { "type": "Label", "_plain": "x" } ] } ] }""", "Label has no field '_plain'" },
        { """{ "objects": [ { "id": "a", "components": [ { "type": "Canvas", "Size": [1, 1] } ] } ] }""", "Canvas has no field 'Size'" },
        { """{ "objects": [ { "id": "a", "components": [ { "type": "Settings", "_target": {"ref": "ghost"} } ] } ] }""", "no object with id 'ghost'" },
        { Field("_peer", """{"ref": "a", "componnet": "Settings"}"""), "field '_peer': a reference has no 'componnet'" },
        { Field("_asset", """{"asset": "Counter", "component": "Settings"}"""), "field '_asset': an asset reference has no \"component\"" },
        { Field("_target", """{"ref": "a", "prefab": "Holder"}"""), "field '_target': a reference names one of" },
        { """{ "objects": [ { "id": "a", "components": [ { "type": "Settings", "_asset": {"asset": "Ghost"} } ] } ] }""", "no asset named 'Ghost'" },
        { """{ "objects": [ { "id": "a", "components": [ { "type": "Settings", "_response": [ { "target": {"ref": "a", "component": "Settings"}, "method": "Fly" } ] } ] } ] }""", "has no public method or settable property 'Fly'" },
        { """{ "objects": [ { "id": "a", "components": [ { "type": "Settings", "_typed": [ { "target": {"ref": "a", "component": "Settings"}, "method": "Add", "dynamic": "yes" } ] } ] } ] }""", "field '_typed': expected \"dynamic\" to be true or false" },
        { """{ "objects": [ { "id": "a", "components": [ { "type": "Settings", "_typed": [ { "target": {"ref": "a", "component": "Settings"}, "method": "Add", "dynamic": true, "value": 2 } ] } ] } ] }""", "both \"dynamic\": true and a \"value\"" },
        { Field("_curve", """[{"time": 0, "value": "high"}]"""), "field '_curve': expected a number for the key's \"value\", found \"high\"" },
        { Field("_curve", """[{"time": 1}]"""), "field '_curve': a curve key needs a \"value\"" },
        { Field("_curve", """[{"time": 1, "value": 2, "slope": 3}]"""), "a curve key has no 'slope'" },
        { Field("_cell", "[1.5, 2]"), "field '_cell': expected a list of 2 whole numbers, found a list" },
        { """{ "objects": [ { "id": "a", "components": [ { "type": "Settings", "_mask": ["Lava"] } ] } ] }""", "unknown layer 'Lava'" },
        { """{ "objects": [ { "id": "a", "layer": "Lava" } ] }""", "unknown layer 'Lava'" },
        { """{ "objects": [ { "id": "a" }, { "id": "a" } ] }""", "the id 'a' is used twice" },
        { """{ "objects": [ { "id": "a", "children": { "id": "b" } } ] }""", "object 'a', field 'children': expected a list of objects, found an object" },
        { """{ "objects": [ { "id": "a" } ], "object": [ { "id": "b" } ] }""", "unknown key 'object' at the top of the file" },
        { """{ "objects": [ { "id": "a", "components": [ { "type": "Settings", "_part": "NOON" } ] } ] }""", "one of MORNING, EVENING" },
        { "{ \"objects\": [ { \"id\": \"a\",\n \"position\": [1, 2 } ] }", "malformed JSON" },
        { Speed("012"), "malformed JSON (column 77): '012' is not a number: no leading zeros" },
        { Speed("1e39"), "expected a number from -1000000 to 1000000, found 1e39" },
        { Speed("1e999"), "expected a finite number, found 1e999" },
        { Speed("-1e999"), "expected a finite number, found -1e999" },
        { Speed("\"Infinity\""), "expected a number, found \"Infinity\"" },
        { Speed("\"NaN\""), "expected a number, found \"NaN\"" },
        { """{ "objects": [ { "id": "a", "components": [ { "type": "Settings", "_offset": [1, 1e999, 0] } ] } ] }""", "field '_offset': expected a finite number" },
        { """{ "objects": [ { "id": "a", "components": [ { "type": "Settings", "_curve": [[0, 0], [1, 1e40]] } ] } ] }""", "field '_curve': expected a number from" },
        { """{ "objects": [ { "id": "a", "position": [-1e308, -0.34, 9] } ] }""", "field 'position': expected a number from -1000000 to 1000000, found -1e308" },
        { """{ "objects": [ { "id": "a", "scale": [1, 1, 2000000] } ] }""", "field 'scale': expected a number from" },
        { """{ "objects": [ { "id": "a", "rotation": [0, 0, 0, 0] } ] }""", "a quaternion that is not zero" },
        { """{ "objects": [ { "id": "a", "prefab": "Ghost" } ] }""", "field 'prefab': there is no prefab named 'Ghost'" },
        { """{ "objects": [ { "id": "a", "components": [ { "type": "Settings", "_target": {"prefab": "Ghost"} } ] } ] }""", "field '_target': there is no prefab named 'Ghost'" },
        { """{ "objects": [ { "id": "a", "parent": "b" }, { "id": "b", "parent": "a" } ] }""", "the parents of this object form a loop" },
        { """{ "objects": [ { "id": "a", "parent": "a" } ] }""", "the parents of this object form a loop" },
        { """{ "objects": [ { "id": "a" }, { "id": "b", "parent": 7 } ] }""", "object 'b', field 'parent': expected text, found a number" },
        { """{ "objects": [ { "id": "a", "components": [ { "type": "Settings", "_numbers": """ + new string('[', 300) + new string(']', 300) + " } ] } ] }", "nested deeper than 256 levels" },
    };

    /// <summary>
    /// Wraps one field of Settings in an otherwise valid scene. The raw text goes in unquoted, so
    /// the caller must write it as JSON, with its own quotes around strings.
    /// </summary>
    private static string Field(string name, string raw) =>
        """{ "objects": [ { "id": "a", "components": [ { "type": "Settings", """ + "\"" + name + "\": " + raw + " } ] } ] }";

    /// <summary>
    /// Like Field, but for _speed. Exactly 76 characters come before the raw value, which is why
    /// the "012" row expects column 77; changing even a space here breaks that row.
    /// </summary>
    private static string Speed(string raw) =>
        """{ "objects": [ { "id": "a", "components": [ { "type": "Settings", "_speed": """ + raw + " } ] } ] }";

    /// <summary>A scene whose objects hang <paramref name="depth"/> levels deep, by "parent" ids or by nested "children".</summary>
    private static string DeepScene(int depth, bool nested)
    {
        // The line breaks matter: with one object per line, an error deep in the scene is reported
        // on a line after the first, which the depth test asserts.
        var sb = new System.Text.StringBuilder("{ \"objects\": [\n");
        if (nested)
        {
            // Each level opens an object and a list, so it costs two levels of JSON nesting. The
            // leaf ends up exactly depth levels below o0.
            for (int i = 0; i < depth; i++) sb.Append("{ \"id\": \"o").Append(i).Append("\", \"children\": [\n");
            sb.Append("{ \"id\": \"leaf\" }");
            for (int i = 0; i < depth; i++) sb.Append("] }");
        }
        else
        {
            sb.Append("{ \"id\": \"o0\" }");
            // Here the JSON stays shallow, since the objects sit side by side in one list and only
            // the parent ids form a chain. It runs from o0 to o(depth), so there are depth + 1
            // objects.
            for (int i = 1; i <= depth; i++) sb.Append(",\n{ \"id\": \"o").Append(i).Append("\", \"parent\": \"o").Append(i - 1).Append("\" }");
        }
        return sb.Append("\n] }").ToString();
    }

    /// <summary>
    /// Two separate limits are at work. Parent ids at 20,000 can only hit the object limit of 100.
    /// Nested children at 20,000 hit the JSON limit of 256 first. At 120 the JSON is about 2 + 2 *
    /// 120 + 1 = 243 levels deep, so it parses and then fails the object limit.
    /// </summary>
    [Theory]
    [InlineData(20_000, false, "objects are nested deeper than 100 levels")]
    [InlineData(20_000, true, "nested deeper than 256 levels")]
    [InlineData(120, true, "objects are nested deeper than 100 levels")]
    public void DeepHierarchies_AreContentErrors_NotStackOverflows(int depth, bool nested, string expected)
    {
        var files = Files(DeepScene(depth, nested));
        using var h = HeadlessHost.WithContent(files);
        var e = Assert.Throws<ContentException>(() => h.LoadScene("Main"));
        Assert.Contains(expected, e.Message);
        Assert.Equal("scenes/Main.json", e.Error.File);
        Assert.True(e.Error.Line > 1);
        // No component assemblies are passed because these scenes hold no components.
        Assert.Contains(ContentValidator.Validate(ContentSet.FromMemory(files)), x => x.Message.Contains(expected));
    }

    /// <summary>
    /// The scene chain and the prefab's own chain add up. With 40, "tall" sits at level 41 and its
    /// deepest object near 91, within 100. With 60, the same prefab reaches about 111, although
    /// neither file is too deep alone.
    /// </summary>
    [Theory]
    [InlineData(40, false)]
    [InlineData(60, true)]
    public void APrefabCopy_CountsItsOwnTreeTowardsTheDepthLimit(int sceneDepth, bool tooDeep)
    {
        var scene = DeepScene(sceneDepth, nested: false);
        // Cuts the scene before its closing bracket, adds an object that places the prefab under
        // the deepest object, and closes the list and the file again.
        scene = scene[..scene.LastIndexOf(']')] + $", {{ \"id\": \"tall\", \"prefab\": \"Tall\", \"parent\": \"o{sceneDepth}\" }} ] }}";
        var files = Files(scene, ("prefabs/Tall.json", DeepScene(50, nested: false)));
        using var h = HeadlessHost.WithContent(files);
        if (!tooDeep)
        {
            // Loading without an exception is the whole check for the case that fits.
            h.LoadScene("Main");
            return;
        }
        var e = Assert.Throws<ContentException>(() => h.LoadScene("Main"));
        Assert.Contains("objects are nested deeper than 100 levels", e.Message);
        // The error names the object that places the prefab, not an object inside it.
        Assert.Equal("tall", e.Error.Object);
    }

    [Fact]
    public void AHierarchyAtTheDepthLimit_Loads()
    {
        // The limit is inclusive: 101 objects in a chain, the deepest 100 levels below the root,
        // still load.
        using var h = HeadlessHost.WithContent(Files(DeepScene(100, nested: false)));
        var s = h.LoadScene("Main");
        // The objects have no "name", so they are found by their id.
        var t = s.Find("o0")!.Transform;
        int depth = 0;
        // Each object has at most one child here, so following the first child walks the whole
        // chain.
        while (t.ChildCount > 0) { t = t.GetChild(0); depth++; }
        Assert.Equal(100, depth);
    }

    [Theory]
    [MemberData(nameof(BrokenScenes))]
    public void BrokenContent_GivesOneMessageWithFileLineObjectAndField(string scene, string expected)
    {
        using var h = HeadlessHost.WithContent(Files(scene));
        var e = Assert.Throws<ContentException>(() => h.LoadScene("Main"));
        Assert.Contains(expected, e.Message);
        Assert.StartsWith("scenes/Main.json:", e.Message);
        Assert.True(e.Error.Line >= 1);
        // The validator gets the test assembly explicitly so that it can resolve Settings;
        // otherwise the type itself could be the reported problem.
        var all = ContentValidator.Validate(ContentSet.FromMemory(Files(scene)), HeadlessHost.DefaultComponentAssemblies);
        Assert.Contains(all, x => x.ToString().Contains(expected));
    }

    /// <summary>
    /// Pairs a project.json with the start of its error. The single \n in a row stands just before
    /// the faulty setting, so the expected line is 2. The value 1e-50 is positive as written but
    /// rounds to 0 as a float, and is refused as not positive.
    /// </summary>
    public static TheoryData<string, string> BrokenProjects => new()
    {
        { """{ "axes": [ { "name": "Horizontal", "positive": ["D"],\n "gravity": -1e999 } ] }""", "project.json:2: field 'axes.gravity': expected a finite number" },
        { """{ "axes": [ { "name": "Horizontal",\n "sensitivity": -3 } ] }""", "project.json:2: field 'axes.sensitivity': expected a number of units per second, 0 or more" },
        { """{\n "gravity": 1e39 }""", "project.json:2: field 'gravity': expected a finite number from -1000000 to 1000000, found 1e39" },
        { """{\n "fixedDeltaTime": 1e-50 }""", "project.json:2: field 'fixedDeltaTime': expected a positive number of seconds" },
        { """{ "window": {\n "width": 1e10 } }""", "project.json:2: field 'window.width': expected a whole number of pixels from 1 to 16384" },
        { """{ "layers": { "0": "Default" },\n "buildlist": ["Main"] }""", "project.json:2: field 'buildlist': there is no setting 'buildlist'; expected one of layers, ignoreCollisions, buildList" },
        { """{ "window": {\n "widht": 800 } }""", "project.json:2: field 'window.widht': there is no setting 'widht' in 'window'" },
        { """{\n "window": [540, 960] }""", "project.json:2: field 'window': expected an object" },
        { """{ "window": {\n "title": 7 } }""", "project.json:2: field 'window.title': expected the window's title as text, found a number" },
        { """{ "axes": [ { "name": "Horizontal",\n "positiv": ["D"] } ] }""", "project.json:2: field 'axes.positiv': there is no setting 'positiv' in 'axes'" },
    };

    [Theory]
    [MemberData(nameof(BrokenProjects))]
    public void BrokenProjectSettings_AreContentErrors_NamingLineAndField(string project, string expected)
    {
        // The table writes line breaks as \n to keep one case a line.
        var files = new Dictionary<string, string> { ["project.json"] = project.Replace("\\n", "\n") };
        // FromMemory alone isn't expected to fail in the test; reading Project inside the same
        // lambda is what makes the settings get checked.
        var e = Assert.Throws<ContentException>(() => ContentSet.FromMemory(files).Project);
        Assert.StartsWith(expected, e.Message);
        Assert.Contains(ContentValidator.Validate(ContentSet.FromMemory(files)), x => x.ToString().StartsWith(expected));
    }

    // An axis with an infinite rate turned its value into NaN, and the next frame's MoveTowards threw.
    [Fact]
    public void MoveTowards_FromNaN_DoesNotThrow() => Assert.True(float.IsNaN(MathX.MoveTowards(float.NaN, 0f, 1f)));

    [Fact]
    public void Validator_ListsEveryProblem_NotJustTheFirst()
    {
        // Three faults across two components: an unknown field, a fraction where a whole number
        // belongs, and an unknown type. Finding all three shows that checking goes on after a bad
        // field and after a bad component.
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
        // Reset before the load, because loading the scene is what creates the assets. Main's two
        // references make the count 2, and the Get calls below return those same instances without
        // raising it.
        CountingAsset.Enables = 0;
        h.LoadScene("Main");
        var first = h.Host.Assets.Get<CountingAsset>("Counter")!;
        var pinned = h.Host.Assets.Get<CountingAsset>("Pinned")!;
        Assert.Equal(2, CountingAsset.Enables);
        // Changes the live asset only, so that reading 5 after the reload proves the values came
        // from the file again.
        first.m_value = 99;
        // Loading Other replaces Main: Counter is dropped, while Pinned survives through
        // keepLoaded. Returning to Main then creates only Counter, which brings the count from 2
        // to 3.
        h.LoadScene("Other");
        Assert.False(first.IsAlive());
        Assert.True(pinned.IsAlive());
        h.LoadScene("Main");
        var second = h.Host.Assets.Get<CountingAsset>("Counter")!;
        Assert.NotSame(first, second);
        Assert.Equal(5, second.m_value);
        Assert.Same(pinned, h.Host.Assets.Get<CountingAsset>("Pinned"));
        Assert.Equal(3, CountingAsset.Enables);
    }

    /// <summary>
    /// Same sequence as above, but the reference sits in a prefab. A placement that reused the
    /// asset resolved for the first copy would hand out a dead object, so the second copy's asset
    /// must be alive and be the one the host now returns.
    /// </summary>
    [Fact]
    public void APrefabsAssets_AreLoadedAfreshToo_WhenAScenePlacesItAgainAfterTheyWereDropped()
    {
        const string scene = """{ "objects": [ { "id": "p", "prefab": "Holder" } ] }""";
        using var h = HeadlessHost.WithContent(Files(scene,
            ("prefabs/Holder.json", """{ "objects": [ { "id": "root", "components": [ { "type": "Settings", "_asset": {"asset": "Counter"} } ] } ] }""")));
        // The copy is found under its prefab root's id, "root", not under the id "p" that the
        // scene gives it.
        var first = h.LoadScene("Main").Find("root")!.GetComponent<Settings>()!._asset!;
        Assert.Same(first, h.Host.Assets.Get<CountingAsset>("Counter"));
        h.LoadScene("Other");
        Assert.False(first.IsAlive());
        var again = h.LoadScene("Main").Find("root")!.GetComponent<Settings>()!._asset!;
        Assert.True(again.IsAlive());
        Assert.True(h.Host.Assets.IsLoaded("Counter"));
        Assert.Same(again, h.Host.Assets.Get<CountingAsset>("Counter"));
    }

    [Fact]
    public void AKeepLoadedThatIsNotABoolean_IsAContentError_InTheAssetsFile()
    {
        const string scene = """{ "objects": [ { "id": "a", "components": [ { "type": "Settings", "_asset": {"asset": "Loose"} } ] } ] }""";
        var files = Files(scene);
        files["assets/Loose.json"] = "{ \"type\": \"CountingAsset\",\n \"keepLoaded\": \"yes\" }";
        using var h = HeadlessHost.WithContent(files);
        var e = Assert.Throws<ContentException>(() => h.LoadScene("Main"));
        Assert.StartsWith("assets/Loose.json:2:", e.Message);
        Assert.Contains("field 'keepLoaded': expected true or false, found \"yes\"", e.Message);
        Assert.Contains(ContentValidator.Validate(ContentSet.FromMemory(files), HeadlessHost.DefaultComponentAssemblies),
            x => x.File == "assets/Loose.json" && x.Field == "keepLoaded");
    }

    [Fact]
    public void RuntimeAssets_RunTheirEnableHookAtCreation()
    {
        using var h = new HeadlessHost();
        CountingAsset.Enables = 0;
        // Made in code with no JSON behind it; the argument becomes the asset's name, and the hook
        // has already run once when Create returns.
        var a = DataAsset.Create<CountingAsset>("made");
        Assert.Equal("made", a.Name);
        Assert.Equal(1, CountingAsset.Enables);
    }
}

/// <summary>
/// Classes that name this collection run one after another, and not alongside other collections,
/// which keeps static state such as CountingAsset.Enables steady during a test.
/// </summary>
[CollectionDefinition("Serial", DisableParallelization = true)]
public sealed class SerialCollection;
