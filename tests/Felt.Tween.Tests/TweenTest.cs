using System.Numerics;
using Felt.Engine;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Felt.Tween.Tests;

/// <summary>
/// Every test starts from an empty world, an empty tween library and a fixed shake seed, and
/// collects what the log receives. Frames are a power-of-two fraction of a second so times add
/// up exactly.
/// </summary>
public abstract class TweenTest : IDisposable
{
    protected const float Frame = 1f / 64f;

    readonly LogCapture _log;

    protected TweenTest()
    {
        EngineState.ResetAll();
        Tweens.Seed(1);
        _log = new LogCapture();
    }

    protected IReadOnlyList<LogEntry> Logged => _log.Entries;

    public void Dispose()
    {
        _log.Dispose();
        EngineState.ResetAll();
        GC.SuppressFinalize(this);
    }

    /// <summary>Runs frames of <see cref="Frame"/> seconds covering <paramref name="seconds"/>.</summary>
    protected static void Run(float seconds) => FrameLoop.RunFrames((int)MathF.Round(seconds / Frame), Frame);

    protected static Transform NewObject(string name = "o", Vector3 position = default)
    {
        var t = new SceneObject(name).Transform;
        t.LocalPosition = position;
        return t;
    }

    protected static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    protected static void Near(float expected, float actual, float tolerance = 1e-4f) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>Same orientation (a quaternion and its negative are the same turn).</summary>
    protected static void SameTurn(Quaternion expected, Quaternion actual, float tolerance = 1e-3f) =>
        Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(expected), Quaternion.Normalize(actual))) >= 1f - tolerance, $"expected {expected}, got {actual}");
}
