/*
 * Tests the way from vertices to the graphics device. The first tests cover building a DrawBatch
 * and the alpha of its clips; the rest call Graphics.Render, which takes the enabled cameras by
 * depth, collects batches from the sources on their layers, sorts them and submits them to the
 * device. FixedSource supplies known batches, and the devices here record, refuse or merely count
 * what arrives. The tests put their own device in place, and the reset in EngineTest replaces it.
 */
using System.Numerics;

namespace Felt.Engine.Tests.Rendering;

/// <summary>A source that hands out the batches it was given.</summary>
sealed class FixedSource(int layer, params DrawBatch[] batches) : IDrawSource
{
    public int Layer { get; } = layer;

    /// <summary>
    /// Goes up once for each camera that collects from this source in a render, which shows whether
    /// a source was asked at all.
    /// </summary>
    public int Calls { get; private set; }

    public void CollectBatches(Camera camera, DrawList output)
    {
        Calls++;
        foreach (var b in batches)
            output.Add(b);
    }
}

/// <summary>A device that draws nothing and keeps nothing: for measuring the draw step alone.</summary>
sealed class NullDevice : IGraphicsDevice
{
    /// <summary>
    /// Counts triangles, not batches.
    /// </summary>
    public int Submitted;
    public void BeginFrame() { }
    public void BeginCamera(Camera camera) { }
    public void Submit(DrawBatch batch) => Submitted += batch.TriangleCount;
    public void EndCamera() { }
    public void EndFrame() { }
    public Texture ReadPixels(RenderTarget? target) => throw new NotSupportedException();
    public void Release(Texture texture) { }
}

public class DrawingTests : EngineTest
{

    /// <summary>
    /// A unit square whose corners run (0, 0), (0, 1), (1, 1), (1, 0), so vertex 2 is the far
    /// corner.
    /// </summary>
    static DrawBatch Quad(string name, int queue = DrawBatch.TransparentQueue)
    {
        var b = new DrawBatch { Name = name, Queue = queue };
        var c = Color.White.ToRgba32();
        b.AddQuad(new Vertex(0, 0, 0, 0, c), new Vertex(0, 1, 0, 1, c), new Vertex(1, 1, 1, 1, c), new Vertex(1, 0, 1, 0, c));
        return b;
    }

    /// <summary>
    /// The default mask of -1 has every bit set, so the camera draws all layers.
    /// </summary>
    static Camera MakeCamera(string name, float depth, int mask = -1)
    {
        var camera = new SceneObject(name).AddComponent<Camera>();
        camera.Depth = depth;
        camera.DrawnLayers = mask;
        return camera;
    }

    [Fact]
    public void Batch_grows_past_its_capacity_and_indexes_quads_as_two_triangles()
    {
        // Room for a single quad, so the 12 vertices and 18 indices that follow force both buffers
        // to grow.
        var b = new DrawBatch(vertexCapacity: 4, indexCapacity: 6);
        var span = b.AppendVertices(12);
        for (var i = 0; i < span.Length; i++)
            span[i] = new Vertex(i, 0, 0, 0, 0);
        b.AppendQuadIndices(0, 3);
        Assert.Equal(12, b.VertexCount);
        Assert.Equal(18, b.IndexCount);
        // The third quad starts at vertex 8 and index 12, and its two triangles share the corners
        // 8 and 10.
        Assert.Equal([8, 9, 10, 10, 11, 8], b.Indices[12..].ToArray());
        Assert.Equal(11f, b.Vertices[11].Position.X);

        var version = b.Version;
        b.Clear();
        Assert.Equal(0, b.IndexCount);
        // The version must change on a clear too, or someone who keeps a copy by version would go
        // on using the old content.
        Assert.True(b.Version > version);
        // The batch has no vertices after the clear, so any index would point at nothing and is
        // refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => b.AppendQuadIndices(0, 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => b.AddTriangle(0, 1, 2));
    }

    [Theory]
    [InlineData(5f, 5f, 1f)] // centre
    [InlineData(0.5f, 5f, 0.25f)] // inside the left softness border
    [InlineData(5f, 9f, 0.5f)] // inside the top border
    [InlineData(-0.1f, 5f, 0f)] // outside
    [InlineData(10.5f, 5f, 0f)]
    public void Soft_clip_fades_over_the_softness_inside_each_edge(float x, float y, float alpha)
    {
        // Alpha rises over the 2 units inside an edge: x 0.5 gives 0.5 / 2 = 0.25, y 9 is 1 from
        // the top and gives 0.5, and the centre is capped at 1.
        var clip = DrawClip.SoftRect(new Rect(0, 0, 10, 10), new Vector2(2, 2));
        Assert.Equal(alpha, clip.AlphaAt(new Vector2(x, y)), 3);
        // Without softness the edge is hard. Every row has y inside the rectangle, so x alone
        // decides between 1 and 0.
        Assert.Equal(x is >= 0 and < 10 ? 1f : 0f, DrawClip.SoftRect(new Rect(0, 0, 10, 10), Vector2.Zero).AlphaAt(new Vector2(x, y)));
    }

    [Fact]
    public void Texture_clip_reads_the_clip_texture_alpha_over_its_rectangle()
    {
        var mask = new Texture(2, 1);
        mask.SetPixel(0, 0, Color.White);
        mask.SetPixel(1, 0, Color.Clear);
        // The two pixels are spread over x 10 to 30 and meet at 20, so 12 reads the white one and
        // 25 the clear one. A point outside, such as 5, gives 0 whatever the texture holds.
        var clip = DrawClip.ByTexture(new Rect(10, 0, 20, 10), mask);
        Assert.Equal(1f, clip.AlphaAt(new Vector2(12, 5)));
        Assert.Equal(0f, clip.AlphaAt(new Vector2(25, 5)));
        Assert.Equal(0f, clip.AlphaAt(new Vector2(5, 5)));
    }

    [Fact]
    public void Cameras_draw_by_depth_and_only_the_layers_they_cull_by()
    {
        var device = new RecordingDevice();
        Graphics.Device = device;
        // Layer 5 is bit 5 of the mask. This camera is made first but has the greater depth, so it
        // must draw last.
        var ui = MakeCamera("ui", depth: 5, mask: 1 << 5);
        var world = MakeCamera("world", depth: -1, mask: 1 << 0);
        var off = MakeCamera("off", depth: 0);
        // Its mask covers both layers, so it would show up in the results if disabled cameras were
        // drawn.
        off.Enabled = false;
        var hud = new FixedSource(5, Quad("hud"));
        Graphics.AddSource(hud);
        Graphics.AddSource(new FixedSource(0, Quad("ground")));

        Graphics.Render();

        Assert.Equal([world, ui], device.CamerasDrawn);
        Assert.Equal(["ground", "hud"], device.Batches.Select(b => b.Name));
        Assert.Equal(ui, device.Batches[1].Camera);
        Assert.Equal(2, Graphics.DrawCalls);

        ui.SceneObject.SetActiveLocally(false);
        Graphics.Render();
        Assert.Equal([world], device.CamerasDrawn);
        // Still 1 after two renders: the world camera's mask leaves out layer 5, so without the ui
        // camera the source isn't asked.
        Assert.Equal(1, hud.Calls);
    }

    [Fact]
    public void Batches_are_ordered_by_sorting_order_then_queue_keeping_submission_order_within_a_queue()
    {
        var device = new RecordingDevice();
        Graphics.Device = device;
        MakeCamera("c", 0);
        var line = Quad("line", 2000);
        line.SortingOrder = 1;
        // Queues give b and d (3000, in the order added), then c (3001) and a (3002). The line has
        // the lowest queue but sorting order 1, so it comes last, and the batch without indices
        // isn't submitted.
        Graphics.AddSource(new FixedSource(0, line, Quad("a", 3002), Quad("b", 3000), Quad("c", 3001), Quad("d", 3000), new DrawBatch { Name = "empty" }));

        Graphics.Render();

        Assert.Equal(["b", "d", "c", "a", "line"], device.Batches.Select(b => b.Name));
    }

    [Fact]
    public void A_throwing_source_is_logged_and_the_others_still_draw()
    {
        var device = new RecordingDevice();
        Graphics.Device = device;
        MakeCamera("c", 0);
        var logged = new List<string>();
        // Held in a variable so that the same delegate is added and removed; a second lambda would
        // not match the first.
        Action<LogEntry> listen = e => logged.Add(e.Message);
        Log.AddListener(listen);
        try
        {
            // Added ahead of the good source, so that an exception ending the collection would
            // lose the later one.
            Graphics.AddSource(new ThrowingSource());
            Graphics.AddSource(new FixedSource(0, Quad("fine")));
            Graphics.Render();
        }
        finally
        {
            Log.RemoveListener(listen);
        }
        Assert.Equal(["fine"], device.Batches.Select(b => b.Name));
        Assert.Contains(logged, m => m.Contains("broken source", StringComparison.Ordinal));
    }

    [Fact]
    public void A_batch_the_device_cannot_draw_is_skipped_and_logged_once()
    {
        var device = new RecordingDevice();
        Graphics.Device = new RefusingDevice(device, "broken");
        MakeCamera("c", 0);
        Graphics.AddSource(new FixedSource(0, Quad("broken"), Quad("fine")));
        var logged = new List<string>();
        Action<LogEntry> listen = e => logged.Add(e.Message);
        Log.AddListener(listen);
        try
        {
            Graphics.Render();
            // The second render meets the same refused batch again and must not log it again, or a
            // broken batch would fill the log at frame rate.
            Graphics.Render();
        }
        finally
        {
            Log.RemoveListener(listen);
        }
        Assert.Equal(["fine"], device.Batches.Select(b => b.Name));
        // Counts the last render alone and leaves out the refused batch.
        Assert.Equal(1, Graphics.DrawCalls);
        Assert.Single(logged, m => m.Contains("\"broken\"", StringComparison.Ordinal));
    }

    /// <summary>
    /// Throws for the batch with the given name and passes everything else on, so the inner device
    /// shows what was still drawn.
    /// </summary>
    sealed class RefusingDevice(RecordingDevice inner, string refused) : IGraphicsDevice
    {
        public void BeginFrame() => inner.BeginFrame();
        public void BeginCamera(Camera camera) => inner.BeginCamera(camera);
        public void Submit(DrawBatch batch)
        {
            if (batch.Name == refused)
                throw new InvalidOperationException("texture was destroyed");
            inner.Submit(batch);
        }
        public void EndCamera() => inner.EndCamera();
        public void EndFrame() => inner.EndFrame();
        public Texture ReadPixels(RenderTarget? target) => inner.ReadPixels(target);
        public void Release(Texture texture) => inner.Release(texture);
    }

    sealed class ThrowingSource : IDrawSource
    {
        public int Layer => 0;
        public void CollectBatches(Camera camera, DrawList output) => throw new InvalidOperationException("broken source");
    }

    [Fact]
    public void Drawing_a_frame_of_kept_batches_allocates_nothing()
    {
        var device = new NullDevice();
        Graphics.Device = device;
        MakeCamera("a", 0);
        MakeCamera("b", 1);
        Graphics.AddSource(new FixedSource(0, Quad("x", 3001), Quad("y", 3000), Quad("z")));
        // Lets buffers grow to their size before measuring, so that the loop below sees the steady
        // state.
        Graphics.Render();

        // Counts the allocations of this thread alone, which works because Render submits on the
        // thread that calls it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
            Graphics.Render();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // 101 renders, the one before the measurement included, times 2 cameras, 3 batches and 2
        // triangles.
        Assert.Equal(101 * 2 * 3 * 2, device.Submitted);
    }

    [Fact]
    public void A_screenshot_asked_for_without_a_window_is_logged_and_not_written()
    {
        Graphics.Device = new RecordingDevice();
        // A new name on each run, so a file left from elsewhere can't upset the check that none
        // was written.
        var path = Path.Combine(Path.GetTempPath(), "felt-shot-" + Guid.NewGuid().ToString("N") + ".png");
        var logged = new List<string>();
        Action<LogEntry> listen = e => logged.Add(e.Message);
        Log.AddListener(listen);
        try
        {
            ScreenCapture.CaptureScreenshot(path);
            Graphics.Render();
            // The request is dropped after its first failure, so a second render must not log it
            // again.
            Graphics.Render();
        }
        finally
        {
            Log.RemoveListener(listen);
        }
        Assert.False(File.Exists(path));
        Assert.Single(logged, m => m.Contains("was not written", StringComparison.Ordinal));
    }

    [Fact]
    public void Frames_run_with_the_recording_backend_record_the_draw_step()
    {
        var backend = new RecordingBackend();
        FrameLoop.Backend = backend;
        MakeCamera("c", 0);
        Graphics.AddSource(new FixedSource(0, Quad("q")));
        FrameLoop.RunFrames(3);
        Assert.Equal(3, backend.Device.FrameCount);
        // The device keeps the batches of the latest frame, so three frames still leave a single
        // one, while FrameCount goes on counting.
        var q = Assert.Single(backend.Device.Batches);
        // Vertex 2 is the square's corner at (1, 1), and it stays there in world space.
        Assert.Equal(new Vector3(1, 1, 0), q.WorldPosition(2));
    }
}
