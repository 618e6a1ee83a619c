/*
 * Covers the message bus, both on its own as a Messager with delegate handlers and as the running
 * app's messenger, where IMessage objects and views listen. Tests that use AppSystem.app call
 * StartApp first. Each broadcast reaches a listener as one record holding the key and its
 * payloads, which GetMessage casts to a concrete EventData type.
 */
using Felt.Engine;
using Framework;

namespace Felt.Shell.Tests.Core;

public class MessagerTests : ShellTest
{
    sealed class ListeningView : View, IMessage
    {
        public List<string> Received { get; } = [];
        /// <summary>
        /// Lets a test run code in the middle of a delivery, after the key has been recorded.
        /// </summary>
        public Action<IEventData<string>>? Also { get; set; }

        public void OnMessage(IEventData<string> data)
        {
            Received.Add(data.eventKey);
            Also?.Invoke(data);
        }
    }

    sealed class Listener(List<string> into, string name) : IMessage
    {
        public void OnMessage(IEventData<string> data) => into.Add(name + ":" + data.eventKey);
    }

    [Fact]
    public void Broadcasting_with_no_listener_does_nothing()
    {
        var bus = new Messager<string>();
        bus.Broadcast("update_message", "text", 0.5f, "intro", "content");
        StartApp();
        AppSystem.app!.messager.Broadcast(EventName.Enter_Selections);
    }

    [Fact]
    public void Handlers_run_in_order_twice_when_added_twice_and_removal_takes_the_last()
    {
        var bus = new Messager<string>();
        var calls = new List<string>();
        MessageHandler<string> a = _ => calls.Add("a");
        MessageHandler<string> b = _ => calls.Add("b");
        bus.AddListener(a);
        bus.AddListener(b);
        bus.AddListener(a);
        bus.Broadcast("k");
        // The list is a, b, a. Removing the last a leaves a, b, so the second broadcast adds "a",
        // "b" to the first one's "a", "b", "a"; removing the first a would have given "b", "a".
        bus.RemoveListener(a);
        bus.Broadcast("k");
        Assert.Equal(["a", "b", "a", "a", "b"], calls);
    }

    [Fact]
    public void Records_carry_their_payloads_and_answer_only_for_their_own_type()
    {
        var bus = new Messager<string>();
        IEventData<string>? got = null;
        bus.AddListener(d => got = d);

        bus.Broadcast(EventName.Update_Message, "Unpacking", 0.25f, "intro", "content");
        // The first type argument is the key's type and the rest are the payload types in order.
        // They must match the broadcast exactly: asking for a shorter list below gives null.
        var four = got!.GetMessage<EventData<string, string, float, string, string>>();
        Assert.NotNull(four);
        Assert.Equal(("Unpacking", 0.25f, "intro", "content"), (four.eventData1, four.eventData2, four.eventData3, four.eventData4));
        Assert.Null(got.GetMessage<EventData<string, string, float>>());

        bus.Broadcast(EventName.Update_Complete, "", 1f);
        Assert.Equal(1f, got.GetMessage<EventData<string, string, float>>()!.eventData2);

        bus.Broadcast(EventName.Enter_Lobby);
        // A broadcast without payload still carries a record with one object payload, which is
        // null.
        var empty = got.GetMessage<EventData<string, object?>>();
        Assert.NotNull(empty);
        Assert.Null(empty.eventData);
    }

    [Fact]
    public void A_listening_view_receives_while_it_lives()
    {
        StartApp();
        var view = new SceneObject("view").AddComponent<ListeningView>();
        var bus = AppSystem.app!.messager;
        bus.Broadcast(EventName.Enter_Lobby);
        view.Close(0);
        // The frame lets the close take effect before the next broadcast, which the view must no
        // longer receive.
        FrameLoop.RunFrame(0.01f);
        bus.Broadcast(EventName.Exit_Lobby);
        Assert.Equal(["enter_lobby"], view.Received);
    }

    [Fact]
    public void Fan_out_uses_the_listeners_of_the_moment_and_skips_ones_removed_meanwhile()
    {
        StartApp();
        var app = AppSystem.app!;
        var calls = new List<string>();
        var late = new Listener(calls, "late");
        var second = new Listener(calls, "second");
        var first = new SceneObject("first").AddComponent<ListeningView>();
        first.Also = _ =>
        {
            app.AddListener(late);
            app.RemoveListener(second);
        };
        // Second is added after the view, so the view's handler runs first and removes it before
        // its turn comes.
        app.AddListener(second);
        app.messager.Broadcast(EventName.Enter_Selections);
        Assert.Equal(["enter_selections"], first.Received);
        Assert.Empty(calls);
        app.messager.Broadcast(EventName.Exit_Selections);
        // The view's handler adds late again during this broadcast, so Distinct keeps the check
        // independent of how many times late is called.
        Assert.Equal(["late:exit_selections"], calls.Distinct());
    }
}
