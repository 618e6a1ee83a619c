/*
 * Checks how a scroll view moves its content under drags, throws, the wheel, springs and direct
 * calls. A shared setup builds a list of draggable rows in a clipped window; tests then act
 * through scripted pointer frames or call the view itself, and read the result from the view's
 * local Y and the panel's clip offset. The two move in opposite directions, which keeps the window
 * fixed on screen while the content passes behind it. As frames have a fixed length, distances and
 * speeds follow from the number of frames, and ranges are used where damping makes an exact value
 * impractical.
 */
using System.Numerics;
using Felt.Engine;

namespace Felt.UI.Tests;

public sealed class ScrollViewTests : UiFrame
{
    /// <summary>A vertical list: a 400 × 300 window at the middle, <paramref name="items"/> rows of 400 × 100 from its top down, each draggable.</summary>
    (ScrollView View, Panel Panel) List(int items = 10, ScrollMovement movement = ScrollMovement.Vertical)
    {
        var obj = Child("list");
        var panel = obj.AddComponent<Panel>();
        panel.Clipping = PanelClipping.SoftClip;
        panel.ClipSoftness = Vector2.Zero;
        panel.ClipArea = new Vector4(0, 0, 400, 300);
        var view = obj.AddComponent<ScrollView>();
        view.Movement = movement;
        // The first row's top edge is at 150, the window's top, so Y = 0 is the start of the list.
        // Ten rows are 1000 high in a window of 300, which leaves 700 units of travel.
        for (var i = 0; i < items; i++)
            Button("item" + i, 0, 100 - 100 * i, w: 400, h: 100, parent: obj.Transform).AddComponent<DragScroll>();
        return (view, panel);
    }

    /// <summary>
    /// Grows as the content moves up, so 0 is the top of the list and larger values show later
    /// rows.
    /// </summary>
    static float Y(ScrollView view) => view.Transform.LocalPosition.Y;

    [Fact]
    public void A_drag_moves_the_content_and_it_keeps_moving_with_momentum_until_it_slows_to_rest()
    {
        var (view, panel) = List();
        var started = 0;
        var finished = 0;
        var momentumSteps = 0;
        var stopped = 0;
        view.OnDragStarted = () => started++;
        view.OnDragFinished = () => finished++;
        view.Coasting = () => momentumSteps++;
        view.CameToRest = () => stopped++;

        Down(0, 0);
        for (var i = 1; i <= 10; i++)
            MoveTo(0, 20 * i); // 20 px a frame: 1200 px/s
        // The first 20 px went to passing the threshold (smooth start): the rest moved the content.
        Assert.Equal(180, Y(view), 1);
        Assert.Equal(-180, panel.ClipOffset.Y, 1); // the window stays where it is
        Up(0, 200);
        var released = Y(view);
        Assert.True(view.Momentum.Y > 800, "speed at release " + view.Momentum.Y);
        Assert.Equal((1, 1), (started, finished));

        Frames(10);
        var afterTen = Y(view);
        Assert.True(afterTen > released + 60, afterTen.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // Two seconds are enough for the throw to die out. It ends at 340 at most, well short of
        // the 700 of travel, so no edge spring takes part in the measured distance.
        Frames(120);
        var rest = Y(view);
        // The throw adds about speed ÷ 9 (≈ 130 units) and stops there, inside the content.
        Assert.InRange(rest, released + 100, released + 160);
        Assert.Equal(Vector3.Zero, view.Momentum);
        Assert.True(momentumSteps > 20);
        // The rest callback fires once when the motion ends; the frames after it show that it does
        // not repeat and that the content does not creep.
        Assert.Equal(1, stopped);
        Frames(10);
        Assert.Equal(rest, Y(view));
        Assert.Equal(1, stopped);
    }

    [Fact]
    public void Dragged_past_the_edge_it_follows_half_the_way_and_springs_back_inside_on_release()
    {
        var (view, panel) = List();
        // Steps of 20: the first only passes the threshold, so 180 units count and half of them
        // gives about −90.
        Drag(new Vector2(0, 0), new Vector2(0, -200), 10);
        var released = Y(view);
        Assert.InRange(released, -110, -80); // 180 units of pointer, half of it past the top edge

        Frames(6);
        Assert.True(Y(view) > released + 20, "springs back towards the top: " + Y(view));
        Frames(120);
        Assert.Equal(0, Y(view), 1);
        Assert.Equal(0, panel.ClipOffset.Y, 1);
        // The spring switches itself off on arrival; left running, it would go on holding the
        // content against later moves.
        Assert.False(view.GetComponent<SpringMove>()!.Enabled);
    }

    [Fact]
    public void A_throw_past_the_end_overshoots_then_settles_on_the_bottom_edge()
    {
        var (view, _) = List(items: 4); // content 400 high in a 300 window: 100 of travel
        // Steps of 30 pixels a frame are fast, and about 60 units are covered at release, so the
        // remaining 40 are too few to absorb the throw.
        Drag(new Vector2(0, 0), new Vector2(0, 90), 3);
        var peak = Y(view);
        // The overshoot lasts only a few frames, so the highest position is tracked in each frame
        // and not read at the end.
        for (var i = 0; i < 60; i++)
        {
            Frame();
            peak = MathF.Max(peak, Y(view));
        }
        Assert.True(peak > 100, "overshoots the end: " + peak);
        Frames(120);
        Assert.Equal(100, Y(view), 1);
    }

    [Fact]
    public void Without_a_drag_effect_it_stops_on_release_and_restriction_holds_it_inside_while_dragging()
    {
        var (view, _) = List();
        // With no drag effect there is neither momentum nor spring, so the position at release is
        // final.
        view.DragResponse = DragResponse.None;
        Drag(new Vector2(0, 0), new Vector2(0, 100), 5);
        var released = Y(view);
        Frames(30);
        Assert.Equal(released, Y(view));

        // Starting from about 80, a free drag would carry the content well below zero. The limit
        // has to act during the drag, as no spring exists here to correct it afterwards.
        Drag(new Vector2(0, 0), new Vector2(0, -300), 5);
        Assert.Equal(0, Y(view), 3); // never past the top edge
    }

    [Fact]
    public void Reset_position_aligns_the_content_pivot_with_the_window_and_scroll_bars_follow()
    {
        var (view, _) = List();
        var bar = Child("bar").AddComponent<ProgressBar>();
        view.VerticalPositionBar = bar;
        view.ContentAnchor = Pivot.Bottom;
        view.ScrollToStart();
        Assert.Equal(700, Y(view), 3); // content bottom (−850) on the window bottom (−150)
        Assert.Equal(1f, bar.Value, 3);

        view.ContentAnchor = Pivot.Top;
        // Given by hand so that the check below proves the reset also cancels a throw in progress;
        // otherwise the content would drift away from the start again.
        view.Momentum = new Vector3(0, 500, 0);
        view.ScrollToStart();
        Assert.Equal(0, Y(view), 3);
        Assert.Equal(Vector3.Zero, view.Momentum);
        Assert.Equal(0f, bar.Value, 3);
        // The content is 1000 high in a window of 300, but exactly as wide as the window, 400: an
        // equal size does not count as overflow.
        Assert.True(view.OverflowsVertically);
        Assert.False(view.OverflowsHorizontally);
    }

    [Fact]
    public void Content_that_fits_can_refuse_drags_and_the_wheel_throws_the_content()
    {
        // Two rows are 200 high and fit the window of 300, so the flag must make the view ignore
        // the whole drag.
        var (small, _) = List(items: 2);
        Assert.False(small.OverflowsVertically);
        small.NoDragWhenFits = true;
        Drag(new Vector2(0, 0), new Vector2(0, 60), 4);
        Assert.Equal(0, Y(small));
        // Both lists occupy the same place, so the first is removed, with a frame to complete it,
        // before the wheel is tried on the second.
        SceneObject.Destroy(small.SceneObject);
        Frame();

        var (view, _) = List();
        Frame(() =>
        {
            Input.SetPointerPosition(ToScreen(Vector2.Zero));
            Input.AddScroll(new Vector2(0, -1)); // the wheel towards the user shows what is below
        });
        Frames(60);
        Assert.InRange(Y(view), 40, 100);
    }

    [Fact]
    public void A_view_without_content_or_panel_does_nothing()
    {
        // Without rows there are no content bounds to align or limit with, and the entry points
        // are called directly because no row exists to pass a drag on. The view must stay at its
        // origin.
        var (view, _) = List(items: 0);
        view.ScrollToStart();
        view.Press(true);
        view.Drag();
        view.Press(false);
        view.Scroll(2);
        Frames(10);
        Assert.Equal(Vector3.Zero, view.Transform.LocalPosition);
        Assert.False(view.OverflowsVertically);

        // Lacks a panel as well, so there is no window to measure.
        var bare = Child("bare").AddComponent<ScrollView>();
        bare.Press(true);
        bare.Press(false);
        bare.ScrollToStart();
        Frames(2);
        Assert.Equal(Vector3.Zero, bare.Transform.LocalPosition);
    }

    [Fact]
    public void A_simulated_press_and_release_pulls_content_back_and_a_drag_scroll_can_drive_another_view()
    {
        var (view, panel) = List();
        // A direct move is not limited to the content, so it can leave the view past its edge. The
        // press and release that follow involve no pointer movement; the release alone starts the
        // pull back to 0.
        view.MoveBy(new Vector3(0, -50, 0)); // past the top edge
        Assert.Equal(50, panel.ClipOffset.Y, 3);
        view.Press(true);
        view.Press(false);
        Frames(120);
        Assert.Equal(0, Y(view), 1);

        // Lies outside the 400-wide window and is not a child of the view, so its target has to be
        // set explicitly.
        var handle = Button("handle", 500, 0);
        handle.AddComponent<DragScroll>().ScrollView = view;
        Drag(new Vector2(500, 0), new Vector2(500, 100), 5);
        Assert.True(Y(view) > 50);
    }

    [Fact]
    public void A_spring_closes_the_distance_exponentially_and_calls_its_finished_slot_once()
    {
        var (view, panel) = List();
        // With strength 10 the remaining distance shrinks as e^(−10t). After 0.1 s about 110 of
        // the 300 units are left, which puts Y near 190.
        var spring = SpringMove.Begin(view.SceneObject, new Vector3(0, 300, 0), 10);
        var done = 0;
        spring.OnFinished = () => done++;
        Frames(6); // 0.1 s: e^(−1) of the way left
        Assert.Equal(300 - 300 * MathF.Exp(-1), Y(view), 0);
        Assert.Equal(-Y(view), panel.ClipOffset.Y, 3);
        Frames(60);
        // Exact equality, without a tolerance: the spring ends on the target itself and not merely
        // close to it.
        Assert.Equal(300, Y(view));
        Assert.Equal(1, done);
        Frames(10);
        Assert.Equal(1, done);

        // A new spring drops the earlier finished slot.
        spring.OnFinished = () => done += 10;
        SpringMove.Begin(view.SceneObject, Vector3.Zero, 10);
        Frames(90);
        Assert.Equal(1, done);
        Assert.Equal(0, Y(view));
    }

    [Fact]
    public void A_horizontal_view_moves_only_across_and_an_unrestricted_one_both_ways()
    {
        var (view, _) = List(movement: ScrollMovement.Horizontal);
        // The content is as wide as the window and has no horizontal travel, so with the limit on
        // it would be pulled back to 0 and the sideways move could not be seen.
        view.KeepInside = false;
        Drag(new Vector2(0, 0), new Vector2(-100, 60), 5);
        Assert.Equal(0, Y(view));
        Assert.True(view.Transform.LocalPosition.X < -50);

        view.Movement = ScrollMovement.Unrestricted;
        // Without momentum or spring the content stays where the drag left it, so the second check
        // depends on the drag alone. The position is put back to zero first because the earlier
        // drag moved it.
        view.DragResponse = DragResponse.None;
        view.Transform.LocalPosition = Vector3.Zero;
        Drag(new Vector2(0, 0), new Vector2(-100, 60), 5);
        Assert.True(view.Transform.LocalPosition.X < -50 && Y(view) > 20, view.Transform.LocalPosition.ToString());
    }
}
