using System.Globalization;
using Emberhop.Engine;
using Emberhop.Engine.Rendering;
using Emberhop.Engine.UI;

namespace Corvane.ScriptableArchitecture;

/// <summary>
/// Shows one variable in the label on its object and keeps it in step with every change. Integers
/// also go to a <see cref="Text3D"/> on the same object. Numbers use the current culture.
/// </summary>
public class BindText : Behaviour
{
    public CustomVariableType Type = CustomVariableType.NONE;
    protected internal BoolVariable? m_boolVariable;
    protected internal IntVariable? m_intVariable;
    protected internal FloatVariable? m_floatVariable;
    protected internal StringVariable? m_stringVariable;
    [NonSerialized] protected internal Label? m_text;
    [NonSerialized] protected internal Text3D? m_text3D;
    /// <summary>Booleans as "ON"/"OFF" instead of "True"/"False".</summary>
    public bool OnOffFormat;
    /// <summary>Floats as a percentage: 0.5 shows as "50%".</summary>
    public bool PercentageFormat;
    /// <summary>Added to integers before they are shown, so a number kept from 0 reads from 1 (a level).</summary>
    public int IntOffset;
    /// <summary>
    /// Off: the value is shown once, at creation, and later changes are not followed (a level label
    /// that keeps naming the level played after the level number has moved on).
    /// </summary>
    public bool FollowChanges = true;

    [NonSerialized] private bool _missingReported;

    protected override void OnCreate()
    {
        m_text = GetComponent<Label>();
        m_text3D = GetComponent<Text3D>();
        if (Type == CustomVariableType.NONE)
        {
            Log.Error("Please select a type for this binding ", SceneObject);
            return;
        }
        UpdateText();
        Subscribe();
    }

    protected override void OnDestroy() => Unsubscribe();

    /// <summary>Shows the current value, then follows its changes.</summary>
    public void Init()
    {
        UpdateText();
        Subscribe();
    }

    /// <summary>Shows and follows <paramref name="variable"/> instead of the float variable held so far; <see cref="Type"/> is left as it is.</summary>
    public void Init(FloatVariable variable)
    {
        // Leaving the old variable subscribed would keep writing its values over the new one's.
        Unsubscribe();
        m_floatVariable = variable;
        Init();
    }

    /// <summary>Shows and follows <paramref name="variable"/> instead of the integer variable held so far; <see cref="Type"/> is left as it is.</summary>
    public void Init(IntVariable variable)
    {
        Unsubscribe();
        m_intVariable = variable;
        Init();
    }

    /// <summary>Writes the current value of the variable that <see cref="Type"/> selects; a missing variable leaves the text as authored.</summary>
    public void UpdateText()
    {
        if (!m_text.IsAlive()) m_text = GetComponent<Label>();
        switch (Type)
        {
            case CustomVariableType.BOOL:
                if (m_boolVariable.IsAlive()) UpdateText(m_boolVariable.Value);
                break;
            case CustomVariableType.INT:
                if (m_intVariable.IsAlive()) UpdateText(m_intVariable.Value);
                break;
            case CustomVariableType.FLOAT:
                if (m_floatVariable.IsAlive()) UpdateText(m_floatVariable.Value);
                break;
            case CustomVariableType.STRING:
                if (m_stringVariable.IsAlive()) UpdateText(m_stringVariable.Value);
                break;
        }
    }

    public void UpdateText(bool value) => WriteLabel(OnOffFormat ? (value ? "ON" : "OFF") : (value ? "True" : "False"));

    /// <summary>Writes the integer plus <see cref="IntOffset"/> in plain decimal to the label and the 3D text, whichever exist.</summary>
    public void UpdateText(int value)
    {
        // Added as longs: the last level number plus one is one more, not a negative number.
        var text = ((long)value + IntOffset).ToString(CultureInfo.InvariantCulture);
        if (m_text.IsAlive()) m_text.Text = text;
        if (m_text3D.IsAlive()) m_text3D.Text = text;
    }

    /// <summary>Writes the float rounded to two decimals (halves to even), without trailing zeros.</summary>
    public void UpdateText(float value) => WriteLabel(FormatFloat(value, PercentageFormat, CultureInfo.CurrentCulture));

    public void UpdateText(string? value) => WriteLabel(value ?? "");

    /// <summary>Follows the selected variable; subscribing twice still gives one subscription.</summary>
    public void Subscribe()
    {
        if (!FollowChanges) return;
        switch (Type)
        {
            case CustomVariableType.BOOL:
                if (m_boolVariable.IsAlive()) { m_boolVariable.OnValueChanged -= UpdateText; m_boolVariable.OnValueChanged += UpdateText; }
                break;
            case CustomVariableType.INT:
                if (m_intVariable.IsAlive()) { m_intVariable.OnValueChanged -= UpdateText; m_intVariable.OnValueChanged += UpdateText; }
                break;
            case CustomVariableType.FLOAT:
                if (m_floatVariable.IsAlive()) { m_floatVariable.OnValueChanged -= UpdateText; m_floatVariable.OnValueChanged += UpdateText; }
                break;
            case CustomVariableType.STRING:
                if (m_stringVariable.IsAlive()) { m_stringVariable.OnValueChanged -= UpdateText; m_stringVariable.OnValueChanged += UpdateText; }
                break;
        }
    }

    private void Unsubscribe()
    {
        switch (Type)
        {
            case CustomVariableType.BOOL:
                if (m_boolVariable is not null) m_boolVariable.OnValueChanged -= UpdateText;
                break;
            case CustomVariableType.INT:
                if (m_intVariable is not null) m_intVariable.OnValueChanged -= UpdateText;
                break;
            case CustomVariableType.FLOAT:
                if (m_floatVariable is not null) m_floatVariable.OnValueChanged -= UpdateText;
                break;
            case CustomVariableType.STRING:
                if (m_stringVariable is not null) m_stringVariable.OnValueChanged -= UpdateText;
                break;
        }
    }

    /// <summary>
    /// The float as a binding shows it: ×100 in single precision for a percentage, then widened and
    /// rounded to two decimals with halves to even, in general notation with the culture's separator.
    /// </summary>
    public static string FormatFloat(float value, bool percentage, IFormatProvider culture)
    {
        float v = percentage ? value * 100f : value;
        double rounded = Math.Round((double)v, 2, MidpointRounding.ToEven);
        // Small negatives round to −0, which would read "-0".
        if (rounded == 0) rounded = 0;
        var text = rounded.ToString("G", culture);
        return percentage ? text + "%" : text;
    }

    private void WriteLabel(string value)
    {
        if (m_text.IsAlive())
        {
            m_text.Text = value;
            return;
        }
        MissingReference.Report(this, ref _missingReported, "Label on its object to write to");
    }
}
