using System.Numerics;
using BenchmarkDotNet.Attributes;
using Felt.Engine;
using Felt.UI;

namespace Felt.Bench.Interaction;

/// <summary>
/// What finding the object under the pointer costs on a busy screen: 1,000 touchable sprites in
/// a 40 × 25 grid under a UI root, 100 of them in a clipping panel. Baseline: testing the same
/// 1,000 rectangles against a point already in UI units, the least any hit test does.
/// The other two run a whole frame while a list is dragged or coasts with momentum.
/// </summary>
[MemoryDiagnoser]
public class PointerRouterBench
{
    readonly List<(Vector2 Min, Vector2 Max, int Depth)> _rects = [];
    ScrollView _list = null!;
    Vector2 _screen;
    Vector2 _ui;
    int _step;

    [GlobalSetup]
    public void Setup()
    {
        EngineState.ResetAll();
        var root = ScreenRoot.Create(1280, 720);
        root.Camera!.SceneObject.AddComponent<PointerRouter>();
        root.SceneObject.AddComponent<Panel>();
        for (var i = 0; i < 900; i++)
        {
            var at = new Vector2(-620 + i % 40 * 31, -340 + i / 40 * 27);
            Touchable(root.Transform, at, i % 7);
        }
        var listObject = new SceneObject("list") { Layer = ScreenRoot.UiLayer };
        listObject.Transform.SetParent(root.Transform, keepWorld: false);
        var panel = listObject.AddComponent<Panel>();
        panel.Clipping = PanelClipping.SoftClip;
        panel.ClipArea = new Vector4(0, 0, 300, 300);
        _list = listObject.AddComponent<ScrollView>();
        _list.Movement = ScrollMovement.Vertical;
        for (var i = 0; i < 100; i++)
            Touchable(listObject.Transform, new Vector2(0, 120 - i * 30), 10).AddComponent<DragScroll>();
        FrameLoop.RunFrames(3);
        _ui = new Vector2(3, 5);
        _screen = root.Camera.WorldToScreen(root.Transform.PointToWorld(new Vector3(_ui, 0))).AsVector2();
    }

    SceneObject Touchable(Transform parent, Vector2 at, int depth)
    {
        var obj = new SceneObject("t") { Layer = ScreenRoot.UiLayer };
        obj.Transform.SetParent(parent, keepWorld: false);
        obj.Transform.LocalPosition = new Vector3(at, 0);
        var sprite = obj.AddComponent<Sprite>();
        sprite.SetSize(30, 26);
        sprite.Depth = depth;
        obj.AddComponent<BoxCollider>().Size = new Vector3(30, 26, 0);
        _rects.Add((at - new Vector2(15, 13), at + new Vector2(15, 13), depth));
        return obj;
    }

    [Benchmark(Baseline = true, Description = "1,000 rectangles against a UI point")]
    public int RectangleScan()
    {
        var best = -1;
        var bestDepth = int.MinValue;
        for (var i = 0; i < _rects.Count; i++)
        {
            var (min, max, depth) = _rects[i];
            if (_ui.X >= min.X && _ui.X <= max.X && _ui.Y >= min.Y && _ui.Y <= max.Y && depth > bestDepth)
            {
                best = i;
                bestDepth = depth;
            }
        }
        return best;
    }

    [Benchmark(Description = "router raycast over 1,000 colliders")]
    public SceneObject? RouterRaycast() => PointerRouter.Raycast(_screen, out _, out _);

    [Benchmark(Description = "one list momentum step")]
    public float MomentumStep()
    {
        // Alternate the throw's direction so the list never settles or leaves its content.
        _list.Momentum = new Vector3(0, (_step++ & 1) == 0 ? 800 : -800, 0);
        _list.Advance(1f / 60f);
        return _list.Transform.LocalPosition.Y;
    }
}
