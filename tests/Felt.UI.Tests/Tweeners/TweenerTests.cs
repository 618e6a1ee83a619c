/*
 * Runs tweeners over simulated time and checks the values they write. Frames advance in steps of
 * 0.05 s, so 20 frames make one second, which is how long a tween runs here unless its duration is
 * set. Most tests move an object along X from 0 to 100, so its X reads as the percentage of the
 * run. The last tests start tweeners through a `TweenTrigger`, which picks them by group and
 * reports when they are done.
 */
using System.Numerics;
using Felt.Engine;
using Felt.Tween;

namespace Felt.UI.Tests;

public sealed class TweenerTests : UiFrame
{
    const float Step = 0.05f;

    /// <summary>
    /// Puts the tween on the given object, or on a new child if there is none. Passing an object
    /// lets several tweens share it or keeps two movers apart.
    /// </summary>
    PositionTween Mover(TweenStyle style, SceneObject? on = null)
    {
        var tween = (on ?? Child("mover")).AddComponent<PositionTween>();
        tween.From = Vector3.Zero;
        tween.To = new Vector3(100, 0, 0);
        tween.Style = style;
        return tween;
    }

    /// <summary>
    /// Advances time and then reads X. Calls add up: a second call carries on from where the first
    /// one stopped. Rounding keeps a quotient just below a whole number from losing a frame.
    /// </summary>
    float XAfter(PositionTween tween, float seconds)
    {
        Frames((int)MathF.Round(seconds / Step), Step);
        return tween.Transform.LocalPosition.X;
    }

    /// <summary>
    /// Past the first second the styles part. At 1.25 s a loop has started again and stands at 25,
    /// while a ping-pong is a quarter of the way back, at 75. At 2.5 s the ping-pong is halfway
    /// through its third leg, at 50.
    /// </summary>
    [Theory]
    [InlineData(TweenStyle.Once, 0.5f, 50f)]
    [InlineData(TweenStyle.Once, 1.5f, 100f)]
    [InlineData(TweenStyle.Loop, 1.25f, 25f)]
    [InlineData(TweenStyle.PingPong, 1.25f, 75f)]
    [InlineData(TweenStyle.PingPong, 2.5f, 50f)]
    public void Styles_run_once_loop_or_ping_pong(TweenStyle style, float seconds, float x)
    {
        var tween = Mover(style);
        Assert.Equal(x, XAfter(tween, seconds), 1);
    }

    [Fact]
    public void A_run_once_finishes_once_switches_off_and_plays_again_from_an_end()
    {
        var tween = Mover(TweenStyle.Once);
        var finished = 0;
        tween.OnFinished.Add(() => finished++);
        // Two seconds are twice the run, so a tween that kept going or reported again would show
        // up in the count.
        XAfter(tween, 2);
        Assert.Equal(1, finished);
        Assert.False(tween.Enabled);

        // Plays backwards from the end it stopped at, and `Play` has to switch the tween on again
        // first. X is 50 after half a second and 0 after one more, which is longer than the
        // remaining half.
        tween.Play(false);
        Assert.Equal(50, XAfter(tween, 0.5f), 1);
        Assert.Equal(0, XAfter(tween, 1f), 1);
        Assert.Equal(2, finished);

        tween.Play(true);
        Assert.Equal(100, XAfter(tween, 1.1f), 1);
        Assert.Equal(3, finished);
    }

    [Fact]
    public void Delay_ease_curve_and_reset_shape_the_run()
    {
        var delayed = Mover(TweenStyle.Once);
        delayed.Delay = 0.5f;
        Assert.Equal(0, XAfter(delayed, 0.5f), 1);
        // One second has passed in all: 0.5 s of delay and 0.5 s of movement.
        Assert.Equal(50, XAfter(delayed, 0.5f), 1);
        delayed.Rewind();
        // `Rewind` writes the start value at once; no frame runs in between.
        Assert.Equal(0, delayed.Transform.LocalPosition.X);
        Assert.Equal(0, XAfter(delayed, 0.25f), 1); // the delay counts again after a reset

        var eased = Mover(TweenStyle.Once, Child("eased"));
        eased.Ease = Ease.OutQuad;
        // Ease-out quad at half time gives 1 − (1 − 0.5)² = 0.75.
        Assert.Equal(75, XAfter(eased, 0.5f), 1);

        var curved = Mover(TweenStyle.Once, Child("curved"));
        curved.Curve = new Curve(new CurveKey(0, 0), new CurveKey(0.5f, 1), new CurveKey(1, 0));
        // The curve peaks at its middle key, so the tween is at its full value after half the
        // time.
        Assert.Equal(100, XAfter(curved, 0.5f), 1);
        Assert.Equal(0, XAfter(curved, 0.6f), 1); // the curve comes back to the start
    }

    [Fact]
    public void Each_tweener_drives_its_own_property()
    {
        var obj = Child("all");
        var sprite = obj.AddComponent<Sprite>();
        var alpha = obj.AddComponent<AlphaTween>();
        (alpha.From, alpha.To) = (1f, 0f);
        var color = obj.AddComponent<ColorTween>();
        (color.From, color.To) = (new Color(1, 0, 0, 1), new Color(0, 0, 1, 1));
        color.Group = 1; // applied after alpha: its alpha of 1 wins
        var width = obj.AddComponent<WidthTween>();
        (width.From, width.To) = (100, 200);
        var height = obj.AddComponent<HeightTween>();
        (height.From, height.To) = (10, 30);
        var scale = obj.AddComponent<ScaleTween>();
        (scale.From, scale.To) = (Vector3.One, new Vector3(3, 3, 3));
        var rotation = obj.AddComponent<RotationTween>();
        (rotation.From, rotation.To) = (Vector3.Zero, new Vector3(0, 0, 90));

        // Ten steps are 0.5 s, so each tween below is halfway.
        Frames(10, Step);
        // Red and blue are each half mixed. Alpha is 1 and not 0.5 because the color tween, in the
        // later group, overwrites what the alpha tween wrote.
        Assert.Equal((0.5f, 0f, 0.5f, 1f), (MathF.Round(sprite.Color.R, 4), sprite.Color.G, MathF.Round(sprite.Color.B, 4), sprite.Color.A));
        Assert.Equal((150, 20), (sprite.Width, sprite.Height));
        Assert.Equal(2, obj.Transform.LocalScale.X, 3);
        Assert.Equal(45, obj.Transform.LocalAngles.Z, 2);

        // With the color tween off, nothing overwrites the alpha any more, and its own halfway
        // value shows.
        color.Enabled = false;
        alpha.Rewind();
        alpha.Play(true);
        Frames(10, Step);
        Assert.Equal(0.5f, sprite.Alpha, 3);
    }

    [Fact]
    public void A_trigger_plays_one_group_and_runs_its_one_shot_entries_once()
    {
        var obj = Child("box");
        var a = Mover(TweenStyle.Once, obj);
        a.Group = 1;
        var b = obj.AddComponent<ScaleTween>();
        (b.From, b.To, b.Duration, b.Group) = (Vector3.One, new Vector3(2, 2, 2), 0.5f, 1);
        var other = obj.AddComponent<AlphaTween>();
        other.Group = 2;
        // All start switched off, so a tween that is on after `Play` was switched on by the
        // trigger.
        foreach (var t in new Tweener[] { a, b, other })
            t.Enabled = false;

        var trigger = obj.AddComponent<TweenTrigger>();
        trigger.TweenGroup = 1;
        var log = new List<string>();
        trigger.AddFinished(() => log.Add("always"));
        trigger.AddFinished(() => log.Add("once"), oneShot: true);

        trigger.Play(true);
        Assert.True(a.Enabled && b.Enabled);
        Assert.False(other.Enabled);
        Frames(12, Step); // 0.6 s: b has finished, a has not
        Assert.Empty(log);
        // 22 frames, or 1.1 s, have now passed, which is beyond the longer tween's full second.
        // The trigger waits for the last tween of the group.
        Frames(10, Step);
        Assert.Equal(["always", "once"], log);
        Assert.Equal(100, obj.Transform.LocalPosition.X, 1);

        trigger.Play(false);
        Frames(22, Step);
        // The second run adds only "always", since the one-shot entry was dropped after its first
        // call.
        Assert.Equal(["always", "once", "always"], log);
        Assert.Equal(0, obj.Transform.LocalPosition.X, 1);
        Assert.Equal(1, obj.Transform.LocalScale.X, 3);
        // Counts the callbacks still registered, not the runs: two runs have finished, but one
        // entry is left.
        Assert.Equal(1, trigger.FinishedCount);
    }

    [Fact]
    public void A_trigger_with_nothing_to_play_finishes_at_once_and_can_reach_children()
    {
        var obj = Child("parent");
        var trigger = obj.AddComponent<TweenTrigger>();
        var calls = 0;
        trigger.AddFinished(() => calls++, oneShot: true);
        trigger.Play(true);
        // No frame has run yet: with no tweener to wait for, the callback comes from within
        // `Play`.
        Assert.Equal(1, calls);

        var child = Child("child", obj.Transform);
        var tween = Mover(TweenStyle.Once, child);
        tween.Enabled = false;
        trigger.IncludeChildren = true;
        // The first one-shot entry is already used up, so a new one is needed to see the second
        // finish. The total of 2 also shows that the old one did not run again.
        trigger.AddFinished(() => calls++, oneShot: true);
        trigger.Play(true);
        Assert.True(tween.Enabled);
        Frames(25, Step);
        Assert.Equal(2, calls);
    }
}
