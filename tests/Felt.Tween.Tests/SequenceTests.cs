/*
 * Checks how a sequence places tweens, intervals and callbacks on one timeline, and how that
 * timeline loops, is killed and is pooled. The tests build a sequence by chaining, then step the
 * frame loop to chosen times and read transforms, callback logs and the active count. A tween is
 * handed to a sequence before it has run, and from then on the sequence owns its timing. Frames
 * are 1/64 s, so times such as 0.125 or 0.75 fall on whole frames and can be compared exactly.
 */
using System.Numerics;
using Felt.Engine;

namespace Felt.Tween.Tests;

public class SequenceTests : TweenTest
{
    [Fact]
    public void Appended_tweens_run_one_after_another_each_from_where_the_last_left_off()
    {
        // A hop and a way back: up 15, then down again.
        var t = NewObject("icon", new Vector3(0, 100, 0));
        var log = new List<string>();
        Tweens.Sequence()
            .Append(Tweens.LocalMove(t, new Vector3(0, 115, 0), 0.25f).Ease(Ease.Linear).OnComplete(() => log.Add("up")))
            .Append(Tweens.LocalMove(t, new Vector3(0, 100, 0), 0.25f).Ease(Ease.Linear).OnComplete(() => log.Add("down")))
            .OnComplete(() => log.Add("all"));

        Run(0.125f);
        Near(new Vector3(0, 107.5f, 0), t.LocalPosition);
        // At 0.375 s the second tween is half done, on its way from 115 back to 100, so the height
        // equals that of the first check; the log tells the two apart.
        Run(0.25f);
        Near(new Vector3(0, 107.5f, 0), t.LocalPosition);
        Assert.Equal(["up"], log);
        Assert.True(Tweens.IsTweening(t));
        Run(0.125f);
        Assert.Equal(new Vector3(0, 100, 0), t.LocalPosition);
        Assert.Equal(["up", "down", "all"], log);
        Assert.False(Tweens.IsTweening(t));
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void Joined_inserted_intervals_and_callbacks_keep_their_times()
    {
        var a = NewObject("a");
        var b = NewObject("b");
        var calls = new List<float>();
        var clock = 0f;
        // The clock advances in the input step, before tweens update in the same frame, so a
        // callback due at 0.25 s reads 0.25 and not one frame less.
        FrameLoop.Hook(FrameStep.Input, () => clock += Frame);
        // The move takes 0 to 0.25 and the joined scale starts with it, running to 0.5. The
        // interval is added after the longer of the two and ends at 0.75, where the appended
        // callback sits. Inserted items use absolute times: the turn runs from 0.125 to 0.25 and
        // does not lengthen the sequence.
        var s = Tweens.Sequence()
            .Append(Tweens.LocalMove(a, Vector3.One, 0.25f))
            .Join(Tweens.Scale(b, 2f, 0.5f))
            .AppendInterval(0.25f)
            .AppendCallback(() => calls.Add(clock))
            .Insert(0.125f, Tweens.LocalRotate(a, new Vector3(0, 0, 90), 0.125f))
            .InsertCallback(0.25f, () => calls.Add(clock));
        Assert.Equal(0.75f, s.Duration);

        Run(0.25f);
        Assert.Equal(Vector3.One, a.LocalPosition);
        Near(90f, a.LocalAngles.Z, 1e-2f);
        Assert.NotEqual(new Vector3(2f), b.LocalScale);
        Run(0.25f);
        Assert.Equal(new Vector3(2f), b.LocalScale);
        Run(0.25f);
        // Callbacks fire by their place in time, not in the order they were added: the one at 0.25
        // was added last.
        Assert.Equal([0.25f, 0.75f], calls);
        Assert.False(s.IsActive);
    }

    [Fact]
    public void A_yoyo_sequence_with_two_passes_ends_where_it_began()
    {
        var t = NewObject();
        var done = 0;
        Tweens.Sequence()
            .Append(Tweens.LocalMove(t, new Vector3(4, 0, 0), 0.25f).Ease(Ease.Linear))
            .Append(Tweens.Scale(t, 3f, 0.25f).Ease(Ease.Linear))
            .Loops(2, LoopKind.Yoyo)
            .OnComplete(() => done++);
        Run(0.5f);
        Assert.Equal(new Vector3(4, 0, 0), t.LocalPosition);
        Assert.Equal(new Vector3(3f), t.LocalScale);
        // The second pass plays the timeline backwards, so the scale is undone first (3 to 2 after
        // 0.125 s) while the position still waits at 4.
        Run(0.125f);
        Near(new Vector3(2f), t.LocalScale);
        Assert.Equal(new Vector3(4, 0, 0), t.LocalPosition);
        Run(0.25f);
        Near(new Vector3(2, 0, 0), t.LocalPosition);
        Assert.Equal(Vector3.One, t.LocalScale);
        Run(0.125f);
        Assert.Equal(Vector3.Zero, t.LocalPosition);
        Assert.Equal(1, done);
    }

    [Fact]
    public void A_restarting_sequence_plays_again_from_the_start_values()
    {
        var t = NewObject();
        var ticks = 0;
        Tweens.Sequence()
            .Append(Tweens.LocalMove(t, new Vector3(4, 0, 0), 0.25f).Ease(Ease.Linear))
            .Append(Tweens.LocalMove(t, new Vector3(4, 4, 0), 0.25f).Ease(Ease.Linear))
            .AppendCallback(() => ticks++)
            .Loops(3);
        // This is 0.125 s into the second pass. The move must reuse the start it had in the first
        // pass: from (0, 0, 0) halfway is (2, 0, 0), while starting afresh from (4, 4, 0) would
        // give (4, 2, 0).
        Run(0.625f);
        Near(new Vector3(2, 0, 0), t.LocalPosition);
        Assert.Equal(1, ticks);
        Run(0.875f);
        Assert.Equal(new Vector3(4, 4, 0), t.LocalPosition);
        Assert.Equal(3, ticks);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Killing_a_sequence_completes_its_tweens_or_leaves_them(bool complete)
    {
        var t = NewObject();
        var log = new List<string>();
        var s = Tweens.Sequence()
            .Append(Tweens.LocalMove(t, new Vector3(4, 0, 0), 0.25f).OnComplete(() => log.Add("move")))
            .AppendCallback(() => log.Add("between"))
            .Append(Tweens.Scale(t, 3f, 0.25f).OnComplete(() => log.Add("scale")))
            .OnComplete(() => log.Add("sequence"));
        Run(0.125f);
        var where = t.LocalPosition;
        // The kill comes halfway through the move, before the callback and the scale were due.
        // Completing must therefore play out what is left in timeline order, with the sequence's
        // own callback last.
        s.Kill(complete);
        Run(0.5f);
        if (complete)
        {
            Assert.Equal(["move", "between", "scale", "sequence"], log);
            Assert.Equal(new Vector3(4, 0, 0), t.LocalPosition);
            Assert.Equal(new Vector3(3f), t.LocalScale);
        }
        else
        {
            Assert.Empty(log);
            Assert.Equal(where, t.LocalPosition);
        }
        Assert.False(Tweens.IsTweening(t));
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void Killing_a_target_reaches_its_tween_inside_a_sequence_and_the_rest_plays_on()
    {
        var a = NewObject("a");
        var b = NewObject("b");
        var done = 0;
        Tweens.Sequence()
            .Append(Tweens.LocalMove(a, Vector3.One, 0.5f))
            .Join(Tweens.LocalMove(b, Vector3.One, 0.5f))
            .OnComplete(() => done++);
        Run(0.25f);
        // The count covers the one member tween that targets a; the sequence keeps its length and
        // still completes at 0.5 s.
        Assert.Equal(1, Tweens.Kill(a));
        var where = a.LocalPosition;
        Run(0.25f);
        Assert.Equal(where, a.LocalPosition);
        Assert.Equal(Vector3.One, b.LocalPosition);
        Assert.Equal(1, done);
    }

    [Fact]
    public void A_tween_that_already_runs_or_loops_for_ever_cannot_join()
    {
        var t = NewObject();
        var running = Tweens.LocalMove(t, Vector3.One, 1f);
        // A tween may join right after it was made; it is the frames run here that make it count
        // as running.
        Run(0.125f);
        var s = Tweens.Sequence();
        Assert.Contains("already running", Assert.Throws<InvalidOperationException>(() => s.Append(running)).Message);
        Assert.Contains("for ever", Assert.Throws<InvalidOperationException>(() => s.Append(Tweens.Scale(t, 2f, 1f).Loops(-1))).Message);
        var mine = Tweens.Scale(t, 2f, 1f);
        s.Append(mine);
        // A member can neither be put into a second sequence nor have its delay changed, as its
        // times are already fixed in the first.
        Assert.Throws<InvalidOperationException>(() => Tweens.Sequence().Append(mine));
        Assert.Throws<InvalidOperationException>(() => mine.Delay(1f));
    }

    [Fact]
    public void Sequences_come_from_their_own_pool_and_recycle_their_tweens()
    {
        // Room for four tweens and one sequence. Three rounds use six tweens and three sequences,
        // so the absence of warnings shows that finished ones return to their pools.
        Tweens.SetCapacity(4, 1);
        var t = NewObject();
        for (var round = 0; round < 3; round++)
        {
            Tweens.Sequence()
                .Append(Tweens.LocalMove(t, Vector3.One, 0.125f))
                .Append(Tweens.LocalMove(t, Vector3.Zero, 0.125f));
            Run(0.25f);
        }
        Assert.DoesNotContain(Logged, e => e.Level >= LogLevel.Warning);
        Tweens.Sequence();
        // The one pooled sequence is taken by the call before, so this one goes beyond the
        // capacity and brings the single warning.
        Tweens.Sequence();
        Assert.Single(Logged, e => e.Level == LogLevel.Warning && e.Message.Contains("more than 1 sequences"));
    }
}
