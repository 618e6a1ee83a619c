namespace Felt.Tween;

/// <summary>One axis of a vector, for tweens that move a single component.</summary>
public enum Axis
{
    X,
    Y,
    Z,
}
