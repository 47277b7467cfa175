namespace Emberhop.Engine.UI;

/// <summary>The shape an <see cref="Image"/> paints in its rectangle.</summary>
public enum ImageShape { Rectangle, RoundedRectangle, Ellipse }
