using System.Numerics;
using Emberhop.Engine;
using Emberhop.Engine.Physics;
using Emberhop.Engine.Rendering;
using Talmet.Pooling;

/// <summary>
/// Kicks up an effect where the character touches something solid: a landing puff from
/// <c>_puffPool</c> when the other body is on <c>_groundLayers</c>, a splash from <c>_splashPool</c>
/// when it is on <c>_waterLayers</c>. The effects come from pools and go back by themselves when
/// their lifetime is over, so hopping all level long creates nothing new once the pools are warm.
/// A pool left empty shows nothing for its layers.
/// </summary>
public class ContactEffects : Behaviour
{
    protected internal LayerMask _groundLayers;
    protected internal LayerMask _waterLayers;
    protected internal Pooler? _puffPool;
    protected internal Pooler? _splashPool;

    [NonSerialized] private readonly List<ParticleEffect> _emitters = new();

    protected override void OnContactBegin(Contact contact)
    {
        int layer = contact.OtherLayer;
        if (_groundLayers.CompareLayer(layer)) Spawn(_puffPool, contact.Point);
        if (_waterLayers.CompareLayer(layer)) Spawn(_splashPool, contact.Point);
    }

    /// <summary>Hands out one effect of <paramref name="pool"/> at <paramref name="point"/> (world units), upright.</summary>
    public void Spawn(Pooler? pool, Vector3 point)
    {
        if (!pool.IsAlive()) return;
        var item = pool.GetItemFromPool();
        var effect = item.SceneObject;
        // Items are shared across contacts: the previous placement and any tilt must not carry over.
        effect.Transform.SetPositionAndRotation(point, Quaternion.Identity);
        // Particles are born in world space where the emitter stands: anything an emitter let out when
        // the pool switched it on is still at the old spot, so start again from here.
        Restart(effect);
    }

    // Walks the effect with one reused list, so a landing allocates nothing once the pool is warm.
    private void Restart(SceneObject obj)
    {
        if (!obj.ActiveSelf) return;
        obj.GetComponents(_emitters);
        for (int i = 0; i < _emitters.Count; i++)
        {
            var emitter = _emitters[i];
            if (!emitter.Enabled) continue;
            emitter.Stop(withChildren: false, clear: true);
            emitter.Play(withChildren: false);
        }
        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++) Restart(t.GetChild(i).SceneObject);
    }
}
