/*
 * Checks a scroll list that shows many rows with few items, by moving an item that leaves one edge
 * to the other and giving it a new row index. `List` builds a started list, `Scroll` moves its
 * content by whole pitches, and `AssertWindow` compares each item's name, which is its row index,
 * and its position with the expected window. `Filled` collects what the item callback receives
 * from creation on, so tests that check it clear it first. A maxIndex of -1 means endless;
 * otherwise maxIndex is the last row, counted from 0.
 */
using System.Numerics;
using Felt.Engine;
using Felt.UI;

namespace Felt.Shell.Tests.Widgets;

public sealed class SwapScrollViewTests : ScrollListTest
{
    /// <summary>
    /// Twenty pitches over six items take each item round more than once, and with two or three
    /// ranks one pitch moves that many indices.
    /// </summary>
    public static TheoryData<ScrollMovement, int, int, int> Scrolls => new()
    {
        // movement, items, maxRanks, pitches (negative: backwards)
        { ScrollMovement.Vertical, 6, 1, 3 },
        { ScrollMovement.Vertical, 6, 1, 20 },
        { ScrollMovement.Vertical, 6, 1, -4 },
        { ScrollMovement.Horizontal, 5, 1, 7 },
        { ScrollMovement.Horizontal, 5, 1, -9 },
        { ScrollMovement.Vertical, 8, 2, 3 },
        { ScrollMovement.Vertical, 8, 2, -3 },
        { ScrollMovement.Horizontal, 6, 3, 5 },
    };

    /// <summary>
    /// For 8 items in 2 ranks, 3 pitches move the window to 6–13: item 0 takes 8, items 6 and 7
    /// keep their index, and 8–13 are each filled once. Three pitches back give the window -6 to 1
    /// and fill -6 to -1.
    /// </summary>
    [Theory]
    [MemberData(nameof(Scrolls))]
    public void After_n_pitches_of_an_endless_list_each_item_holds_the_window_index_congruent_to_it_and_stands_on_its_grid_place(
        ScrollMovement movement, int items, int ranks, int pitches)
    {
        var list = List<UISwapScrollView>(items, maxIndex: -1, movement, ranks);
        AssertWindow(list, 0);
        Filled.Clear();

        Scroll(list, pitches);

        AssertWindow(list, pitches * ranks);
        // Each index that came into the window was filled once, and no other.
        var entered = pitches > 0 ? Enumerable.Range(items, pitches * ranks) : Enumerable.Range(pitches * ranks, -pitches * ranks);
        // Sorting drops the order of arrival but keeps duplicates, so a second fill of the same
        // index fails too.
        Assert.Equal(entered, Filled.Select(f => f.Index).Order());
    }

    [Fact]
    public void Scrolled_backwards_items_take_negative_names_and_line_up_before_item_0_one_pitch_apart()
    {
        var list = List<UISwapScrollView>(4, maxIndex: -1);
        Scroll(list, -3);
        // The names are parsed as keys, so two items with one index would already throw here.
        // Index -3 stands at y = 300, above item 0.
        var byIndex = list.mChildren.ToDictionary(IndexOf);
        Assert.Equal([-3, -2, -1, 0], byIndex.Keys.Order());
        for (var i = -3; i <= 0; i++)
            Assert.Equal(-100f * i, byIndex[i].LocalPosition.Y);
    }

    [Fact]
    public void A_grid_of_two_puts_index_5_in_column_1_of_line_2_and_index_minus_1_in_column_1_of_line_minus_1()
    {
        var list = List<UISwapScrollView>(4, maxIndex: -1, maxRanks: 2);
        Assert.Equal(new Vector3(100, -200, 0), list.GridPosition(5));
        Assert.Equal(new Vector3(100, 100, 0), list.GridPosition(-1));
        Assert.Equal(new Vector3(0, 100, 0), list.GridPosition(-2));
    }

    [Fact]
    public void A_bounded_list_stops_recycling_at_both_ends()
    {
        // Rows 0–20 are 21 rows, so ten items can start no later than row 11. Thirty pitches run
        // well past that end, and the same number back returns the content to its start.
        var list = List<UISwapScrollView>(10, maxIndex: 20);
        Scroll(list, 30);
        AssertWindow(list, 11);
        Scroll(list, -30);
        AssertWindow(list, 0);
    }

    [Theory]
    [InlineData(3, 6)]
    [InlineData(0, 6)]
    public void A_bounded_list_with_no_more_rows_than_items_never_recycles(int maxIndex, int items)
    {
        // With maxIndex 3 there are four rows for six items. The items keep the names 0–5 all the
        // same, so a name above maxIndex can occur in a short list.
        var list = List<UISwapScrollView>(items, maxIndex);
        Scroll(list, 4);
        Scroll(list, -9);
        AssertWindow(list, 0);
    }

    [Fact]
    public void The_restrict_flag_is_on_only_while_the_window_touches_the_first_or_the_last_row()
    {
        var list = List<UISwapScrollView>(10, maxIndex: 20);
        var flags = new List<bool>();
        // The pitches add up, so the window starts at 1, 5, 11 and 0 in turn.
        foreach (var pitches in new[] { 1, 4, 6, -11 })
        {
            Scroll(list, pitches);
            flags.Add(list.mScroll!.KeepInside);
        }
        // rows 1–10, 5–14, 11–20, 0–9
        Assert.Equal([false, false, true, true], flags);

        var endless = List<UISwapScrollView>(6, maxIndex: -1);
        Scroll(endless, 2);
        Assert.False(endless.mScroll!.KeepInside);
    }

    [Fact]
    public void Jumps_show_the_rows_from_an_index_or_the_last_rows_at_the_bottom()
    {
        var list = List<UISwapScrollView>(10, maxIndex: 20);
        Filled.Clear();
        list.ResetPositionsToIndex(7);
        AssertWindow(list, 7);
        // Here the order counts: a jump refills all ten items by rising row, even rows 7–9, which
        // were shown before it.
        Assert.Equal(Enumerable.Range(7, 10), Filled.Select(f => f.Index));

        list.ResetPositionsToBottom();
        AssertWindow(list, 11);
        // 0 means the list's bottom lies at the clip's bottom. Back at the top the answer is -1
        // although ten items fill the view exactly, since rows 10–20 are still to come below.
        Assert.Equal(0, list.ListBottomDirectionOfClipBottom());

        list.ResetChildPositions();
        AssertWindow(list, 0);
        Assert.Equal(-1, list.ListBottomDirectionOfClipBottom());

        // An endless list jumps below 0 too; it has no bottom to show.
        var endless = List<UISwapScrollView>(4, maxIndex: -1);
        endless.ResetPositionsToIndex(-6);
        AssertWindow(endless, -6);
        endless.ResetPositionsToBottom();
        AssertWindow(endless, -6);
    }

    [Theory]
    [InlineData(-1.5f, 0)]
    [InlineData(1.5f, 0)]
    [InlineData(-2.5f, -1)]
    [InlineData(2.5f, 1)]
    public void The_bottom_direction_allows_two_units_either_way(float contentBottomAboveClipBottom, int expected)
    {
        var list = List<UISwapScrollView>(10, maxIndex: 20);
        // The jump makes the distance zero, so the move that follows is the whole of it. Upwards
        // is positive: 2.5 units leave a gap below and give 1, while -2.5 hides part of the last
        // row and gives -1.
        list.ResetPositionsToBottom();
        list.mScroll!.MoveBy(new Vector3(0, contentBottomAboveClipBottom, 0));
        Assert.Equal(expected, list.ListBottomDirectionOfClipBottom());
    }

    [Fact]
    public void A_delete_renames_the_rows_behind_slides_them_up_staggered_and_reuses_the_item_for_the_last_slot()
    {
        var list = List<UISwapScrollView>(10, maxIndex: 20);
        var deleted = list.mChildren[4];
        // The copy is taken before the delete because Skip is lazy and would otherwise read the
        // children as the delete leaves them.
        var behind = list.mChildren.Skip(5).ToList();
        Filled.Clear();

        list.DelteItem(deleted);

        // Names change at once while positions follow by animation, so during the slide a name
        // tells the new row and the position still the old one.
        Assert.Equal(["4", "5", "6", "7", "8"], behind.Select(t => t.SceneObject.Name));
        // The freed item takes slot 9, which shows the row that was 10 before the delete, so it is
        // the one item that needs new content.
        Assert.Equal("9", deleted.SceneObject.Name);
        Assert.Equal(list.GridPosition(9), deleted.LocalPosition);
        Assert.Equal([(deleted.SceneObject, 9)], Filled); // slid items keep their content
        Assert.Equal(19, list.maxIndex);
        Assert.Equal(9, list.lastRealIndex);
        Assert.True(list.IsInvoking(nameof(UISwapScrollView.RestrictScrollView)));

        FrameLoop.RunFrames(20, 0.01f); // 0.2 s: the first slide is done, the last has not begun
        Assert.Equal(list.GridPosition(4), behind[0].LocalPosition);
        // This item came from row 9 and still stands there; its goal is row 8 at -800.
        Assert.Equal(-900f, behind[4].LocalPosition.Y, 0.01f);
        Assert.True(list.IsInvoking(nameof(UISwapScrollView.RestrictScrollView)));

        FrameLoop.RunFrames(21, 0.01f); // 0.41 s: every slide has ended, and the restrict ran at 0.4 s
        for (var k = 0; k < behind.Count; k++)
            Assert.Equal(list.GridPosition(4 + k), behind[k].LocalPosition);
        Assert.False(list.IsInvoking(nameof(UISwapScrollView.RestrictScrollView)));
    }

    [Fact]
    public void Deleting_the_last_shown_row_slides_nothing_and_restricts_at_once_while_an_endless_list_deletes_nothing()
    {
        // No shown row stands behind row 9, so there is no slide to wait for and one short frame
        // is enough for the restrict call to have run.
        var list = List<UISwapScrollView>(10, maxIndex: 20);
        list.DelteItem(list.mChildren[9]);
        Assert.Equal(19, list.maxIndex);
        Assert.False(Felt.Tween.Tweens.IsTweening(list.mChildren[8]));
        FrameLoop.RunFrames(1, 0.01f);
        Assert.False(list.IsInvoking(nameof(UISwapScrollView.RestrictScrollView)));

        var endless = List<UISwapScrollView>(6, maxIndex: -1);
        endless.DelteItem(endless.mChildren[2]);
        AssertWindow(endless, 0);
        Assert.Equal(-1, endless.maxIndex);
    }

    [Fact]
    public void Deleting_a_row_past_the_last_one_or_an_object_that_is_no_item_is_logged_and_changes_nothing()
    {
        // Rows end at 3, so item 5 holds no real row, and the stranger is not among the items.
        var list = List<UISwapScrollView>(6, maxIndex: 3);
        var stranger = Obj("stranger");
        var log = LogCapture.During(() =>
        {
            list.DelteItem(list.mChildren[5]);
            list.DelteItem(stranger.Transform);
        });
        Assert.Equal(2, log.Count(l => l.Level == LogLevel.Error));
        Assert.Equal(3, list.maxIndex);
        AssertWindow(list, 0);
    }

    /// <summary>
    /// Both heights pick item 3. At a pitch of 100 they are 4.5 and 3.5 items, and rounding halves
    /// to the even number gives 4 for both, the fourth item; rounding up or down throughout would
    /// give two different items.
    /// </summary>
    [Theory]
    [InlineData(450f)]
    [InlineData(350f)]
    public void The_placeholder_copies_the_item_that_ends_the_window_once_and_waits_hidden_by_depth(float panelHeight)
    {
        var list = List<UISwapScrollView>(8, maxIndex: 20);
        list.mPanel!.ClipArea = list.mPanel.ClipArea with { W = panelHeight };
        // Set to true first, so that the check below shows SetEmptyItem switching it off.
        list.mScroll!.NoDragWhenFits = true;

        list.SetEmptyItem(true);
        var placeholder = list.empty!;
        Assert.False(list.mScroll.NoDragWhenFits);
        Assert.True(placeholder.ActiveLocally);
        Assert.Equal(list.mChildren[3].LocalPosition with { Z = 100000 }, placeholder.Transform.LocalPosition);
        // Staying out of mChildren keeps the placeholder from being recycled and renamed, which
        // the five pitches at the end confirm.
        Assert.DoesNotContain(placeholder.Transform, list.mChildren);

        list.SetEmptyItem(false);
        Assert.False(placeholder.ActiveLocally);
        list.SetEmptyItem(true);
        Assert.Same(placeholder, list.empty);
        Assert.True(placeholder.ActiveLocally);
        Scroll(list, 5);
        Assert.Equal("empty", placeholder.Name);
    }

    [Fact]
    public void A_list_with_no_items_or_a_grid_below_one_rank_does_not_throw()
    {
        var none = List<UISwapScrollView>(0, maxIndex: 10);
        Scroll(none, 3);
        none.UpdateItems();
        none.ResetPositionsToIndex(4);
        none.ResetPositionsToBottom();
        // With no items the last index is one before the first: 0 + 0 - 1.
        Assert.Equal(-1, none.lastRealIndex);

        var log = LogCapture.During(() =>
        {
            // The configure step sets maxRanks after the fixture has laid out for one rank and
            // before the list starts. The zero is reported once, not again on each pitch.
            var list = List<UISwapScrollView>(4, maxIndex: -1, configure: l => l.maxRanks = 0);
            Scroll(list, 2);
            AssertWindow(list, 2); // taken as one item per line
        });
        Assert.Single(log, l => l.Level == LogLevel.Error && l.Message.Contains("maxRanks", StringComparison.Ordinal));
    }

    [Fact]
    public void AddChild_appends_an_item_at_the_next_index_and_widens_the_band()
    {
        var list = List<UISwapScrollView>(3, maxIndex: -1);
        var extra = Obj("extra");
        list.AddChild(extra.Transform);
        Assert.Equal(4, list.childCount);
        Assert.Equal("3", extra.Name);
        Assert.Equal(new Vector3(0, -300, 0), extra.Transform.LocalPosition);
        // The value is half the band: 4 items × 100 / 2 = 200.
        Assert.Equal(200f, list.extents);
    }

    [Fact]
    public void Scripts_fill_jump_delete_and_refill_through_the_shortcuts()
    {
        var list = List<UISwapScrollView>(5, maxIndex: 0);
        Run("""
            local U = Extension.XUtils
            filled = {}
            U.AddWrapScrollUpdateItemEvent(list, function(item, index) filled[#filled + 1] = item.Name .. "=" .. index end)
            U.SetWrapScrollMaxIndex(list, 12)
            U.ResetWrapScrollToIndex(list, 3)
            assert(table.concat(filled, " ") == "3=3 4=4 5=5 6=6 7=7", table.concat(filled, " "))
            assert(U.ListBottomDirectionOfClipBottom(list) == -1)
            filled = {}
            """);
        // After the jump to 3, item 0 of five holds row 5, the index in 3–7 congruent to 0.
        // Deleting it moves rows 6 and 7 up and gives the item row 7, hence the single fill "7=7".
        Lua.SetGlobal("row5", list.mChildren[0].SceneObject);
        Run("Extension.XUtils.DeleteWrapScrollItem(list, row5)");
        Assert.Equal(11, list.maxIndex);
        Assert.Equal("7=7", Eval<string>("return table.concat(filled, ' ')"));

        // UpdateItems and the jump to the bottom fill five items each, making 10. With the handler
        // set to nil the last reset adds no call, yet still brings the window back to row 0.
        Run("""
            local U = Extension.XUtils
            filled = {}
            U.UpdateItems(list)
            assert(#filled == 5)
            U.ResetWrapScrollToBottom(list)
            U.SetEmptyItem(list, false)
            U.AddWrapScrollUpdateItemEvent(list, nil)
            U.ResetWrapScrollPosition(list)
            assert(#filled == 10, #filled)
            """);
        AssertWindow(list, 0);
    }

    [Fact]
    public void Shortcuts_that_must_act_refuse_an_object_without_a_list_and_the_others_do_nothing()
    {
        Obj("plain");
        // The bottom query has no list to measure and raises an error, while the delete is refused
        // for its nil argument. The final true makes find take the dots of the method name
        // literally.
        Run("""
            local U = Extension.XUtils
            U.SetWrapScrollMaxIndex(plain, 3)
            U.UpdateItems(plain)
            U.ResetWrapScrollToIndex(plain, 2)
            U.AddWrapScrollUpdateItemEvent(plain, function() end)
            local ok, err = pcall(U.ListBottomDirectionOfClipBottom, plain)
            assert(not ok and err:find("has no UISwapScrollView"), err)
            ok, err = pcall(U.DeleteWrapScrollItem, plain, nil)
            assert(not ok and err:find("invalid arguments to method: Extension.XUtils.DeleteWrapScrollItem", 1, true), err)
            """);
    }
}
