namespace Felt.Tween;

/// <summary>How a path tween joins its points.</summary>
public enum PathKind
{
    /// <summary>Straight segments.</summary>
    Linear = 0,

    /// <summary>A Catmull-Rom spline through every point.</summary>
    CatmullRom = 1,
}
