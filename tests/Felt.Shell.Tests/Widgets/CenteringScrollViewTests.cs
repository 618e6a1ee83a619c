/*
 * Tests two recycling scroll lists that settle on an item: a carousel that also steps by itself,
 * and a wheel for picking a day. Carousel and Wheel build them through the base class's List
 * helper, and Drag plays a whole drag by calling the start handler, moving the list and calling
 * the finish handler. Movement happens over frames, so tests run enough of them for a spring to
 * settle before comparing positions. Expected positions are an item count times the spacing
 * between items.
 */
using System.Globalization;
using System.Numerics;
using Felt.Engine;
using Felt.UI;

namespace Felt.Shell.Tests.Widgets;

public sealed class CenteringScrollViewTests : ScrollListTest
{
    /// <summary>
    /// The default interval of 1000 s keeps the automatic step out of the drag tests, which last
    /// only a few seconds.
    /// </summary>
    UISwapMoveScrollView Carousel(float moveStrength = 10, float moveInterval = 1000, int columnSpacing = 300) =>
        List<UISwapMoveScrollView>(5, maxIndex: -1, ScrollMovement.Horizontal, configure: c =>
        {
            c.columnSpacing = columnSpacing;
            c.moveStrength = moveStrength;
            c.moveInterval = moveInterval;
        });

    /// <summary>A wheel of 9 rows whose labels show their real index; <paramref name="offset"/> 50 styles five rows.</summary>
    UISelectTimeScrollView Wheel(float offset = 50, SelectTimeType type = SelectTimeType._day) =>
        List<UISelectTimeScrollView>(9, maxIndex: 20, configure: w =>
        {
            w.offset = offset;
            w.selectTimeType = type;
            foreach (var item in w.Transform.Children)
                Obj("text", item.SceneObject).AddComponent<Label>();
            // Replaces the list's own handler, so it records the pair in Filled itself. The label
            // text matters because the wheel reads its value from it.
            w.onInitializeItem = (item, index) =>
            {
                Filled.Add((item, index));
                item.Transform.Find("text")!.GetComponent<Label>()!.Text = index.ToString(CultureInfo.InvariantCulture);
            };
        });

    /// <summary>
    /// The start and finish handlers must enclose the move, as the list works out on release where
    /// to spring. The 150 frames are 2.5 s, enough for it to come to rest.
    /// </summary>
    static void Drag(UISwapScrollView list, Action started, Action finished, Vector3 by)
    {
        started();
        list.mScroll!.MoveBy(by);
        finished();
        FrameLoop.RunFrames(150, 1f / 60);
    }

    /// <summary>
    /// Boundaries lie 300 apart. A drag to -250 goes on to -300, and one to -310 has passed that
    /// boundary and goes on to -600. Drags of -4 and 5 are too short and return to 0.
    /// </summary>
    [Theory]
    [InlineData(-250f, -300f)]
    [InlineData(-310f, -600f)]
    [InlineData(250f, 300f)]
    [InlineData(-4f, 0f)]
    [InlineData(5f, 0f)]
    public void A_released_carousel_springs_to_the_next_boundary_in_the_drag_direction_or_back_after_a_short_drag(float dragged, float restsAt)
    {
        var carousel = Carousel();
        Drag(carousel, carousel.OnDragStarted, carousel.OnDragFinished, new Vector3(dragged, 0, 0));
        Assert.Equal(restsAt, carousel.Transform.LocalPosition.X, 0.01f);
        Assert.False(carousel.isTargetMoving);
        Assert.False(carousel.isDrag);
    }

    [Fact]
    public void The_automatic_step_springs_one_item_each_interval_backwards_for_a_negative_strength_and_waits_for_drags()
    {
        var carousel = Carousel(moveStrength: -10, moveInterval: 3, columnSpacing: 100);
        // 29 frames of 0.1 s are 2.9 s, just short of the 3 s interval; two more make 3.1 s and
        // the step has begun. The negative strength gives the target -100.
        FrameLoop.RunFrames(29, 0.1f);
        Assert.False(carousel.isTargetMoving);
        FrameLoop.RunFrames(2, 0.1f);
        Assert.True(carousel.isTargetMoving);
        Assert.Equal(-100f, carousel.targetPos.X);
        FrameLoop.RunFrames(150, 1f / 60);
        Assert.Equal(-100f, carousel.Transform.LocalPosition.X, 0.01f);

        // The countdown began again on arrival; a drag holds it.
        carousel.OnDragStarted();
        // Five seconds of holding, longer than the interval, must not cause a step.
        FrameLoop.RunFrames(50, 0.1f);
        Assert.False(carousel.isTargetMoving);
        carousel.OnDragFinished();
        // Shortly after the release the target is still the old one, so the time spent dragging
        // wasn't counted. Another 3 s then bring the step to -200.
        FrameLoop.RunFrames(2, 0.1f);
        Assert.False(carousel.isTargetMoving);
        Assert.Equal(-100f, carousel.targetPos.X);
        FrameLoop.RunFrames(30, 0.1f);
        Assert.Equal(-200f, carousel.targetPos.X);
    }

    [Fact]
    public void MoveItemToCenter_glides_along_the_curve_to_the_chosen_item_of_the_current_turn_and_recycles_on_the_way()
    {
        var list = List<UISwapMoveScrollView>(5, maxIndex: -1, configure: c => c.moveType = MoveType.Default);
        list.ResetPositionsToIndex(8);
        // Five items starting at index 8 cover 8 to 12.
        Assert.Equal(12, list.lastRealIndex);
        var start = list.Transform.LocalPosition.Y;

        list.MoveItemToCenter(true, 2, 1, 0.5f); // item 2 of the turn at 10, one turn on: 17
        // 15 frames are 0.25 s, half of the 0.5 s glide, where the list must be halfway to 1700,
        // which is index 17 times a spacing of 100. The 20 frames below carry it past the end.
        FrameLoop.RunFrames(15, 1f / 60);
        Assert.Equal(start + (1700 - start) * 0.5f, list.Transform.LocalPosition.Y, 1f);
        FrameLoop.RunFrames(20, 1f / 60);

        Assert.Equal(1700f, list.Transform.LocalPosition.Y);
        // The custom move removes itself on arrival, but the move type stays ByCustom and doesn't
        // return to Default.
        Assert.Null(list.onCustomMove);
        Assert.Equal(MoveType.ByCustom, list.moveType);
        AssertWindow(list, 17);
    }

    /// <summary>
    /// A bound of -1 counts as missing and becomes 1 or 31, as December has 31 days. Bounds 20 and
    /// 10 are swapped to 10 and 20, and day 25, which lies outside, becomes the lower bound 10 and
    /// not the nearer 20.
    /// </summary>
    [Theory]
    [InlineData(5, -1, 24, 5, 31, 24)]
    [InlineData(20, 10, 25, 10, 20, 10)]
    [InlineData(-1, -1, 24, 1, 31, 24)]
    public void A_day_wheel_fills_missing_bounds_swaps_reversed_ones_and_keeps_the_day_inside(int min, int max, int today, int expectMin, int expectMax, int expectDay)
    {
        var wheel = Wheel();
        wheel.minDate = min;
        wheel.maxDate = max;
        wheel.InitDate(new DateTime(2026, 12, today, 9, 30, 0, DateTimeKind.Local));
        // The vector holds the lowest day in x, the highest in y and the chosen day in z.
        Assert.Equal(new Vector3(expectMin, expectMax, expectDay), wheel.GetSelectTimeDate());
    }

    [Fact]
    public void Rows_inside_the_band_are_styled_by_place_from_the_lowest_and_the_third_from_the_bottom_is_the_value()
    {
        var wheel = Wheel(offset: 300); // seven rows inside the band
        // A tiny move makes the wheel restyle its rows without noticeably shifting them.
        wheel.mScroll!.MoveBy(new Vector3(0, 0.1f, 0));
        int[] sizes = [20, 24, 28, 24, 20, 24, 20];
        for (var place = 0; place < 7; place++)
        {
            // Children run from top to bottom, so place 0, the lowest row in the band, is child 7
            // and place 6 is child 1. Place 2 is child 5, which has the largest font and whose
            // label 5 becomes the value.
            var row = wheel.mChildren[7 - place].Find("text")!.GetComponent<Label>()!;
            Assert.Equal(sizes[place], row.FontSize);
        }
        Assert.Equal(new Color(0.882f, 0.882f, 0.961f, 1), wheel.mChildren[5].Find("text")!.GetComponent<Label>()!.Color);
        Assert.Equal(5, wheel.curDate);
    }

    /// <summary>
    /// The limit is 5 units: a drag of exactly 5 returns to 0, while 6 goes on to the next row 100
    /// away. Moving up by a row raises the value from 4 to 5, and moving down lowers it to 3.
    /// </summary>
    [Theory]
    [InlineData(5f, 0f, 4)]
    [InlineData(6f, 100f, 5)]
    [InlineData(-6f, -100f, 3)]
    public void A_wheel_springs_back_after_a_drag_of_flexibility_and_to_the_next_row_after_one_unit_more(float dragged, float restsAt, int value)
    {
        var wheel = Wheel();
        Drag(wheel, wheel.OnDragStarted, wheel.OnDragFinished, new Vector3(0, dragged, 0));
        Assert.Equal(restsAt, wheel.Transform.LocalPosition.Y, 0.01f);
        Assert.Equal(value, wheel.curDate);
    }

    [Fact]
    public void A_middle_row_that_is_no_number_selects_the_smallest_value()
    {
        var wheel = Wheel();
        // Child 4 is the middle of the nine rows and supplies the value at rest. Its text no
        // longer parses, so after the small move below the wheel falls back to minDate.
        wheel.mChildren[4].Find("text")!.GetComponent<Label>()!.Text = "--";
        wheel.mScroll!.MoveBy(new Vector3(0, 0.1f, 0));
        Assert.Equal(wheel.minDate, wheel.curDate);
    }

    [Fact]
    public void Scripts_read_the_wheel_and_spring_it_to_a_row()
    {
        var wheel = Wheel();
        // An object without any list on it, for the two script calls on "plain": moving it must be
        // ignored quietly, while reading a date from it must raise an error that names the missing
        // component.
        Obj("plain");
        Run("Extension.XUtils.MoveWrapScrollItemToIndex(list, 3)");
        FrameLoop.RunFrames(150, 1f / 60);
        // Row 3 times the spacing of 100. The middle row moves from 4 to 7 with it, which is the z
        // the script expects.
        Assert.Equal(300f, wheel.Transform.LocalPosition.Y, 0.01f);
        Run("""
            local U = Extension.XUtils
            local v = U.GetSelectTimeDate(list)
            assert(v.x == 1 and v.y == 31 and v.z == 7, tostring(v))
            U.MoveWrapScrollItemToIndex(plain, 2)
            local ok, err = pcall(U.GetSelectTimeDate, plain)
            assert(not ok and err:find("has no UISelectTimeScrollView"), err)
            """);
    }
}
