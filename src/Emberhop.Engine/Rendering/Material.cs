namespace Emberhop.Engine.Rendering;

/// <summary>
/// How a surface looks: a colour, lit or unlit, opaque or blended. Shared between renderers as a data
/// asset; a renderer's <see cref="Renderer.Material"/> is its own copy.
/// </summary>
public sealed class Material : DataAsset
{
    public Color Color { get; set; } = Color.White;
    /// <summary>Unlit surfaces show their colour as it is (markers, effects, glowing things).</summary>
    public bool Lit { get; set; } = true;
    /// <summary>Blended by alpha and drawn after the opaque geometry, far to near.</summary>
    public bool Transparent { get; set; }

    public static Material Create(string name, Color color, bool lit = true, bool transparent = false)
    {
        var m = Create<Material>(name);
        m.Color = color;
        m.Lit = lit;
        m.Transparent = transparent;
        return m;
    }

    public Material Copy(string? name = null) => Create(name ?? Name + " (Instance)", Color, Lit, Transparent);
}
