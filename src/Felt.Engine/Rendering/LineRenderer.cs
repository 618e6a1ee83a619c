/*
 * Turns a list of points into a flat band of quads, one for each segment of non-zero length.
 * Setters store their value and call MarkGeometryDirty; Build then reads the stored points, widths
 * and colors and appends the quads to the batch it is given. Width, color and the u coordinate
 * follow the distance covered along the line, not the point index, so unevenly spaced points still
 * give an even gradient.
 */
using System.Numerics;

namespace Felt.Engine;

/// <summary>
/// A polyline in the xy plane: a band of the given widths through its positions, colored from
/// <see cref="StartColor"/> to <see cref="EndColor"/> along its length.
/// </summary>
public sealed class LineRenderer : Renderer
{
    Vector3[] _positions = [];
    Color _startColor = Color.White;
    Color _endColor = Color.White;
    float _startWidth = 1f;
    float _endWidth = 1f;
    bool _useWorldSpace = true;
    bool _loop;

    public int PositionCount
    {
        get => _positions.Length;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            // Growing keeps the existing positions and adds new ones at (0, 0, 0); shrinking drops
            // those at the end.
            Array.Resize(ref _positions, value);
            MarkGeometryDirty();
        }
    }

    public void SetPosition(int index, Vector3 position)
    {
        // The cast turns a negative index into a huge value, so one comparison rejects both ends
        // of the range.
        if ((uint)index >= (uint)_positions.Length)
            throw new ArgumentOutOfRangeException(nameof(index), index, "the line \"" + Name + "\" has " + _positions.Length + " positions");
        _positions[index] = position;
        MarkGeometryDirty();
    }

    public Vector3 GetPosition(int index) => _positions[index];

    /// <summary>Replaces every position (the count becomes the array's length).</summary>
    public void SetPositions(ReadOnlySpan<Vector3> positions)
    {
        // Copied, because a span's memory belongs to the caller and may change or go away later.
        _positions = positions.ToArray();
        MarkGeometryDirty();
    }

    public Color StartColor { get => _startColor; set => Set(ref _startColor, value); }

    public Color EndColor { get => _endColor; set => Set(ref _endColor, value); }

    public float StartWidth { get => _startWidth; set => Set(ref _startWidth, value); }

    public float EndWidth { get => _endWidth; set => Set(ref _endWidth, value); }

    /// <summary>Sets both widths.</summary>
    public float Width
    {
        set
        {
            StartWidth = value;
            EndWidth = value;
        }
    }

    /// <summary>Positions in world space (true) or in the object's local space.</summary>
    public bool UseWorldSpace { get => _useWorldSpace; set => Set(ref _useWorldSpace, value); }

    /// <summary>Joins the last position back to the first.</summary>
    public bool Loop { get => _loop; set => Set(ref _loop, value); }

    protected override bool InWorldSpace => _useWorldSpace;

    void Set<T>(ref T field, T value)
    {
        // Assigning an equal value leaves the geometry clean, so setting a property every frame
        // costs no rebuild.
        if (EqualityComparer<T>.Default.Equals(field, value))
            return;
        field = value;
        MarkGeometryDirty();
    }

    protected override void Build(DrawBatch batch, Color tint)
    {
        var count = _positions.Length;
        // Closing needs at least three points: three looped points give 3 segments, two give just
        // 1. With zero or one point the result is below 1 and nothing is drawn.
        var segments = _loop && count > 2 ? count : count - 1;
        if (segments < 1)
            return;
        var total = 0f;
        for (var s = 0; s < segments; s++)
            total += Vector3.Distance(_positions[s], _positions[(s + 1) % count]);
        var along = 0f;
        for (var s = 0; s < segments; s++)
        {
            var a = _positions[s];
            var b = _positions[(s + 1) % count];
            var length = Vector3.Distance(a, b);
            // Coinciding points have no direction, and dividing by their zero length would put NaN
            // in the vertices.
            if (length <= 0)
                continue;
            // With segments of length 3 and 1, the first spans 0 to 0.75 and the second 0.75 to 1.
            var t0 = total > 0 ? along / total : 0;
            var t1 = total > 0 ? (along + length) / total : 1;
            along += length;
            var direction = (b - a) / length;
            // A quarter turn of the direction in xy, so (1, 0, 0) gives (0, 1, 0). A segment
            // running purely along z would leave a zero vector to normalize, hence the fallback to
            // +y.
            var normal = Vector3.Normalize(new Vector3(-direction.Y, direction.X, 0) + (direction.X == 0 && direction.Y == 0 ? Vector3.UnitY : Vector3.Zero));
            var w0 = normal * (float.Lerp(_startWidth, _endWidth, t0) * 0.5f);
            var w1 = normal * (float.Lerp(_startWidth, _endWidth, t1) * 0.5f);
            var c0 = (Color.Lerp(_startColor, _endColor, t0) * tint).ToRgba32();
            var c1 = (Color.Lerp(_startColor, _endColor, t1) * tint).ToRgba32();
            batch.AddQuad(
                new Vertex(a - w0, new Vector2(t0, 0), c0),
                new Vertex(a + w0, new Vector2(t0, 1), c0),
                new Vertex(b + w1, new Vector2(t1, 1), c1),
                new Vertex(b - w1, new Vector2(t1, 0), c1));
        }
    }
}
