namespace Emberhop.Engine.UI;

/// <summary>
/// A stretch of a label's text with one style, after the rich-text tags are taken out. The run covers
/// <see cref="Length"/> characters of the plain text from <see cref="Start"/>.
/// </summary>
public readonly record struct TextRun(int Start, int Length, bool HasColor, Color Color, float Size, bool Bold, bool Italic);
