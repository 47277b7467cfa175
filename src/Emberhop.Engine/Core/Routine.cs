using System.Collections;

namespace Emberhop.Engine;

/// <summary>Handle of a running routine. A routine yielded by another makes that one wait for it.</summary>
public sealed class Routine
{
    internal enum WaitKind { NextFrame, ScaledTime, RealTime, EndOfFrame, Routine, Condition }

    internal Behaviour? Owner;
    internal IEnumerator? Enumerator;
    internal WaitKind Kind;
    internal double Until;
    internal Routine? WaitFor;
    internal WaitCondition? Condition;
    internal int LastStepFrame = -1;
    /// <summary>In the scheduler's list; a finished handle may be reused only once it has been compacted out.</summary>
    internal bool Listed;

    internal Routine() { }

    /// <summary>An empty handle, returned when a routine could not be started.</summary>
    internal static Routine Empty() => new() { IsFinished = true };

    /// <summary>True once the routine has run to its end or was stopped.</summary>
    public bool IsFinished { get; internal set; }
    public bool IsRunning => !IsFinished;
}
