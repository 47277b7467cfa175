using System.Numerics;
using Emberhop.Engine;
using Emberhop.Engine.Rendering;

namespace Talmet.Pooling;

/// <summary>Hands out pooled effects at a point, with their emitters started afresh there.</summary>
public static class PooledEffects
{
    /// <summary>
    /// Takes one effect from <paramref name="pool"/>, stands it upright at <paramref name="point"/> (world
    /// units) and restarts its emitters. <paramref name="scratch"/> is the caller's reused list, so this
    /// allocates nothing once the pool is warm. Returns the effect's object, or null without a pool.
    /// </summary>
    public static SceneObject? Spawn(Pooler? pool, Vector3 point, List<ParticleEffect> scratch)
    {
        if (!pool.IsAlive()) return null;
        var effect = pool.GetItemFromPool().SceneObject;
        // Items are shared: the previous placement and any tilt must not carry over.
        effect.Transform.SetPositionAndRotation(point, Quaternion.Identity);
        // Particles are born in world space where the emitter stands: anything an emitter let out when
        // the pool switched it on is still at the old spot, so start again from here.
        Restart(effect, scratch);
        return effect;
    }

    private static void Restart(SceneObject obj, List<ParticleEffect> scratch)
    {
        if (!obj.ActiveSelf) return;
        obj.GetComponents(scratch);
        for (int i = 0; i < scratch.Count; i++)
        {
            var emitter = scratch[i];
            if (!emitter.Enabled) continue;
            emitter.Stop(withChildren: false, clear: true);
            emitter.Play(withChildren: false);
        }
        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++) Restart(t.GetChild(i).SceneObject, scratch);
    }
}
