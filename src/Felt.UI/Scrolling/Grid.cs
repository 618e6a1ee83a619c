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
/// <see cref="MaxPerLine"/> to a line (0: all on one line), from this object's origin; then lets
/// a scroll view above pull its content back inside.
/// </summary>
public sealed class Grid : Component
{
    readonly List<Transform> _children = [];

    public GridArrangement Arrangement { get; set; } = GridArrangement.Horizontal;

    public float CellWidth { get; set; } = 200f;

    public float CellHeight { get; set; } = 200f;

    /// <summary>Cells per line (per column when vertical); 0: no limit.</summary>
    public int MaxPerLine { get; set; }

    /// <summary>Order children by name before placing them (otherwise in child order).</summary>
    public bool SortByName { get; set; }

    /// <summary>Leave inactive children out of the cells.</summary>
    public bool HideInactive { get; set; } = true;

    /// <summary>Ask for a layout at the next update.</summary>
    public bool RepositionNow { get; set; }

    /// <summary>Runs after each layout.</summary>
    public Action? OnReposition { get; set; }

    protected override void OnStart() => Reposition();

    protected override void OnUpdate()
    {
        if (!RepositionNow)
            return;
        RepositionNow = false;
        Reposition();
    }

    /// <summary>Lays the children out now.</summary>
    public void Reposition()
    {
        _children.Clear();
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i);
            if (!HideInactive || child.SceneObject.ActiveSelf)
                _children.Add(child);
        }
        if (SortByName)
            _children.Sort(static (a, b) => string.Compare(a.SceneObject.Name, b.SceneObject.Name, StringComparison.CurrentCulture));
        var perLine = MaxPerLine > 0 ? MaxPerLine : int.MaxValue;
        for (var i = 0; i < _children.Count; i++)
        {
            var along = i % perLine;
            var line = i / perLine;
            var (column, row) = Arrangement == GridArrangement.Horizontal ? (along, line) : (line, along);
            var z = _children[i].LocalPosition.Z;
            _children[i].LocalPosition = new Vector3(column * CellWidth, -row * CellHeight, z);
        }
        _children.Clear();
        if (SceneObject.GetComponentInParent<ScrollView>() is { } view && view.RestrictWithinPanel)
            view.RestrictWithinBounds(true);
        OnReposition?.Invoke();
    }
}
