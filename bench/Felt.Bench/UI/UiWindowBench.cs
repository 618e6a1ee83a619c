using BenchmarkDotNet.Attributes;
using Felt.DemoScenes;
using Felt.Engine;
using Felt.Engine.Raylib;
using Felt.UI;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Felt.Bench.UI;

/// <summary>
/// Whole frames in a real window (run under Xvfb: DISPLAY must be set): the UI scene rebuilt
/// and drawn through the raylib device, against a raw raylib loop drawing the same textured
/// quads with rlgl in the same window. Set-up checks that both light the same pixels, so the
/// baseline cannot get cheaper by drawing less.
/// </summary>
[MemoryDiagnoser]
public class UiWindowBench
{
    SpriteField _scene = null!;
    RaylibBackend _backend = null!;
    List<(Felt.Engine.Texture? Texture, Vertex[] Vertices, System.Numerics.Matrix4x4 ToWorld)> _quads = null!;
    readonly List<Texture2D> _rawTextures = [];
    float _x;

    [GlobalSetup]
    public void Setup()
    {
        EngineState.ResetAll();
        _backend = RaylibBackend.Open(new WindowOptions { Width = 1280, Height = 720, Audio = false, Resizable = false, TargetFrameRate = 0 });
        FrameLoop.Backend = _backend;
        _scene = SpriteField.Build();
        FrameLoop.RunFrames(3);
        _quads = _scene.Snapshot();
        // The raw loop gets the same images as plain raylib textures.
        foreach (var (texture, _, _) in _quads)
            _rawTextures.Add(texture is null ? default : Upload(texture));
        CheckSamePixels();
    }

    /// <summary>
    /// Throws unless the raw loop and the UI frame light the same pixels. The UI side fades and
    /// cuts the quads at the panels' soft edges and the raw loop does not: a band of
    /// <see cref="EdgeBand"/> pixels around each panel's clip rectangle is left out.
    /// </summary>
    void CheckSamePixels()
    {
        Panel.ForceUpdateAll();
        _backend.Draw();
        var felt = _backend.ReadScreen();
        RL.BeginDrawing();
        DrawRawQuads();
        Rlgl.DrawRenderBatchActive();
        var raw = RL.LoadImageFromScreen();
        RL.EndDrawing();
        try
        {
            var (w, h) = (felt.Width, felt.Height);
            if (raw.Width != w || raw.Height != h)
                throw new InvalidOperationException($"the raw loop drew {raw.Width}×{raw.Height} pixels, the UI frame {w}×{h}");
            var feltPixels = felt.RawPixels;
            int litFelt = 0, litRaw = 0, differ = 0;
            unsafe
            {
                var rawPixels = (uint*)raw.Data;
                // Blocks, not pixels: the two sides sample the textures' noise differently, so a
                // single dark texel may fall on either side of the threshold.
                for (var by = 0; by + Block <= h; by += Block)
                {
                    for (var bx = 0; bx + Block <= w; bx += Block)
                    {
                        if (NearClipEdge(bx + Block / 2, by + Block / 2))
                            continue;
                        bool a = false, b = false;
                        for (var y = by; y < by + Block; y++)
                        {
                            for (var x = bx; x < bx + Block; x++)
                            {
                                // The screen image is top row first, the texture bottom row first.
                                a |= Lit(feltPixels[(h - 1 - y) * w + x]);
                                b |= Lit(rawPixels[y * w + x]);
                            }
                        }
                        litFelt += a ? 1 : 0;
                        litRaw += b ? 1 : 0;
                        differ += a != b ? 1 : 0;
                    }
                }
            }
            Console.WriteLine($"// lit 4×4 blocks: UI frame {litFelt}, raw loop {litRaw}, differing {differ}");
            if (litRaw < w * h / (Block * Block * 10) || differ > litFelt / 500)
                throw new InvalidOperationException($"the raw loop does not draw what the UI frame draws: {litRaw} lit blocks against {litFelt}, {differ} differ");
        }
        finally
        {
            RL.UnloadImage(raw);
        }
    }

    const int EdgeBand = 10;
    const int Block = 4;

    // The panels' clip rectangles in window pixels: one design unit is one pixel here.
    static bool NearClipEdge(int x, int y)
    {
        for (var p = 0; p < SpriteField.PanelCount; p++)
        {
            var cx = 640 + (p % 2 == 0 ? -320 : 320);
            var cy = 360 - (p < 2 ? 180 : -180);
            var dx = Math.Abs(Math.Abs(x - cx) - 310);
            var dy = Math.Abs(Math.Abs(y - cy) - 170);
            if ((dx <= EdgeBand && Math.Abs(y - cy) <= 170 + EdgeBand) || (dy <= EdgeBand && Math.Abs(x - cx) <= 310 + EdgeBand))
                return true;
        }
        return false;
    }

    static bool Lit(uint rgba) => (rgba & 0xFF) > 24 || (rgba >> 8 & 0xFF) > 24 || (rgba >> 16 & 0xFF) > 24;

    static unsafe Texture2D Upload(Felt.Engine.Texture texture)
    {
        var pixels = texture.RawPixels.ToArray();
        fixed (uint* data = pixels)
        {
            var image = new Image { Data = data, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            return RL.LoadTextureFromImage(image);
        }
    }

    [Benchmark(Baseline = true, Description = "raw raylib quads")]
    public void RawRaylib()
    {
        RL.BeginDrawing();
        DrawRawQuads();
        RL.EndDrawing();
    }

    void DrawRawQuads()
    {
        RL.ClearBackground(Raylib_cs.Color.Black);
        // Mapped to the y-down screen the quads wind the other way: with culling on rlgl would
        // drop every one of them.
        Rlgl.DisableBackfaceCulling();
        // Screen pixels: the UI root maps 720 design units onto the 720 pixel high window.
        for (var b = 0; b < _quads.Count; b++)
        {
            var (_, vertices, toWorld) = _quads[b];
            var scale = 360f * toWorld.M11;
            var origin = new System.Numerics.Vector2(toWorld.M41 * 360f + 640f, 360f - toWorld.M42 * 360f);
            Rlgl.SetTexture(_rawTextures[b].Id);
            Rlgl.Begin(DrawMode.Quads);
            for (var i = 0; i < vertices.Length; i++)
            {
                ref readonly var v = ref vertices[i];
                Rlgl.Color4ub((byte)v.Color, (byte)(v.Color >> 8), (byte)(v.Color >> 16), (byte)(v.Color >> 24));
                // Both keep the bottom row first, so v carries over as it is.
                Rlgl.TexCoord2f(v.Uv.X, v.Uv.Y);
                Rlgl.Vertex2f(origin.X + v.Position.X * scale, origin.Y - v.Position.Y * scale);
            }
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    [Benchmark(Description = "UI frame, nothing changes")]
    public void NothingChanges()
    {
        Panel.ForceUpdateAll();
        _backend.Draw();
    }

    [Benchmark(Description = "UI frame, one sprite moves")]
    public void OneSpriteMoves()
    {
        _x = _x == 0 ? 1 : 0;
        _scene.Sprites[1234].Transform.LocalPosition = new System.Numerics.Vector3(_x, 0, 0);
        Panel.ForceUpdateAll();
        _backend.Draw();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine("// draw calls per frame: " + Graphics.DrawCalls);
        foreach (var t in _rawTextures)
            RL.UnloadTexture(t);
        _backend.Dispose();
        EngineState.ResetAll();
    }
}
