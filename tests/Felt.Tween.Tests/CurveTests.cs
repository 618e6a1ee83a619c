/*
 * Pins down Curve as cubic Hermite spans whose keys carry separate incoming and outgoing slopes.
 * The two shared flight curves are checked by value and, through Slope, by tangent; the other
 * tests build small curves for edge cases. PathTests repeats the same key values to ease motion.
 */
namespace Felt.Tween.Tests;

public class CurveTests
{
    static readonly Curve Fly = new(new CurveKey(0f, 0f, 2f, 2f), new CurveKey(0.6f, 0.6f, 0f, 0f), new CurveKey(1f, 1f, 2f, 2f));
    /// <summary>
    /// The last two numbers are the slopes into and out of the key. The span works out to -2t³ +
    /// 2t² + t, so 0.9 gives -1.458 + 1.62 + 0.9 = 1.062.
    /// </summary>
    static readonly Curve Fly2 = new(new CurveKey(0f, 0f, 0f, 1f), new CurveKey(1f, 1f, -1f, 0f));

    /// <summary>
    /// A central difference: keep t at least h inside the end keys, because the held values beyond
    /// them would flatten the result.
    /// </summary>
    static float Slope(Curve c, float t, float h = 1e-3f) => (c.Evaluate(t + h) - c.Evaluate(t - h)) / (2f * h);

    [Fact]
    public void The_fly_curve_is_quick_at_both_ends_and_slows_at_60_percent()
    {
        Assert.Equal(0f, Fly.Evaluate(0f), 5);
        Assert.Equal(0.6f, Fly.Evaluate(0.6f), 5);
        Assert.Equal(1f, Fly.Evaluate(1f), 5);
        Assert.Equal(0.45f, Fly.Evaluate(0.3f), 4); // Hermite midpoint of the first span
        Assert.Equal(2f, Slope(Fly, 0.001f), 1);
        Assert.Equal(0f, Slope(Fly, 0.6f), 1);
        Assert.Equal(2f, Slope(Fly, 0.999f), 1);
        for (var t = 0f; t < 1f; t += 0.01f)
            Assert.True(Fly.Evaluate(t + 0.01f) >= Fly.Evaluate(t), "the fly curve never goes back");
    }

    [Fact]
    public void The_second_fly_curve_starts_at_slope_1_and_rises_past_1_before_the_end()
    {
        Assert.Equal(1f, Slope(Fly2, 0.001f), 1);
        Assert.Equal(1.062f, Fly2.Evaluate(0.9f), 3);
        Assert.Equal(-1f, Slope(Fly2, 0.999f), 1);
        Assert.Equal(1f, Fly2.Evaluate(1f), 5);
    }

    [Fact]
    public void Outside_its_keys_a_curve_holds_the_end_values_and_keys_come_in_any_order()
    {
        var c = new Curve(new CurveKey(1f, 5f), new CurveKey(0f, 1f));
        Assert.Equal(1f, c.Evaluate(-3f));
        Assert.Equal(5f, c.Evaluate(4f));
        Assert.Equal(3f, c.Evaluate(0.5f), 4); // flat tangents: smooth step, midpoint halfway
        Assert.Equal(0f, c.Keys[0].Time);
    }

    [Fact]
    public void An_infinite_tangent_makes_a_step()
    {
        // The infinite outgoing slope holds 0 until the next key's time is reached.
        var c = new Curve(new CurveKey(0f, 0f, 0f, float.PositiveInfinity), new CurveKey(1f, 1f));
        Assert.Equal(0f, c.Evaluate(0.99f));
        Assert.Equal(1f, c.Evaluate(1f));
    }

    [Fact]
    public void Bad_keys_are_refused()
    {
        Assert.Throws<ArgumentException>(() => new Curve());
        Assert.Throws<ArgumentException>(() => new Curve(new CurveKey(float.NaN, 0f)));
    }
}
