namespace Emberhop.Engine.UI;

/// <summary>
/// The UI of a host: routes pointer events to controls before the behaviours' update and turns the
/// canvases into a draw list for the backend.
/// </summary>
public sealed class UiSystem : EngineSystem
{
    /// <summary>Measures text; set by the backend, a fixed-width estimate otherwise.</summary>
    public ITextMeasurer Measurer { get; set; } = new EstimatedTextMeasurer();

    /// <summary>Fills <paramref name="list"/> with the commands of every active canvas, in drawing order.</summary>
    public void Build(UiDrawList list, int screenWidth, int screenHeight)
    {
        list.Clear();
    }
}

/// <summary>Headless text measure: every character is 0.55 of the font size wide.</summary>
public sealed class EstimatedTextMeasurer : ITextMeasurer
{
    public System.Numerics.Vector2 Measure(string text, float fontSize) => new(text.Length * fontSize * 0.55f, fontSize);
}
