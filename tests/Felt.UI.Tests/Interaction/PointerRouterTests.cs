/*
 * Drives a pointer router frame by frame and checks which scene object hears which pointer, wheel
 * or key event. Scripted input from the base class moves the pointer in UI units, and buttons
 * carrying a journal component append what they hear to one list, so an assertion on that list
 * checks both the recipients and the order across widgets. Some tests skip the input path and ask
 * the router's raycast directly what lies under a screen point. xUnit builds a new instance for
 * each test, so the journal starts empty, and tests that need a setup click clear it before the
 * part they assert.
 */
using System.Numerics;
using Felt.Engine;

namespace Felt.UI.Tests;

public sealed class PointerRouterTests : UiFrame
{
    readonly List<string> _journal = [];

    /// <summary>
    /// Hands the object the test's own list instead of one per widget, so events of several widgets
    /// stay in the order they happened. Returns the object so that it can wrap a Button call.
    /// </summary>
    SceneObject Journaled(SceneObject obj)
    {
        obj.AddComponent<PointerJournal>().Lines = _journal;
        return obj;
    }

    [Fact]
    public void The_highest_widget_depth_under_the_pointer_gets_the_click()
    {
        // Both buttons are 100 wide: "low" spans x −50 to 50 and "high" −30 to 70, so the click at
        // x = 10 lies on both and only depth can decide.
        var low = Journaled(Button("low", 0, 0, depth: 1));
        var high = Journaled(Button("high", 20, 0, depth: 5));

        Click(10, 0);
        Assert.Equal(["high.select", "high.press", "high.release", "high.click"], _journal);

        _journal.Clear();
        // Raising "low" from 1 to 9 puts it above the 5 of "high". The earlier click left "high"
        // selected, so its deselect must come before the new select.
        low.GetComponent<Sprite>()!.Depth = 9;
        Click(10, 0);
        Assert.Equal(["high.deselect", "low.select", "low.press", "low.release", "low.click"], _journal);

        // Outside the overlap only the one that is there is hit.
        Assert.Same(high, PointerRouter.Raycast(ToScreen(new(65, 0)), out _, out _));
        Assert.Null(PointerRouter.Raycast(ToScreen(new(200, 0)), out _, out _));
    }

    [Fact]
    public void A_higher_panel_beats_a_higher_widget_depth_and_a_bare_collider_takes_its_childrens_depth()
    {
        // Panel depth is compared first: widget depth 50 in the panel of depth 1 loses to widget
        // depth 0 in the panel of depth 2.
        var front = Child("front");
        front.AddComponent<Panel>().Depth = 2;
        var back = Child("back");
        back.AddComponent<Panel>().Depth = 1;
        var inBack = Button("inBack", 0, 0, depth: 50, parent: back.Transform);
        var inFront = Button("inFront", 0, 0, depth: 0, parent: front.Transform);
        Assert.Same(inFront, PointerRouter.Raycast(ToScreen(Vector2.Zero), out _, out _));

        // A collider without a widget of its own sorts by the highest widget inside it.
        var holder = Child("holder", front.Transform);
        // The holder shares the front panel with "inFront", so widget depth decides between them:
        // the icon lends the holder its 3, which beats 0. The icon has no collider, so the holder
        // is what the raycast returns.
        holder.AddComponent<BoxCollider>().Size = new Vector3(100, 100, 0);
        var icon = Child("icon", holder.Transform);
        icon.AddComponent<Sprite>().Depth = 3;
        Assert.Same(holder, PointerRouter.Raycast(ToScreen(Vector2.Zero), out _, out _));
        Assert.NotNull(inBack);
    }

    /// <summary>
    /// The mask holds one bit per layer: 32 sets bit 5 alone, 0 sets none, 1 &lt;&lt; 3 sets a
    /// different bit, and −1 sets all of them. The −1 row shows that the mask alone is not enough.
    /// </summary>
    [Theory]
    [InlineData(32, ScreenRoot.UiLayer, true)]
    [InlineData(0, ScreenRoot.UiLayer, false)]
    [InlineData(-1, 0, false)] // the UI camera does not draw layer 0, so it does not route it either
    [InlineData(1 << 3, ScreenRoot.UiLayer, false)]
    public void Only_layers_in_the_cameras_event_mask_are_hit(int eventMask, int layer, bool hit)
    {
        Root.Camera!.EventMask = eventMask;
        var button = Journaled(Button("b", 0, 0));
        // Replaces the UI layer that the Button helper assigned; it must be set before the click,
        // which is routed by the layer the object has in that frame.
        button.Layer = layer;
        Click(0, 0);
        Assert.Equal(hit, _journal.Contains("b.click"));
    }

    [Fact]
    public void Hidden_by_depth_disabled_and_clipped_away_objects_are_not_hit()
    {
        var hidden = Button("hidden", 0, 0);
        // The collider stays enabled here, so the far z alone has to keep the button from being
        // hit.
        hidden.Transform.LocalPosition = new Vector3(0, 0, 100000);
        var off = Button("off", 200, 0);
        off.GetComponent<BoxCollider>()!.Enabled = false;
        var clipObject = Child("clip");
        var panel = clipObject.AddComponent<Panel>();
        panel.Clipping = PanelClipping.SoftClip;
        // Center and size: the region covers x −350 to −250. "inside" fills exactly that span,
        // while "half" runs from −300 to −100 and so sticks out on the right.
        panel.ClipArea = new Vector4(-300, 0, 100, 100);
        Button("inside", -300, 0, parent: clipObject.Transform);
        var half = Button("half", -200, 0, w: 200, parent: clipObject.Transform);

        Assert.Null(PointerRouter.Raycast(ToScreen(Vector2.Zero), out _, out _));
        Assert.Null(PointerRouter.Raycast(ToScreen(new(200, 0)), out _, out _));
        // Shows that clipping does not block the whole panel; without this check, a raycast that
        // missed everything would pass the test.
        Assert.Equal("inside", PointerRouter.Raycast(ToScreen(new(-300, 0)), out _, out _)?.Name);
        // The part of "half" outside the clip region does not take touches.
        Assert.Null(PointerRouter.Raycast(ToScreen(new(-180, 0)), out _, out _));
        Assert.NotNull(half);
    }

    [Fact]
    public void A_drag_starts_past_the_threshold_and_reports_drag_over_and_out()
    {
        var card = Journaled(Button("card", 0, 0));
        Journaled(Button("slot", 300, 0));

        Down(0, 0);
        MoveTo(3, 0); // inside the 4-pixel threshold: nothing yet
        Assert.Equal(["card.select", "card.press"], _journal);
        // Six pixels from the press is past the threshold, so this one frame yields the drag
        // start, the first drag and the first drag-over. The card is under the pointer and hears
        // itself as the dragged object.
        MoveTo(6, 0);
        MoveTo(16, 2);
        MoveTo(300, 0);
        // The slot ends at x = 350, so at 500 nothing is under the pointer: the slot hears the
        // drag leave and no widget hears an over.
        MoveTo(500, 0);
        Up(500, 0);

        // The projection shortens "card.over:card" to "over:card" to match the expected list;
        // "slot.over:card" passes unchanged. No click may follow the release, because the press
        // became a drag.
        Assert.Equal(
        [
            "card.select", "card.press",
            "card.dragstart", "card.drag6,0", "over:card", // the first delta covers the way from the press
            "card.drag10,2",
            "card.drag284,-2", "card.out:card", "slot.over:card",
            "card.drag200,0", "slot.out:card",
            "card.dragend", "card.release",
        ], _journal.Select(l => l.StartsWith("card.over", StringComparison.Ordinal) ? "over:card" : l));
        Assert.False(PointerRouter.IsDragging);
    }

    [Fact]
    public void Clicks_double_clicks_and_the_global_click_notification()
    {
        var button = Journaled(Button("b", 0, 0));
        var global = new List<string>();
        // Heard once per click whichever object was clicked, so the list must grow to three names,
        // with no extra entry for the double click.
        PointerRouter.Clicked.Add(o => global.Add(o.Name));

        Click(0, 0);
        Frames(5); // 5 frames apart: well inside the double-click time
        Click(2, 2);
        // Thirty idle frames plus the press and release put the third click 32 frames, about 0.53
        // s, after the second. It must count as a click but not as a second double click.
        Frames(30);
        Click(0, 0);
        Assert.Equal(3, _journal.Count(l => l == "b.click"));
        Assert.Equal(1, _journal.Count(l => l == "b.double"));
        Assert.Equal(["b", "b", "b"], global);

        // Released elsewhere or moved too far: pressed and released, but no click.
        _journal.Clear();
        // Two ways to lose the click: the first release is at y = 200, beyond the button's half
        // height of 50; the second returns to the start, but only after moving 30 pixels, past the
        // drag threshold. The button hears both releases all the same.
        Down(0, 0);
        Up(0, 200);
        Down(0, 0);
        MoveTo(30, 0);
        Up(0, 0);
        Assert.DoesNotContain("b.click", _journal);
        Assert.Equal(2, _journal.Count(l => l == "b.release"));
        Assert.NotNull(button);
    }

    [Fact]
    public void Wheel_goes_to_the_hovered_object_and_keys_to_the_selection_and_everyone()
    {
        Journaled(Button("list", 0, 0));
        Journaled(Button("field", 300, 0));
        var keys = new List<KeyCode>();
        PointerRouter.KeyDown.Add(keys.Add);

        // Position and wheel arrive in the same frame, so the hovered object must be found from
        // the new position. The expected journal has no select for "list": scrolling does not
        // change the selection.
        Frame(() =>
        {
            Input.SetPointerPosition(ToScreen(Vector2.Zero));
            Input.AddScroll(new Vector2(0, -1));
        });
        Click(300, 0);
        Frame(() => Input.PressKey(KeyCode.Escape));
        Frame(() => Input.ReleaseKey(KeyCode.Escape));

        Assert.Equal(["list.scroll-1", "field.select", "field.press", "field.release", "field.click", "field.key:Escape"], _journal);
        Assert.Equal([KeyCode.Escape], keys);

        // Pressing on nothing clears the selection.
        Click(-500, 300);
        // The point lies outside both buttons. Being the last entry, the deselect also shows that
        // no widget heard the press or the release.
        Assert.Equal("field.deselect", _journal[^1]);
        Assert.Null(PointerRouter.Selected);
    }

    /// <summary>An immediate-mode tool that covers the whole screen.</summary>
    sealed class ScreenCover : GuiClient
    {
        protected override void OnGui(GuiEvent current) => ImmediateGui.Box(new Rect(0, 0, Screen.Width, Screen.Height), Color.Black);
    }

    [Fact]
    public void Over_the_immediate_mode_gui_presses_stay_there_but_keys_still_reach_the_selection()
    {
        Journaled(Button("field", 0, 0));
        var keys = new List<KeyCode>();
        PointerRouter.KeyDown.Add(keys.Add);
        // Selects the field while nothing covers it; the later key has no recipient without this.
        Click(0, 0);
        _journal.Clear();

        Child("tool").AddComponent<ScreenCover>();
        // Runs the tool for one frame with the pointer already over it before the press arrives.
        Frame(() => Input.SetPointerPosition(ToScreen(Vector2.Zero)));
        Click(0, 0);
        Frame(() => Input.PressKey(KeyCode.Escape));
        Frame(() => Input.ReleaseKey(KeyCode.Escape));

        // A lone key entry proves two things: the click neither reached the field nor deselected
        // it, since either would have left a line.
        Assert.Equal(["field.key:Escape"], _journal);
        Assert.Equal([KeyCode.Escape], keys);
    }

    [Fact]
    public void A_destroyed_object_hears_nothing_more_and_a_throwing_handler_does_not_stop_the_others()
    {
        var a = Journaled(Button("a", 0, 0));
        Down(0, 0);
        // Destroyed while it holds the press and is the selection, so the move and the release
        // that follow have a former target but must add nothing to the journal.
        SceneObject.Destroy(a);
        MoveTo(50, 0);
        Up(50, 0);
        Assert.Equal(["a.select", "a.press"], _journal);

        var b = Button("b", 200, 0);
        var calls = new List<int>();
        var listener = EventListener.Get(b);
        // The throwing handler is added first in both lists, so 2 and 3 can be recorded only if
        // the router goes on to the next handler after an exception. The order also shows that the
        // object's own listener runs before the global one.
        listener.Click.Add(_ => throw new InvalidOperationException("boom"));
        listener.Click.Add(_ => calls.Add(2));
        PointerRouter.Clicked.Add(_ => throw new InvalidOperationException("boom"));
        PointerRouter.Clicked.Add(_ => calls.Add(3));
        using (new LogCapture())
            Click(200, 0);
        Assert.Equal([2, 3], calls);
    }

    [Fact]
    public void A_second_camera_above_takes_the_pointer_first_and_switching_its_mask_off_lets_it_through()
    {
        var boxRoot = ScreenRoot.Create(1280, 720);
        // Moves the second root away in world space. Its button is still at the middle of its own
        // camera's view, so both buttons share one screen point and the camera depth decides.
        boxRoot.Transform.Position = new Vector3(100, 0, 0);
        boxRoot.Camera!.Depth = 1;
        boxRoot.Camera.SceneObject.AddComponent<PointerRouter>();
        var dialog = Journaled(Button("dialog", 0, 0, parent: boxRoot.Transform));
        Journaled(Button("view", 0, 0));

        Click(0, 0);
        Assert.Contains("dialog.click", _journal);
        Assert.DoesNotContain("view.click", _journal);

        _journal.Clear();
        // An empty mask accepts no layer, so the upper camera finds no target though the dialog is
        // still there, and the click goes on to the camera below.
        boxRoot.Camera.EventMask = 0;
        Click(0, 0);
        Assert.Contains("view.click", _journal);
        Assert.NotNull(dialog);
    }
}
