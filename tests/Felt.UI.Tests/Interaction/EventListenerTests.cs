/*
 * Checks the hooks through which objects report pointer events, the press feedback components, and
 * the Handlers lists that hold the callbacks. The listener tests simulate a pointer over buttons
 * and compare a log of calls, so they fix the order of events as well as their presence.
 * HandlersTests works on the lists directly and settles what happens when a handler changes the
 * list it is running from.
 */
using System.Numerics;
using Felt.Engine;

namespace Felt.UI.Tests;

public sealed class EventListenerTests : UiFrame
{
    [Fact]
    public void Every_hook_keeps_all_its_handlers_in_order_and_gets_the_object()
    {
        var card = Button("card", 0, 0);
        var slot = Button("slot", 300, 0);
        var log = new List<string>();
        var listener = EventListener.Get(card);
        Assert.Same(listener, EventListener.Get(card)); // added once, on first use
        listener.Press.Add((o, p) => log.Add("press1 " + o.Name + " " + p));
        listener.Press.Add((o, p) => log.Add("press2 " + p));
        listener.Select.Add((o, s) => log.Add("select " + s));
        listener.DragStart.Add(o => log.Add("start"));
        listener.Drag.Add((o, d) => log.Add("drag " + d.X));
        listener.DragEnd.Add(o => log.Add("end"));
        listener.Click.Add(o => log.Add("click"));
        var slotListener = EventListener.Get(slot);
        slotListener.DragOver.Add(o => log.Add("over " + o.Name));
        slotListener.DragOut.Add(o => log.Add("out " + o.Name));

        Down(0, 0);
        MoveTo(300, 0);
        Up(300, 0);
        // Pressing selects before it reports the press, and both press handlers run in the order
        // added. On release the drop target is left first, then the drag ends, then the press is
        // released. No click follows, because the pointer was dragged away.
        Assert.Equal(["select True", "press1 card True", "press2 True", "start", "drag 300", "over slot", "out slot", "end", "press1 card False", "press2 False"], log);

        log.Clear();
        listener.Press.Clear();
        listener.Drag.Clear(); // clears only the movement hooks
        Down(0, 0);
        MoveTo(300, 0);
        Up(300, 0);
        // The select entry is missing although its hook is still there: the card stayed selected
        // from the first round.
        Assert.Equal(["start", "over slot", "out slot", "end"], log);
    }

    [Fact]
    public void Double_clicks_reach_the_listener_and_removed_handlers_stop()
    {
        var b = Button("b", 0, 0);
        var listener = EventListener.Get(b);
        var doubles = 0;
        void OnDouble(SceneObject o) => doubles++;
        listener.DoubleClick.Add(OnDouble);
        Click(0, 0);
        Click(0, 0);
        Assert.Equal(1, doubles);
        Assert.True(listener.DoubleClick.Remove(OnDouble));
        Click(0, 0);
        Click(0, 0);
        Assert.Equal(1, doubles);
    }

    [Fact]
    public void Press_feedback_scales_and_tints_while_pressed_and_restores_on_release()
    {
        var b = Button("b", 0, 0);
        b.Transform.LocalScale = new Vector3(2, 2, 2);
        var sprite = b.GetComponent<Sprite>()!;
        sprite.Color = new Color(1, 0, 0, 1);
        var scale = b.AddComponent<PressScale>();
        scale.Pressed = new Vector3(0.5f, 0.5f, 0.5f);
        var tint = b.AddComponent<PressColor>();
        tint.Pressed = new Color(0, 0, 1, 1);
        Frame();

        Down(0, 0);
        Frames(30);
        // The pressed scale multiplies the object's own, 2 * 0.5 = 1, while the pressed color
        // below replaces the sprite's color.
        Assert.Equal(1, b.Transform.LocalScale.X, 3);
        Assert.Equal(new Color(0, 0, 1, 1), sprite.Color);
        Up(0, 0);
        Frames(30);
        Assert.Equal(2, b.Transform.LocalScale.X, 3);
        Assert.Equal(new Color(1, 0, 0, 1), sprite.Color);

        // Disabled components must leave scale and color alone during a press.
        scale.Enabled = false;
        tint.Enabled = false;
        Down(0, 0);
        Frames(10);
        Assert.Equal(2, b.Transform.LocalScale.X, 3);
        Assert.Equal(new Color(1, 0, 0, 1), sprite.Color);
    }
}

public sealed class HandlersTests
{
    [Fact]
    public void Handlers_changing_the_list_while_it_runs_take_effect_from_the_next_run()
    {
        var hooks = new Handlers<int>();
        var log = new List<string>();
        // Declared before the lambda so that the lambda can name itself when it removes itself.
        Action<int>? self = null;
        self = n =>
        {
            log.Add("self" + n);
            hooks.Remove(self);
            hooks.Add(m => log.Add("late" + m));
        };
        hooks.Add(self);
        hooks.Add(n => log.Add("second" + n));

        hooks.Invoke(1);
        hooks.Invoke(2);
        // The first run still reaches "second" after self is removed and does not yet call "late".
        // The second run has just those two, with the newcomer last.
        Assert.Equal(["self1", "second1", "second2", "late2"], log);
        Assert.False(hooks.Remove(self));
        Assert.Equal(2, hooks.Count);
    }

    [Fact]
    public void The_same_handler_added_twice_runs_twice_and_one_remove_takes_one()
    {
        var hooks = new Handlers();
        var calls = 0;
        void Count() => calls++;
        hooks.Add(Count);
        hooks.Add(Count);
        // A null handler is ignored: it is neither called nor counted as a call.
        hooks.Add(null);
        hooks.Invoke();
        Assert.Equal(2, calls);
        hooks.Remove(Count);
        hooks.Invoke();
        // One of the two registrations is left, so the second run adds one call to the earlier
        // two.
        Assert.Equal(3, calls);
    }
}
