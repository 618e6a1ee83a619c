using System.Numerics;
using Felt.Engine;

namespace Felt.UI;

public enum GridArrangement
{
    /// <summary>Fill a line from left to right, lines from the top down.</summary>
    Horizontal = 0,
    /// <summary>Fill a column from the top down, columns from left to right.</summary>
    Vertical = 1,
}

/// <summary>
/// Places the active children in cells of <see cref="CellWidth"/> × <see cref="CellHeight"/>,
/// <see cref="PerLine"/> to a line (0: all on one line), from this object's origin; then lets
/// a scroll view above pull its content back inside.
/// </summary>
public sealed class Grid : ChildLayout
{
    public GridArrangement Arrangement { get; set; } = GridArrangement.Horizontal;

    public float CellWidth { get; set; } = 200f;

    public float CellHeight { get; set; } = 200f;

    /// <summary>Cells per line (per column when vertical); 0: no limit.</summary>
    public int PerLine { get; set; }

    protected override void Place(List<Transform> children)
    {
        var perLine = PerLine > 0 ? PerLine : int.MaxValue;
        for (var i = 0; i < children.Count; i++)
        {
            var along = i % perLine;
            var line = i / perLine;
            var (column, row) = Arrangement == GridArrangement.Horizontal ? (along, line) : (line, along);
            var z = children[i].LocalPosition.Z;
            children[i].LocalPosition = new Vector3(column * CellWidth, -row * CellHeight, z);
        }
        if (SceneObject.FindComponentAbove<ScrollView>() is { } view && view.KeepInside)
            view.PullInside(true);
    }
}
