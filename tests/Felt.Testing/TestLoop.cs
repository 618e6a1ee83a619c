using System.Diagnostics;
using Felt.Engine;

namespace Felt.Testing;

/// <summary>Drives the frame loop the way the app's loop would, for work that finishes elsewhere (sockets, threads, a window).</summary>
public static class TestLoop
{
    /// <summary>
    /// Runs frames until <paramref name="done"/> holds, sleeping a little between them so other
    /// threads get on; throws after <paramref name="timeout"/> (10 s unless given), saying what was awaited.
    /// </summary>
    public static void RunFramesUntil(Func<bool> done, TimeSpan? timeout = null, string what = "the condition")
    {
        ArgumentNullException.ThrowIfNull(done);
        var limit = timeout ?? TimeSpan.FromSeconds(10);
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > limit)
                throw new TimeoutException(what + " did not hold within " + limit.TotalSeconds + " s");
            FrameLoop.RunFrames(1);
            Thread.Sleep(1);
        }
    }
}
