namespace Emberhop.Engine.Rendering;

/// <summary>Draws a built-in mesh with the object's transform.</summary>
public sealed class MeshRenderer : Renderer
{
    public PrimitiveType Mesh { get; set; } = PrimitiveType.Cube;

    /// <summary>
    /// Also drawn once more after the whole scene with no depth test, at <see cref="XRayOpacity"/>, so the
    /// parts that geometry hides still show (markers that must never be lost behind a platform).
    /// </summary>
    public bool XRay
    {
        get;
        set
        {
            if (field == value) return;
            field = value;
            if (!IsActiveAndEnabled) return;
            var list = RenderSystem.Of(this).XRays;
            if (value) RenderSystem.Add(list, this); else list.Remove(this);
        }
    }

    /// <summary>Opacity of the x-ray pass, 0..1; the visible part keeps its full colour.</summary>
    public float XRayOpacity { get; set; } = 0.7f;


}
