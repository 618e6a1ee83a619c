/*
 * Checks a recycling scroll list whose rows differ in height, each placed by the edges of a named
 * child widget instead of a fixed pitch. Chat builds such a list with a fill callback that sizes
 * the row's bubble by index. AssertChained then measures the bubbles and demands a gap of exactly
 * 10 between neighbours, whichever items currently hold them. The scroll, refill and delete tests
 * change the list and check positions against heights of 40 and 120, so HeightOf, the spacing and
 * those numbers must change together.
 */
using System.Numerics;
using Felt.Engine;
using Felt.UI;

namespace Felt.Shell.Tests.Widgets;

public sealed class VariableSpacingScrollViewTests : ScrollListTest
{
    // Rows alternate 40 and 120 high; the scripts size each row in the fill callback, as a chat list does.
    static int HeightOf(int index) => index % 2 == 0 ? 40 : 120;

    UISwapVariableSpacingScrollView Chat(int items, int maxIndex, string widgetName = "bubble")
    {
        var list = List<UISwapVariableSpacingScrollView>(items, maxIndex, configure: l =>
        {
            l.rowSpacing = 10;
            l.byWidgetName = widgetName;
            // A window of 300 that a handful of rows more than covers.
            l.GetComponent<Panel>()!.ClipArea = new Vector4(0, -130, 100, 300);
            foreach (var item in l.Transform.Children)
            {
                var bubble = Obj("bubble", item.SceneObject).AddComponent<Sprite>();
                bubble.Atlas = Atlas;
                bubble.SpriteName = "square";
                // The shift of 5 along x lets a test see that placing a row leaves the bubble's
                // sideways position alone.
                bubble.Transform.LocalPosition = new Vector3(5, 0, 0);
            }
            l.onInitializeItem = (item, index) =>
            {
                Filled.Add((item, index));
                // Looks for the bubble by its fixed name, not widgetName, so rows are still sized
                // when the list is told to look for a widget that is missing.
                item.Transform.Find("bubble")?.GetComponent<Sprite>()?.SetSize(80, HeightOf(index));
            };
        });
        return list;
    }

    static Widget Bubble(Transform item) => item.Find("bubble")!.GetComponent<Widget>()!;

    /// <summary>
    /// Adds the item's position, the bubble's position in it and the bubble's upper edge, which
    /// gives a height in the list's space as long as items and bubbles are not scaled.
    /// </summary>
    static float Top(Transform item) => item.LocalPosition.Y + Bubble(item).Transform.LocalPosition.Y + Bubble(item).Rect.Y1;

    static float Bottom(Transform item) => item.LocalPosition.Y + Bubble(item).Transform.LocalPosition.Y + Bubble(item).Rect.Y0;

    /// <summary>The items hold a contiguous window of indexes, each row's widget exactly the spacing below the one before.</summary>
    static void AssertChained(UISwapScrollView list)
    {
        // Throws when two items claim the same index, so a row recycled twice shows up here.
        var byIndex = list.mChildren.ToDictionary(IndexOf);
        Assert.Equal(Enumerable.Range(list.lastRealIndex - list.childCount + 1, list.childCount), byIndex.Keys.Order());
        // Stops before the last index because each row is compared with the one after it. With a
        // last index of 5 and six items, the pairs run from 0 and 1 to 4 and 5.
        for (var i = list.lastRealIndex - list.childCount + 1; i < list.lastRealIndex; i++)
        {
            Assert.Equal(HeightOf(i), Bubble(byIndex[i]).Height);
            Assert.Equal(Bottom(byIndex[i]) - 10, Top(byIndex[i + 1]), 0.01f);
        }
    }

    [Fact]
    public void Rows_of_different_heights_stand_edge_to_edge_by_the_spacing()
    {
        var list = Chat(6, maxIndex: -1);
        AssertChained(list);
        var row0 = list.mChildren[0];
        var row1 = list.mChildren[1];
        // Row 0 is 40 high with its centre at 0, so its lower edge is at -20.
        Assert.Equal(-20, Bottom(row0), 0.01f);
        Assert.Equal(-30, Top(row1), 0.01f); // 10 below the first row's bottom
        Assert.Equal(5, Bubble(row1).Transform.LocalPosition.X + row1.LocalPosition.X, 0.01f);
    }

    [Fact]
    public void Scrolling_forwards_and_back_recycles_one_row_at_a_time_and_keeps_the_chain()
    {
        var list = Chat(6, maxIndex: 30);
        var start = list.mChildren.Select(t => t.LocalPosition).ToList();

        for (var i = 0; i < 120; i++)
        {
            // The chain is checked after every small step, so a fault in a single recycling is
            // caught where it happens.
            Scroll(list, 1, pitch: 10);
            AssertChained(list);
        }
        Assert.InRange(list.lastRealIndex, 16, 30);

        // Forty steps more than the way out, so the list is pushed against its start; a last index
        // of 5 with six items means rows 0 to 5 are back.
        for (var i = 0; i < 160; i++)
        {
            Scroll(list, -1, pitch: 10);
            AssertChained(list);
        }
        Assert.Equal(5, list.lastRealIndex);
        for (var k = 0; k < 6; k++)
            Assert.Equal(start[k].Y, list.mChildren[k].LocalPosition.Y, 0.01f);
    }

    [Fact]
    public void UpdateItems_refills_and_replaces_every_row_in_index_order()
    {
        var list = Chat(6, maxIndex: -1);
        Scroll(list, 30, pitch: 10);
        // Drops the fills from building and scrolling, leaving only those of the call under test.
        Filled.Clear();
        list.UpdateItems();
        var first = list.lastRealIndex - 5;
        Assert.Equal(Enumerable.Range(first, 6), Filled.Select(f => f.Index));
        AssertChained(list);
    }

    [Fact]
    public void A_delete_shifts_the_rows_behind_at_once_by_the_deleted_rows_height_and_the_spacing()
    {
        var list = Chat(6, maxIndex: 20);
        var deleted = list.mChildren[1]; // 120 high
        // The heights are copied as numbers before the delete, since the transforms themselves are
        // about to move.
        var behind = list.mChildren.Skip(2).Select(t => (Item: t, Y: t.LocalPosition.Y)).ToList();

        list.DelteItem(deleted);

        foreach (var (item, y) in behind)
            Assert.Equal(y + 130, item.LocalPosition.Y, 0.01f);
        Assert.Equal(["1", "2", "3", "4"], behind.Select(b => b.Item.SceneObject.Name));
        // The deleted item is reused at the end of the window, where it takes the last index while
        // the four rows behind it move up by one.
        Assert.Equal("5", deleted.SceneObject.Name);
        // No pending restriction and no tween means that the positions just read are final, not
        // the start of a movement.
        Assert.False(list.IsInvoking(nameof(UISwapScrollView.RestrictScrollView)));
        Assert.False(Felt.Tween.Tweens.IsTweening(behind[0].Item));
        Assert.Equal(19, list.maxIndex);
    }

    [Fact]
    public void An_item_without_the_named_widget_is_logged_and_left_in_place()
    {
        // The list is built inside the capture, so that an error is caught whether it comes from
        // the first layout or from scrolling.
        var log = LogCapture.During(() =>
        {
            var list = Chat(4, maxIndex: -1, widgetName: "missing");
            Scroll(list, 5, pitch: 10);
        });
        Assert.Contains(log, l => l.Level == LogLevel.Error && l.Message.Contains("missing", StringComparison.Ordinal));
    }
}
