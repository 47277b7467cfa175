using Emberhop.Engine;
using Emberhop.Engine.Haptics;

/// <summary>One kind of haptic feedback, as an asset that components point at.</summary>
public class HapticsData : DataAsset
{
    internal HapticsKind _hapticsType;

    public HapticsKind HapticsType => _hapticsType;
}
