namespace Emberhop.Engine.Rendering;

/// <summary>Draws a built-in mesh with the object's transform.</summary>
public sealed class MeshRenderer : Renderer
{
    public PrimitiveType Mesh { get; set; } = PrimitiveType.Cube;

    protected override void OnEnable() => RenderWorld.Add(RenderWorld.Of(this).Meshes, this);
    protected override void OnDisable() => RenderWorld.Of(this).Meshes.Remove(this);
}
