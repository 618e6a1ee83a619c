/*
 * Checks that Lua functions hooked to objects are called in the right order and let go at the
 * right time. Scripts add hooks through X, C# raises the events directly or runs frames, and the
 * results are read back from Lua tables and counters. ScriptHooks.HeldCount is the measure of
 * release: it tells how many script functions an object still holds. The List helper builds the
 * scroll view that the scrolling tests share, and its fixed sizes give the positions they expect.
 */
using System.Numerics;
using Extension;
using Felt.Engine;
using Felt.UI;

namespace Felt.Shell.Tests.ScriptApi;

/// <summary>Script functions hooked to events: order, replacement, removal, release; scroll views, panels, grids and the recycler.</summary>
public sealed class XObjectHookTests : XObjectTest
{
    /// <summary>A 400 × 300 clipped window with <paramref name="rows"/> rows of 400 × 100 from its top down.</summary>
    (ScrollView View, Panel Panel) List(int rows)
    {
        var obj = Obj("List");
        var panel = obj.AddComponent<Panel>();
        panel.Clipping = PanelClipping.SoftClip;
        panel.ClipSoftness = Vector2.Zero;
        // Centre and size: 400 × 300 around the origin, so the window reaches from 150 down to
        // -150.
        panel.ClipArea = new Vector4(0, 0, 400, 300);
        var view = obj.AddComponent<ScrollView>();
        view.Movement = ScrollMovement.Vertical;
        for (var i = 0; i < rows; i++)
        {
            var row = SpriteOn("Row" + i, parent: obj);
            row.SetSize(400, 100);
            // The position is the row's centre: row 0 at 100 spans 150 to 50, and row 5 at -400
            // spans -350 to -450.
            row.Transform.LocalPosition = new Vector3(0, 100 - 100 * i, 0);
        }
        FrameLoop.RunFrames(1, 0.02f);
        return (view, panel);
    }

    [Fact]
    public void Pointer_hooks_run_in_order_and_clearing_releases_them()
    {
        var obj = Obj("Card");
        // Every handler appends to one global table, so the joined text proves both the arguments
        // and the order of the calls.
        Run("""
            calls = {}
            X.AddPress(Card, function(o, down) calls[#calls + 1] = "first " .. o.Name .. " " .. tostring(down) end)
            X.AddPress(Card, function(o, down) calls[#calls + 1] = "second " .. tostring(down) end)
            X.AddDrag(Card, function(o, d) calls[#calls + 1] = "drag " .. d.x .. "," .. d.y end)
            X.AddDragOver(Card, function(o) calls[#calls + 1] = "over" end)
            X.AddDragOut(Card, function(o) calls[#calls + 1] = "out" end)
            X.AddDragEnd(Card, function(o) calls[#calls + 1] = "end" end)
            X.AddOnSelect(Card, function(o, on) calls[#calls + 1] = "select " .. tostring(on) end)
            X.AddDoubleClick(Card, function(o) calls[#calls + 1] = "double" end)
            """);
        // The test adds neither component itself; the Add calls in the script have put both on the
        // object.
        var listener = obj.GetComponent<EventListener>()!;
        var hooks = obj.GetComponent<ScriptHooks>()!;
        listener.Press.Invoke(obj, true);
        listener.Drag.Invoke(obj, new Vector2(3, 4));
        listener.DragOver.Invoke(obj);
        listener.DragOut.Invoke(obj);
        listener.DragEnd.Invoke(obj);
        listener.Select.Invoke(obj, true);
        listener.DoubleClick.Invoke(obj);
        Assert.Equal("first Card true|second true|drag 3,4|over|out|end|select true|double", Eval<string>("return table.concat(calls, '|')"));
        // One held function for each Add call: two for press and six for the other events.
        Assert.Equal(8, hooks.HeldCount);

        // ClearPress drops both press functions and RemoveDrag the only drag function, so 8 - 3 =
        // 5 stay held and only "over" is logged below.
        Run("X.ClearPress(Card) X.RemoveDrag(Card) calls = {}");
        listener.Press.Invoke(obj, false);
        listener.Drag.Invoke(obj, Vector2.One);
        listener.DragOver.Invoke(obj);
        Assert.Equal("over", Eval<string>("return table.concat(calls, '|')"));
        Assert.Equal(5, hooks.HeldCount);

        // Destroying the object releases what is left, also when it never was active.
        SceneObject.Destroy(obj);
        // Destroy is given a frame before the count is read; DestroyNow below is checked at once.
        FrameLoop.RunFrames(1, 0.02f);
        Assert.Equal(0, hooks.HeldCount);
        var sleeping = Obj("Sleeping");
        sleeping.SetActiveLocally(false);
        Run("X.AddDoubleClick(Sleeping, function() end)");
        var held = sleeping.GetComponent<ScriptHooks>()!;
        Assert.Equal(1, held.HeldCount);
        SceneObject.DestroyNow(sleeping);
        Assert.Equal(0, held.HeldCount);
    }

    [Fact]
    public void Submit_progress_and_slider_hooks_are_removed_by_function()
    {
        var field = With<InputField>("Field");
        field.Label = With<Label>("FieldLabel", field.SceneObject);
        var bar = With<ProgressBar>("Bar");
        var slider = With<Slider>("Knob");
        FrameLoop.RunFrames(1, 0.02f);
        // The functions to be removed are kept in globals, because the later script must pass the
        // very same function to the Remove calls. The second submit function is anonymous and
        // stays, which shows that removal takes only the one it is given.
        Run("""
            X.SetInputDefault(Field, "type here")
            X.SetInput(Field, "abc") assert(X.GetInput(Field) == "abc")
            count = { submit = 0, other = 0, bar = 0, slider = 0 }
            onSubmit = function() count.submit = count.submit + 1 end
            X.AddInputSubmit(Field, onSubmit)
            X.AddInputSubmit(Field, function() count.other = count.other + 1 end)
            onBar = function() count.bar = count.bar + 1 end
            X.AddProgressOnChangeEvent(Bar, onBar)
            onSlider = function() count.slider = count.slider + 1 end
            X.AddSliderChange(Knob, onSlider)
            X.SetProgressValue(Bar, 0.5) assert(X.GetProgressValue(Bar) == 0.5)
            """);
        field.Submit();
        // The slider is changed from C#, while the bar was changed by the script's
        // SetProgressValue; both reach their hooks.
        slider.Value = 0.3f;
        Run("""
            assert(count.submit == 1 and count.other == 1 and count.bar == 1 and count.slider == 1)
            X.RemoveInputSubmit(Field, onSubmit)
            X.RemoveProgressOnChangeEvent(Bar, onBar)
            X.RemoveSliderChange(Knob, onSlider)
            X.SetProgressValue(Bar, 0.7)
            """);
        field.Submit();
        slider.Value = 0.6f;
        // Only the anonymous submit function ran again, so "other" is 2 and the removed hooks stay
        // at 1.
        Run("assert(count.submit == 1 and count.other == 2 and count.bar == 1 and count.slider == 1)");
        // Submit and progress hooks release their function; the slider keeps its handle until the object goes.
        Assert.Equal(1, field.GetComponent<ScriptHooks>()!.HeldCount);
        Assert.Equal(0, bar.GetComponent<ScriptHooks>()!.HeldCount);
        Assert.Equal(1, slider.GetComponent<ScriptHooks>()!.HeldCount);
        // Although the handle is still held, the function is no longer attached to the slider's
        // event.
        Assert.Equal(0, slider.OnChange.Count);
    }

    [Fact]
    public void Clicks_on_any_object_reach_the_global_hook_until_removed()
    {
        var target = Obj("Target");
        // Adding nil and, further down, removing nil must be accepted without an error and leave
        // no handler behind.
        Run("""
            clicked = {}
            onClick = function(o) clicked[#clicked + 1] = o.Name end
            X.AddCameraClick(onClick)
            X.AddCameraClick(nil)
            """);
        // The event belongs to the router and not to an object, so Target gets a click without a
        // hook of its own.
        PointerRouter.Clicked.Invoke(target);
        Run("X.RemoveCameraClick(onClick) X.RemoveCameraClick(nil)");
        PointerRouter.Clicked.Invoke(target);
        Assert.Equal("Target", Eval<string>("return table.concat(clicked, '|')"));
        Assert.Equal(0, PointerRouter.Clicked.Count);
    }

    [Fact]
    public void Scroll_view_slots_keep_only_the_last_function()
    {
        var (view, _) = List(6);
        // Unlike the pointer hooks, each of these slots holds one function: the second
        // drag-started function replaces the first, and removing the stopped function leaves its
        // slot null.
        Run("""
            log = {}
            X.AddDragStartedEvent(List, function() log[#log + 1] = "first" end)
            X.AddDragStartedEvent(List, function() log[#log + 1] = "second" end)
            X.AddDragMoveEvent(List, function() log[#log + 1] = "move" end)
            X.AddStoppedMovingEvent(List, function() log[#log + 1] = "stopped" end)
            X.RemoveStoppedMovingEvent(List)
            """);
        view.OnDragStarted!();
        // AddDragMoveEvent puts its function in the Coasting slot, so invoking that slot logs
        // "move".
        view.Coasting!();
        Assert.Null(view.CameToRest);
        Assert.Equal("second|move", Eval<string>("return table.concat(log, '|')"));
        // The second drag-started function and the move function; the replaced and the removed one
        // have been released.
        Assert.Equal(2, view.GetComponent<ScriptHooks>()!.HeldCount);
    }

    [Fact]
    public void Springs_call_their_finish_hook_and_a_new_spring_drops_it()
    {
        var (_, panel) = List(6);
        Run("""
            arrived = 0
            X.PlayScroll(List, Vector3.New(0, 200, 0), function() arrived = arrived + 1 end)
            """);
        // 120 frames of 0.02 s are 2.4 s, long enough for the spring to arrive; its hook must have
        // run exactly once by then.
        FrameLoop.RunFrames(120, 0.02f);
        Assert.Equal(1, Eval<double>("return arrived"));
        Assert.Equal(200, panel.Transform.LocalPosition.Y, 1);
        // No frame runs between the two calls, so the first spring never arrives. Its function
        // would add 10; "arrived" staying at 1 shows that the new spring dropped it, and the held
        // count of 0 that it was released.
        Run("""
            X.PlayScroll(List, Vector3.New(0, 0, 0), function() arrived = arrived + 10 end)
            X.PlayScroll(List, Vector3.New(0, 100, 0))
            """);
        FrameLoop.RunFrames(120, 0.02f);
        Assert.Equal(1, Eval<double>("return arrived"));
        Assert.Equal(100, panel.Transform.LocalPosition.Y, 1);
        Assert.Equal(0, panel.GetComponent<ScriptHooks>()!.HeldCount);
        // The third argument may be a number instead of a function; with 50 the panel covers the
        // 100 units within 10 frames, or 0.2 s.
        Run("X.PlayScroll(List, Vector3.New(0, 0, 0), 50)");
        FrameLoop.RunFrames(10, 0.02f);
        Assert.Equal(0, panel.Transform.LocalPosition.Y, 1);
    }

    [Fact]
    public void Reset_positions_bottom_bound_and_the_pull_past_the_top()
    {
        var (view, panel) = List(6);
        Run("""
            assert(X.ShouldMoveScrollVertically(List))
            X.ResetScrollToBottom(List)
            assert(X.IsScrollViewBottomBound(List), "at the bottom")
            X.ResetScrollToTop(List)
            assert(not X.IsScrollViewBottomBound(List), "at the top")
            pulls = 0
            X.AddDragOverTopEvent(List, function() pulls = pulls + 1 end)
            """);
        Assert.Equal(Pivot.TopLeft, view.ContentAnchor);
        // Rows span 150 … -450 and the window ±150: the top is reached at 0, the bottom at 300.
        Assert.Equal(0, view.Transform.LocalPosition.Y, 1);
        // The two moves take the view 150 and then 250 past the top, with a release after each;
        // together they must count as one pull.
        view.MoveBy(new Vector3(0, -150, 0));
        view.OnDragFinished!();
        view.MoveBy(new Vector3(0, -100, 0));
        view.OnDragFinished!();
        Assert.Equal(1, Eval<double>("return pulls"));
        // Adding again replaces the hook, this time with a distance of 300. The moves add up to
        // only 250, so the next release calls neither function: the old one would add 1 and the
        // new one 100.
        Run("""
            X.AddDragOverTopEvent(List, function() pulls = pulls + 100 end, 300)
            """);
        view.OnDragFinished!();
        Assert.Equal(1, Eval<double>("return pulls"));
        Assert.Equal(1, view.GetComponent<ScriptHooks>()!.HeldCount);

        // The last two numbers of the clip vector are its width and height, which is what
        // GetPanelClipSize returns.
        Run("""
            X.SetPanelClip(List, Vector4.New(0, 0, 200, 100))
            assert(X.GetPanelClipSize(List) == Vector2.New(200, 100), tostring(X.GetPanelClipSize(List)))
            X.SetPanelOffset(List, Vector2.New(5, 6))
            X.SetScroll(List, false)
            """);
        Assert.Equal(new Vector2(5, 6), panel.ClipOffset);
        Assert.False(view.Enabled);
    }

    [Fact]
    public void Grids_lay_out_and_the_recycler_fills_items_through_its_slot()
    {
        var grid = With<Grid>("Grid");
        for (var i = 0; i < 3; i++)
            Obj("Cell" + i, grid.SceneObject);
        var (view, _) = List(0);
        var wrap = Obj("Wrap", view.SceneObject);
        var recycler = wrap.AddComponent<ItemRecycler>();
        // Created out of order on purpose: the recycler must list the items by name as a, b, c.
        foreach (var name in new[] { "c", "a", "b" })
            SpriteOn(name, parent: wrap).SetSize(400, 100);
        FrameLoop.RunFrames(1, 0.02f);
        Run("""
            X.ResetGridLayout(Grid, 50, 20)
            filled = {}
            X.AddUIWrapUpdateItemEvent(Wrap, function(item, wrapIndex, realIndex) filled[#filled + 1] = item.Name .. wrapIndex .. realIndex end)
            X.SetUIWrapRangeLimit(Wrap, 0, 9)
            X.ResetUIWrapPosition(Wrap)
            """);
        Assert.Equal(new Vector3(50, 0, 0), grid.Transform.GetChild(1).LocalPosition);
        Assert.Equal((0, 9), (recycler.MinIndex, recycler.MaxIndex));
        // Each entry is the item name, its wrap index and its real index, so "b11" is item b at 1
        // and 1. Only the start is compared, which leaves room for later fill calls.
        Assert.StartsWith("a00|b11|c22", Eval<string>("return table.concat(filled, '|')"));
        Assert.Equal(["a", "b", "c"], recycler.Items.Select(t => t.SceneObject.Name));
        Run("X.SetUIWrapEnable(Wrap, false)");
        Assert.False(recycler.Enabled);
    }
}
