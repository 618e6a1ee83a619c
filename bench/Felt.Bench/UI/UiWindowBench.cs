using BenchmarkDotNet.Attributes;
using Felt.Engine;
using Felt.Engine.Raylib;
using Felt.UI;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Felt.Bench.UI;

/// <summary>
/// Whole frames in a real window (run under Xvfb: DISPLAY must be set): the UI scene rebuilt
/// and drawn through the raylib device, against a raw raylib loop drawing the same textured
/// quads with rlgl in the same window.
/// </summary>
[MemoryDiagnoser]
public class UiWindowBench
{
    UiScene _scene = null!;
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
        _scene = UiScene.Build();
        FrameLoop.RunFrames(3);
        _quads = _scene.Snapshot();
        // The raw loop gets the same images as plain raylib textures.
        foreach (var (texture, _, _) in _quads)
            _rawTextures.Add(texture is null ? default : Upload(texture));
    }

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
        RL.ClearBackground(Raylib_cs.Color.Black);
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
        RL.EndDrawing();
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
