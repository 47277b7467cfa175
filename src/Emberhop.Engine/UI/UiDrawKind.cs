namespace Emberhop.Engine.UI;

/// <summary>What a UI draw command paints.</summary>
public enum UiDrawKind
{
    /// <summary>A filled rectangle, optionally with rounded corners.</summary>
    Rect,
    /// <summary>A filled ellipse inside the rectangle.</summary>
    Ellipse,
    /// <summary>Part of a rectangle: <see cref="UiDrawCommand.Fill"/> of it from the <see cref="UiDrawCommand.FillOrigin"/> side.</summary>
    FilledRect,
    /// <summary>A pie slice of an ellipse: <see cref="UiDrawCommand.Fill"/> of a full turn, clockwise from the top.</summary>
    Radial,
    /// <summary>One run of text of one colour and size, placed at <see cref="UiDrawCommand.Position"/> (top-left of the line).</summary>
    Text,
    /// <summary>A rectangle outline of <see cref="UiDrawCommand.Thickness"/> pixels.</summary>
    Outline,
}
