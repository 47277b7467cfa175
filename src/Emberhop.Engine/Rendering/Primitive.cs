using System.Numerics;

namespace Emberhop.Engine.Rendering;

/// <summary>Creates scene objects that show a built-in mesh, for code that builds displays on the fly.</summary>
public static class Primitive
{
    /// <summary>A new active object in the active scene with a <see cref="MeshRenderer"/> of <paramref name="type"/>.</summary>
    public static SceneObject Create(PrimitiveType type, string? name = null)
    {
        var obj = new SceneObject(name ?? type.ToString());
        var r = obj.AddComponent<MeshRenderer>();
        r.Mesh = type;
        return obj;
    }

    public static SceneObject Create(PrimitiveType type, Vector3 position, Color color, Transform? parent = null)
    {
        var obj = Create(type);
        if (parent is not null) obj.Transform.SetParent(parent, false);
        obj.Transform.Position = position;
        obj.GetComponent<MeshRenderer>()!.Material.Color = color;
        return obj;
    }
}
