using System.Numerics;

namespace Emberhop.Engine.UI;

/// <summary>Text measuring supplied by the backend (a fixed-width estimate when headless).</summary>
public interface ITextMeasurer
{
    /// <summary>Width and height in pixels of one line of <paramref name="text"/> at <paramref name="fontSize"/>.</summary>
    Vector2 Measure(string text, float fontSize);
}
