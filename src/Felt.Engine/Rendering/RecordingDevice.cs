using System.Numerics;

namespace Felt.Engine;

/// <summary>A copy of one submitted batch, as the device saw it.</summary>
public sealed record RecordedBatch(
    Camera Camera,
    string Name,
    Vertex[] Vertices,
    int[] Indices,
    Texture? Texture,
    Material? Material,
    BlendMode Blend,
    DrawClip Clip,
    Matrix4x4 Transform,
    int Queue,
    int SortingOrder)
{
    /// <summary>The world position of vertex <paramref name="index"/>.</summary>
    public Vector3 WorldPosition(int index) => Vector3.Transform(Vertices[index].Position, Transform);
}

/// <summary>
/// The headless device: draws nothing and keeps a copy of every batch submitted in the last
/// frame, so tests can assert what would be drawn. Copies allocate; only tests use it.
/// </summary>
public sealed class RecordingDevice : IGraphicsDevice
{
    readonly List<RecordedBatch> _batches = [];
    readonly List<Camera> _cameras = [];
    readonly List<Texture> _released = [];
    Camera? _current;

    /// <summary>The batches of the last frame, in submission order over all cameras.</summary>
    public IReadOnlyList<RecordedBatch> Batches => _batches;

    /// <summary>The cameras begun in the last frame, in order.</summary>
    public IReadOnlyList<Camera> CamerasDrawn => _cameras;

    public IReadOnlyList<Texture> Released => _released;

    /// <summary>Frames begun so far.</summary>
    public int FrameCount { get; private set; }

    public void BeginFrame()
    {
        FrameCount++;
        _batches.Clear();
        _cameras.Clear();
    }

    public void BeginCamera(Camera camera)
    {
        if (_current is not null)
            throw new InvalidOperationException("BeginCamera(" + camera + ") while " + _current + " is still drawing");
        _current = camera;
        _cameras.Add(camera);
    }

    public void Submit(DrawBatch batch)
    {
        var camera = _current ?? throw new InvalidOperationException("Submit(\"" + batch.Name + "\") outside BeginCamera/EndCamera");
        _batches.Add(new RecordedBatch(camera, batch.Name, batch.Vertices.ToArray(), batch.Indices.ToArray(), batch.Texture,
            batch.Material, batch.Blend, batch.Clip, batch.Transform, batch.Queue, batch.SortingOrder));
    }

    public void EndCamera() => _current = null;

    public void EndFrame()
    {
    }

    public Texture ReadPixels(RenderTarget? target) =>
        throw new NotSupportedException("reading pixels needs a GPU: the headless device only records batches; run with the window backend (under Xvfb)");

    public void Release(Texture texture) => _released.Add(texture);

    /// <summary>The batches a camera drew in the last frame.</summary>
    public IEnumerable<RecordedBatch> BatchesOf(Camera camera) => _batches.Where(b => b.Camera == camera);
}
