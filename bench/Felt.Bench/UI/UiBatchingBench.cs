/*
 * Compares handing over finished vertices with running the UI toolkit's own frame, both ending in
 * a device that only counts submissions. Setup builds the scene, lets it settle and snapshots its
 * quads; the baseline replays that snapshot, while the two UI benchmarks update the live panels
 * and render through the camera. All of them share the one counting device installed as
 * Graphics.Device.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Felt.DemoScenes;
using Felt.Engine;
using Felt.UI;

namespace Felt.Bench.UI;

/// <summary>
/// The toolkit's own CPU cost per frame, without a GPU: bringing 4 panels of 2,000 sprites and
/// 200 labels up to date and handing their batches to a device that keeps nothing. Baseline:
/// copying the same prepared quads into the same number of batches, the least any submitter does.
/// </summary>
[MemoryDiagnoser]
public class UiBatchingBench
{
    SpriteField _scene = null!;
    Camera _camera = null!;
    List<(Texture? Texture, Vertex[] Vertices, Matrix4x4 ToWorld)> _quads = null!;
    readonly List<DrawBatch> _copies = [];
    readonly CountingDevice _device = new();
    float _x;

    [GlobalSetup]
    public void Setup()
    {
        EngineState.ResetAll();
        Graphics.Device = _device;
        _scene = SpriteField.Build();
        _camera = _scene.Root.Camera!;
        FrameLoop.RunFrames(3);
        Panel.ForceUpdateAll();
        // Taken only after frames have run and the panels were forced up to date, so the snapshot
        // holds built geometry.
        _quads = _scene.Snapshot();
        // Four vertices make one quad of two triangles, hence six indices: 400 vertices need room
        // for 600 indices. Allocating here keeps batch construction out of the measured loop.
        foreach (var q in _quads)
            _copies.Add(new DrawBatch(q.Vertices.Length, q.Vertices.Length / 4 * 6) { Texture = q.Texture, Transform = q.ToWorld });
    }

    [Benchmark(Baseline = true, Description = "copy prepared quads into batches")]
    public int CopyPreparedQuads()
    {
        var triangles = 0;
        for (var i = 0; i < _quads.Count; i++)
        {
            // Setup adds one batch per snapshot entry in the same order, so one index serves both
            // lists.
            var batch = _copies[i];
            batch.Clear();
            var vertices = _quads[i].Vertices;
            vertices.CopyTo(batch.AppendVertices(vertices.Length));
            batch.AppendQuadIndices(0, vertices.Length / 4);
            _device.Submit(batch);
            triangles += batch.TriangleCount;
        }
        return triangles;
    }

    [Benchmark(Description = "UI frame, nothing changes")]
    public int NothingChanges()
    {
        Panel.ForceUpdateAll();
        _camera.Render();
        return _device.Batches;
    }

    [Benchmark(Description = "UI frame, one sprite moves")]
    public int OneSpriteMoves()
    {
        // Flips between 0 and 1 so that every call is a real change of position; a constant would
        // leave nothing to update after the first call.
        _x = _x == 0 ? 1 : 0;
        _scene.Sprites[1234].Transform.LocalPosition = new Vector3(_x, 0, 0);
        Panel.ForceUpdateAll();
        _camera.Render();
        return _device.Batches;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Runs one more UI frame so the figure printed next comes from a UI frame, whichever
        // benchmark ran before.
        NothingChanges();
        Console.WriteLine("// draw calls per frame: " + _device.Batches + " (panels × texture runs: " + _quads.Count + ")");
        EngineState.ResetAll();
    }

    sealed class CountingDevice : IGraphicsDevice
    {
        public int Batches;
        public void BeginFrame() => Batches = 0;
        public void BeginCamera(Camera camera) { }
        public void Submit(DrawBatch batch) => Batches++;
        public void EndCamera() { }
        public void EndFrame() { }
        public Texture ReadPixels(RenderTarget? target) => throw new NotSupportedException();
        public void Release(Texture texture) { }
    }
}
