/*
 * Selects the start value Begin reads and the property Apply writes.
 */
namespace Engine.Tweening;

internal enum TweenKind
{
    Float,
    Move,
    LocalMove,
    LocalJump,
    Rotate,
    LocalRotate,
    Scale,
    PunchScale,
    Sequence,
}
