using System.Numerics;

namespace Felt.Engine;

/// <summary>Triangles with positions, texture coordinates and optional vertex colors.</summary>
public sealed class Mesh
{
    Vector3[] _vertices = [];
    Vector2[] _uv = [];
    Color[] _colors = [];
    int[] _triangles = [];

    public string Name { get; set; } = "";

    /// <summary>Grows with every change, so renderers rebuild.</summary>
    public int Version { get; private set; }

    public Vector3[] Vertices
    {
        get => _vertices;
        set
        {
            _vertices = value ?? [];
            Version++;
        }
    }

    /// <summary>One per vertex, or empty (all 0,0).</summary>
    public Vector2[] Uv
    {
        get => _uv;
        set
        {
            _uv = value ?? [];
            Version++;
        }
    }

    /// <summary>One per vertex, or empty (all white).</summary>
    public Color[] Colors
    {
        get => _colors;
        set
        {
            _colors = value ?? [];
            Version++;
        }
    }

    /// <summary>Three vertex indices per triangle; checked against the vertices when set.</summary>
    public int[] Triangles
    {
        get => _triangles;
        set
        {
            value ??= [];
            if (value.Length % 3 != 0)
                throw new ArgumentException("mesh \"" + Name + "\": " + value.Length + " triangle indices is not a multiple of 3", nameof(value));
            foreach (var i in value)
            {
                if ((uint)i >= (uint)_vertices.Length)
                    throw new ArgumentOutOfRangeException(nameof(value), i, "mesh \"" + Name + "\" has " + _vertices.Length + " vertices");
            }
            _triangles = value;
            Version++;
        }
    }

    /// <summary>Tells renderers that arrays were edited in place.</summary>
    public void NoteEdited() => Version++;

    public void Clear()
    {
        _triangles = [];
        _vertices = [];
        _uv = [];
        _colors = [];
        Version++;
    }
}

/// <summary>Holds the mesh a mesh renderer on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? Mesh { get; set; }
}
