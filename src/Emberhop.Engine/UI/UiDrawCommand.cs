using System.Numerics;

namespace Emberhop.Engine.UI;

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
