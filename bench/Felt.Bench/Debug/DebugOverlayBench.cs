using BenchmarkDotNet.Attributes;
using Felt.DemoScenes;
using Felt.Engine;
using Framework;

namespace Felt.Bench.Debug;

/// <summary>
/// Whole frames of a UI scene (4 panels, 2,000 sprites, 200 labels) with the debug overlay: the
/// baseline has it closed (it still captures the log); the others have its console open after
/// 100,000 captured lines, with no new line and with one new line each frame. The device keeps
/// nothing, so this is the CPU cost of a frame.
/// </summary>
[MemoryDiagnoser]
public class DebugOverlayBench
{
    const int CapturedLines = 100_000;

    UIDebugView _view = null!;
    int _next;

    [GlobalSetup]
    public void Setup()
    {
        EngineState.ResetAll();
        Graphics.Device = new NullDevice();
        FrameLoop.Backend = new DrawingBackend();
        Log.WriteToConsole = false;
        _ = SpriteField.Build();
        AppConfig.IsDebug = true;
        AppConfig.ShowDebug();
        _view = UIDebugView.Instance!;
        for (var i = 0; i < CapturedLines; i++)
            Log.Info("captured line " + i + ": the quick brown fox jumps over the lazy dog");
        _view.isOpenLog = true;
        _view.errLog = null;
        FrameLoop.RunFrames(5);
    }

    [Benchmark(Baseline = true, Description = "frame, overlay closed")]
    public void Closed()
    {
        _view.isCloseBtns = true;
        FrameLoop.RunFrame(1f / 60f);
    }

    [Benchmark(Description = "frame, console open with 100,000 lines, none new")]
    public void OpenNoNewLine()
    {
        _view.isCloseBtns = false;
        FrameLoop.RunFrame(1f / 60f);
    }

    [Benchmark(Description = "frame, console open, one new line")]
    public void OpenOneNewLine()
    {
        _view.isCloseBtns = false;
        _view.LogHandler("new line " + _next++, "", LogLevel.Info);
        FrameLoop.RunFrame(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        EngineState.ResetAll();
        Log.WriteToConsole = true;
    }

    /// <summary>Draws every frame into the device, as the window does, without input or pacing.</summary>
    sealed class DrawingBackend : IFrameBackend
    {
        public void PollInput() { }
        public void Draw() => Graphics.Render();
        public bool CloseRequested => false;
        public bool PacesFrames => false;
    }

    sealed class NullDevice : IGraphicsDevice
    {
        public void BeginFrame() { }
        public void BeginCamera(Camera camera) { }
        public void Submit(DrawBatch batch) { }
        public void EndCamera() { }
        public void EndFrame() { }
        public Texture ReadPixels(RenderTarget? target) => throw new NotSupportedException();
        public void Release(Texture texture) { }
    }
}
