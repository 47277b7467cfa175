namespace Emberhop.Engine;

/// <summary>Waits while a predicate stays true.</summary>
public sealed class WaitWhile(Func<bool> predicate) : WaitCondition
{
    public override bool KeepWaiting => predicate();
}
