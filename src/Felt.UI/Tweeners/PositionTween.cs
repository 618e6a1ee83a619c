/*
 * Moves the object along a straight line as the Tweener base calls Apply with eased progress.
 */
using System.Numerics;

namespace Felt.UI;

/// <summary>Tweens the local position (or the world position).</summary>
public sealed class PositionTween : Tweener
{
    public Vector3 From { get; set; }

    public Vector3 To { get; set; }

    public bool WorldSpace { get; set; }

    protected override void Apply(float t, bool finished)
    {
        // Progress is not clamped, so overshoot passes To.
        var p = From + (To - From) * t;
        if (WorldSpace)
            Transform.Position = p;
        else
            Transform.LocalPosition = p;
    }
}
