namespace Emberhop.Engine.UI;

/// <summary>
/// Sizes its object's rectangle to the preferred size of the <see cref="Label"/> on the same object. While
/// enabled it keeps the size up to date at every layout; disabled, it acts only when asked
/// (<see cref="SetLayoutVertical"/>, <see cref="SetLayoutHorizontal"/>), so a box can be sized once and kept.
/// </summary>
public sealed class LayoutFitter : Behaviour
{
    private FitMode _horizontalFit = FitMode.Unconstrained;
    private FitMode _verticalFit = FitMode.PreferredSize;

    public FitMode HorizontalFit { get => _horizontalFit; set => _horizontalFit = value; }
    public FitMode VerticalFit { get => _verticalFit; set => _verticalFit = value; }

    /// <summary>Sets the width to the label's unwrapped width now (when the horizontal fit asks for it).</summary>
    public void SetLayoutHorizontal()
    {
        if (_horizontalFit != FitMode.PreferredSize || GetComponent<Label>() is not { } label) return;
        UiElements.EnsureRect(SceneObject).SetSize(0, label.GetPreferredWidth());
    }

    /// <summary>Sets the height to what the label needs at the rectangle's current width, now (when the vertical fit asks for it).</summary>
    public void SetLayoutVertical()
    {
        if (_verticalFit != FitMode.PreferredSize || GetComponent<Label>() is not { } label) return;
        var rt = UiElements.EnsureRect(SceneObject);
        rt.SetSize(1, label.GetPreferredHeight(rt.Rect.Width));
    }

    /// <summary>Both axes, horizontal first since the height depends on the width.</summary>
    public void SetLayout()
    {
        SetLayoutHorizontal();
        SetLayoutVertical();
    }
}
