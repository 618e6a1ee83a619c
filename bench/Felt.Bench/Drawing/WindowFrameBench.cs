using BenchmarkDotNet.Attributes;
using Felt.DemoScenes;
using Felt.Engine;

namespace Felt.Bench.Drawing;

/// <summary>
/// One whole window frame of the test card (input, cameras, a render target, 30 batches, the
/// copy to the window and the buffer swap) through the Raylib backend, unpaced: the managed
/// bytes it allocates should be none. There is no baseline: the figure of interest is the allocation.
/// </summary>
[MemoryDiagnoser]
public class WindowFrameBench
{
    [GlobalSetup]
    public void Setup()
    {
        EngineState.ResetAll();
        var backend = BenchWindow.Open();
        FrameLoop.Backend = backend;
        backend.SetTargetFrameRate(0);
        Scenes.Register(0, "TestCard", TestCard.Build);
        Scenes.Load(0);
        // Past the card's one-off work (uploads, the read-back on frame 3).
        FrameLoop.RunFrames(10);
    }

    [Benchmark(Description = "test card frame")]
    public void TestCardFrame() => FrameLoop.RunFrame(1f / 60f);
}
