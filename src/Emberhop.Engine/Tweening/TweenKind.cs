namespace Emberhop.Engine.Tweening;

internal enum TweenKind
{
    Float,
    Vector,
    Move,
    LocalMove,
    LocalMoveAxis,
    Scale,
    ScaleAxis,
    PunchScale,
    ShakePosition,
    Sequence,
}
