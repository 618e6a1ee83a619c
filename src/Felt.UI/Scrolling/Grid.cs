using System.Numerics;
using Felt.Engine;

namespace Felt.UI;

public enum GridFlow
{
    /// <summary>Fill a line from left to right, lines from the top down.</summary>
    Horizontal = 0,
    /// <summary>Fill a column from the top down, columns from left to right.</summary>
    Vertical = 1,
}

/// <summary>
/// Places the active children in cells of <see cref="SlotWidth"/> × <see cref="SlotHeight"/>,
/// <see cref="PerLine"/> to a line (0: all on one line), from this object's origin; then lets
/// a scroll view above pull its content back inside.
/// </summary>
public sealed class Grid : ChildLayout
{
    public GridFlow Flow { get; set; } = GridFlow.Horizontal;

    public float SlotWidth { get; set; } = 200f;

    public float SlotHeight { get; set; } = 200f;

    /// <summary>Cells per line (per column when vertical); 0: no limit.</summary>
    public int PerLine { get; set; }

    protected override void Place(List<Transform> children)
    {
        var perLine = PerLine > 0 ? PerLine : int.MaxValue;
        for (var i = 0; i < children.Count; i++)
        {
            var along = i % perLine;
            var line = i / perLine;
            var (column, row) = Flow == GridFlow.Horizontal ? (along, line) : (line, along);
            var z = children[i].LocalPosition.Z;
            children[i].LocalPosition = new Vector3(column * SlotWidth, -row * SlotHeight, z);
        }
        if (SceneObject.FindComponentAbove<ScrollView>() is { } view && view.KeepInside)
            view.PullInside(true);
    }
}
