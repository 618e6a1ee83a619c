using System.Numerics;
using BenchmarkDotNet.Attributes;
using Felt.Engine;
using Felt.Tween;

namespace Felt.Bench.Tweening;

/// <summary>
/// One frame of 1,000 running tweens of mixed kinds (moves, world moves, rotations in every
/// mode, scales, values through a getter and setter, Catmull-Rom paths, shakes; standard and
/// custom easings). The baseline writes the same transforms directly with a plain lerp: the
/// least any tween library must do.
/// </summary>
[MemoryDiagnoser]
public class TweenUpdateBench
{
    const int Count = 1000;
    const float Dt = 1f / 60f;

    readonly Transform[] _transforms = new Transform[Count];
    readonly float[] _values = new float[Count];
    float _clock;

    [GlobalSetup]
    public void Setup()
    {
        EngineState.ResetAll();
        Tweens.SetCapacity(1250, 50);
        Tweens.Seed(1);
        var parent = new SceneObject("parent").Transform;
        parent.LocalPosition = new Vector3(10, 20, 0);
        var curve = new Curve(new CurveKey(0f, 0f, 2f, 2f), new CurveKey(0.6f, 0.6f, 0f, 0f), new CurveKey(1f, 1f, 2f, 2f));
        Vector3[] path = [new(100, 135, 0), new(200, 180, 0), new(300, 135, 0), new(400, 0, 0)];
        for (var i = 0; i < Count; i++)
        {
            var t = new SceneObject("o" + i).Transform;
            t.SetParent(parent, keepWorld: false);
            _transforms[i] = t;
            var duration = 0.5f + (i % 10) * 0.1f;
            var index = i;
            var tween = (i % 10) switch
            {
                0 => Tweens.LocalMove(t, new Vector3(100, 50, 0), duration),
                1 => Tweens.Move(t, new Vector3(-50, 80, 0), duration).Ease(Ease.OutBack),
                2 => Tweens.LocalRotate(t, new Vector3(0, 0, 90), duration),
                3 => Tweens.LocalRotate(t, new Vector3(0, 0, 720), duration, RotateMode.LocalAxisAdd).Ease(Ease.Linear),
                4 => Tweens.Scale(t, 1.2f, duration).Ease(Ease.InOutElastic),
                5 => Tweens.ScaleAxis(t, Axis.Y, 2f, duration).Ease(Ease.OutBounce),
                6 => Tweens.To(() => _values[index], v => _values[index] = v, 1f, duration, t).Ease(Ease.InOutFlash),
                7 => Tweens.LocalPath(t, path, duration, PathKind.CatmullRom, 10).Ease(curve),
                8 => Tweens.ShakePosition(t, duration, new Vector3(5, 5, 0), vibrato: 100),
                _ => Tweens.ShakeRotation(t, duration, new Vector3(0, 0, 30), vibrato: 100),
            };
            tween.Loops(-1, i % 2 == 0 ? LoopKind.Yoyo : LoopKind.Restart);
        }
        // Past every start, so the figures are for tweens that are running.
        for (var i = 0; i < 10; i++)
            Tweens.Update(Dt, Dt);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        EngineState.ResetAll();
    }

    [Benchmark(Baseline = true, Description = "direct transform writes")]
    public void DirectWrites()
    {
        _clock = (_clock + Dt) % 1f;
        var target = new Vector3(100, 50, 0);
        for (var i = 0; i < Count; i++)
            _transforms[i].LocalPosition = target * _clock;
    }

    [Benchmark(Description = "tween library update")]
    public void TweenUpdate() => Tweens.Update(Dt, Dt);
}
