using System.Numerics;
using Felt.Engine;

namespace Felt.UI;

/// <summary>
/// Places the active children in rows of <see cref="Columns"/> (0: one row), each child in a
/// cell as wide as the widest child of its column and as tall as the tallest of its row (sizes
/// from the widgets inside each child), with <see cref="Padding"/> around every child.
/// </summary>
public sealed class Table : ChildLayout
{
    readonly List<(Vector2 Min, Vector2 Max)> _bounds = [];

    public int Columns { get; set; }

    /// <summary>Space on each side of every child: x left and right, y above and below.</summary>
    public Vector2 Padding { get; set; }

    /// <summary>Rows go down from the origin (true) or up.</summary>
    public bool Downwards { get; set; } = true;

    protected override void Place(List<Transform> children)
    {
        _bounds.Clear();
        foreach (var child in children)
            _bounds.Add(BoundsOf(child));

        var columns = Columns > 0 ? Columns : Math.Max(1, children.Count);
        var rows = (children.Count + columns - 1) / columns;
        Span<float> widths = columns <= 64 ? stackalloc float[columns] : new float[columns];
        Span<float> heights = rows <= 64 ? stackalloc float[rows] : new float[rows];
        widths.Clear();
        heights.Clear();
        for (var i = 0; i < children.Count; i++)
        {
            var size = _bounds[i].Max - _bounds[i].Min;
            widths[i % columns] = MathF.Max(widths[i % columns], size.X);
            heights[i / columns] = MathF.Max(heights[i / columns], size.Y);
        }

        var y = 0f;
        for (var row = 0; row < rows; row++)
        {
            var x = 0f;
            for (var column = 0; column < columns; column++)
            {
                var i = row * columns + column;
                if (i >= children.Count)
                    break;
                var (min, max) = _bounds[i];
                var left = x + Padding.X;
                // The child's own bounds start at min: move it so they start at the cell's corner.
                var px = left - min.X;
                var py = Downwards ? -(y + Padding.Y) - max.Y : y + Padding.Y - min.Y;
                var z = children[i].LocalPosition.Z;
                children[i].LocalPosition = new Vector3(px, py, z);
                x += widths[column] + Padding.X * 2;
            }
            y += heights[row] + Padding.Y * 2;
        }
        _bounds.Clear();
    }

    // The box around every widget in the child, in the child's own space (its scale included).
    static (Vector2 Min, Vector2 Max) BoundsOf(Transform child)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        var toChild = child.WorldToLocal;
        var any = false;
        foreach (var w in child.SceneObject.FindComponentsBelow<Widget>())
        {
            var r = w.Rect;
            var m = w.Transform.LocalToWorld * toChild;
            foreach (var c in (ReadOnlySpan<Vector3>)[new(r.X0, r.Y0, 0), new(r.X1, r.Y1, 0), new(r.X0, r.Y1, 0), new(r.X1, r.Y0, 0)])
            {
                var p = Vector3.Transform(c, m);
                min = Vector2.Min(min, new Vector2(p.X, p.Y));
                max = Vector2.Max(max, new Vector2(p.X, p.Y));
            }
            any = true;
        }
        if (!any)
            return (Vector2.Zero, Vector2.Zero);
        var s = child.LocalScale;
        return (min * new Vector2(s.X, s.Y), max * new Vector2(s.X, s.Y));
    }
}
