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
            var list = RenderWorld.Of(this).XRays;
            if (value) RenderWorld.Add(list, this); else list.Remove(this);
        }
    }

    /// <summary>Opacity of the x-ray pass, 0..1; the visible part keeps its full colour.</summary>
    public float XRayOpacity { get; set; } = 0.7f;

    protected override void OnEnable()
    {
        var world = RenderWorld.Of(this);
        RenderWorld.Add(world.Meshes, this);
        if (XRay) RenderWorld.Add(world.XRays, this);
    }

    protected override void OnDisable()
    {
        var world = RenderWorld.Of(this);
        world.Meshes.Remove(this);
        world.XRays.Remove(this);
    }
}
