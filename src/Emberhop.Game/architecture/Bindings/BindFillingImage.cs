using Emberhop.Engine;
using Emberhop.Engine.UI;

namespace Corvane.ScriptableArchitecture;

/// <summary>
/// Fills an image by the fraction current ÷ maximum, clamped to 0..1, along the fill direction authored
/// on the image. Follows the current value's variable from creation to destruction, also while disabled.
/// </summary>
public class BindFillingImage : Behaviour
{
    protected internal Image? m_image;
    protected internal FloatReference m_currentValue = new();
    protected internal FloatReference m_maxValue = new();

    [NonSerialized] private FloatVariable? _subscribed;
    [NonSerialized] private bool _missingReported;

    protected override void OnCreate()
    {
        if (m_image.IsAlive()) m_image.Type = ImageType.Filled;
        if (MissingReference.IsEmpty(m_currentValue))
        {
            MissingReference.Report(this, ref _missingReported, "current value (neither a constant nor a variable)");
            return;
        }
        if (m_currentValue.Variable is { } variable && variable.IsAlive())
        {
            variable.OnValueChanged += Refresh;
            _subscribed = variable;
        }
    }

    protected override void OnEnable()
    {
        if (!MissingReference.IsEmpty(m_currentValue)) Refresh(m_currentValue.Value);
    }

    protected override void OnDestroy()
    {
        if (_subscribed is not null) _subscribed.OnValueChanged -= Refresh;
    }

    /// <summary>Shows <paramref name="currentValue"/> against the maximum's value at this moment.</summary>
    public void Refresh(float currentValue)
    {
        if (!m_image.IsAlive())
        {
            MissingReference.Report(this, ref _missingReported, "image to fill");
            return;
        }
        if (MissingReference.IsEmpty(m_maxValue))
        {
            // The fill is left as it stands: a made-up maximum would show a bar that means nothing.
            MissingReference.Report(this, ref _missingReported, "maximum value (neither a constant nor a variable)");
            return;
        }
        float max = m_maxValue.Value;
        // A maximum of 0 shows anything above zero as full rather than dividing by zero.
        float fill = max == 0 ? (currentValue > 0 ? 1f : 0f) : currentValue / max;
        m_image.FillAmount = float.IsNaN(fill) ? 0f : Math.Clamp(fill, 0f, 1f);
    }
}
