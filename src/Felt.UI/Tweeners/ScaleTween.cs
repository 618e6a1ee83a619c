/*
 * Sets the scale from the Tweener base's eased progress, unclamped, so an overshooting ease passes
 * To.
 */
using System.Numerics;

namespace Felt.UI;

/// <summary>Tweens the local scale.</summary>
public sealed class ScaleTween : Tweener
{
    public Vector3 From { get; set; } = Vector3.One;

    public Vector3 To { get; set; } = Vector3.One;

    protected override void Apply(float t, bool finished) => Transform.LocalScale = From + (To - From) * t;
}
