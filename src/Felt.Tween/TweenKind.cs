/*
 * Tells a rented tween, through Setup, what to animate.
 */
namespace Felt.Tween;

/// <summary>What a tween drives.</summary>
internal enum TweenKind
{
    LocalPosition,
    Position,
    LocalRotation,
    Rotation,
    LocalScale,
    /// <summary>
    /// The end value travels in X, whichever axis is scaled.
    /// </summary>
    ScaleAxis,
    Float,
    Vector,
    LocalPath,
    Path,
    ShakePosition,
    ShakeRotation,
}
