namespace Emberhop.Engine;

/// <summary>A custom wait: the routine resumes in the first frame where <see cref="KeepWaiting"/> is false.</summary>
public abstract class WaitCondition
{
    /// <summary>Asked once per frame at the routine stage.</summary>
    public abstract bool KeepWaiting { get; }
}
