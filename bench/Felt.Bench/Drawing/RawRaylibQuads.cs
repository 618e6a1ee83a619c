using Felt.Engine;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Felt.Bench.Drawing;

/// <summary>
/// The baseline for drawing benchmarks: the same textured quads drawn the way a plain raylib
/// program would, through rlgl's own quad batching (texture switch, then four vertices a quad),
/// into the same render target. Build it from the batches under test, so both draw identical
/// geometry.
/// </summary>
public sealed unsafe class RawRaylibQuads
{
    /// <summary>rlgl's RL_QUADS.</summary>
    const int DrawQuads = 0x0007;

    readonly List<(uint Texture, Vertex[] Corners)> _runs = [];
    readonly Raylib_cs.RenderTexture2D _target;
    readonly System.Numerics.Matrix4x4 _projection;

    /// <summary>Draws into a target of <paramref name="width"/>×<paramref name="height"/> pixels a view of <paramref name="viewWidth"/>×<paramref name="viewHeight"/> units, y up.</summary>
    public RawRaylibQuads(int width, int height, int viewWidth, int viewHeight)
    {
        _target = RL.LoadRenderTexture(width, height);
        // rlgl wants column-major matrices: the transpose of System.Numerics' row-vector form.
        _projection = System.Numerics.Matrix4x4.Transpose(System.Numerics.Matrix4x4.CreateOrthographicOffCenter(0, viewWidth, 0, viewHeight, -1, 1));
    }

    public int QuadCount { get; private set; }

    /// <summary>Takes a batch's quads (every 4 vertices, as quads are built) with its texture, already uploaded as <paramref name="textureId"/>.</summary>
    public void Add(DrawBatch batch, uint textureId)
    {
        _runs.Add((textureId, batch.Vertices.ToArray()));
        QuadCount += batch.VertexCount / 4;
    }

    /// <summary>One frame: clear, every quad, flush.</summary>
    public void Draw()
    {
        RL.BeginTextureMode(_target);
        Rlgl.SetMatrixProjection(_projection);
        // With y up the quads wind clockwise: without this rlgl would cull every one of them.
        Rlgl.DisableBackfaceCulling();
        RL.ClearBackground(Raylib_cs.Color.Black);
        foreach (var (texture, corners) in _runs)
        {
            Rlgl.SetTexture(texture);
            Rlgl.Begin(DrawQuads);
            for (var i = 0; i + 3 < corners.Length; i += 4)
            {
                Rlgl.CheckRenderBatchLimit(4);
                for (var k = 0; k < 4; k++)
                {
                    ref var v = ref corners[i + k];
                    Rlgl.Color4ub((byte)v.Color, (byte)(v.Color >> 8), (byte)(v.Color >> 16), (byte)(v.Color >> 24));
                    Rlgl.TexCoord2f(v.Uv.X, v.Uv.Y);
                    Rlgl.Vertex2f(v.Position.X, v.Position.Y);
                }
            }
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
        RL.EndTextureMode();
        Rlgl.EnableBackfaceCulling();
    }
}
