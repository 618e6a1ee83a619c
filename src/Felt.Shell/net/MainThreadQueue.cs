using System.Collections.Concurrent;
using Felt.Engine;

namespace Framework;

/// <summary>
/// Work that clients finishing on other threads (the WebSocket and HTTP clients) hand to the
/// main thread; <see cref="NetManager"/> runs it at the start of its frame step.
/// </summary>
internal static class MainThreadQueue
{
    static readonly ConcurrentQueue<Action> Pending = new();
    static readonly object Gate = new();

    static MainThreadQueue() => EngineState.Register(nameof(MainThreadQueue), Pending.Clear);

    public static void Post(Action action) => Pending.Enqueue(action);

    /// <summary>
    /// Runs what was posted before this call, oldest first; later posts wait for the next frame.
    /// One runner at a time, so the clients' events never overlap.
    /// </summary>
    public static void RunPending()
    {
        lock (Gate)
        {
            for (var n = Pending.Count; n > 0 && Pending.TryDequeue(out var action); n--)
                action();
        }
    }
}
