using Emberhop.Engine;

namespace Corvane.ScriptableArchitecture;

/// <summary>
/// Runs <see cref="m_responseEvent"/> whenever the observed value passes a comparison: once on the first
/// frame, then on every change whose new value passes, not only when the outcome flips. A change of the
/// comparer alone triggers nothing.
/// </summary>
public class BindComparisonToEvent : Behaviour
{
    /// <summary>How the observed value must relate to the comparer.</summary>
    public enum Operation
    {
        EQUAL = 0,
        SMALLER = 1,
        BIGGER = 2,
        BIGGER_OR_EQUAL = 3,
        SMALLER_OR_EQUAL = 4,
    }

    public CustomVariableType Type = CustomVariableType.NONE;
    protected internal BoolVariable? m_boolVariable;
    protected internal bool m_boolVariableComparer;
    protected internal IntReference m_intReference = new();
    protected internal IntReference m_intReferenceComparer = new();
    protected internal FloatReference m_floatReference = new();
    protected internal FloatReference m_floatReferenceComparer = new();
    protected internal StringVariable? m_stringVariable;
    protected internal StringVariable? m_stringVariableComparer;
    protected internal ResponseList m_responseEvent;
    protected internal Operation m_operation = Operation.EQUAL;
    /// <summary>Compare text with <see cref="m_stringVariableComparer"/> instead of <see cref="m_compareString"/>.</summary>
    protected internal bool m_withAnotherData;
    protected internal string m_compareString;

    // The variables subscribed at creation, so destruction unsubscribes exactly those.
    [NonSerialized] private IntVariable? _subscribedInt;
    [NonSerialized] private FloatVariable? _subscribedFloat;
    [NonSerialized] private bool _configurationReported;

    public BindComparisonToEvent()
    {
        m_responseEvent = new ResponseList();
        m_compareString = "";
    }

    protected override void OnCreate() => Subscribe();

    protected override void OnStart() => Evaluate();

    protected override void OnDestroy()
    {
        switch (Type)
        {
            case CustomVariableType.BOOL:
                if (m_boolVariable is not null) m_boolVariable.OnValueChanged -= Evaluate;
                break;
            case CustomVariableType.INT:
                if (_subscribedInt is not null) _subscribedInt.OnValueChanged -= Evaluate;
                break;
            case CustomVariableType.FLOAT:
                if (_subscribedFloat is not null) _subscribedFloat.OnValueChanged -= Evaluate;
                break;
            case CustomVariableType.STRING:
                if (m_stringVariable is not null) m_stringVariable.OnValueChanged -= Evaluate;
                break;
        }
    }

    /// <summary>
    /// Follows the observed variable; subscribing twice still gives one subscription. The integer and
    /// float forms follow the reference's variable even while the reference uses its constant.
    /// </summary>
    public void Subscribe()
    {
        switch (Type)
        {
            case CustomVariableType.BOOL:
                if (m_boolVariable.IsAlive()) { m_boolVariable.OnValueChanged -= Evaluate; m_boolVariable.OnValueChanged += Evaluate; }
                else ReportMissing("bool variable");
                break;
            case CustomVariableType.INT:
                if (m_intReference?.Variable is { } iv && iv.IsAlive())
                {
                    iv.OnValueChanged -= Evaluate;
                    iv.OnValueChanged += Evaluate;
                    _subscribedInt = iv;
                }
                else if (m_intReference is not { UseConstant: true }) ReportMissing("int variable");
                break;
            case CustomVariableType.FLOAT:
                if (m_floatReference?.Variable is { } fv && fv.IsAlive())
                {
                    fv.OnValueChanged -= Evaluate;
                    fv.OnValueChanged += Evaluate;
                    _subscribedFloat = fv;
                }
                else if (m_floatReference is not { UseConstant: true }) ReportMissing("float variable");
                break;
            case CustomVariableType.STRING:
                if (m_stringVariable.IsAlive()) { m_stringVariable.OnValueChanged -= Evaluate; m_stringVariable.OnValueChanged += Evaluate; }
                else ReportMissing("string variable");
                break;
        }
    }

    /// <summary>Tests the current observed value.</summary>
    public void Evaluate()
    {
        switch (Type)
        {
            case CustomVariableType.BOOL:
                if (m_boolVariable.IsAlive()) Evaluate(m_boolVariable.Value);
                break;
            case CustomVariableType.INT:
                if (TryRead(m_intReference, out int i)) Evaluate(i);
                break;
            case CustomVariableType.FLOAT:
                if (TryRead(m_floatReference, out float f)) Evaluate(f);
                break;
            case CustomVariableType.STRING:
                if (m_stringVariable.IsAlive()) Evaluate(m_stringVariable.Value);
                break;
        }
    }

    /// <summary>Fires when <paramref name="value"/> equals <see cref="m_boolVariableComparer"/>; the operation plays no part.</summary>
    public void Evaluate(bool value)
    {
        if (value == m_boolVariableComparer) m_responseEvent?.Invoke();
    }

    /// <summary>Fires when <paramref name="value"/> relates to the comparer's current value as <see cref="m_operation"/> says.</summary>
    public void Evaluate(int value)
    {
        if (!TryRead(m_intReferenceComparer, out int c)) return;
        bool holds = m_operation switch
        {
            Operation.EQUAL => value == c,
            Operation.SMALLER => value < c,
            Operation.BIGGER => value > c,
            Operation.BIGGER_OR_EQUAL => value >= c,
            Operation.SMALLER_OR_EQUAL => value <= c,
            _ => false,
        };
        if (holds) m_responseEvent?.Invoke();
    }

    /// <summary>As the integer form; equality allows for float rounding, the orderings are exact.</summary>
    public void Evaluate(float value)
    {
        if (!TryRead(m_floatReferenceComparer, out float c)) return;
        bool holds = m_operation switch
        {
            Operation.EQUAL => Approximately(value, c),
            Operation.SMALLER => value < c,
            Operation.BIGGER => value > c,
            Operation.BIGGER_OR_EQUAL => value >= c,
            Operation.SMALLER_OR_EQUAL => value <= c,
            _ => false,
        };
        if (holds) m_responseEvent?.Invoke();
    }

    /// <summary>Fires on an exact, case-sensitive match; text knows no operation but <see cref="Operation.EQUAL"/>.</summary>
    public void Evaluate(string? value)
    {
        if (m_operation != Operation.EQUAL) return;
        string? comparer;
        if (m_withAnotherData)
        {
            if (!m_stringVariableComparer.IsAlive())
            {
                ReportMissing("string comparer variable");
                return;
            }
            comparer = m_stringVariableComparer.Value;
        }
        else comparer = m_compareString;
        if (string.Equals(value, comparer, StringComparison.Ordinal)) m_responseEvent?.Invoke();
    }

    /// <summary>
    /// Equal within a millionth of the larger magnitude, or within 8 times the smallest positive float
    /// near zero.
    /// </summary>
    public static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8);

    // A reference without a constant or a variable cannot be read; the configuration fault is logged once.
    private bool TryRead(IntReference? reference, out int value)
    {
        if (reference is not null && (reference.UseConstant || reference.Variable.IsAlive()))
        {
            value = reference.Value;
            return true;
        }
        value = 0;
        ReportMissing("int variable");
        return false;
    }

    private bool TryRead(FloatReference? reference, out float value)
    {
        if (reference is not null && (reference.UseConstant || reference.Variable.IsAlive()))
        {
            value = reference.Value;
            return true;
        }
        value = 0;
        ReportMissing("float variable");
        return false;
    }

    private void ReportMissing(string what) => MissingReference.Report(this, ref _configurationReported, $"{what} to compare ({Type})");
}
