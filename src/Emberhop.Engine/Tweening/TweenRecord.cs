using System.Numerics;

namespace Emberhop.Engine.Tweening;

/// <summary>
/// The state of one tween or sequence. Records are pooled by <see cref="TweenSystem"/>; handles
/// carry the generation they were issued for, so a handle to a finished tween cannot reach the
/// record's next user.
/// </summary>
internal sealed class TweenRecord
{
    public int Generation;
    public bool InUse;
    /// <summary>Has an entry in the system's active list.</summary>
    public bool Listed;
    public TweenKind Kind;
    public object? Target;
    public Transform? Transform;

    public float Duration;
    public float Delay;
    /// <summary>Time since the tween was created, delay included.</summary>
    public float Elapsed;
    public Ease Ease;
    public bool RealTime;
    public bool Recyclable;
    public bool Started;
    public bool Finished;
    public bool Killed;
    public int Loops = 1;
    public LoopKind LoopKind;
    public bool Relative;
    /// <summary>The authored offset of a relative tween, kept so a restart adds it to the new start rather than the last end.</summary>
    public bool OffsetKept;
    public float OffsetF;
    public Vector3 Offset;
    public Action? OnComplete;

    public Action<float>? FloatSetter;
    public Action<Vector3>? VectorSetter;
    public float FromF, ToF;
    public Vector3 From, To;
    public int Axis;

    // Punch and shake.
    public Vector3 Amount;
    public int Vibrato;
    public float Elasticity;
    public float Randomness;
    public bool FadeOut;
    public Vector3 Applied;
    public uint RandomState;
    public int Segment;
    public Vector3 SegmentFrom, SegmentTo, LastDirection;

    // Sequence.
    public TweenSystem? System;
    public TweenRecord? Parent;
    // Only sequences get these; a pooled record keeps them for its next life as a sequence.
    public List<TweenRecord>? Children;
    public List<float>? ChildStarts;
    public int ChildCount => Children?.Count ?? 0;
    public float SequenceEnd;

    /// <summary>Length of one play of the tween, delay excluded (a sequence's is its children's span).</summary>
    public float PlayLength => Kind == TweenKind.Sequence ? SequenceEnd : Duration;

    /// <summary>Delay plus every loop; infinite for endless loops.</summary>
    public float TotalLength => Loops < 0 ? float.PositiveInfinity : Delay + PlayLength * Math.Max(1, Loops);

    public void Reset()
    {
        Kind = default;
        Target = null;
        Transform = null;
        Duration = Delay = Elapsed = 0f;
        Ease = Ease.Linear;
        Listed = false;
        RealTime = Recyclable = Started = Finished = Killed = Relative = OffsetKept = false;
        OffsetF = 0f;
        Offset = Vector3.Zero;
        Loops = 1;
        LoopKind = LoopKind.Restart;
        OnComplete = null;
        FloatSetter = null;
        VectorSetter = null;
        FromF = ToF = 0f;
        From = To = Amount = Applied = SegmentFrom = SegmentTo = LastDirection = Vector3.Zero;
        Axis = 0;
        Vibrato = 0;
        Elasticity = Randomness = 0f;
        FadeOut = false;
        RandomState = 0;
        Segment = 0;
        Parent = null;
        Children?.Clear();
        ChildStarts?.Clear();
        SequenceEnd = 0f;
    }
}
