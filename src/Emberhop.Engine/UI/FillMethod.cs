namespace Emberhop.Engine.UI;

/// <summary>How a filled <see cref="Image"/> grows with its fill amount.</summary>
public enum FillMethod
{
    /// <summary>From the left or right edge.</summary>
    Horizontal,
    /// <summary>From the bottom or top edge.</summary>
    Vertical,
    /// <summary>A pie slice, clockwise from the top.</summary>
    Radial,
}
