using Emberhop.Engine;

/// <summary>Layer tests against 32-bit layer masks.</summary>
public static class LayerExtensions
{
    /// <summary>True when bit (<paramref name="layer"/> mod 32) of <paramref name="mask"/> is set.</summary>
    public static bool CompareLayer(this LayerMask mask, int layer) => CompareLayer(mask.Value, layer);

    /// <summary>True when bit (<paramref name="layer"/> mod 32) of <paramref name="mask"/> is set.</summary>
    public static bool CompareLayer(this int mask, int layer) =>
        // Masking the shift count keeps the mathematical mod for negative layers too.
        (mask & (1 << (layer & 31))) != 0;
}
