namespace Emberhop.Engine;

/// <summary>A wait for scaled seconds; create one yourself to reuse it across yields.</summary>
public sealed class WaitSeconds(float duration)
{
    public float Duration { get; internal set; } = duration;
    internal bool Pooled;
}
