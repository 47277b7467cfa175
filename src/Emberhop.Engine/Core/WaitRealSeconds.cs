namespace Emberhop.Engine;

/// <summary>A wait for real seconds; create one yourself to reuse it across yields.</summary>
public sealed class WaitRealSeconds(float duration)
{
    public float Duration { get; internal set; } = duration;
    internal bool Pooled;
}
