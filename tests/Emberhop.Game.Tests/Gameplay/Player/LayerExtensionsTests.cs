/*
 * Checks CompareLayer on a raw int mask and on a LayerMask made from the same value, expecting
 * both to agree for empty, single-bit, combined and sign-bit masks and for layers outside 0 to 31.
 */
using Emberhop.Engine;

namespace Emberhop.Game.Tests.Gameplay;

public class LayerExtensionsTests
{
    [Theory]
    [InlineData(0, 0, false)]
    [InlineData(1 << 6, 6, true)]
    [InlineData(1 << 6, 7, false)]
    [InlineData((1 << 4) | (1 << 6), 4, true)]
    [InlineData(1 << 0, 0, true)]
    [InlineData(int.MinValue, 31, true)] // bit 31 is the sign bit
    [InlineData(-1, 17, true)]
    [InlineData(1 << 6, 38, true)] // layer 38 is bit 6
    [InlineData(1 << 31, -1, true)] // −1 mod 32 is 31
    [InlineData(1 << 6, -26, true)] // −26 mod 32 is 6
    public void CompareLayer_TestsBitLayerMod32OfTheMask(int mask, int layer, bool expected)
    {
        Assert.Equal(expected, mask.CompareLayer(layer));
        Assert.Equal(expected, new LayerMask(mask).CompareLayer(layer));
    }
}
