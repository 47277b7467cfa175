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
    public void Spawn(Pooler? pool, Vector3 point) => PooledEffects.Spawn(pool, point, _emitters);
}
