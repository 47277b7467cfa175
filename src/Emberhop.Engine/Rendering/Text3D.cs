namespace Emberhop.Engine.Rendering;

/// <summary>
/// Text placed in the world, centred on the object and always facing the viewer; its size shrinks with
/// distance like any object's. <see cref="Size"/> is the line height in world units.
/// </summary>
public sealed class Text3D : Behaviour
{
    public string Text { get; set; } = "";
    public float Size { get; set; } = 0.5f;
    public Color Color { get; set; } = Color.White;
    /// <summary>A dark copy a little down and right, so text reads on any background.</summary>
    public bool Shadow { get; set; } = true;

}
