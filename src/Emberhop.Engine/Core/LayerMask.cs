namespace Emberhop.Engine;

/// <summary>A set of physics layers as a 32-bit mask (bit n = layer n).</summary>
public readonly record struct LayerMask(int Value)
{
    public static readonly LayerMask Everything = new(-1);
    public static readonly LayerMask Nothing = new(0);

    public bool Contains(int layer) => (Value & (1 << (layer & 31))) != 0;

    public static implicit operator int(LayerMask mask) => mask.Value;
    public static implicit operator LayerMask(int value) => new(value);

    /// <summary>Builds a mask from layer names of the project; unknown names are ignored.</summary>
    public static LayerMask GetMask(params string[] names)
    {
        int v = 0;
        foreach (var n in names)
        {
            int layer = Layers.NameToLayer(n);
            if (layer >= 0) v |= 1 << layer;
        }
        return new LayerMask(v);
    }
}
