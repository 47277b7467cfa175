namespace Emberhop.Engine;

/// <summary>Waits until a predicate becomes true.</summary>
public sealed class WaitUntil(Func<bool> predicate) : WaitCondition
{
    public override bool KeepWaiting => !predicate();
}
