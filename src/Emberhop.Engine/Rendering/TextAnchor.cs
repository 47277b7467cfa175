namespace Emberhop.Engine.Rendering;

/// <summary>Where text sits within its rectangle: the nine corner, edge and centre positions.</summary>
public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}
