using System.Globalization;
using System.Numerics;
using Felt.Engine;
using Felt.Shell.Tests.ScriptApi;
using Felt.UI;

namespace Felt.Shell.Tests.Widgets;

/// <summary>
/// Recycling lists of 100 × 100 items on a scroll view whose window is exactly the band the items
/// fill, so that one pitch of scrolling moves exactly one line of items across the band's edge.
/// </summary>
public abstract class ScrollListTest : XObjectTest
{
    /// <summary>What the item callback received, in order.</summary>
    protected List<(SceneObject Item, int Index)> Filled { get; } = [];

    /// <summary>
    /// A started list of <paramref name="items"/> items on an object named "list" (known to Lua),
    /// item k first placed at real index k; <paramref name="configure"/> runs before its creation step.
    /// </summary>
    protected T List<T>(int items, int maxIndex, ScrollMovement movement = ScrollMovement.Vertical, int maxRanks = 1, Action<T>? configure = null)
        where T : UISwapScrollView, new()
    {
        var obj = Obj("list");
        obj.SetActiveLocally(false);
        var panel = obj.AddComponent<Panel>();
        panel.Clipping = PanelClipping.SoftClip;
        panel.ClipSoftness = Vector2.Zero;
        var lines = (int)Math.Ceiling(items / (double)Math.Max(1, maxRanks));
        var ranks = Math.Max(1, maxRanks);
        panel.ClipArea = movement == ScrollMovement.Horizontal
            ? new Vector4(50 * lines - 50, 50 - 50 * ranks, 100 * lines, 100 * ranks)
            : new Vector4(50 * ranks - 50, 50 - 50 * lines, 100 * ranks, 100 * lines);
        var scroll = obj.AddComponent<ScrollView>();
        scroll.Movement = movement;
        for (var k = 0; k < items; k++)
        {
            var item = Obj("item" + k, obj);
            var sprite = item.AddComponent<Sprite>();
            sprite.Atlas = Atlas;
            sprite.SpriteName = "square";
            sprite.SetSize(100, 100);
        }
        var list = obj.AddComponent<T>();
        list.maxRanks = maxRanks;
        list.maxIndex = maxIndex;
        list.onInitializeItem = (item, index) => Filled.Add((item, index));
        configure?.Invoke(list);
        obj.SetActiveLocally(true);
        FrameLoop.RunFrames(1);
        return list;
    }

    /// <summary>Scrolls the content <paramref name="pitches"/> times by one item pitch: forwards when positive (up, or left in a horizontal list).</summary>
    protected static void Scroll(UISwapScrollView list, int pitches, float pitch = 100)
    {
        var view = list.mScroll!;
        var step = view.Movement == ScrollMovement.Horizontal ? new Vector3(-pitch, 0, 0) : new Vector3(0, pitch, 0);
        for (var i = 0; i < Math.Abs(pitches); i++)
            view.MoveBy(pitches > 0 ? step : -step);
    }

    protected static int IndexOf(Transform item) => int.Parse(item.SceneObject.Name, CultureInfo.InvariantCulture);

    /// <summary>The real index item k holds in the window starting at <paramref name="first"/>: the one congruent to k.</summary>
    protected static int Expected(int k, int first, int count) => first + (((k - first) % count) + count) % count;

    /// <summary>Every item holds the index of its slot in the window from <paramref name="first"/> and stands at that index's grid position.</summary>
    protected static void AssertWindow(UISwapScrollView list, int first)
    {
        for (var k = 0; k < list.childCount; k++)
        {
            var item = list.mChildren[k];
            var index = Expected(k, first, list.childCount);
            Assert.Equal(index.ToString(CultureInfo.InvariantCulture), item.SceneObject.Name);
            Assert.Equal(list.GridPosition(index), item.LocalPosition);
        }
        Assert.Equal(first + list.childCount - 1, list.lastRealIndex);
    }
}
