using System.Numerics;
using BenchmarkDotNet.Attributes;
using Felt.Engine;
using Felt.Engine.Raylib;

namespace Felt.Bench.Drawing;

/// <summary>
/// One frame of 4,000 textured quads (2,000 sprites on two atlases, 2,000 glyphs on a glyph
/// atlas) in four clipped regions, 12 batches: submitted through the Raylib device as kept
/// batches, and rebuilt then submitted, against raw raylib drawing the same quads. Run under
/// Xvfb: it needs a GL context. On Mesa's software GL rasterizing is CPU time too, so the
/// target is either the full window size or 16 pixels square, where little is rasterized and the
/// figures are mostly submission.
/// </summary>
[MemoryDiagnoser]
public class DeviceSubmitBench
{
    const int SpritesPerRegion = 500;
    const int GlyphsPerRegion = 500;

    readonly List<DrawBatch> _batches = [];
    readonly List<(DrawBatch Batch, Vertex[] Source)> _sources = [];
    RaylibDevice _device = null!;
    Camera _camera = null!;
    RawRaylibQuads _raw = null!;

    [Params(1280, 16)]
    public int TargetWidth { get; set; }

    /// <summary>Soft clips on the device's batches (raw raylib has none to draw): what clipping costs the fragment stage.</summary>
    [Params(true, false)]
    public bool Clipped { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        EngineState.ResetAll();
        var backend = BenchWindow.Open();
        _device = backend.Device;
        var targetHeight = TargetWidth * BenchWindow.Height / BenchWindow.Width;
        var target = new RenderTarget(TargetWidth, Math.Max(targetHeight, 1)) { Name = "bench target" };
        _camera = BenchWindow.PixelCamera(target);
        // The camera sees the whole 1280×720 layout whatever the target's size.
        _camera.ViewHalfHeight = BenchWindow.Height / 2f;
        _camera.Transform.Position = new Vector3(BenchWindow.Width / 2f, BenchWindow.Height / 2f, -10);

        var random = new Random(7);
        Texture[] textures = [Atlas(random, "atlas a"), Atlas(random, "atlas b"), Atlas(random, "glyphs")];
        for (var region = 0; region < 4; region++)
        {
            var clip = !Clipped ? DrawClip.None : DrawClip.SoftRect(new Rect(region % 2 * 640 + 10, region / 2 * 360 + 10, 620, 340), new Vector2(4, 4));
            for (var t = 0; t < textures.Length; t++)
            {
                var batch = new DrawBatch { Name = "region " + region + " " + textures[t].Name, Texture = textures[t], Clip = clip };
                var count = t < 2 ? SpritesPerRegion / 2 : GlyphsPerRegion;
                var size = t < 2 ? 24f : 9f;
                for (var q = 0; q < count; q++)
                {
                    var x = region % 2 * 640 + random.NextSingle() * 620;
                    var y = region / 2 * 360 + random.NextSingle() * 340;
                    var u = random.Next(16) / 16f;
                    var v = random.Next(16) / 16f;
                    var c = new Color(random.NextSingle(), random.NextSingle(), random.NextSingle(), 1).ToRgba32();
                    batch.AddQuad(
                        new Vertex(x, y, u, v, c),
                        new Vertex(x, y + size, u, v + 1 / 16f, c),
                        new Vertex(x + size, y + size, u + 1 / 16f, v + 1 / 16f, c),
                        new Vertex(x + size, y, u + 1 / 16f, v, c));
                }
                _batches.Add(batch);
                _sources.Add((batch, batch.Vertices.ToArray()));
            }
        }

        // Upload every texture once (a frame through the device), then hand the GL ids to the baseline.
        SubmitKept();
        _raw = new RawRaylibQuads(target.Width, target.Height, BenchWindow.Width, BenchWindow.Height);
        foreach (var batch in _batches)
            _raw.Add(batch, RaylibDevice.TextureId(batch.Texture!));
    }

    static Texture Atlas(Random random, string name)
    {
        var t = new Texture(256, 256) { Name = name };
        var pixels = t.RawPixels;
        for (var i = 0; i < pixels.Length; i++)
            pixels[i] = (uint)random.Next() | 0xFF000000;
        t.Apply();
        return t;
    }

    [Benchmark(Baseline = true, Description = "raw raylib quads")]
    public void RawRaylib() => _raw.Draw();

    [Benchmark(Description = "device, kept batches")]
    public void SubmitKept()
    {
        _device.BeginFrame();
        _device.BeginCamera(_camera);
        foreach (var batch in _batches)
            _device.Submit(batch);
        _device.EndCamera();
        _device.EndFrame();
    }

    [Benchmark(Description = "device, rebuilt batches")]
    public void RebuildAndSubmit()
    {
        foreach (var (batch, source) in _sources)
        {
            batch.Clear();
            source.CopyTo(batch.AppendVertices(source.Length));
            batch.AppendQuadIndices(0, source.Length / 4);
        }
        SubmitKept();
    }
}
