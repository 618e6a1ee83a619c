/*
 * Checks Easing.Evaluate against fixed values, then the rules shared by the whole Ease enum, the
 * optional extra argument and the mapping from integer codes. Each case calls the static functions
 * directly, with no tween or frame loop, so a failure here points at the formula or the code
 * table.
 */
namespace Felt.Tween.Tests;

public class EasingTests
{
    /// <summary>
    /// Many rows follow from one another: Out(t) is 1 - In(1 - t), and InOut at 0.25 is usually
    /// half of In at 0.5, as with InQuad 0.25 and InOutQuad 0.125. InOutBack departs from this
    /// because its overshoot is larger than InBack's. The Flash rows fit five ramps of 0.2 each: up
    /// to 1 at 0.2, back to 0 at 0.4.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.3f, 0.3f)]
    [InlineData(Ease.InSine, 0.5f, 0.2928932f)]
    [InlineData(Ease.OutSine, 0.5f, 0.7071068f)]
    [InlineData(Ease.InOutSine, 0.25f, 0.1464466f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.InQuart, 0.5f, 0.0625f)]
    [InlineData(Ease.OutQuart, 0.5f, 0.9375f)]
    [InlineData(Ease.InOutQuart, 0.25f, 0.03125f)]
    [InlineData(Ease.InQuint, 0.5f, 0.03125f)]
    [InlineData(Ease.OutQuint, 0.5f, 0.96875f)]
    [InlineData(Ease.InOutQuint, 0.75f, 0.984375f)]
    [InlineData(Ease.InExpo, 0.5f, 0.03125f)]
    [InlineData(Ease.OutExpo, 0.5f, 0.96875f)]
    [InlineData(Ease.InOutExpo, 0.25f, 0.015625f)]
    [InlineData(Ease.InCirc, 0.5f, 0.1339746f)]
    [InlineData(Ease.OutCirc, 0.5f, 0.8660254f)]
    [InlineData(Ease.InOutCirc, 0.25f, 0.0669873f)]
    [InlineData(Ease.InElastic, 0.5f, -0.015625f)]
    [InlineData(Ease.OutElastic, 0.5f, 1.015625f)]
    [InlineData(Ease.InOutElastic, 0.5f, 0.5f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    [InlineData(Ease.InOutBack, 0.25f, -0.0996818f)]
    [InlineData(Ease.InBounce, 0.5f, 0.234375f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.InOutBounce, 0.25f, 0.1171875f)]
    [InlineData(Ease.Flash, 0.1f, 0.5f)]
    [InlineData(Ease.Flash, 0.2f, 1f)]
    [InlineData(Ease.Flash, 0.4f, 0f)]
    [InlineData(Ease.InFlash, 0.5f, 0.75f)]
    [InlineData(Ease.OutFlash, 0.5f, 0.25f)]
    [InlineData(Ease.InOutFlash, 0.5f, 0.5f)]
    public void Standard_curves_give_their_values(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 4);

    [Fact]
    public void Every_easing_starts_at_0_and_ends_at_1_and_unset_is_OutQuad()
    {
        // Walking the enum covers a newly added easing too; a flash easing passes only if its last
        // ramp goes up.
        foreach (var ease in Enum.GetValues<Ease>())
        {
            Assert.Equal(0f, Easing.Evaluate(ease, 0f), 5);
            Assert.Equal(1f, Easing.Evaluate(ease, 1f), 5);
        }
        // Steps of 0.125 are exact in a float, so the loop does reach 1.
        for (var t = 0f; t <= 1f; t += 0.125f)
            Assert.Equal(Easing.Evaluate(Ease.OutQuad, t), Easing.Evaluate(Ease.Unset, t));
    }

    [Fact]
    public void Back_overshoot_is_adjustable_and_flash_counts_its_blinks()
    {
        // OutBack written out for t = 0.5 and overshoot 2: (t - 1)³ is -0.125 and (t - 1)² is
        // 0.25, giving 1.125.
        Assert.Equal(1f + 3f * -0.125f + 2f * 0.25f, Easing.Evaluate(Ease.OutBack, 0.5f, 2f), 5);
        // One blink: three ramps up, down, up.
        Assert.Equal(1f, Easing.Evaluate(Ease.Flash, 1f / 3f, 1f), 4);
        Assert.Equal(0f, Easing.Evaluate(Ease.Flash, 2f / 3f, 1f), 4);
    }

    [Theory]
    [InlineData(0, Ease.Unset)]
    [InlineData(1, Ease.Linear)]
    [InlineData(6, Ease.OutQuad)]
    [InlineData(13, Ease.InOutQuart)]
    [InlineData(27, Ease.OutBack)]
    [InlineData(32, Ease.Flash)]
    [InlineData(35, Ease.InOutFlash)]
    public void Script_codes_map_to_easings(int code, Ease ease) => Assert.Equal(ease, Easing.FromCode(code));

    /// <summary>
    /// The values just outside the accepted codes, 0 to 35.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(36)]
    public void Unknown_codes_are_refused(int code) => Assert.Throws<ArgumentOutOfRangeException>(() => Easing.FromCode(code));
}
