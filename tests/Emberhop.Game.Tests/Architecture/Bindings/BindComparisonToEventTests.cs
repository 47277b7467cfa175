/*
 * Checks the component that compares an observed value with a comparer and invokes its response
 * event when the comparison holds. Most tests use Build, which configures the component on an
 * inactive object, activates it and returns a counter of the firings. The component makes its
 * first test when a frame is stepped, then tests again at once on each change of the observed
 * variable. Evaluate runs a test directly, without a frame or a change.
 */
using Corvane.ScriptableArchitecture;
using Emberhop.Engine;
using Emberhop.Game.Tests.Architecture;
using static Corvane.ScriptableArchitecture.BindComparisonToEvent;
using static Emberhop.Game.Tests.Architecture.ArchitectureFixture;

namespace Emberhop.Game.Tests.Architecture.Bindings;

public class BindComparisonToEventTests
{
    /// <summary>
    /// A class and not a plain int, so the listener and the caller of Build share the same count.
    /// </summary>
    private sealed class Counter
    {
        public int Fired;
    }

    /// <summary>
    /// Creates a comparison of the given type whose response event adds to the returned counter.
    /// The set callback fills in the references and the operation, and runs before activation, so
    /// the component finds its variables when it starts to follow them.
    /// </summary>
    private static (BindComparisonToEvent C, Counter Count) Build(BindingFixture f, CustomVariableType type, Action<BindComparisonToEvent> set)
    {
        var obj = f.Inactive("Comparison");
        var c = obj.AddComponent<BindComparisonToEvent>();
        c.Type = type;
        var count = new Counter();
        c.m_responseEvent.AddListener(() => count.Fired++);
        set(c);
        BindingFixture.Activate(c);
        return (c, count);
    }

    /// <summary>
    /// Each operation is tried at or next to its boundary. A value that names no operation, such as
    /// 99, does not fire even for equal numbers.
    /// </summary>
    [Theory]
    [InlineData(Operation.EQUAL, 5, 5, true)]
    [InlineData(Operation.EQUAL, 4, 5, false)]
    [InlineData(Operation.SMALLER, 4, 5, true)]
    [InlineData(Operation.SMALLER, 5, 5, false)]
    [InlineData(Operation.BIGGER, 6, 5, true)]
    [InlineData(Operation.BIGGER, 5, 5, false)]
    [InlineData(Operation.BIGGER_OR_EQUAL, 5, 5, true)]
    [InlineData(Operation.BIGGER_OR_EQUAL, 4, 5, false)]
    [InlineData(Operation.SMALLER_OR_EQUAL, 5, 5, true)]
    [InlineData(Operation.SMALLER_OR_EQUAL, 6, 5, false)]
    [InlineData((Operation)99, 5, 5, false)]
    public void IntComparison_TestsTheObservedValueAgainstTheComparer(Operation op, int value, int comparer, bool fires)
    {
        using var f = new BindingFixture();
        var observed = f.Asset<IntVariable>("Observed");
        var (c, count) = Build(f, CustomVariableType.INT, c =>
        {
            c.m_intReference = new IntReference { Variable = observed };
            c.m_intReferenceComparer = new IntReference(comparer);
            c.m_operation = op;
        });
        // No frame is stepped and the variable is not changed, so this call alone can raise the
        // count.
        c.Evaluate(value);
        Assert.Equal(fires ? 1 : 0, count.Fired);
    }

    /// <summary>
    /// The equality tolerance grows with the size of the numbers: a gap of about 0.06 passes at a
    /// million, while 0.001 fails at 1. NaN fails in each row where it appears, even against
    /// itself.
    /// </summary>
    [Theory]
    [InlineData(Operation.EQUAL, 0.3f, 0.3f, true)]
    [InlineData(Operation.EQUAL, 1_000_000f, 1_000_000.06f, true)]
    [InlineData(Operation.EQUAL, 1f, 1.001f, false)]
    [InlineData(Operation.EQUAL, 0f, 1e-45f, true)]
    [InlineData(Operation.EQUAL, float.NaN, float.NaN, false)]
    [InlineData(Operation.SMALLER, 0.2999f, 0.3f, true)]
    [InlineData(Operation.BIGGER_OR_EQUAL, 0.3f, 0.3f, true)]
    [InlineData(Operation.SMALLER_OR_EQUAL, float.NaN, 1f, false)]
    [InlineData(Operation.BIGGER, 2f, float.NaN, false)]
    public void FloatComparison_EqualityIsApproximate_OrderingsExact(Operation op, float value, float comparer, bool fires)
    {
        using var f = new BindingFixture();
        var (c, count) = Build(f, CustomVariableType.FLOAT, c =>
        {
            // Has no variable to follow; the value under test comes in through Evaluate.
            c.m_floatReference = new FloatReference(0);
            c.m_floatReferenceComparer = new FloatReference(comparer);
            c.m_operation = op;
        });
        c.Evaluate(value);
        Assert.Equal(fires ? 1 : 0, count.Fired);
    }

    [Fact]
    public void FloatEquality_AcceptsTheSumOfATenthAndTwoTenths()
    {
        Assert.True(Approximately(0.1f + 0.2f, 0.3f));
        // A gap of 0.0001 is already too large at this magnitude.
        Assert.False(Approximately(0.3f, 0.3001f));
    }

    [Fact]
    public void BiggerThanTen_FiresAtStart_AndOnEveryPassingChange_NotOnTen()
    {
        const string scene = """
            {"objects": [
              {"id": "rec", "components": [{"type": "CallRecorder"}]},
              {"id": "cmp", "components": [{"type": "BindComparisonToEvent", "Type": "INT",
                "m_intReference": {"Variable": {"asset": "Score"}},
                "m_intReferenceComparer": {"UseConstant": true, "ConstantValue": 10},
                "m_operation": "BIGGER",
                "m_responseEvent": [{"target": {"ref": "rec", "component": "CallRecorder"}, "method": "Hit", "value": "big"}]}]}
            ]}
            """;
        using var h = Host(Asset("Score", """{"type": "IntVariable", "m_value": 12}"""), Scene("S", scene));
        // The recorder is the first object in the scene, hence index 0.
        var rec = h.LoadScene("S").GetRootObjects()[0].GetComponent<CallRecorder>()!;
        // Loading alone does not run the comparison; the first frame does, and 12 > 10 gives one
        // call.
        Assert.Empty(rec.Calls);
        h.Step();
        Assert.Single(rec.Calls);
        var score = h.Get<IntVariable>("Score");
        // The comparison was already true, yet both changes fire, without a frame between them: 1
        // + 2 = 3 calls.
        score.Value = 11;
        score.Value = 13;
        Assert.Equal(3, rec.Calls.Count);
        score.Value = 10;
        Assert.Equal(3, rec.Calls.Count);
        // Later frames do not repeat the test, so the count holds.
        h.Step();
        Assert.Equal(3, rec.Calls.Count);
    }

    [Fact]
    public void ComparerChange_AloneTriggersNothing_ButIsReadAtTheNextChange()
    {
        using var f = new BindingFixture();
        var observed = f.Asset<IntVariable>("Observed");
        var limit = f.Asset<IntVariable>("Limit");
        limit.Value = 10;
        var (_, count) = Build(f, CustomVariableType.INT, c =>
        {
            c.m_intReference = new IntReference { Variable = observed };
            c.m_intReferenceComparer = new IntReference { Variable = limit };
            c.m_operation = Operation.SMALLER;
        });
        observed.Value = 20;
        // 20 < 30 would now hold, but only the observed variable is followed. The new limit counts
        // at the next change, when 25 < 30 fires.
        limit.Value = 30;
        Assert.Equal(0, count.Fired);
        observed.Value = 25;
        Assert.Equal(1, count.Fired);
    }

    [Fact]
    public void ReferenceUsingItsConstant_StillFollowsItsVariable()
    {
        using var f = new BindingFixture();
        var observed = f.Asset<IntVariable>("Observed");
        observed.Value = 7;
        var (_, count) = Build(f, CustomVariableType.INT, c =>
        {
            // The constant differs from the variable on purpose: 0 does not match 7, although the
            // variable already does. The operation is left at its default, which acts as EQUAL
            // here.
            c.m_intReference = new IntReference { UseConstant = true, ConstantValue = 0, Variable = observed };
            c.m_intReferenceComparer = new IntReference(7);
        });
        f.H.Step(); // the first test reads the constant, 0
        Assert.Equal(0, count.Fired);
        observed.Value = 8;
        observed.Value = 7; // each change is tested with the variable's new value
        Assert.Equal(1, count.Fired);
    }

    /// <summary>
    /// Matching respects case, and the ordering operations do not fire even on identical text. The
    /// flag selects the comparer: the fixed text "Go" when false, the other variable's "Stop" when
    /// true.
    /// </summary>
    [Theory]
    [InlineData(Operation.EQUAL, false, "Go", 1)]
    [InlineData(Operation.EQUAL, false, "go", 0)]
    [InlineData(Operation.SMALLER, false, "Go", 0)]
    [InlineData(Operation.BIGGER_OR_EQUAL, false, "Go", 0)]
    [InlineData(Operation.EQUAL, true, "Stop", 1)]
    [InlineData(Operation.EQUAL, true, "Go", 0)]
    public void TextComparison_MatchesExactly_AndOnlyWithEqual(Operation op, bool withAnotherData, string value, int fired)
    {
        using var f = new BindingFixture();
        var observed = f.Asset<StringVariable>("Observed");
        var other = f.Asset<StringVariable>("Other");
        other.Value = "Stop";
        var (_, count) = Build(f, CustomVariableType.STRING, c =>
        {
            c.m_stringVariable = observed;
            c.m_stringVariableComparer = other;
            c.m_withAnotherData = withAnotherData;
            c.m_compareString = "Go";
            c.m_operation = op;
        });
        observed.Value = value;
        Assert.Equal(fired, count.Fired);
    }

    [Fact]
    public void BoolComparison_IgnoresTheOperation()
    {
        using var f = new BindingFixture();
        var observed = f.Asset<BoolVariable>("Observed");
        var (_, count) = Build(f, CustomVariableType.BOOL, c =>
        {
            c.m_boolVariable = observed;
            c.m_boolVariableComparer = true;
            // With the operation ignored, the event fires when the observed value equals the
            // comparer, here true.
            c.m_operation = Operation.SMALLER;
        });
        // The first test sees the variable's initial false, which does not match.
        f.H.Step();
        Assert.Equal(0, count.Fired);
        observed.Value = true;
        observed.Value = false;
        Assert.Equal(1, count.Fired);
    }

    [Fact]
    public void MissingObservedVariable_IsReportedOnce_AndNothingThrows()
    {
        using var f = new BindingFixture();
        // The comparer is set but there is no variable to observe.
        var (c, count) = Build(f, CustomVariableType.FLOAT, c => c.m_floatReferenceComparer = new FloatReference(1));
        f.H.Step();
        // A second test after the one made in the frame; the error must still appear only once in
        // the log.
        c.Evaluate();
        Assert.Equal(0, count.Fired);
        var error = Assert.Single(f.H.Log.At(LogLevel.Error));
        Assert.Contains("no float variable", error.Message);
    }

    [Fact]
    public void DestroyedComparison_StopsFollowing()
    {
        using var f = new BindingFixture();
        var observed = f.Asset<IntVariable>("Observed");
        var (c, count) = Build(f, CustomVariableType.INT, c =>
        {
            c.m_intReference = new IntReference { Variable = observed };
            c.m_intReferenceComparer = new IntReference(1);
        });
        EngineObject.DestroyImmediate(c.SceneObject);
        // This value would match the comparer if the component were still following the variable.
        observed.Value = 1;
        Assert.Equal(0, count.Fired);
    }
}
