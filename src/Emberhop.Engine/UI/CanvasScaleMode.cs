namespace Emberhop.Engine.UI;

/// <summary>How a <see cref="Canvas"/> turns canvas units into window pixels.</summary>
public enum CanvasScaleMode
{
    /// <summary>A fixed <see cref="Canvas.ScaleFactor"/>.</summary>
    ConstantPixelSize,
    /// <summary>Scaled from the window size against the reference resolution.</summary>
    ScaleWithWindow,
}
