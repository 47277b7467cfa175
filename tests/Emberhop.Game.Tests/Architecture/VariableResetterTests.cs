/*
 * Pins which assets VariableResetter resets, in what order, and what is left in Preferences
 * afterwards. Build makes an in-memory host whose scene "S" holds one resetter, with its fields
 * supplied as JSON text. Dirty loads that scene and moves the assets away from their initial
 * state, after which a test calls ResetAll and compares values, notifications and stored keys. The
 * static Preferences calls and h.Host.Preferences reach the same store, so the host has to exist
 * before either is used.
 */
using System.Numerics;
using Corvane.ScriptableArchitecture;
using Emberhop.Engine;
using static Emberhop.Game.Tests.Architecture.ArchitectureFixture;

namespace Emberhop.Game.Tests.Architecture;

public class VariableResetterTests
{
    /// <summary>
    /// The argument is pasted into the component's JSON object after "type", so it must be a
    /// comma-separated run of properties without outer braces. Speed, Alive and Level are saved and
    /// leave keys in the store when they change; Target and the two lists are not marked as saved.
    /// </summary>
    private static HeadlessHost Build(string resetterFields) => Host(
        Asset("Speed", """{"type": "FloatVariable", "m_isSaved": true, "m_initialValue": 1.5}"""),
        Asset("Alive", """{"type": "BoolVariable", "m_isSaved": true, "m_initialValue": true}"""),
        Asset("Level", """{"type": "IntVariable", "m_isSaved": true, "m_initialValue": 1}"""),
        Asset("Target", """{"type": "SceneObjectVariable"}"""),
        Asset("Points", """{"type": "Vector3ScriptableList"}"""),
        Asset("Trail", """{"type": "Vector3ScriptableList"}"""),
        Scene("S", $$"""
            {"objects": [{"id": "r", "name": "Resetter", "components": [{"type": "VariableResetter", {{resetterFields}} }]}]}
            """));

    /// <summary>
    /// Level, an IntVariable, sits between the two lists in _scriptableLists, so a reset that
    /// stopped at an entry that is not a list would leave Trail filled.
    /// </summary>
    private const string AllArrays = """
        "_floats": [{"asset": "Speed"}], "_bools": [{"asset": "Alive"}], "_ints": [{"asset": "Level"}],
        "_sceneObjects": [{"asset": "Target"}], "_scriptableLists": [{"asset": "Points"}, {"asset": "Level"}, {"asset": "Trail"}]
        """;

    /// <summary>
    /// Each value written here differs from its initial one (9 against 1.5, false against true, 12
    /// against 1), because a reset that changes nothing would not notify.
    /// </summary>
    private static VariableResetter Dirty(HeadlessHost h)
    {
        // Loading comes first: the resetter instance is needed below, and a resetter with
        // _resetOnCreate would already have run before the writes.
        var resetter = h.LoadScene("S").GetRootObjects()[0].GetComponent<VariableResetter>()!;
        h.Get<FloatVariable>("Speed").Value = 9f;
        h.Get<BoolVariable>("Alive").Value = false;
        h.Get<IntVariable>("Level").Value = 12;
        h.Get<SceneObjectVariable>("Target").Value = resetter.SceneObject;
        h.Get<Vector3ScriptableList>("Points").Add(Vector3.One);
        h.Get<Vector3ScriptableList>("Trail").Add(Vector3.One);
        // No variable is named Audio, so this key tells a wipe of the whole store from a rewrite
        // of the variables' own keys.
        Preferences.SetInt("Audio", 0);
        return resetter;
    }

    [Fact]
    public void ResetAll_RestoresInitialValues_ClearsOnlyLists_AndKeepsTheStore()
    {
        using var h = Build(AllArrays);
        var resetter = Dirty(h);
        int levelNotified = 0;
        // Subscribed after Dirty, so the write of 12 is not counted and the step from 12 to 1
        // gives the single expected notification.
        h.Get<IntVariable>("Level").OnValueChanged += _ => levelNotified++;

        resetter.ResetAll();

        Assert.Equal(1.5f, h.Get<FloatVariable>("Speed").Value);
        Assert.True(h.Get<BoolVariable>("Alive").Value);
        Assert.Equal(1, h.Get<IntVariable>("Level").Value);
        Assert.False(h.Get<SceneObjectVariable>("Target").Value.IsAlive());
        Assert.Equal(0, h.Get<Vector3ScriptableList>("Points").Count);
        Assert.Equal(0, h.Get<Vector3ScriptableList>("Trail").Count);
        Assert.Equal(1, levelNotified);
        // Dirty stored 12; finding 1 shows that the reset saves as an ordinary write does.
        Assert.Equal(1, Preferences.GetInt("Level"));
        Assert.Equal(0, Preferences.GetInt("Audio", -1));
    }

    [Fact]
    public void ResetAll_WithDeleteSave_LeavesNoKeyAtAll_ButKeepsTheResetValues()
    {
        using var h = Build(AllArrays + """, "_deleteSave": true""");
        Dirty(h).ResetAll();
        // Resetting the saved variables writes their keys again, so the store ends up empty only
        // if the deletion follows the resets.
        Assert.Empty(h.Host.Preferences.Keys);
        Assert.Equal(1, h.Get<IntVariable>("Level").Value);
        Assert.Equal(1.5f, h.Get<FloatVariable>("Speed").Value);
    }

    [Fact]
    public void ResetAll_GoesFloatsBoolsIntsSceneObjectsThenLists_AndDeletesTheStoreLast()
    {
        using var h = Build(AllArrays + """, "_deleteSave": true""");
        var resetter = Dirty(h);
        var order = new List<string>();
        // Each entry notes whether Audio still exists at that moment; a deletion before or between
        // the resets would turn a later entry to False.
        void Seen(string what) => order.Add($"{what} {Preferences.HasKey("Audio")}");
        h.Get<FloatVariable>("Speed").OnValueChanged += _ => Seen("float");
        h.Get<BoolVariable>("Alive").OnValueChanged += _ => Seen("bool");
        h.Get<IntVariable>("Level").OnValueChanged += _ => Seen("int");
        h.Get<SceneObjectVariable>("Target").OnValueChanged += _ => Seen("object");
        h.Get<Vector3ScriptableList>("Points").OnClear += () => Seen("points");
        h.Get<Vector3ScriptableList>("Trail").OnClear += () => Seen("trail");

        resetter.ResetAll();

        Assert.Equal(["float True", "bool True", "int True", "object True", "points True", "trail True"], order);
        Assert.False(Preferences.HasKey("Audio"));
    }

    [Fact]
    public void ResetOnCreate_ResetsWhenTheSceneOpens()
    {
        using var h = Build(AllArrays + """, "_resetOnCreate": true""");
        // Stored before the scene first loads Level, which would therefore start at 30 if the
        // resetter did not run on creation.
        Preferences.SetInt("Level", 30);
        h.LoadScene("S");
        Assert.Equal(1, h.Get<IntVariable>("Level").Value);
        Assert.Equal(1, Preferences.GetInt("Level"));
    }

    [Fact]
    public void EmptyEntry_IsReportedWithTheObject_AndTheRestOfTheResetStillHappens()
    {
        using var h = Build(""" "_ints": [null, {"asset": "Level"}], "_scriptableLists": [null, {"asset": "Points"}], "_deleteSave": true """);
        var resetter = Dirty(h);
        resetter.ResetAll();
        // The two null entries, one in each array, produce one error in total.
        var error = Assert.Single(h.Log.At(LogLevel.Error));
        Assert.Same(resetter.SceneObject, error.Context);
        Assert.Equal(1, h.Get<IntVariable>("Level").Value);
        Assert.Equal(0, h.Get<Vector3ScriptableList>("Points").Count);
        // Speed and Alive are not listed in this resetter, yet Dirty saved both, so the empty
        // store shows that deletion is not limited to the listed assets.
        Assert.Empty(h.Host.Preferences.Keys);
    }

    [Fact]
    public void AbsentArrays_AreSkipped()
    {
        using var h = Build(""" "_resetOnCreate": false """);
        var resetter = h.LoadScene("S").GetRootObjects()[0].GetComponent<VariableResetter>()!;
        resetter.ResetAll();
        // Passes a null array straight to the generic helper, which must return without logging an
        // error.
        resetter.Reset<int>(null);
        Assert.Empty(h.Log.At(LogLevel.Error));
        Assert.Equal("Assets/Game/Data/ScriptableArchitecture/Runtime", resetter.PATH);
    }
}
