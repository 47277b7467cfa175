/*
 * Pins the contract of the variable assets: when a write counts as a change, and how value,
 * notification, store and PreviousValue follow one another. A write that changes something assigns
 * the value, notifies the subscribers, and only then saves and moves PreviousValue; several tests
 * observe it halfway to prove that order. Assets come either from code, on a bare HeadlessHost, or
 * from JSON through Host, where the first Get loads them and applies m_isSaved and m_isReset.
 * Tests that need a stored value at load time must therefore write Preferences between Host and
 * Get.
 */
using System.Numerics;
using Corvane.ScriptableArchitecture;
using Emberhop.Engine;
using Emberhop.Engine.Content;
using static Emberhop.Game.Tests.Architecture.ArchitectureFixture;

namespace Emberhop.Game.Tests.Architecture;

public class VariableTests
{
    /// <summary>
    /// Collects the values handed to subscribers, so a test can count the notifications.
    /// </summary>
    private sealed class Recorder<T>
    {
        public readonly List<T> Values = new();
        public void Attach(CustomVariable<T> v) => v.OnValueChanged += Values.Add;
    }

    /// <summary>
    /// The expected results agree with float.Equals: 0 and -0 are equal and NaN equals itself, so
    /// rewriting NaN is silent. There is no tolerance, since 1.0000001f rounds to the next float
    /// above 1 and still counts as a change.
    /// </summary>
    [Theory]
    [InlineData(0f, -0f, false)]
    [InlineData(float.NaN, float.NaN, false)]
    [InlineData(1f, float.NaN, true)]
    [InlineData(float.NaN, 1f, true)]
    [InlineData(1f, 1f, false)]
    [InlineData(1f, 1.0000001f, true)]
    public void FloatSetter_NotifiesOnlyOnNumericChange(float start, float written, bool changes)
    {
        using var h = new HeadlessHost();
        var v = FloatVariable.CreateInstance("f", start);
        var r = new Recorder<float>();
        r.Attach(v);
        v.Value = written;
        Assert.Equal(changes ? 1 : 0, r.Values.Count);
    }

    /// <summary>
    /// The Vector2 is built from X and Z, so a case must place its difference in one of those; a
    /// change in Y alone would alter only the Vector3. Unlike the float setter, a NaN component
    /// makes a vector differ from itself.
    /// </summary>
    public static TheoryData<Vector3, Vector3, bool> VectorCases => new()
    {
        { new Vector3(1, 2, 3), new Vector3(1, 2, 3), false },
        { new Vector3(1, 2, 3), new Vector3(1, 2, 3.0001f), true },
        { new Vector3(0, 0, 0), new Vector3(-0f, 0, 0), false },
        { new Vector3(float.NaN, 2, 3), new Vector3(float.NaN, 2, 3), true },
    };

    [Theory]
    [MemberData(nameof(VectorCases))]
    public void VectorSetters_CompareEveryComponentExactly_AndNaNIsAlwaysAChange(Vector3 start, Vector3 written, bool changes)
    {
        using var h = new HeadlessHost();
        var v3 = DataAsset.Create<Vector3Variable>("v3");
        var v2 = DataAsset.Create<Vector2Variable>("v2");
        // Both start values are written before anything subscribes, so the counters see only the
        // second write.
        v3.Value = start;
        v2.Value = new Vector2(start.X, start.Z);
        int n3 = 0, n2 = 0;
        v3.OnValueChanged += _ => n3++;
        v2.OnValueChanged += _ => n2++;
        v3.Value = written;
        v2.Value = new Vector2(written.X, written.Z);
        Assert.Equal(changes ? 1 : 0, n3);
        Assert.Equal(changes ? 1 : 0, n2);
    }

    [Fact]
    public void TextAndSceneObjectSetters_TreatNoneAsAlwaysAChange()
    {
        using var h = new HeadlessHost();
        var s = DataAsset.Create<StringVariable>("s");
        var o = DataAsset.Create<SceneObjectVariable>("o");
        var obj = new SceneObject("thing");
        int ns = 0, no = 0;
        s.OnValueChanged += _ => ns++;
        o.OnValueChanged += _ => no++;

        s.Value = null; s.Value = null;
        s.Value = "a"; s.Value = "a"; s.Value = "A";
        o.Value = null; o.Value = null;
        o.Value = obj; o.Value = obj;

        // Text: null twice gives 2, "a" gives 3, the repeated "a" adds nothing, and "A" gives 4
        // because case matters. Objects: null twice gives 2, obj gives 3, and the same live object
        // again adds nothing.
        Assert.Equal(4, ns);
        Assert.Equal(3, no);
    }

    [Fact]
    public void SceneObjectSetter_TreatsADestroyedObjectAsNone()
    {
        using var h = new HeadlessHost();
        var o = DataAsset.Create<SceneObjectVariable>("o");
        var obj = new SceneObject("thing");
        o.Value = obj;
        // The variable still holds this same reference, which would be no change while the object
        // lives; once destroyed it counts as none, and writing none notifies.
        EngineObject.DestroyImmediate(obj);
        int n = 0;
        o.OnValueChanged += _ => n++;
        o.Value = obj;
        Assert.Equal(1, n);
    }

    [Fact]
    public void Setter_InsideNotification_SeesNewValueAndOldPrevious_AndAfterwardsBothAreNew()
    {
        using var h = new HeadlessHost();
        var v = IntVariable.CreateInstance("i", 3);
        (int Value, int Previous) seen = default;
        // Reads the variable itself rather than the argument, catching the moment when the value
        // is already assigned but PreviousValue has yet to move: (5, 3).
        v.OnValueChanged += _ => seen = (v.Value, v.PreviousValue);
        v.Value = 5;
        Assert.Equal((5, 3), seen);
        Assert.Equal(5, v.Value);
        Assert.Equal(5, v.PreviousValue);
    }

    [Fact]
    public void Setter_WritingTheSameValue_DoesNotTouchTheStoreOrPrevious()
    {
        using var h = Host(Asset("Lives", """{"type": "IntVariable", "m_isSaved": true, "m_initialValue": 3}"""));
        var v = h.Get<IntVariable>("Lives");
        // Loading only reads: with no key present the value becomes the initial 3, and that
        // fallback is not written back.
        Assert.False(Preferences.HasKey("Lives"));
        Assert.Equal(0, v.PreviousValue); // a load does not move PreviousValue
        // Equal to the current value, so the setter stops before notifying, saving or moving
        // PreviousValue; the write of 4 below goes all the way.
        v.Value = 3;
        Assert.False(Preferences.HasKey("Lives"));
        Assert.Equal(0, v.PreviousValue);
        v.Value = 4;
        Assert.Equal(4, Preferences.GetInt("Lives"));
    }

    [Fact]
    public void NestedWrite_InsideNotification_CompletesBeforeTheOuterNotificationGoesOn()
    {
        using var h = Host(Asset("Score", """{"type": "IntVariable", "m_isSaved": true}"""));
        var v = h.Get<IntVariable>("Score");
        var log = new List<string>();
        v.OnValueChanged += x =>
        {
            log.Add($"first {x}");
            // The condition ends the recursion: the nested write of 2 calls this handler again,
            // with x at 2.
            if (x == 1) v.Value = 2;
        };
        v.OnValueChanged += x => log.Add($"second {x} stored {Preferences.GetInt("Score", -1)}");

        v.Value = 1;

        // Writing 1 calls the first handler, whose nested write of 2 runs through both handlers
        // while nothing is stored yet (-1), then saves 2. Only then does the outer notification
        // reach the second handler, still carrying 1. The last call a subscriber gets can thus
        // hold an older value than the variable does.
        Assert.Equal(["first 1", "first 2", "second 2 stored -1", "second 1 stored 2"], log);
        Assert.Equal(2, Preferences.GetInt("Score"));
        Assert.Equal(2, v.Value);
        // The outer write finishes last: it saves the current value, 2, but sets PreviousValue to
        // the value it was given, 1.
        Assert.Equal(1, v.PreviousValue);
    }

    [Fact]
    public void Subscribers_AreCalledPerSubscription_AndUnsubscribeRemovesTheLatest()
    {
        using var h = new HeadlessHost();
        var v = DataAsset.Create<BoolVariable>("b");
        var calls = new List<string>();
        CustomVariable<bool>.OnValueChangedDelegate a = _ => calls.Add("a");
        CustomVariable<bool>.OnValueChangedDelegate b = _ => calls.Add("b");
        v.OnValueChanged += a;
        v.OnValueChanged += b;
        v.OnValueChanged += a;
        v.Toggle();
        Assert.Equal(["a", "b", "a"], calls);

        calls.Clear();
        // Delegate removal takes out the last matching entry, so a, b, a becomes a, b rather than
        // b, a.
        v.OnValueChanged -= a;
        v.Toggle();
        Assert.Equal(["a", "b"], calls);
    }

    [Fact]
    public void Unsubscribing_DuringANotification_DoesNotChangeTheRunningNotification()
    {
        using var h = new HeadlessHost();
        var v = DataAsset.Create<IntVariable>("i");
        var calls = new List<string>();
        CustomVariable<int>.OnValueChangedDelegate second = _ => calls.Add("second");
        v.OnValueChanged += _ =>
        {
            calls.Add("first");
            // Delegates are immutable, so the running notification keeps the list it started with:
            // second is still called for the first write and is gone for the next one.
            v.OnValueChanged -= second;
            // Added during the first write, so first called during the second. The check on the
            // value keeps the second write from adding another such handler.
            if (v.Value == 1) v.OnValueChanged += _ => calls.Add("late");
        };
        v.OnValueChanged += second;
        v.Value = 1;
        v.Value = 2;
        Assert.Equal(["first", "second", "first", "late"], calls);
    }

    [Fact]
    public void FailingSubscriber_StopsTheRestOfThatWrite()
    {
        using var h = Host(Asset("Hp", """{"type": "FloatVariable", "m_isSaved": true}"""));
        var v = h.Get<FloatVariable>("Hp");
        bool laterCalled = false;
        v.OnValueChanged += _ => throw new InvalidOperationException("boom");
        v.OnValueChanged += _ => laterCalled = true;
        // The exception reaches the code that writes the value. The assignment has already
        // happened, so Value is 7, but the later subscriber, the save and the PreviousValue update
        // are never reached.
        Assert.Throws<InvalidOperationException>(() => v.Value = 7);
        Assert.Equal(7, v.Value);
        Assert.False(laterCalled);
        Assert.False(Preferences.HasKey("Hp"));
        Assert.Equal(0, v.PreviousValue);
    }

    [Fact]
    public void AddAndToggle_GoThroughTheSetter_AndIntegerAdditionWraps()
    {
        using var h = new HeadlessHost();
        var i = IntVariable.CreateInstance("i", int.MaxValue);
        var f = FloatVariable.CreateInstance("f", 1.5f);
        int notified = 0;
        i.OnValueChanged += _ => notified++;
        i.Add(1);
        i.Add(0);
        f.Add(1f);
        Assert.Equal(int.MinValue, i.Value);
        // Adding 1 to int.MaxValue wraps to int.MinValue and notifies once; adding 0 writes an
        // equal value, which the setter ignores.
        Assert.Equal(1, notified);
        Assert.Equal(2.5f, f.Value);
    }

    [Fact]
    public void CreateInstance_NamesTheAsset_SetsValueAndPrevious_AndStoresNothing()
    {
        using var h = new HeadlessHost();
        var f = FloatVariable.CreateInstance("Speed", 2.5f);
        var i = IntVariable.CreateInstance("Count", 0);
        Assert.Equal("Speed", f.Name);
        Assert.Equal(2.5f, f.Value);
        // An asset made in code starts with PreviousValue equal to its value, whereas one loaded
        // from content starts with the type's default there.
        Assert.Equal(2.5f, f.PreviousValue);
        Assert.Equal(0, i.Value);
        Assert.True(f.KeepLoaded);
        Assert.Empty(h.Host.Preferences.Keys);

        // Persistence and reset are off and the initial value is 0.
        f.Reset();
        Assert.Equal(0f, f.Value);
        Assert.Empty(h.Host.Preferences.Keys);
        Assert.Equal("End", CustomVariableHelper.CreateDataAsset<EventNoParam>("End").Name);
    }

    /// <summary>
    /// With no key, int and float fall back to the initial value, but bool falls back to false and
    /// text to "" whatever their initial value is. A stored bool is an integer, of which 7 reads as
    /// true and -1 as false.
    /// </summary>
    [Theory]
    [InlineData("BoolVariable", "true", null, false)]
    [InlineData("BoolVariable", "true", -1, false)]
    [InlineData("BoolVariable", "false", 7, true)]
    [InlineData("IntVariable", "4", null, 4)]
    [InlineData("IntVariable", "4", 9, 9)]
    [InlineData("FloatVariable", "0.5", null, 0.5f)]
    [InlineData("FloatVariable", "0.5", 2.25f, 2.25f)]
    [InlineData("StringVariable", "\"start\"", null, "")]
    [InlineData("StringVariable", "\"start\"", "saved", "saved")]
    public void Load_ReadsTheStoreUnderTheAssetName_WithEachTypesDefault(string type, string initial, object? stored, object expected)
    {
        using var h = Host(Asset("Key", $$"""{"type": "{{type}}", "m_isSaved": true, "m_initialValue": {{initial}}}"""));
        // A null matches no case, which leaves the key absent.
        switch (stored)
        {
            case int n: Preferences.SetInt("Key", n); break;
            case float x: Preferences.SetFloat("Key", x); break;
            case string s: Preferences.SetString("Key", s); break;
        }
        // The first Get loads the asset and reads the store, so it has to come after the writes
        // above.
        var asset = h.Host.Assets.Get("Key")!;
        // The arms share no common type, so each result is boxed as its own type; an int is not
        // widened to float and can be compared with the boxed expectation.
        object? value = asset switch
        {
            BoolVariable b => b.Value,
            IntVariable i => i.Value,
            FloatVariable f => f.Value,
            StringVariable s => s.Value,
            _ => null,
        };
        Assert.Equal(expected, value);
    }

    [Fact]
    public void Load_OfAKeyHoldingAnotherKind_FallsBackToTheDefault()
    {
        using var h = Host(Asset("Odd", """{"type": "IntVariable", "m_isSaved": true, "m_initialValue": 6}"""));
        // Text under a key that is read as an integer counts as missing, so the initial value 6 is
        // used.
        Preferences.SetString("Odd", "not a number");
        Assert.Equal(6, h.Get<IntVariable>("Odd").Value);
    }

    [Fact]
    public void BoolSave_WritesOneForTrueAndZeroForFalse()
    {
        using var h = Host(Asset("Flag", """{"type": "BoolVariable", "m_isSaved": true}"""));
        var v = h.Get<BoolVariable>("Flag");
        v.Value = true;
        // The fallback of -5 is neither 1 nor 0, so a missing key cannot pass for a saved flag.
        Assert.Equal(1, Preferences.GetInt("Flag", -5));
        v.Toggle();
        Assert.Equal(0, Preferences.GetInt("Flag", -5));
    }

    [Fact]
    public void PersistedText_SavingNone_StoresEmptyText_EvenWhenItWasNoneAlready()
    {
        using var h = Host(Asset("Name", """{"type": "StringVariable", "m_isSaved": true}"""));
        var v = h.Get<StringVariable>("Name");
        int notified = 0;
        v.OnValueChanged += _ => notified++;
        v.Value = null;
        Assert.Equal("", Preferences.GetString("Name", "missing"));

        // Empties the store so that the key can only come back through the second write of null,
        // which notifies and saves although the value was null already.
        Preferences.DeleteAll();
        v.Value = null;
        Assert.Equal(2, notified);
        Assert.Equal("", Preferences.GetString("Name", "missing"));
    }

    [Fact]
    public void Load_ChangesValueWithoutNotifying()
    {
        using var h = Host(Asset("Level", """{"type": "IntVariable", "m_isSaved": true, "m_value": 2}"""));
        var v = h.Get<IntVariable>("Level");
        // Written after the asset was fetched, so the 8 can only arrive through the explicit Load
        // call below.
        Preferences.SetInt("Level", 8);
        int notified = 0;
        v.OnValueChanged += _ => notified++;
        v.Load();
        Assert.Equal(8, v.Value);
        Assert.Equal(0, notified);
        Assert.Equal(0, v.PreviousValue);
    }

    /// <summary>
    /// With 5 stored, the load gives 5, and the reset to 1 is a change that saves 1. With nothing
    /// stored, the load already gives 1, so the reset writes no key. PreviousValue ends at 1 both
    /// ways, because a reset sets it even when the value stays the same.
    /// </summary>
    [Theory]
    [InlineData(5, true)]
    [InlineData(null, false)] // loads the initial value, so the reset changes nothing and stores nothing
    public void EnableHook_WithSaveAndReset_LoadsFirstThenResetsAndStoresTheInitialValueWhenItDiffers(int? stored, bool keyAfter)
    {
        using var h = Host(Asset("Level", """{"type": "IntVariable", "m_isSaved": true, "m_isReset": true, "m_initialValue": 1}"""));
        if (stored is { } n) Preferences.SetInt("Level", n);
        var v = h.Get<IntVariable>("Level");
        Assert.Equal(1, v.Value);
        Assert.Equal(1, v.PreviousValue);
        Assert.Equal(keyAfter, Preferences.HasKey("Level"));
        if (keyAfter) Assert.Equal(1, Preferences.GetInt("Level"));
        Assert.True(v.KeepLoaded);
    }

    [Fact]
    public void UnpersistedVariable_LoadsItsValueFromContent_AndResetReplacesIt()
    {
        // Spawn keeps its content value [1, 2, 3] despite m_isSaved, as no stored value replaces
        // it. Start has m_isReset, so its content value [4, 5] gives way to the initial [0, 0] on
        // first load.
        using var h = Host(
            Asset("Spawn", """{"type": "Vector3Variable", "m_value": [1, 2, 3], "m_initialValue": [0, 1, 0], "m_isSaved": true, "DeveloperDescription": "where players appear"}"""),
            Asset("Start", """{"type": "Vector2Variable", "m_value": [4, 5], "m_initialValue": [0, 0], "m_isReset": true}"""));
        var spawn = h.Get<Vector3Variable>("Spawn");
        var start = h.Get<Vector2Variable>("Start");
        Assert.Equal(new Vector3(1, 2, 3), spawn.Value);
        Assert.Equal("where players appear", spawn.DeveloperDescription);
        Assert.Equal(Vector2.Zero, start.Value);
        spawn.Value = Vector3.One;
        Assert.Empty(h.Host.Preferences.Keys); // vectors are never persisted
    }

    [Fact]
    public void Reset_AtTheInitialValue_DoesNotNotify_ButSetsPrevious()
    {
        using var h = Host(Asset("Hp", """{"type": "FloatVariable", "m_value": 10, "m_initialValue": 10}"""));
        var v = h.Get<FloatVariable>("Hp");
        int notified = 0;
        v.OnValueChanged += _ => notified++;
        Assert.Equal(0f, v.PreviousValue);
        v.Reset();
        Assert.Equal(0, notified);
        // The value was 10 already, so the setter alone would have left PreviousValue at 0; Reset
        // assigns it separately.
        Assert.Equal(10f, v.PreviousValue);
        v.Value = 4;
        v.Reset();
        // The write of 4 and the reset back to 10 are one notification each.
        Assert.Equal(2, notified);
        Assert.Equal(10f, v.Value);
    }

    [Fact]
    public void VariableAsset_SurvivesASceneChange_WithItsRunTimeValue_AndIsResetOnlyOnItsFirstLoad()
    {
        // The resetter makes scene A refer to Level. It does not set _resetOnCreate, so opening A
        // does not reset the variable through the component.
        var scene = """{"objects": [{"id": "a", "components": [{"type": "VariableResetter", "_ints": [{"asset": "Level"}]}]}]}""";
        using var h = Host(
            Asset("Level", """{"type": "IntVariable", "m_initialValue": 1, "m_isReset": true}"""),
            Scene("A", scene),
            Scene("B", """{"objects": []}"""));
        h.LoadScene("A");
        var v = h.Get<IntVariable>("Level");
        v.Value = 7;
        h.LoadScene("B");
        h.Step();
        Assert.Same(v, h.Get<IntVariable>("Level"));
        Assert.Equal(7, v.Value);
        // Scene A refers to Level again; were the asset loaded afresh, m_isReset would put the
        // value back to 1.
        h.LoadScene("A");
        Assert.Same(v, h.Get<IntVariable>("Level"));
        Assert.Equal(7, v.Value);
    }

    [Theory]
    [InlineData(typeof(BoolVariable), "Scriptable Architecture/Variables/bool")]
    [InlineData(typeof(IntVariable), "Scriptable Architecture/Variables/int")]
    [InlineData(typeof(FloatVariable), "Scriptable Architecture/Variables/float")]
    [InlineData(typeof(StringVariable), "Scriptable Architecture/Variables/string")]
    [InlineData(typeof(Vector2Variable), "Scriptable Architecture/Variables/Vector2")]
    [InlineData(typeof(Vector3Variable), "Scriptable Architecture/Variables/Vector3")]
    [InlineData(typeof(SceneObjectVariable), "Scriptable Architecture/Variables/SceneObject")]
    [InlineData(typeof(EventNoParam), "Scriptable Architecture/Events/No Param")]
    [InlineData(typeof(EventVector2), "Scriptable Architecture/Events/Vector2")]
    [InlineData(typeof(EventVector3), "Scriptable Architecture/Events/Vector3")]
    [InlineData(typeof(PlayerScriptableList), "Scriptable Architecture/Lists/ExamplePlayerList")]
    [InlineData(typeof(Vector3ScriptableList), "Scriptable Architecture/Lists/Vector3")]
    public void DataAssetTypes_AreOfferedUnderTheirCataloguePaths(Type type, string path)
    {
        // A type without the attribute gives null, and the comparison below then fails with the
        // expected path in its message.
        var attribute = (AssetCatalogPathAttribute?)Attribute.GetCustomAttribute(type, typeof(AssetCatalogPathAttribute));
        Assert.Equal(path, attribute?.Path);
    }

    [Theory]
    [InlineData("""{"type": "IntVariable", "m_previousValue": 5}""", "IntVariable has no field 'm_previousValue' (it is run-time state, never stored with content)")]
    [InlineData("""{"type": "EventNoParam", "eventListeners": []}""", "EventNoParam has no field 'eventListeners' (it is run-time state")]
    public void RunTimeState_CannotBeStoredWithTheAsset(string json, string message)
    {
        // The asset exists only in memory under a path in assets/. Only validation runs here, so
        // no host is needed.
        var content = ContentSet.FromMemory(new Dictionary<string, string> { ["assets/X.json"] = json });
        var errors = ContentValidator.Validate(content, [typeof(IntVariable).Assembly]);
        Assert.Contains(errors, e => e.Message.Contains(message));
    }

    [Fact]
    public void TwoPersistedVariables_WithTheSameName_ShareOneKey()
    {
        using var h = new HeadlessHost();
        var a = DataAsset.Create<IntVariable>("Shared");
        var b = DataAsset.Create<IntVariable>("Shared");
        // Saving is switched on after creation, so neither asset has read the store yet. The key
        // is the asset name alone, which is how b picks up the 3 that a saved.
        a.m_isSaved = b.m_isSaved = true;
        a.Value = 3;
        b.Load();
        Assert.Equal(3, b.Value);
    }
}
