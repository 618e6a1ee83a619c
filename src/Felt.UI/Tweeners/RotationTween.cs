using System.Numerics;

namespace Felt.UI;

/// <summary>Tweens the local rotation through Euler angles in degrees (so 0 → 360 is a full turn).</summary>
public sealed class RotationTween : Tweener
{
    public Vector3 From { get; set; }

    public Vector3 To { get; set; }

    protected override void Apply(float t, bool finished) => Transform.LocalAngles = From + (To - From) * t;
}
