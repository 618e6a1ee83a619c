using System.Numerics;
using System.Runtime.InteropServices;

namespace Felt.Engine;

/// <summary>
/// One corner of a drawn triangle: a position in the batch's space, a texture coordinate
/// (0,0 is the bottom left of the texture) and an 8-bit RGBA color packed as
/// <see cref="Color.ToRgba32"/> does (red in the low byte).
/// </summary>
[StructLayout(LayoutKind.Sequential)]
public struct Vertex(Vector3 position, Vector2 uv, uint color)
{
    public Vector3 Position = position;
    public Vector2 Uv = uv;
    public uint Color = color;

    public Vertex(Vector3 position, Vector2 uv, Color color) : this(position, uv, color.ToRgba32())
    {
    }

    public Vertex(float x, float y, float u, float v, uint color) : this(new Vector3(x, y, 0), new Vector2(u, v), color)
    {
    }
}
