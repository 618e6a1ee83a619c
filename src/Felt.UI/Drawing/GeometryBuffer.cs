using System.Numerics;
using Felt.Engine;

namespace Felt.UI;

/// <summary>
/// The quads a widget draws: four vertices each (position, texture coordinate, color), in the
/// order bottom-left, top-left, top-right, bottom-right, so two triangles per quad cover it.
/// The arrays grow and are reused; clearing keeps them.
/// </summary>
public sealed class GeometryBuffer
{
    Vector3[] _positions = new Vector3[16];
    Vector2[] _uvs = new Vector2[16];
    Color[] _colors = new Color[16];

    public int Count { get; private set; }

    public int QuadCount => Count / 4;

    public Span<Vector3> Positions => _positions.AsSpan(0, Count);

    public Span<Vector2> Uvs => _uvs.AsSpan(0, Count);

    public Span<Color> Colors => _colors.AsSpan(0, Count);

    public void Clear() => Count = 0;

    public void Add(Vector3 position, Vector2 uv, Color color)
    {
        if (Count == _positions.Length)
            Grow(Count + 1);
        _positions[Count] = position;
        _uvs[Count] = uv;
        _colors[Count] = color;
        Count++;
    }

    public void Add(Vector2 position, Vector2 uv, Color color) => Add(new Vector3(position, 0), uv, color);

    /// <summary>An axis-aligned quad from (x0, y0) to (x1, y1) with texture rectangle <paramref name="uv"/>.</summary>
    public void AddQuad(float x0, float y0, float x1, float y1, in UvRect uv, Color color)
    {
        Add(new Vector2(x0, y0), new Vector2(uv.Left, uv.Bottom), color);
        Add(new Vector2(x0, y1), new Vector2(uv.Left, uv.Top), color);
        Add(new Vector2(x1, y1), new Vector2(uv.Right, uv.Top), color);
        Add(new Vector2(x1, y0), new Vector2(uv.Right, uv.Bottom), color);
    }

    /// <summary>Copies vertices <paramref name="start"/> … +<paramref name="count"/> again, moved by <paramref name="offset"/> and colored <paramref name="color"/> (text effects).</summary>
    public void AddOffsetCopy(int start, int count, Vector2 offset, Color color)
    {
        for (var i = start; i < start + count; i++)
            Add(_positions[i] + new Vector3(offset, 0), _uvs[i], color);
    }

    public void EnsureCapacity(int count)
    {
        if (count > _positions.Length)
            Grow(count);
    }

    void Grow(int needed)
    {
        var size = Math.Max(needed, _positions.Length * 2);
        Array.Resize(ref _positions, size);
        Array.Resize(ref _uvs, size);
        Array.Resize(ref _colors, size);
    }
}
