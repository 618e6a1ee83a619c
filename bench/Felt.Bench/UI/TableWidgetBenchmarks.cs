using System.Numerics;
using BenchmarkDotNet.Attributes;
using Felt.Engine;
using Felt.UI;

namespace Felt.Bench.UI;

/// <summary>
/// Frames of the table widgets, each against the bare frame of the same scene: a chip slider
/// dragged one notch a frame (its amount label and chip stack following), a score rolling, and
/// both without labels, whose allocation column should read 0 — with labels the only bytes are
/// the changed texts.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class TableWidgetBenchmarks
{
    Slider _slider = null!;
    UILbNumAnim _score = null!;
    int _notch;
    long _target;

    void Build(bool labels)
    {
        EngineState.ResetAll();
        var page = new SceneObject("page");
        page.AddComponent<Panel>();
        var obj = new SceneObject("bet");
        obj.Transform.SetParent(page.Transform, keepWorld: false);
        _slider = obj.AddComponent<Slider>();
        var range = obj.AddComponent<UISliderRange>();
        var stack = new SceneObject("chips");
        stack.Transform.SetParent(page.Transform, keepWorld: false);
        for (var i = 0; i < 8; i++)
        {
            var chip = new SceneObject("chip" + i);
            chip.Transform.SetParent(stack.Transform, keepWorld: false);
            chip.AddComponent<Sprite>().SetSize(60, 60);
            chip.Transform.LocalPosition = new Vector3(0, 10 * i, 100000);
        }
        range.SetChips(stack.Transform);
        var score = new SceneObject("score");
        score.Transform.SetParent(page.Transform, keepWorld: false);
        if (labels)
        {
            range.lbValue = new SceneObject("amount").AddComponent<Label>();
            score.AddComponent<Label>();
        }
        _score = score.AddComponent<UILbNumAnim>();
        _score.numberType = NumberType.ByComma;
        range.SetRange(100, 2_000_000, 100, null);
        FrameLoop.RunFrames(2, 1f / 60);
    }

    [GlobalSetup(Targets = [nameof(BareFrame), nameof(DragAndRoll)])]
    public void Bare() => Build(labels: false);

    [GlobalSetup(Target = nameof(DragAndRollWithLabels))]
    public void WithLabels() => Build(labels: true);

    void Step()
    {
        _notch = (_notch + 1) % 50;
        _slider.Value = _notch / 49f;
        if (_score.Now == _score.Target)
            _score.Play(_target = _target == 0 ? 9_999_999 : 0, 2f);
    }

    [Benchmark(Baseline = true)]
    public void BareFrame() => FrameLoop.RunFrame(1f / 60);

    [Benchmark]
    public void DragAndRoll()
    {
        Step();
        FrameLoop.RunFrame(1f / 60);
    }

    [Benchmark]
    public void DragAndRollWithLabels()
    {
        Step();
        FrameLoop.RunFrame(1f / 60);
    }
}

/// <summary>
/// A radar of 12 axes with markers and an outline rebuilt from changed scales, against the same
/// corners worked out into a bare array; the target is under 50 µs headless, and 0 B.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class RadarBenchmarks
{
    const int Axes = 12;
    UIRadar _radar = null!;
    readonly Vector3[] _corners = new Vector3[Axes + 1];
    readonly float[] _scales = new float[Axes];
    int _frame;

    [GlobalSetup]
    public void Setup()
    {
        EngineState.ResetAll();
        var obj = new SceneObject("radar");
        obj.AddComponent<MeshRenderer>();
        _radar = obj.AddComponent<UIRadar>();
        _radar.radius = 120;
        _radar.scales = new float[Axes];
        _radar.points = new Transform?[Axes];
        for (var i = 0; i < Axes; i++)
        {
            var marker = new SceneObject("m" + i);
            marker.Transform.SetParent(obj.Transform, keepWorld: false);
            _radar.points[i] = marker.Transform;
        }
        var outline = new SceneObject("outline");
        outline.Transform.SetParent(obj.Transform, keepWorld: false);
        _radar.lRender = outline.AddComponent<LineRenderer>();
        FrameLoop.RunFrames(1);
        _radar.Refresh();
    }

    float Scale(int i) => 0.5f + 0.5f * MathF.Sin(_frame * 0.1f + i);

    [Benchmark(Baseline = true)]
    public void BareCorners()
    {
        _frame++;
        const int step = 360 / Axes;
        for (var i = 0; i < Axes; i++)
        {
            _scales[i] = Scale(i);
            var theta = step * i * 0.017453292f;
            _corners[i + 1] = _scales[i] * 120 * new Vector3(MathF.Sin(theta), MathF.Cos(theta), 0);
        }
    }

    [Benchmark]
    public void Rebuild()
    {
        _frame++;
        for (var i = 0; i < Axes; i++)
            _radar.SetScale(i, Scale(i));
        _radar.Refresh();
    }
}
