using System.Numerics;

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

public enum FillOrigin { Left, Right, Bottom, Top }

/// <summary>
/// One command of the UI's draw list. Rectangles and positions are window pixels from the top-left
/// corner; the backend draws commands in list order.
/// </summary>
public struct UiDrawCommand
{
    public UiDrawKind Kind;
    public Rect Rect;
    public Color Color;
    public float CornerRadius;
    public float Fill;
    public FillOrigin FillOrigin;
    public float Thickness;
    public string? Text;
    public Vector2 Position;
    public float FontSize;
}

/// <summary>The UI of a frame as a list of commands, built by the canvases and drawn by the backend.</summary>
public sealed class UiDrawList
{
    private UiDrawCommand[] _items = new UiDrawCommand[256];

    public int Count { get; private set; }
    public ref UiDrawCommand this[int index] => ref _items[index];

    public void Clear() => Count = 0;

    public void Add(in UiDrawCommand command)
    {
        if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[Count++] = command;
    }
}

/// <summary>Text measuring supplied by the backend (a fixed-width estimate when headless).</summary>
public interface ITextMeasurer
{
    /// <summary>Width and height in pixels of one line of <paramref name="text"/> at <paramref name="fontSize"/>.</summary>
    Vector2 Measure(string text, float fontSize);
}
