/*
 * Checks the components that place children: a recycler that reuses a few items for a long list, a
 * grid of fixed cells and a table sized by its content. The recycler tests share a setup that
 * builds a scrollable list and records each fill callback, then move the view by exact distances
 * and compare which item was refilled with which index. The grid and table tests call the layout
 * directly and compare positions, worked out from cell sizes, with Y falling from line to line.
 */
using System.Numerics;
using Felt.Engine;

namespace Felt.UI.Tests;

public sealed class ListLayoutTests : UiFrame
{
    /// <summary>
    /// One entry per fill callback, in call order: the item's name, its place among the items, and
    /// the row it now shows, which can differ once the item has been moved.
    /// </summary>
    readonly List<(string Item, int Wrap, int Real)> _filled = [];

    (ScrollView View, ItemRecycler Recycler) Recycled(int items, int min, int max)
    {
        var obj = Child("list");
        var panel = obj.AddComponent<Panel>();
        panel.Clipping = PanelClipping.SoftClip;
        panel.ClipSoftness = Vector2.Zero;
        panel.ClipArea = new Vector4(0, 0, 400, 300);
        var view = obj.AddComponent<ScrollView>();
        view.Movement = ScrollMovement.Vertical;
        // The wrap sits at y = 100, so rows 0, 1 and 2 have their centers at 100, 0 and −100 and
        // exactly fill the window from 150 down to −150.
        var wrap = Child("wrap", obj.Transform, new Vector3(0, 100, 0));
        for (var i = 0; i < items; i++)
            Button("item" + i, 0, -100 * i, w: 400, h: 100, parent: wrap.Transform);
        // Added once the items exist, and given its range and callback before the first frame, so
        // the initial placement is already in _filled when the method returns.
        var recycler = wrap.AddComponent<ItemRecycler>();
        recycler.MinIndex = min;
        recycler.MaxIndex = max;
        recycler.OnInitializeItem = (item, w, r) => _filled.Add((item.Name, w, r));
        Frame();
        return (view, recycler);
    }

    [Fact]
    public void Items_that_leave_the_window_move_to_the_other_end_with_the_next_real_index()
    {
        var (view, recycler) = Recycled(5, 0, 19);
        Assert.Equal([("item0", 0, 0), ("item1", 1, 1), ("item2", 2, 2), ("item3", 3, 3), ("item4", 4, 4)], _filled);
        Assert.True(view.KeepInside); // row 0 is on an item: the start of the list

        _filled.Clear();
        view.MoveBy(new Vector3(0, 140, 0));
        Assert.Empty(_filled); // item0 is 240 from the window's middle: inside half the row (250)
        // The total is now 160, which puts item0 at 260, past half of the 5 × 100 row. It moves
        // down by the whole 500, from 0 to −500, and −500 is row 5.
        view.MoveBy(new Vector3(0, 20, 0));
        Assert.Equal([("item0", 0, 5)], _filled);
        Assert.Equal(-500, recycler.Items[0].LocalPosition.Y);
        Assert.False(view.KeepInside); // rows 1 … 5: neither end is shown

        _filled.Clear();
        // The net offset is −50, so item0 at −500 is 450 below the middle and goes back up by 500
        // to row 0. Item4 is also too far, at 350, but its new row would be −1, below the minimum,
        // so it stays and is not refilled.
        view.MoveBy(new Vector3(0, -210, 0));
        Assert.Equal([("item0", 0, 0)], _filled); // back before item1
    }

    [Fact]
    public void A_bounded_list_stops_at_its_last_index_and_an_endless_one_goes_below_zero()
    {
        // Rows 0 to 5 with five items leave just one row to wrap to. Item0 takes row 5; item1
        // would need row 6 and must stay, however often the wrap is repeated.
        var (view, recycler) = Recycled(5, 0, 5);
        view.MoveBy(new Vector3(0, 2000, 0));
        for (var i = 0; i < 10; i++)
            recycler.WrapContent();
        Assert.Equal(5, _filled.Max(f => f.Real));
        Assert.True(view.KeepInside);

        // The engine reset does not touch the test's own list, so that is cleared by hand; the
        // entries asserted below then belong to the second list alone.
        EngineState.ResetAll();
        _filled.Clear();
        // An equal minimum and maximum means no bounds, not a list of one row.
        var (endless, _) = Recycled(5, 0, 0);
        // The window's middle is at row 1, so the last item went to row −1 at once.
        Assert.Contains(("item4", 4, -1), _filled);
        // The window's middle moves up to 200 in the wrap's space. Item2 at −200 is 400 away, so
        // it goes up by 500 to 300, which is row −3.
        endless.MoveBy(new Vector3(0, -300, 0));
        Assert.Contains(_filled, f => f.Real == -3);
    }

    [Fact]
    public void Sorting_by_name_places_again_from_the_start_and_a_failing_callback_does_not_stop_the_rest()
    {
        var (_, recycler) = Recycled(3, 0, 9);
        recycler.Items[0].SceneObject.Name = "c";
        recycler.Items[1].SceneObject.Name = "a";
        recycler.Items[2].SceneObject.Name = "b";
        _filled.Clear();
        // Replaced after the setup, so the first fill succeeds and only the sort meets the failing
        // callback. The item is placed and keeps its index although its callback throws: "b" and
        // "c" still get 1 and 2.
        recycler.OnInitializeItem = (item, w, r) =>
        {
            if (item.Name == "a")
                throw new InvalidOperationException("bad row");
            _filled.Add((item.Name, w, r));
        };
        using (new LogCapture())
            recycler.SortItemsByName();
        Assert.Equal([("b", 1, 1), ("c", 2, 2)], _filled);
        Assert.Equal(["a", "b", "c"], recycler.Items.Select(t => t.SceneObject.Name));
        Assert.Equal(0, recycler.Items[0].LocalPosition.Y);
    }

    [Fact]
    public void A_recycler_without_items_or_panel_does_nothing()
    {
        var (view, recycler) = Recycled(0, 0, 10);
        view.MoveBy(new Vector3(0, 500, 0));
        recycler.SortItemsByName();
        Assert.Empty(_filled);
        // Has no items and no panel to measure against; the frame and the direct call pass if
        // neither throws.
        var lone = Child("lone").AddComponent<ItemRecycler>();
        Frame();
        lone.WrapContent();
    }

    /// <summary>
    /// The expected values are x, y pairs for a, b, c and d. With two per line, the horizontal flow
    /// fills a row first, so b is at (100, 0), while the vertical flow fills a column first, so b
    /// is at (0, −50).
    /// </summary>
    [Theory]
    [InlineData(GridFlow.Horizontal, new float[] { 0, 0, 100, 0, 0, -50, 100, -50 })]
    [InlineData(GridFlow.Vertical, new float[] { 0, 0, 0, -50, 100, 0, 100, -50 })]
    public void A_grid_places_active_children_in_cells_line_by_line(GridFlow arrangement, float[] expected)
    {
        var obj = Child("grid");
        // Created out of name order and away from any cell, so the sort and the placement both
        // have to act. The inactive child must keep this start position.
        foreach (var name in new[] { "d", "b", "off", "a", "c" })
            Child(name, obj.Transform, new Vector3(7, 7, 3));
        obj.Transform.Find("off")!.SceneObject.SetActiveLocally(false);
        var grid = obj.AddComponent<Grid>();
        grid.Flow = arrangement;
        grid.SlotWidth = 100;
        grid.SlotHeight = 50;
        grid.PerLine = 2;
        grid.SortByName = true;
        grid.LayOut();

        var placed = new[] { "a", "b", "c", "d" }.SelectMany(n =>
        {
            var p = obj.Transform.Find(n)!.LocalPosition;
            Assert.Equal(3, p.Z); // depth is kept
            return new[] { p.X, p.Y };
        });
        Assert.Equal(expected, placed);
        Assert.Equal(new Vector3(7, 7, 3), obj.Transform.Find("off")!.LocalPosition);

        grid.SlotWidth = 10;
        // Only requests a layout, which the next frame carries out. "d" is in the second column in
        // both flows, so its x becomes the new width of 10 either way.
        grid.LayOutSoon = true;
        Frame();
        Assert.Equal(10, obj.Transform.Find("d")!.LocalPosition.X);
    }

    [Fact]
    public void A_table_sizes_columns_and_rows_by_their_largest_child()
    {
        var obj = Child("table");
        var sizes = new[] { (50, 20), (30, 40), (80, 10) };
        for (var i = 0; i < sizes.Length; i++)
        {
            var cell = Child("cell" + i, obj.Transform);
            var sprite = cell.AddComponent<Sprite>();
            sprite.SetSize(sizes[i].Item1, sizes[i].Item2);
        }
        var table = obj.AddComponent<Table>();
        table.Columns = 2;
        table.LayOut();
        // Column 0 is 80 wide (the larger of 50 and 80) and row 0 is 40 high. Each child sits at
        // the top left of its cell and is positioned by its center: cell1 at 80 + 15 = 95 and −20,
        // cell2 at 40 and −40 − 5 = −45.
        Assert.Equal((25, -10), At(0));
        Assert.Equal((95, -20), At(1));
        Assert.Equal((40, -45), At(2));

        table.Padding = new Vector2(5, 5);
        table.LayOut();
        Assert.Equal((30, -15), At(0));
        Assert.Equal((110, -25), At(1)); // column 0 is 80 + 2 × 5 wide

        (float, float) At(int i)
        {
            var p = obj.Transform.GetChild(i).LocalPosition;
            // Rounded so that tiny float errors do not break the exact tuple comparison.
            return (MathF.Round(p.X, 3), MathF.Round(p.Y, 3));
        }
    }
}
