namespace Emberhop.Engine.UI;

/// <summary>What a <see cref="LayoutFitter"/> does along one axis.</summary>
public enum FitMode
{
    /// <summary>Leaves the size alone.</summary>
    Unconstrained,
    /// <summary>Sizes the rectangle to the label's preferred size.</summary>
    PreferredSize,
}
