namespace Felt.Engine;

/// <summary>
/// A component that takes text messages from native code addressed to its scene object by name.
/// </summary>
public interface INativeMessageReceiver
{
    /// <summary>Handles the message for <paramref name="method"/>; false when this component has no such method.</summary>
    bool ReceiveNativeMessage(string method, string text);
}

/// <summary>
/// Text messages from native code to a method of a scene object found by name. Any thread may
/// send; each frame, after input, the main thread delivers what was sent, in the order it was sent.
/// </summary>
public static class NativeMessages
{
    static readonly Lock Gate = new();
    static Queue<Message> _queue = new();
    static Queue<Message> _spare = new();

    readonly record struct Message(string ObjectName, string Method, string Text);

    /// <summary>Queues <paramref name="text"/> for <paramref name="method"/> of the scene object <paramref name="objectName"/>.</summary>
    public static void Send(string objectName, string method, string text)
    {
        ArgumentException.ThrowIfNullOrEmpty(objectName);
        ArgumentException.ThrowIfNullOrEmpty(method);
        lock (Gate)
            _queue.Enqueue(new Message(objectName, method, text ?? ""));
    }

    /// <summary>How many messages wait for delivery.</summary>
    public static int Pending
    {
        get
        {
            lock (Gate)
                return _queue.Count;
        }
    }

    /// <summary>
    /// Delivers every message queued before this call (the frame loop calls it). A message whose
    /// object or method is missing is logged and dropped; what a receiver throws is reported and
    /// the next message still goes out.
    /// </summary>
    public static void Deliver()
    {
        Queue<Message> batch;
        lock (Gate)
        {
            if (_queue.Count == 0)
                return;
            batch = _queue;
            _queue = _spare;
            _spare = batch;
        }
        while (batch.TryDequeue(out var message))
        {
            try
            {
                if (!DeliverOne(message))
                    Log.Error("native message for " + message.ObjectName + "." + message.Method + " has no receiver: " + message.Text);
            }
            catch (Exception e)
            {
                World.Report(e, message.ObjectName + "." + message.Method);
            }
        }
    }

    static bool DeliverOne(Message message)
    {
        var target = SceneObject.Find(message.ObjectName);
        if (!target.Alive())
            return false;
        var components = target!.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is INativeMessageReceiver receiver && components[i].IsAlive && receiver.ReceiveNativeMessage(message.Method, message.Text))
                return true;
        }
        return false;
    }

    /// <summary>Drops every queued message; <see cref="EngineState.ResetAll"/> calls it.</summary>
    internal static void Reset()
    {
        lock (Gate)
            _queue.Clear();
    }
}
