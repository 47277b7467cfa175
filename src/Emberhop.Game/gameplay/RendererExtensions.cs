using Emberhop.Engine;
using Emberhop.Engine.Rendering;

public static class RendererExtensions
{
    /// <summary>
    /// Recolours one renderer through its property block ("_Color"), so no material is copied. The
    /// caller supplies <paramref name="block"/> and reuses it between calls; the renderer's other
    /// overrides are kept.
    /// </summary>
    public static void ChangeColor(this Renderer renderer, Color color, MaterialPropertyBlock block)
    {
        renderer.GetPropertyBlock(block);
        block.SetColor(MaterialPropertyBlock.ColorProperty, color);
        renderer.SetPropertyBlock(block);
    }
}
