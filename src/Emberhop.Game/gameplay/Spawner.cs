using System.Numerics;
using Emberhop.Engine;

/// <summary>
/// Scatters <c>amount</c> copies of a template over a <c>widht</c> × <c>height</c> rectangle centred on
/// the spawner when the scene starts, on a half-unit grid along the world axes (the spawner's own
/// rotation plays no part). Copies may share a spot; they become children of the spawner.
/// </summary>
public class Spawner : Behaviour
{
    protected internal SceneObject? _template;
    protected internal int amount;
    /// <summary>Width of the area along world x, in world units.</summary>
    protected internal int widht;
    /// <summary>Depth of the area along world z, in world units.</summary>
    protected internal int height;

    protected override void OnStart()
    {
        var origin = Transform.Position;
        for (int i = 0; i < amount; i++)
        {
            int x = Rng.Range(-widht, widht);
            int z = Rng.Range(-height, height);
            var position = origin + new Vector3(x * 0.5f, 0f, z * 0.5f);
            Instantiate(_template!, position, Quaternion.Identity, Transform);
        }
    }
}
