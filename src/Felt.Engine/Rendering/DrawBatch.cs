using System.Numerics;

namespace Felt.Engine;

/// <summary>
/// One draw call: textured, vertex-colored triangles with a texture, a material, a blend mode and
/// a clip. Whoever builds batches keeps them and refills them (<see cref="Clear"/> keeps the
/// buffers), so drawing a frame allocates nothing once the buffers have grown.
/// </summary>
public sealed class DrawBatch
{
    /// <summary>The queue of transparent geometry; lower queues draw first.</summary>
    public const int TransparentQueue = 3000;

    Vertex[] _vertices;
    int[] _indices;

    public DrawBatch(int vertexCapacity = 64, int indexCapacity = 96)
    {
        _vertices = new Vertex[Math.Max(vertexCapacity, 4)];
        _indices = new int[Math.Max(indexCapacity, 6)];
    }

    /// <summary>A name for logs and tests (the panel or renderer that made it).</summary>
    public string Name { get; set; } = "";

    public int VertexCount { get; private set; }

    public int IndexCount { get; private set; }

    public int TriangleCount => IndexCount / 3;

    public ReadOnlySpan<Vertex> Vertices => _vertices.AsSpan(0, VertexCount);

    public ReadOnlySpan<int> Indices => _indices.AsSpan(0, IndexCount);

    /// <summary>The texture sampled as "_Texture"; null draws the vertex colors alone.</summary>
    public Texture? Texture { get; set; }

    /// <summary>The material (shader and its properties); null uses <see cref="Shader.Default"/>.</summary>
    public Material? Material { get; set; }

    public BlendMode Blend { get; set; }

    public DrawClip Clip { get; set; }

    /// <summary>From the batch's vertex space to world space.</summary>
    public Matrix4x4 Transform { get; set; } = Matrix4x4.Identity;

    /// <summary>Order among a camera's batches after <see cref="SortingOrder"/>: lower first; equal keys keep their submission order.</summary>
    public int Queue { get; set; } = TransparentQueue;

    /// <summary>The first sort key among a camera's batches (a renderer's sorting order): lower first, then <see cref="Queue"/>.</summary>
    public int SortingOrder { get; set; }

    /// <summary>Grows on every change of the geometry, so a device may keep uploaded buffers of an unchanged batch.</summary>
    public int Version { get; private set; }

    /// <summary>Forgets the geometry, keeping the buffers (and the texture, material, blend and clip).</summary>
    public void Clear()
    {
        VertexCount = 0;
        IndexCount = 0;
        Version++;
    }

    /// <summary>Adds a vertex; returns its index for <see cref="AddTriangle"/>.</summary>
    public int AddVertex(in Vertex vertex)
    {
        if (VertexCount == _vertices.Length)
            Array.Resize(ref _vertices, _vertices.Length * 2);
        _vertices[VertexCount] = vertex;
        Version++;
        return VertexCount++;
    }

    public void AddTriangle(int a, int b, int c)
    {
        EnsureIndices(3);
        _indices[IndexCount++] = Check(a);
        _indices[IndexCount++] = Check(b);
        _indices[IndexCount++] = Check(c);
        Version++;
    }

    /// <summary>Adds a quad from its corners in order around it (bottom left, top left, top right, bottom right for a widget).</summary>
    public void AddQuad(in Vertex v0, in Vertex v1, in Vertex v2, in Vertex v3)
    {
        var first = VertexCount;
        var span = AppendVertices(4);
        span[0] = v0;
        span[1] = v1;
        span[2] = v2;
        span[3] = v3;
        AppendQuadIndices(first, 1);
    }

    /// <summary>
    /// Appends <paramref name="count"/> vertices for the caller to fill, without indices; the
    /// span is valid until the next change of this batch.
    /// </summary>
    public Span<Vertex> AppendVertices(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        if (VertexCount + count > _vertices.Length)
            Array.Resize(ref _vertices, Math.Max(_vertices.Length * 2, VertexCount + count));
        var span = _vertices.AsSpan(VertexCount, count);
        VertexCount += count;
        Version++;
        return span;
    }

    /// <summary>Indexes <paramref name="quadCount"/> quads whose 4 corners each follow from <paramref name="firstVertex"/> on.</summary>
    public void AppendQuadIndices(int firstVertex, int quadCount)
    {
        if (firstVertex < 0 || firstVertex + quadCount * 4 > VertexCount)
            throw new ArgumentOutOfRangeException(nameof(firstVertex), firstVertex, "the quads' vertices must already be in the batch (" + VertexCount + " vertices)");
        EnsureIndices(quadCount * 6);
        var at = IndexCount;
        for (var q = 0; q < quadCount; q++)
        {
            var v = firstVertex + q * 4;
            _indices[at++] = v;
            _indices[at++] = v + 1;
            _indices[at++] = v + 2;
            _indices[at++] = v + 2;
            _indices[at++] = v + 3;
            _indices[at++] = v;
        }
        IndexCount = at;
        Version++;
    }

    /// <summary>The vertices for in-place edits (moving or recoloring without a rebuild); bumps the version.</summary>
    public Span<Vertex> EditVertices()
    {
        Version++;
        return _vertices.AsSpan(0, VertexCount);
    }

    /// <summary>Copies the geometry and the draw state of <paramref name="source"/>.</summary>
    public void CopyFrom(DrawBatch source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Clear();
        source.Vertices.CopyTo(AppendVertices(source.VertexCount));
        EnsureIndices(source.IndexCount);
        source.Indices.CopyTo(_indices.AsSpan(0));
        IndexCount = source.IndexCount;
        Name = source.Name;
        Texture = source.Texture;
        Material = source.Material;
        Blend = source.Blend;
        Clip = source.Clip;
        Transform = source.Transform;
        Queue = source.Queue;
        SortingOrder = source.SortingOrder;
    }

    void EnsureIndices(int more)
    {
        if (IndexCount + more > _indices.Length)
            Array.Resize(ref _indices, Math.Max(_indices.Length * 2, IndexCount + more));
    }

    int Check(int index) => (uint)index < (uint)VertexCount
        ? index
        : throw new ArgumentOutOfRangeException(nameof(index), index, "batch \"" + Name + "\" has " + VertexCount + " vertices");
}
