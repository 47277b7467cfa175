namespace Emberhop.Engine.UI;

/// <summary>Headless text measure: every character is 0.55 of the font size wide.</summary>
public sealed class EstimatedTextMeasurer : ITextMeasurer
{
    internal static readonly EstimatedTextMeasurer Shared = new();

    public System.Numerics.Vector2 Measure(string text, float fontSize) => new(text.Length * fontSize * 0.55f, fontSize);
}
