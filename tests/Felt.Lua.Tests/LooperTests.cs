/*
 * Checks that Lua code takes part in the engine's frame loop, through beat handlers and through
 * coroutines that wait. A script registers its handlers or routines first, then
 * FrameLoop.RunFrames advances the engine, and a second script reads the globals they changed.
 * Errors raised during a frame do not reach the test as exceptions; they collect in the Errors of
 * the running state. The exact counts depend on the number of frames and the time step passed.
 */
using Felt.Engine;

namespace Felt.Lua.Tests;

public sealed class LooperTests : IDisposable
{
    readonly RunningState _s = new();

    public void Dispose() => _s.Dispose();

    T? Lua<T>(string code) => _s.Bound.Run<T>(code);

    [Fact]
    public void BeatsFireWithTheirTimeSteps()
    {
        _s.Bound.Run("""
            ups, lates, fixeds, lastdt, lastfixed = 0, 0, 0, 0, 0
            UpdateBeat:Add(function(dt, unscaled) ups = ups + 1 lastdt = unscaled end)
            LateUpdateBeat:Add(function(self) lates = lates + self.step end, {step = 2})
            FixedUpdateBeat:Add(function(dt) fixeds = fixeds + 1 lastfixed = dt end)
            """);
        FrameLoop.RunFrames(5, 0.1f);
        // Five frames call each frame beat five times, and the late handler adds its step of 2
        // each time, giving 10. They cover 0.5 seconds, which holds 25 fixed steps of 0.02.
        Assert.Equal("5|10|25|0.1|0.02", Lua<string>("return table.concat({ups, lates, fixeds, string.format('%.1f', lastdt), string.format('%.2f', lastfixed)}, '|')"));
    }

    [Fact]
    public void AFailingHandlerIsLoggedAndTheOthersStillRun()
    {
        _s.Bound.Run("""
            after = 0
            UpdateBeat:Add(function() error('beat broke') end)
            UpdateBeat:Add(function() after = after + 1 end)
            """);
        FrameLoop.RunFrames(2);
        // The failing handler was added first, so a count of 2 shows that it neither stopped the
        // later one nor ended the beat for the second frame.
        Assert.Equal(2, Lua<int>("return after"));
        Assert.Contains(_s.Errors, e => e.Contains("beat broke") && e.Contains("stack traceback:"));
    }

    [Fact]
    public void RemovedHandlersStopBeingCalled()
    {
        _s.Bound.Run("n = 0 f = function() n = n + 1 end UpdateBeat:Add(f)");
        FrameLoop.RunFrames(2);
        _s.Bound.Run("UpdateBeat:Remove(f)");
        FrameLoop.RunFrames(2);
        // Removal needs the same function value that was added, which is why the script keeps it
        // in f. The two later frames add nothing.
        Assert.Equal(2, Lua<int>("return n"));
    }

    [Fact]
    public void RoutinesWaitSecondsFramesFixedStepsAndTheEndOfTheFrame()
    {
        _s.Bound.Run("""
            log = {}
            local function mark(s) log[#log + 1] = s .. '@' .. Felt.Time.FrameCount end
            coroutine.start(function(a)
              mark(a)
              coroutine.step()
              mark('step')
              coroutine.wait(0.5)
              mark('wait')
              coroutine.waitforfixedupdate()
              mark('fixed')
              coroutine.waitforendofframe()
              mark('end')
            end, 'go')
            """);
        var start = Time.FrameCount;
        FrameLoop.RunFrames(10, 0.1f);
        var log = Lua<string>("return table.concat(log, ' ')")!;
        // The first mark is made inside coroutine.start, before any frame runs. One step resumes
        // in frame 1, and 0.5 seconds at 0.1 each takes five more, to frame 6. The fixed step
        // follows in frame 7, and the end of that same frame comes after it.
        Assert.Equal($"go@{start} step@{start + 1} wait@{start + 6} fixed@{start + 7} end@{start + 7}", log);
    }

    [Fact]
    public void StoppedRoutinesDoNotResumeAndFailingOnesAreLogged()
    {
        _s.Bound.Run("""
            ticks = 0
            co = coroutine.start(function() while true do ticks = ticks + 1 coroutine.step() end end)
            coroutine.start(function() coroutine.step() error('routine broke') end)
            """);
        FrameLoop.RunFrames(3);
        _s.Bound.Run("coroutine.stop(co)");
        // Read after the stop but before more frames run, so any later resume would raise the
        // count above this.
        var ticks = Lua<int>("return ticks");
        FrameLoop.RunFrames(3);
        Assert.Equal(ticks, Lua<int>("return ticks"));
        Assert.Contains(_s.Errors, e => e.Contains("routine broke") && e.Contains("stack traceback:"));
    }

    [Fact]
    public void ARoutineWrappedAsAFunctionStartsWhenCalled()
    {
        _s.Bound.Run("hit = nil local r = coroutine.routine(function(x) coroutine.step() hit = x end) r(7)");
        // Calling r runs the routine only as far as its first step, so hit is still nil and reads
        // as 0. The argument 7 is kept until the next frame resumes it.
        Assert.Equal(0, Lua<int>("return hit or 0"));
        FrameLoop.RunFrames(1);
        Assert.Equal(7, Lua<int>("return hit"));
    }
}
