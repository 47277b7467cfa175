using System.Numerics;
using Emberhop.Engine;

/// <summary>
/// Scatters <c>amount</c> copies of a template over a <c>widht</c> × <c>height</c> rectangle centred on
/// the spawner when the scene starts, on a half-unit grid along the world axes (the spawner's own
/// rotation plays no part). Copies may share a spot; they become children of the spawner.
/// </summary>
public class Spawner : Behaviour
{
    /// <summary>Most copies one spawner makes; past it the rest are left out with a warning.</summary>
    public const int MaxCopies = 1_000;

    protected internal SceneObject? _template;
    protected internal int amount;
    /// <summary>Width of the area along world x, in world units.</summary>
    protected internal int widht;
    /// <summary>Depth of the area along world z, in world units.</summary>
    protected internal int height;

    protected override void OnStart()
    {
        var origin = Transform.Position;
        int count = amount;
        if (count > MaxCopies)
        {
            Log.Warning($"Spawner: {amount} copies asked for; only {MaxCopies} are made", SceneObject);
            count = MaxCopies;
        }
        for (int i = 0; i < count; i++)
        {
            int x = Rng.Range(-widht, widht);
            int z = Rng.Range(-height, height);
            var position = origin + new Vector3(x * 0.5f, 0f, z * 0.5f);
            Instantiate(_template!, position, Quaternion.Identity, Transform);
        }
    }
}
