/*
 * Checks the order of work in a frame and the life of routines, delayed calls and timed
 * destruction. Time moves only through FrameLoop, mostly in steps of 0.1 s, so the frame in which
 * something happens can be worked out exactly. The routines are local iterators that write to the
 * host's log, and the order of its entries is what most tests compare. StartRoutine runs a routine
 * at once up to its first yield, so some entries appear before any frame has run.
 */
using System.Collections;

namespace Felt.Engine.Tests;

public class RoutineTests : EngineTest
{
    /// <summary>
    /// Gives routines an owner and a log, and Invoke two methods to find by name: one that counts
    /// its calls and one that throws.
    /// </summary>
    sealed class Host : Component
    {
        public List<string> Log { get; } = [];
        public int Calls;

        public void Ping() => Calls++;

        public void Boom() => throw new InvalidOperationException("invoke failed");
    }

    /// <summary>
    /// The list returned is the host's own, so what a routine adds is seen through either one.
    /// </summary>
    static (Host Host, List<string> Log) MakeHost()
    {
        var host = new SceneObject("host").AddComponent<Host>();
        return (host, host.Log);
    }

    [Fact]
    public void Hooks_run_at_their_step_around_the_routines()
    {
        var (host, log) = MakeHost();
        var steps = Enum.GetValues<FrameStep>();
        // The delegates are kept in an array because Unhook needs the same ones that were hooked.
        var hooks = steps.Select(step => (Action)(() => log.Add(step.ToString()))).ToArray();
        for (var i = 0; i < steps.Length; i++)
            FrameLoop.Hook(steps[i], hooks[i]);
        host.StartRoutine(AtEndOfFrame());
        FrameLoop.RunFrame(0.1f);
        // Unhooking comes before the assertion, so a failure there cannot leave hooks in the
        // static loop for later tests.
        for (var i = 0; i < steps.Length; i++)
            FrameLoop.Unhook(steps[i], hooks[i]);
        Assert.Equal(["Input", "AfterUpdate", "BeforeDraw", "AfterDraw", "routine at end of frame", "EndOfFrame"], log);
        return;

        IEnumerator AtEndOfFrame()
        {
            // Resumes after the AfterDraw hook but before the EndOfFrame hook.
            yield return Wait.EndOfFrame;
            log.Add("routine at end of frame");
        }
    }

    [Fact]
    public void Waits_resume_at_their_step_of_the_frame()
    {
        var (host, log) = MakeHost();
        host.StartRoutine(Body());
        Assert.Equal(["begin"], log);

        FrameLoop.RunFrame(0.1f);   // frame 1: t = 0.1
        FrameLoop.RunFrame(0.1f);   // frame 2: t = 0.2
        FrameLoop.RunFrame(0.1f);   // frame 3: t = 0.3
        FrameLoop.RunFrame(0.1f);   // frame 4: t = 0.4
        // "begin" is logged by StartRoutine. The end-of-frame wait finishes within frame 1, and
        // the fixed step comes in the next frame. The 0.15 s wait starts at 0.2 s and is due at
        // 0.35 s, so frame 3 (0.3 s) is too early and frame 4 resumes it.
        Assert.Equal(["begin", "frame 1", "end of frame 1", "fixed 2", "seconds at 4"], log);
        return;

        IEnumerator Body()
        {
            log.Add("begin");
            yield return null;
            log.Add("frame " + Time.FrameCount);
            yield return Wait.EndOfFrame;
            log.Add("end of frame " + Time.FrameCount);
            yield return Wait.FixedStep;
            log.Add("fixed " + Time.FrameCount);
            yield return Wait.Seconds(0.15f);
            log.Add("seconds at " + Time.FrameCount);
        }
    }

    [Fact]
    public void Scaled_waits_follow_the_time_scale_and_real_waits_do_not()
    {
        var (host, log) = MakeHost();
        Time.TimeScale = 0.5f;
        host.StartRoutine(Waiter("scaled", Wait.Seconds(1f)));
        host.StartRoutine(Waiter("real", Wait.RealSeconds(1f)));
        FrameLoop.RunFrames(10, 0.1f);   // 1 s real, 0.5 s scaled
        Assert.Equal(["real"], log);
        // Ten more frames bring scaled time to 20 × 0.1 × 0.5 = 1 s.
        FrameLoop.RunFrames(10, 0.1f);
        Assert.Equal(["real", "scaled"], log);
        return;

        IEnumerator Waiter(string name, object wait)
        {
            yield return wait;
            log.Add(name);
        }
    }

    [Fact]
    public void Nested_routines_run_inside_and_waiting_on_a_started_routine_waits_for_it()
    {
        var (host, log) = MakeHost();
        // Started before the outer routine, so its entry comes first in each frame they share.
        var inner = host.StartRoutine(Inner("started"));
        host.StartRoutine(Outer());
        FrameLoop.RunFrames(5, 0.1f);
        Assert.Equal(["started 0", "nested 0", "started 1", "nested 1", "after nested", "after started"], log);
        return;

        IEnumerator Inner(string name)
        {
            for (var i = 0; i < 2; i++)
            {
                log.Add(name + " " + i);
                yield return null;
            }
        }

        IEnumerator Outer()
        {
            // Yielding a bare iterator runs it as part of this routine, which goes on only once it
            // has ended.
            yield return Inner("nested");
            log.Add("after nested");
            // Yielding the handle of a routine already started waits for that one and does not run
            // it again, so no "started" entry repeats.
            yield return inner;
            log.Add("after started");
        }
    }

    [Fact]
    public void Routines_stop_one_by_one_all_at_once_and_with_their_owner()
    {
        var (host, log) = MakeHost();
        var a = host.StartRoutine(Counter("a"));
        host.StartRoutine(Counter("b"));
        FrameLoop.RunFrame(0.1f);
        host.StopRoutine(a);
        FrameLoop.RunFrame(0.1f);
        Assert.True(a.IsDone);
        // Starting logs "a" and "b", the first frame logs both again, and after a is stopped the
        // second frame logs only "b".
        Assert.Equal(["a", "b", "a", "b", "b"], log);

        SceneObject.Destroy(host.SceneObject);
        FrameLoop.RunFrames(3, 0.1f);
        Assert.Equal(6, log.Count); // b ran in the frame of the destroy, then never again
        return;

        IEnumerator Counter(string name)
        {
            // Has no end of its own, so only a stop or the owner's destruction can finish it.
            while (true)
            {
                log.Add(name);
                yield return null;
            }
        }
    }

    [Fact]
    public void A_throwing_routine_ends_alone()
    {
        var (host, log) = MakeHost();
        // The failing routine is started first, so its exception in frame 1 would cut off the good
        // one if it escaped the scheduler.
        host.StartRoutine(Bad());
        var good = host.StartRoutine(Good());
        FrameLoop.RunFrames(3, 0.1f);
        Assert.True(good.IsDone);
        Assert.Equal(["good"], log);
        return;

        IEnumerator Bad()
        {
            yield return null;
            throw new InvalidOperationException("routine failed");
        }

        IEnumerator Good()
        {
            // Two waits carry this routine one frame past the exception, so it must survive that
            // frame and also be resumed in the next.
            yield return null;
            yield return null;
            log.Add("good");
        }
    }

    [Fact]
    public void Invoke_calls_by_name_after_the_delay_and_can_be_cancelled()
    {
        var (host, _) = MakeHost();
        host.Invoke(nameof(Host.Ping), 0.25f);
        host.Invoke(nameof(Host.Ping), 0.45f);
        // At 0.2 s neither call is due. At 0.3 s the first, set for 0.25 s, has run and the second
        // is still waiting for 0.45 s.
        FrameLoop.RunFrames(2, 0.1f);
        Assert.Equal(0, host.Calls);
        Assert.True(host.IsInvoking(nameof(Host.Ping)));
        FrameLoop.RunFrame(0.1f);
        Assert.Equal(1, host.Calls);
        // Cancelling by name drops the pending second call; the five frames after it run to 0.8 s,
        // well past its due time.
        host.CancelInvoke(nameof(Host.Ping));
        FrameLoop.RunFrames(5, 0.1f);
        Assert.Equal(1, host.Calls);
        Assert.False(host.IsInvoking());
    }

    [Fact]
    public void Invoke_of_a_missing_or_throwing_method_is_logged_and_harmless()
    {
        var (host, _) = MakeHost();
        var lines = new List<LogEntry>();
        Log.AddListener(lines.Add);
        try
        {
            host.Invoke("NoSuchMethod", 0);
            host.Invoke(nameof(Host.Boom), 0);
            // Queued after the missing and the throwing method, so its one call shows that neither
            // failure stops the rest.
            host.Invoke(nameof(Host.Ping), 0);
            FrameLoop.RunFrame(0.1f);
            Assert.Equal(1, host.Calls);
            Assert.Contains(lines, l => l.Message.Contains("NoSuchMethod", StringComparison.Ordinal));
            Assert.Contains(lines, l => l.Level == LogLevel.Exception && l.Message.Contains("invoke failed", StringComparison.Ordinal));
        }
        finally
        {
            Log.RemoveListener(lines.Add);
        }
    }

    [Fact]
    public void Timed_destroy_waits_its_seconds()
    {
        var o = new SceneObject("o");
        SceneObject.Destroy(o, 0.3f);
        FrameLoop.RunFrames(2, 0.1f);
        Assert.True(o.IsAlive);
        // The third frame brings the time to the 0.3 s asked for, and the object is gone by the
        // time that frame ends.
        FrameLoop.RunFrame(0.1f);
        Assert.False(o.IsAlive);
    }
}
