using System.Numerics;

namespace Felt.UI;

/// <summary>Where a widget's own position sits on its rectangle; the integer codes are the ones scripts pass.</summary>
public enum Pivot
{
    TopLeft = 0,
    Top = 1,
    TopRight = 2,
    Left = 3,
    Center = 4,
    Right = 5,
    BottomLeft = 6,
    Bottom = 7,
    BottomRight = 8,
}

public static class PivotExtensions
{
    /// <summary>The pivot as a share of the rectangle: x from the left edge, y from the bottom edge, each 0, 0.5 or 1.</summary>
    public static Vector2 Offset(this Pivot pivot) => pivot switch
    {
        Pivot.TopLeft => new(0f, 1f),
        Pivot.Top => new(0.5f, 1f),
        Pivot.TopRight => new(1f, 1f),
        Pivot.Left => new(0f, 0.5f),
        Pivot.Center => new(0.5f, 0.5f),
        Pivot.Right => new(1f, 0.5f),
        Pivot.BottomLeft => new(0f, 0f),
        Pivot.Bottom => new(0.5f, 0f),
        Pivot.BottomRight => new(1f, 0f),
        _ => throw new ArgumentOutOfRangeException(nameof(pivot), pivot, "a pivot code is 0 to 8"),
    };

    /// <summary>The column a pivot is in, as a text alignment.</summary>
    public static TextAlignment Column(this Pivot pivot) => ((int)pivot % 3) switch
    {
        0 => TextAlignment.Left,
        1 => TextAlignment.Center,
        _ => TextAlignment.Right,
    };
}
