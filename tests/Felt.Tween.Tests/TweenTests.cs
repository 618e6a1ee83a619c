/*
 * Checks single tweens: start and end values, easing, delay, loops, killing, callbacks, time
 * scale, pooling and refused arguments. A test starts tweens through the static library, which
 * registers them as active, and then steps the frame loop; progress happens only in those frames
 * or in a kill that completes. Tweens are found again by their target, given as a transform or as
 * its scene object. Active tweens, pools and hooks are shared static state, so the tests rely on
 * the base class resetting it around each one.
 */
using System.Numerics;
using Felt.Engine;

namespace Felt.Tween.Tests;

public class TweenTests : TweenTest
{
    [Fact]
    public void A_move_runs_from_where_the_object_is_when_its_delay_ends_and_completes_once()
    {
        var t = NewObject();
        var calls = 0;
        Tweens.LocalMove(t, new Vector3(10, 0, 0), 1f).Ease(Ease.Linear).Delay(0.5f).OnComplete(() => calls++);

        Run(0.25f);
        t.LocalPosition = new Vector3(2, 0, 0); // moved during the delay: this is the start
        Run(0.25f);
        Assert.True(Tweens.IsTweening(t));
        Run(0.5f);
        // Halfway from the start taken at the end of the delay: 2 + (10 - 2) / 2 = 6. A start
        // taken when the tween was made would give 5.
        Near(new Vector3(6, 0, 0), t.LocalPosition);
        Run(0.5f);
        Near(new Vector3(10, 0, 0), t.LocalPosition);
        Assert.Equal(1, calls);
        // Running on past the end shows that the finished tween is not updated or completed again.
        Run(0.5f);
        Assert.Equal(1, calls);
        Assert.False(Tweens.IsTweening(t));
    }

    [Fact]
    public void Without_an_easing_the_default_is_OutQuad()
    {
        var t = NewObject();
        Tweens.LocalMove(t, new Vector3(8, 0, 0), 1f);
        // OutQuad at half time is 1 - (1 - 0.5)² = 0.75, and 0.75 of 8 is 6; linear would give 4.
        Run(0.5f);
        Near(new Vector3(6, 0, 0), t.LocalPosition); // 0.75 of the way
    }

    [Fact]
    public void A_world_move_reaches_the_world_position_under_a_moved_parent()
    {
        var parent = NewObject("parent", new Vector3(100, 0, 0));
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = NewObject("child");
        child.SetParent(parent, keepWorld: false);
        Tweens.Move(child, new Vector3(50, 10, 0), 0.5f);
        Run(0.5f);
        Near(new Vector3(50, 10, 0), child.Position);
        // The parent's offset and scale are undone: (50 - 100) / 2 = -25 and 10 / 2 = 5.
        Near(new Vector3(-25, 5, 0), child.LocalPosition);
    }

    [Fact]
    public void ShakeScale_four_yoyo_loops_end_at_the_starting_scale()
    {
        var t = NewObject();
        t.LocalScale = new Vector3(0.8f);
        var done = 0;
        Tweens.Scale(t, 1.2f, 0.25f).Ease(Ease.Linear).Loops(4, LoopKind.Yoyo).OnComplete(() => done++);

        Run(0.25f);
        Near(new Vector3(1.2f), t.LocalScale);
        Run(0.125f);
        Near(new Vector3(1.0f), t.LocalScale);
        Run(0.125f);
        Near(new Vector3(0.8f), t.LocalScale);
        Run(0.25f);
        Near(new Vector3(1.2f), t.LocalScale);
        Assert.Equal(0, done);
        // An even number of yoyo passes ends on a backward one, so the scale returns to 0.8,
        // compared exactly. The callback waits for the fourth pass; three passes have left it at
        // 0.
        Run(0.25f);
        Assert.Equal(new Vector3(0.8f), t.LocalScale);
        Assert.Equal(1, done);
    }

    [Fact]
    public void PlayScale_with_OutBack_overshoots_past_1_and_settles_at_1()
    {
        var t = NewObject();
        t.LocalScale = new Vector3(2f);
        t.LocalScale = Vector3.Zero; // shown at 0 first
        Tweens.Scale(t, 1f, 0.3f).Ease(Ease.OutBack);
        var peak = 0f;
        for (var i = 0; i < 30; i++)
        {
            // The frame is a twentieth of the duration because 0.3 s is no whole number of 1/64 s
            // frames. Thirty frames cover 0.45 s, so the tween is surely over when the final scale
            // is compared exactly.
            FrameLoop.RunFrame(0.3f / 20f);
            peak = MathF.Max(peak, t.LocalScale.X);
        }
        Assert.True(peak > 1.05f, "peak " + peak);
        Assert.Equal(Vector3.One, t.LocalScale);
    }

    [Fact]
    public void One_axis_of_scale_leaves_the_others_alone()
    {
        var t = NewObject();
        t.LocalScale = new Vector3(1, 2, 3);
        Tweens.ScaleAxis(t, Axis.Y, 5f, 0.25f);
        Run(0.25f);
        Assert.Equal(new Vector3(1, 5, 3), t.LocalScale);
    }

    [Fact]
    public void Restart_loops_jump_back_to_the_start_each_time()
    {
        var t = NewObject();
        Tweens.LocalMove(t, new Vector3(4, 0, 0), 0.5f).Ease(Ease.Linear).Loops(3);
        // At 0.75 s the second pass is half done, and at 1.25 s the third, so both read 2. The
        // last pass stays at 4 instead of jumping back to 0.
        Run(0.75f);
        Near(new Vector3(2, 0, 0), t.LocalPosition);
        Run(0.5f);
        Near(new Vector3(2, 0, 0), t.LocalPosition);
        Run(0.25f);
        Near(new Vector3(4, 0, 0), t.LocalPosition);
        Assert.False(Tweens.IsTweening(t));
    }

    [Fact]
    public void Endless_loops_keep_going()
    {
        var t = NewObject();
        var tween = Tweens.LocalMove(t, new Vector3(4, 0, 0), 0.25f).Ease(Ease.Linear).Loops(-1, LoopKind.Yoyo);
        // 10.125 / 0.25 = 40.5 passes: forty whole ones leave the object at 0, and half a forward
        // pass brings it to 2.
        Run(10.125f);
        Near(new Vector3(2, 0, 0), t.LocalPosition);
        Assert.True(tween.IsActive);
    }

    [Fact]
    public void A_number_tweens_through_its_getter_and_setter()
    {
        var alpha = 1f;
        Tweens.To(() => alpha, a => alpha = a, 0f, 0.5f).Ease(Ease.Linear);
        Run(0.25f);
        Assert.Equal(0.5f, alpha, 4);
        Run(0.25f);
        Assert.Equal(0f, alpha);
    }

    [Fact]
    public void Kill_with_completion_jumps_to_the_end_and_calls_back_once()
    {
        var t = NewObject();
        var calls = 0;
        Tweens.LocalMove(t, new Vector3(10, 0, 0), 1f).OnComplete(() => calls++);
        Run(0.25f);
        // The tween was made for the transform, yet the scene object finds it as well. The return
        // value is the number of tweens killed.
        Assert.Equal(1, Tweens.Kill(t.SceneObject, complete: true));
        Assert.Equal(new Vector3(10, 0, 0), t.LocalPosition);
        Assert.Equal(1, calls);
        Run(1f);
        Assert.Equal(1, calls);
        Assert.False(Tweens.IsTweening(t));
    }

    [Fact]
    public void Kill_without_completion_stops_in_place_and_never_calls_back()
    {
        var t = NewObject();
        var calls = 0;
        Tweens.LocalMove(t, new Vector3(10, 0, 0), 1f).OnComplete(() => calls++);
        Run(0.25f);
        var where = t.LocalPosition;
        Assert.Equal(1, Tweens.Kill(t, complete: false));
        // Long enough to pass the planned end, so neither movement nor a late callback can go
        // unnoticed.
        Run(1f);
        Assert.Equal(where, t.LocalPosition);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void Kill_by_target_does_not_reach_a_tween_without_a_target()
    {
        var t = NewObject();
        var alpha = 0f;
        Tweens.To(() => alpha, a => alpha = a, 1f, 0.5f);
        Tweens.LocalMove(t, Vector3.One, 0.5f);
        // Only the move counts. The number tween has no target to match, so it runs on and reaches
        // 1 by itself.
        Assert.Equal(1, Tweens.Kill(t, complete: true));
        Run(0.5f);
        Assert.Equal(1f, alpha);
        Assert.Equal(0, Tweens.Kill(null));
    }

    [Fact]
    public void A_delayed_or_paused_tween_counts_as_tweening()
    {
        var t = NewObject();
        var tween = Tweens.LocalMove(t, Vector3.One, 0.5f).Delay(1f);
        Run(0.5f);
        Assert.True(Tweens.IsTweening(t));
        tween.Pause();
        // Pausing holds the tween in its delay however long this lasts. After Play, the 0.5 s left
        // of the delay and the 0.5 s move fill the last second.
        Run(2f);
        Assert.True(Tweens.IsTweening(t));
        Assert.Equal(Vector3.Zero, t.LocalPosition);
        tween.Play();
        Run(1f);
        Assert.Equal(Vector3.One, t.LocalPosition);
        Assert.False(Tweens.IsTweening(t));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_completion_callback_may_kill_and_start_tweens_on_the_same_target(bool killedFromOutside)
    {
        // As a prop's arrival does: finish what else runs on the target, then throw again.
        var t = NewObject();
        var log = new List<string>();
        Tweens.LocalMove(t, new Vector3(1, 0, 0), 0.5f).Ease(Ease.Linear).OnComplete(() =>
        {
            log.Add("move");
            // The move is already completing here, so this kill must not complete it a second
            // time; it finishes only the scale, which logs before the new move starts.
            Tweens.Kill(t, complete: true);
            Tweens.LocalMove(t, new Vector3(5, 0, 0), 0.25f).OnComplete(() => log.Add("next"));
        });
        Tweens.Scale(t, 2f, 1f).OnComplete(() => log.Add("scale"));

        if (killedFromOutside)
        {
            Run(0.25f);
            // Completing the move runs its callback, which kills again and starts a tween on the
            // same target while this call is still working. That new tween must survive the outer
            // kill.
            Tweens.Kill(t, complete: true);
        }
        else
        {
            Run(0.5f);
        }
        Assert.Equal(["move", "scale"], log);
        // The new move has not advanced yet, neither by the kill nor in the frame that started it.
        Assert.Equal(new Vector3(1, 0, 0), t.LocalPosition);
        Assert.Equal(new Vector3(2f), t.LocalScale);
        Assert.True(Tweens.IsTweening(t)); // the new throw
        Run(0.25f);
        Assert.Equal(["move", "scale", "next"], log);
        Assert.Equal(new Vector3(5, 0, 0), t.LocalPosition);
    }

    [Fact]
    public void A_destroyed_target_stops_its_tweens_silently()
    {
        var t = NewObject();
        var calls = 0;
        Tweens.LocalMove(t, Vector3.One, 1f).OnComplete(() => calls++);
        // The target here is the scene object, passed explicitly, while the move above has the
        // transform; destroying the object must end both.
        Tweens.To(() => 0f, _ => { }, 1f, 1f, target: t.SceneObject).OnComplete(() => calls++);
        Run(0.25f);
        SceneObject.Destroy(t.SceneObject);
        Run(1f);
        Assert.Equal(0, calls);
        Assert.Equal(0, Tweens.ActiveCount);
        Assert.DoesNotContain(Logged, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void A_zero_duration_completes_on_the_next_update()
    {
        var t = NewObject();
        var calls = 0;
        Tweens.LocalMove(t, new Vector3(3, 0, 0), 0f).OnComplete(() => calls++);
        // Even with no duration nothing is applied during the call, which leaves time to attach
        // the callback before the next frame.
        Assert.Equal(Vector3.Zero, t.LocalPosition);
        FrameLoop.RunFrame(Frame);
        Assert.Equal(new Vector3(3, 0, 0), t.LocalPosition);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_failing_callback_or_setter_is_logged_and_the_others_go_on()
    {
        var t = NewObject();
        var fine = 0;
        Tweens.LocalMove(t, Vector3.One, 0.25f).OnComplete(() => throw new InvalidOperationException("callback broke"));
        Tweens.To(() => 0f, _ => throw new InvalidOperationException("setter broke"), 1f, 0.25f);
        Tweens.Scale(t, 2f, 0.25f).OnComplete(() => fine++);
        Run(0.5f);
        Assert.Equal(1, fine);
        Assert.Equal(Vector3.One, t.LocalPosition);
        Assert.Contains(Logged, e => e.Level == LogLevel.Exception && e.Message.Contains("callback broke"));
        Assert.Contains(Logged, e => e.Level == LogLevel.Exception && e.Message.Contains("setter broke"));
        // The tweens whose callback or setter threw have left the active list too, so they are not
        // tried again in later frames.
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void Scaled_time_stops_with_the_time_scale_and_real_time_does_not()
    {
        var a = NewObject("a");
        var b = NewObject("b");
        Tweens.LocalMove(a, Vector3.One, 0.5f);
        Tweens.LocalMove(b, Vector3.One, 0.5f).UseRealTime();
        Time.TimeScale = 0f;
        // The frames still pass 0.5 s of real time; scaled by 0 that is no time at all for the
        // first tween.
        Run(0.5f);
        Assert.Equal(Vector3.Zero, a.LocalPosition);
        Assert.Equal(Vector3.One, b.LocalPosition);
    }

    [Fact]
    public void Tweens_run_again_after_the_frame_loop_is_reset()
    {
        var old = NewObject("old");
        Tweens.LocalMove(old, Vector3.One, 10f);
        Run(0.25f);
        EngineState.ResetAll(); // drops the frame loop's hooks; the library hooks in again when a tween starts
        var t = NewObject();
        Tweens.LocalMove(t, Vector3.One, 0.25f);
        // If the library believed it was still hooked in, this tween would never move. The old one
        // had most of its 10 s left, so only the reset can have ended it.
        Run(0.25f);
        Assert.Equal(Vector3.One, t.LocalPosition);
        Assert.False(Tweens.IsTweening(old));
    }

    [Fact]
    public void Beyond_its_capacity_the_pool_grows_and_says_so_once()
    {
        Tweens.SetCapacity(2, 1);
        var t = NewObject();
        for (var i = 0; i < 5; i++)
            Tweens.LocalMove(t, Vector3.One, 1f);
        Assert.Equal(5, Tweens.ActiveCount);
        Assert.Single(Logged, e => e.Level == LogLevel.Warning && e.Message.Contains("more than 2 tweens"));
        // All five finish and go back to the pool, which has grown to hold them, so the next five
        // fit without another warning.
        Run(1f);
        for (var i = 0; i < 5; i++)
            Tweens.LocalMove(t, Vector3.One, 1f);
        Assert.Single(Logged, e => e.Level == LogLevel.Warning);
    }

    [Fact]
    public void A_finished_tween_is_reused_only_after_the_others_in_the_pool()
    {
        // Three tweens and no sequences. A finished tween goes to the back of the queue, so the
        // two unused ones are handed out first and the third request gets it again. A reference
        // kept after the end can thus come to stand for a different tween.
        Tweens.SetCapacity(3, 0);
        var t = NewObject();
        var first = Tweens.LocalMove(t, Vector3.One, 0f);
        Run(Frame);
        Assert.False(first.IsActive);
        Assert.NotSame(first, Tweens.LocalMove(t, Vector3.One, 1f));
        Assert.NotSame(first, Tweens.LocalMove(t, Vector3.One, 1f));
        Assert.Same(first, Tweens.LocalMove(t, Vector3.One, 1f));
    }

    [Fact]
    public void Bad_arguments_are_refused_with_their_reason()
    {
        var t = NewObject();
        Assert.Throws<ArgumentOutOfRangeException>(() => Tweens.LocalMove(t, Vector3.One, -1f));
        // NaN needs a check of its own kind, since a plain "less than zero" comparison is false
        // for it. Zero itself is a valid duration.
        Assert.Throws<ArgumentOutOfRangeException>(() => Tweens.LocalMove(t, Vector3.One, float.NaN));
        Assert.Throws<ArgumentNullException>(() => Tweens.LocalMove(null!, Vector3.One, 1f));
        Assert.Throws<ArgumentException>(() => Tweens.LocalPath(t, [], 1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => Tweens.LocalPath(t, [Vector3.One], 1f, PathKind.CatmullRom, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => Tweens.ShakePosition(t, 1f, Vector3.One, vibrato: 0));
        // A cast can produce an enum value with no name, so the mode is checked at run time.
        Assert.Throws<ArgumentOutOfRangeException>(() => Tweens.LocalRotate(t, Vector3.One, 1f, (RotateMode)7));
        Assert.Throws<ArgumentOutOfRangeException>(() => Tweens.SetCapacity(-1, 0));
        Assert.Equal(0, Tweens.ActiveCount); // nothing half-made was left behind

        var tween = Tweens.LocalMove(t, Vector3.One, 1f);
        // A loop count is positive, or -1 for endless; zero passes are refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => tween.Loops(0));
        Assert.Throws<ArgumentOutOfRangeException>(() => tween.Delay(-0.5f));
        tween.Kill();
        // The argument is valid this time: it is the state of the tween that is refused, hence the
        // other exception type.
        var e = Assert.Throws<InvalidOperationException>(() => tween.Delay(1f));
        Assert.Contains("already completed or been killed", e.Message);
        tween.Kill(); // killing again is harmless
    }
}
