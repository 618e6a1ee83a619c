/*
 * Runs path tweens through the frame loop and compares the object's position at chosen moments
 * with positions worked out by hand. The tests cover straight and Catmull-Rom paths, local and
 * world space, a path without length, and easing by a custom Curve. Objects come from NewObject,
 * and time advances through Run or, where each frame's position matters, through single
 * FrameLoop.RunFrame calls; 64 of those cover a one-second tween.
 */
using System.Numerics;
using Felt.Engine;

namespace Felt.Tween.Tests;

public class PathTests : TweenTest
{
    [Fact]
    public void A_straight_path_runs_through_its_points_at_constant_speed()
    {
        var t = NewObject();
        var done = 0;
        // The path starts at the object's own position, so the legs are 10, 10 and 20 long, 40 in
        // all. At 0.375 s the object has gone 15: the first leg and half of the second.
        Tweens.LocalPath(t, [new Vector3(10, 0, 0), new Vector3(10, 10, 0), new Vector3(10, 10, 20)], 1f).Ease(Ease.Linear).OnComplete(() => done++);
        Run(0.25f);
        Near(new Vector3(10, 0, 0), t.LocalPosition);
        Run(0.125f);
        Near(new Vector3(10, 5, 0), t.LocalPosition);
        Run(0.375f);
        Near(new Vector3(10, 10, 10), t.LocalPosition);
        Run(0.25f);
        Assert.Equal(new Vector3(10, 10, 20), t.LocalPosition);
        Assert.Equal(1, done);
    }

    [Fact]
    public void A_world_path_moves_the_world_position()
    {
        var parent = NewObject("parent", new Vector3(0, 100, 0));
        var child = NewObject("child");
        // Without keepWorld the child takes on the parent's offset and starts at (0, 100, 0) in
        // the world.
        child.SetParent(parent, keepWorld: false);
        Tweens.Path(child, [new Vector3(0, 0, 0), new Vector3(50, 0, 0)], 1f).Ease(Ease.Linear);
        Run(0.5f);
        Near(new Vector3(0, 25, 0), child.Position, 1e-2f); // 100 down to the origin, then 50 across: half is 75 in
        Run(0.5f);
        Near(new Vector3(50, 0, 0), child.Position);
    }

    /// <summary>The arc flight of a thrown object: five samples of a quadratic Bezier, Catmull-Rom, a custom curve.</summary>
    static Vector3[] ArcSamples(Vector3 from, Vector3 to, float bulge)
    {
        var d = Vector3.Normalize(to - from);
        // The part of the Y axis at right angles to the flight. It needs distinct end points and a
        // flight that is not vertical, otherwise a zero vector is normalized and the samples
        // become NaN.
        var up = Vector3.Normalize(Vector3.UnitY - Vector3.Dot(Vector3.UnitY, d) * d);
        var m = (from + to) * 0.5f + up * bulge;
        var samples = new Vector3[5];
        for (var i = 0; i < 5; i++)
        {
            var s = i / 4f;
            samples[i] = (1 - s) * (1 - s) * from + 2 * (1 - s) * s * m + s * s * to;
        }
        return samples;
    }

    [Fact]
    public void A_Catmull_Rom_arc_passes_through_its_middle_sample_at_half_the_length()
    {
        var samples = ArcSamples(Vector3.Zero, new Vector3(400, 0, 0), 360f);
        // A quadratic Bezier reaches halfway to its control point, so a bulge of 360 peaks at 180.
        Near(new Vector3(200, 180, 0), samples[2]);
        var t = NewObject();
        t.LocalPosition = samples[0];
        Tweens.LocalPath(t, samples, 1f, PathKind.CatmullRom, 10).Ease(Ease.Linear);
        var peak = 0f;
        for (var i = 0; i < 64; i++)
        {
            FrameLoop.RunFrame(Frame);
            peak = MathF.Max(peak, t.LocalPosition.Y);
            // Index 31 is the 32nd of 64 frames, half the time; the arc is symmetric, so half its
            // length ends at the middle sample.
            if (i == 31)
                Near(new Vector3(200, 180, 0), t.LocalPosition, 0.5f);
        }
        Near(180f, peak, 0.5f);
        Assert.Equal(new Vector3(400, 0, 0), t.LocalPosition);
    }

    [Fact]
    public void A_path_of_one_repeated_point_stays_put()
    {
        var t = NewObject("still", new Vector3(1, 2, 3));
        // The total length is zero, so a division by it would give NaN and fail the exact
        // comparison below.
        Tweens.LocalPath(t, [new Vector3(1, 2, 3), new Vector3(1, 2, 3)], 0.25f, PathKind.CatmullRom);
        Run(0.25f);
        Assert.Equal(new Vector3(1, 2, 3), t.LocalPosition);
    }

    [Fact]
    public void The_fly_curve_rushes_out_slows_at_60_percent_and_rushes_in()
    {
        var curve = new Curve(new CurveKey(0f, 0f, 2f, 2f), new CurveKey(0.6f, 0.6f, 0f, 0f), new CurveKey(1f, 1f, 2f, 2f));
        var t = NewObject();
        Tweens.LocalPath(t, [new Vector3(100, 0, 0)], 1f, PathKind.CatmullRom, 10).Ease(curve);
        // Seeded with the start so that an index equals the number of frames run; Speed(63) needs
        // the 65th entry.
        var positions = new List<float> { 0f };
        for (var i = 0; i < 64; i++)
        {
            FrameLoop.RunFrame(Frame);
            positions.Add(t.LocalPosition.X);
        }
        float Speed(int frame) => positions[frame + 1] - positions[frame];
        Near(60f, positions[38], 0.7f); // 0.6 of the time: 0.6 of the way
        // By the curve, the first frame covers about 3.1 units and frame 38 about 0.03.
        Assert.True(Speed(0) > 5 * Speed(38), "fast start, slow at 60 %");
        Assert.True(Speed(63) > 5 * Speed(38), "fast end");
        Assert.Equal(100f, positions[^1]);
    }

    [Fact]
    public void The_second_fly_curve_carries_the_object_slightly_past_the_end_and_back()
    {
        var curve = new Curve(new CurveKey(0f, 0f, 0f, 1f), new CurveKey(1f, 1f, -1f, 0f));
        var t = NewObject();
        Tweens.LocalPath(t, [new Vector3(100, 0, 0)], 1f).Ease(curve);
        var furthest = 0f;
        for (var i = 0; i < 64; i++)
        {
            FrameLoop.RunFrame(Frame);
            furthest = MathF.Max(furthest, t.LocalPosition.X);
        }
        // An eased value above 1 has to carry on beyond the last point instead of being clamped;
        // the frames pass close to the curve's top, about 106.7 units along.
        Assert.InRange(furthest, 106f, 107f); // the curve peaks near 1.0625
        Assert.Equal(new Vector3(100, 0, 0), t.LocalPosition);
    }
}
