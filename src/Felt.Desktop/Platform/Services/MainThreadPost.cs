using System.Collections.Concurrent;
using Felt.Engine;

namespace Felt.Desktop.Platform.Services;

/// <summary>Hands work from the HTTP clients' threads to the main thread, run right after input each frame.</summary>
public static class MainThreadPost
{
    static readonly ConcurrentQueue<Action> Pending = new();
    static bool _hooked;

    static MainThreadPost() => EngineState.Register(nameof(MainThreadPost), () =>
    {
        Pending.Clear();
        _hooked = false;
    });

    /// <summary>Hooks the queue into the frame; the hooks are forgotten with the world, so each install hooks again.</summary>
    public static void Install()
    {
        if (_hooked)
            return;
        _hooked = true;
        FrameLoop.Hook(FrameStep.Input, Run);
    }

    public static void Post(Action work) => Pending.Enqueue(work);

    static void Run()
    {
        for (var n = Pending.Count; n > 0 && Pending.TryDequeue(out var work); n--)
        {
            try
            {
                work();
            }
            catch (Exception e)
            {
                FrameLoop.ReportError(e, nameof(MainThreadPost));
            }
        }
    }
}
