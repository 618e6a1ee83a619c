using System.Numerics;
using BenchmarkDotNet.Attributes;
using Felt.Engine;
using Felt.UI;

namespace Felt.Bench.UI;

/// <summary>
/// One frame of a recycling list flung from top to bottom (40 units a frame, back to the top
/// when the last row is shown): 100 rows against 100,000 on the same 12 items. The ratio should
/// read 1 within noise, since a frame costs a position test per item whatever the list's length,
/// and the allocation column 0 (the fill callback here is C# that only counts).
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class ScrollListBenchmarks
{
    const int Items = 12;

    UISwapScrollView _short = null!, _long = null!;
    int _filled;

    [GlobalSetup]
    public void Setup()
    {
        EngineState.ResetAll();
        _short = List(100);
        _long = List(100_000);
        // One pass over every row first: each row's name is made once, on its first showing.
        foreach (var list in new[] { _short, _long })
        {
            do
                list.mScroll!.MoveBy(new Vector3(0, 40, 0));
            while (list.lastRealIndex < list.maxIndex);
            list.ResetChildPositions();
        }
    }

    UISwapScrollView List(int rows)
    {
        var obj = new SceneObject("list" + rows);
        obj.SetActiveLocally(false);
        var panel = obj.AddComponent<Panel>();
        panel.Clipping = PanelClipping.SoftClip;
        panel.ClipArea = new Vector4(0, -250, 400, 600);
        obj.AddComponent<ScrollView>().Movement = ScrollMovement.Vertical;
        for (var k = 0; k < Items; k++)
        {
            var item = new SceneObject("row" + k);
            item.Transform.SetParent(obj.Transform, keepWorld: false);
            item.AddComponent<Sprite>().SetSize(380, 50);
        }
        var list = obj.AddComponent<UISwapScrollView>();
        list.rowSpacing = 50;
        list.maxIndex = rows - 1;
        list.onInitializeItem = (_, _) => _filled++;
        obj.SetActiveLocally(true);
        FrameLoop.RunFrames(1);
        return list;
    }

    static void Fling(UISwapScrollView list)
    {
        if (list.lastRealIndex >= list.maxIndex)
            list.ResetChildPositions();
        list.mScroll!.MoveBy(new Vector3(0, 40, 0));
    }

    [Benchmark(Baseline = true)]
    public void Rows100() => Fling(_short);

    [Benchmark]
    public void Rows100000() => Fling(_long);
}

/// <summary>
/// A frame of the whole loop with three slot reels spinning, against the same frame with the
/// reels idle: the allocation column should read 0 for both.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class ReelBenchmarks
{
    readonly List<UIEndlessSwapScroll> _reels = [];

    [GlobalSetup(Target = nameof(Idle))]
    public void Setup()
    {
        EngineState.ResetAll();
        _reels.Clear();
        var window = new SceneObject("window");
        var panel = window.AddComponent<Panel>();
        panel.Clipping = PanelClipping.SoftClip;
        panel.ClipArea = new Vector4(0, 0, 100, 300);
        for (var r = 0; r < 3; r++)
        {
            var obj = new SceneObject("reel" + r);
            obj.Transform.SetParent(window.Transform, keepWorld: false);
            obj.SetActiveLocally(false);
            for (var k = 0; k < 5; k++)
            {
                var item = new SceneObject("s" + k);
                item.Transform.SetParent(obj.Transform, keepWorld: false);
                item.Transform.LocalPosition = new Vector3(0, 200 - 100 * k, 0);
                item.AddComponent<Sprite>().SetSize(60, 60);
            }
            var reel = obj.AddComponent<UIEndlessSwapOffsetScroll>();
            obj.SetActiveLocally(true);
            _reels.Add(reel);
        }
        FrameLoop.RunFrames(1);
    }

    [GlobalSetup(Target = nameof(Spinning))]
    public void SetupSpinning()
    {
        Setup();
        foreach (var reel in _reels)
            reel.Play(-1200);
        FrameLoop.RunFrames(20);
    }

    [Benchmark(Baseline = true)]
    public void Idle() => FrameLoop.RunFrame(1f / 60);

    [Benchmark]
    public void Spinning() => FrameLoop.RunFrame(1f / 60);
}
