/*
 * Selects how TweenSystem captures start values, applies eased progress and settles ends.
 */
namespace Emberhop.Engine.Tweening;

internal enum TweenKind
{
    Float,
    Vector,
    Move,
    MoveAxis,
    LocalMove,
    LocalMoveAxis,
    Scale,
    ScaleAxis,
    PunchScale,
    ShakePosition,
    Sequence,
}
