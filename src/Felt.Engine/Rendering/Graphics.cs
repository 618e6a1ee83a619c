namespace Felt.Engine;

/// <summary>
/// The drawing step: the device, the enabled cameras and the draw sources. <see cref="Render"/>
/// runs the cameras by depth, gathers the batches of the sources each camera draws, orders them
/// by queue and hands them to the device. Nothing is allocated per frame.
/// </summary>
public static class Graphics
{
    static readonly List<Camera> CameraList = [];
    static readonly List<IDrawSource> Sources = [];
    static readonly DrawList Batches = new();
    static readonly HashSet<string> FailedBatches = new(StringComparer.Ordinal);
    static bool _inFrame;

    /// <summary>The device batches go to; the recording device until a backend sets its own.</summary>
    public static IGraphicsDevice Device { get; set; } = new RecordingDevice();

    public static IReadOnlyList<Camera> Cameras => CameraList;

    /// <summary>Batches submitted in the last frame, over all cameras.</summary>
    public static int DrawCalls { get; private set; }

    public static void AddSource(IDrawSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (!Sources.Contains(source))
            Sources.Add(source);
    }

    public static void RemoveSource(IDrawSource source) => Sources.Remove(source);

    /// <summary>Draws one frame: every enabled camera by depth.</summary>
    public static void Render()
    {
        SortCameras();
        DrawCalls = 0;
        Device.BeginFrame();
        _inFrame = true;
        try
        {
            // A camera enabled while drawing waits for the next frame.
            var count = CameraList.Count;
            for (var i = 0; i < count && i < CameraList.Count; i++)
                DrawCamera(CameraList[i]);
            ScreenCapture.WritePending();
        }
        finally
        {
            _inFrame = false;
            Device.EndFrame();
        }
    }

    /// <summary>Draws one camera now (render-to-texture on demand).</summary>
    public static void RenderCamera(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        if (_inFrame)
        {
            DrawCamera(camera);
            return;
        }
        Device.BeginFrame();
        try
        {
            DrawCamera(camera);
        }
        finally
        {
            Device.EndFrame();
        }
    }

    static void DrawCamera(Camera camera)
    {
        if (!camera.IsRunning)
            return;
        Batches.Clear();
        for (var i = 0; i < Sources.Count; i++)
        {
            var source = Sources[i];
            if (!camera.Draws(source.Layer))
                continue;
            try
            {
                source.CollectBatches(camera, Batches);
            }
            catch (Exception e)
            {
                // One broken source must not blank the frame.
                Log.Exception(e, "collecting batches of " + source);
            }
        }
        Batches.SortByQueue();
        try
        {
            Device.BeginCamera(camera);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            // A camera whose target cannot be drawn into (destroyed, too large) is skipped; said once.
            if (FailedBatches.Add("camera " + camera.Name))
                Log.Error("camera \"" + camera.Name + "\" cannot draw and is skipped: " + e.Message);
            Batches.Clear();
            return;
        }
        try
        {
            for (var i = 0; i < Batches.Count; i++)
                Submit(Batches[i]);
        }
        finally
        {
            Device.EndCamera();
            Batches.Clear();
        }
    }

    static void Submit(DrawBatch batch)
    {
        try
        {
            Device.Submit(batch);
            DrawCalls++;
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            // A batch that cannot draw (a destroyed texture, a broken shader) is skipped; said once, not every frame.
            if (FailedBatches.Add(batch.Name))
                Log.Error("drawing batch \"" + batch.Name + "\" failed and it is skipped: " + e.Message);
        }
    }

    internal static void AddCamera(Camera camera)
    {
        if (!CameraList.Contains(camera))
            CameraList.Add(camera);
    }

    internal static void RemoveCamera(Camera camera) => CameraList.Remove(camera);

    static void SortCameras()
    {
        for (var i = 1; i < CameraList.Count; i++)
        {
            var item = CameraList[i];
            var j = i - 1;
            while (j >= 0 && CameraList[j].Depth > item.Depth)
            {
                CameraList[j + 1] = CameraList[j];
                j--;
            }
            CameraList[j + 1] = item;
        }
    }

    static Graphics() => EngineState.Register(nameof(Graphics), Reset);

    /// <summary>Forgets cameras and sources and goes back to a fresh recording device.</summary>
    static void Reset()
    {
        CameraList.Clear();
        Sources.Clear();
        Batches.Clear();
        FailedBatches.Clear();
        ScreenCapture.Reset();
        DrawCalls = 0;
        _inFrame = false;
        Device = new RecordingDevice();
    }
}
