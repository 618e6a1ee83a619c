/*
 * Drives the timed display widgets from script or directly, steps simulated frames and checks the
 * fill, colour, text or position left behind. Sprite timers get their component from `Filled`, and
 * time then advances through `Frames`, so most expected values are frame count times step measured
 * against the length of the run. Lua globals carry what the callbacks saw back to C#, where `Eval`
 * reads them. `RimPoint` and `UILbNumAnim.Format` are static calculations, checked from tables
 * without frames.
 */
using System.Numerics;
using Extension;
using Felt.Engine;
using Felt.Shell.Tests.ScriptApi;
using Felt.UI;

namespace Felt.Shell.Tests.Widgets;

/// <summary>Timed fills, the staged turn timer, progress runs, the rim effect and rolling numbers, over real frames.</summary>
public sealed class ProgressAnimationTests : XObjectTest
{
    /// <summary>
    /// Ten default frames make one second, which is how the frame counts below turn into seconds.
    /// </summary>
    const float Dt = 0.1f;

    static void Frames(int n, float dt = Dt) => FrameLoop.RunFrames(n, dt);

    /// <summary>
    /// The kind is set before the component is added, and the closing frame lets the component
    /// start; the first test finds it disabled after that.
    /// </summary>
    T Filled<T>(string name, FillType type) where T : UISpriteFill, new()
    {
        var sprite = SpriteOn(name);
        sprite.Kind = SpriteKind.Filled;
        var fill = sprite.SceneObject.AddComponent<T>();
        fill.type = type;
        Frames(1);
        return fill;
    }

    [Fact]
    public void A_backward_fill_drains_over_its_seconds_then_switches_itself_off_and_stop_hides_it()
    {
        var fill = Filled<UISpriteFill>("Timer", FillType.Backward);
        var sprite = fill.SceneObject.GetComponent<Sprite>()!;
        Assert.False(fill.Enabled);
        Run("Extension.XUtils.PlayFillAmount(Timer, 10)");
        Assert.Equal(1f, sprite.FillFraction);
        Frames(50);
        Assert.Equal(0.5f, sprite.FillFraction, 3);
        // Fifty frames would reach 10 s exactly; the 51st takes the sum past it, so that rounding
        // in the repeated 0.1 cannot leave a sliver of fill.
        Frames(51);
        Assert.Equal(0f, sprite.FillFraction);
        Frames(1);
        Assert.False(fill.Enabled);

        Run("Extension.XUtils.PlayFillAmount(Timer, 4)");
        // One second of four is gone: 1 - 1/4 = 0.75. The second run starts full although the
        // first ended at 0.
        Frames(10);
        Assert.Equal(0.75f, sprite.FillFraction, 3);
        Run("Extension.XUtils.StopFillSprite(Timer)");
        Assert.Equal(0f, sprite.Alpha);
        Assert.False(fill.Enabled);

        Run("Extension.XUtils.PlayFillAmount(Timer, -1)"); // not a run: a stop
        Assert.False(fill.Enabled);
    }

    [Fact]
    public void The_turn_timer_changes_colour_in_four_stages_and_tells_the_script_each()
    {
        var fill = Filled<UISpriteFillProgress>("Turn", FillType.Backward);
        var sprite = fill.SceneObject.GetComponent<Sprite>()!;
        Run("""
            stages = {}
            Extension.XUtils.PlayFillProgress(Turn, 10, function(stage) stages[#stages + 1] = stage end)
            """);
        // With 9.9 s of 10 left the timer is already in stage 1, and that entry counts as a call
        // too: the list read at the end begins with 1.
        Frames(1);
        Assert.Equal(1, fill.State);
        Assert.Equal(fill.color1, sprite.Color);
        Frames(30); // 6.9 s left
        Assert.Equal(2, fill.State);
        Assert.Equal(fill.color2, sprite.Color);
        Frames(40); // 2.9 s left
        Assert.Equal(3, fill.State);
        Frames(29, 0.1f);
        Frames(1, 0.05f); // 0.05 s left: under 1 %
        Assert.Equal(4, fill.State);
        Assert.Equal(0f, sprite.Color.A);
        // The joined text checks order and number at once: a stage reported on every frame would
        // repeat its digit.
        Assert.Equal("1,2,3,4", Eval<string>("return table.concat(stages, ',')"));
    }

    [Fact]
    public void Progress_runs_continue_from_the_last_end_and_a_target_out_of_range_goes_to_zero()
    {
        var bar = With<ProgressBar>("Bar");
        var run = bar.SceneObject.AddComponent<UIProgressFillAmount>();
        Frames(1);
        // The callback is set once and stays for later runs: the count reaches 2 below without
        // setting it again. This run goes from 0 to 0.5 in 2 s, so 1 s gives 0.25.
        Run("""
            ended = 0
            Extension.XUtils.SetProgressFillAmountLuaFunc(Bar, function() ended = ended + 1 end)
            Extension.XUtils.PlayProgressFillAmount(Bar, 2, 0.5, true)
            """);
        Frames(10);
        Assert.Equal(0.25f, bar.Value, 3);
        Frames(10);
        Assert.Equal(0.5f, bar.Value, 3);
        Assert.Equal(1, Eval<double>("return ended"));
        Assert.False(run.Enabled);

        // This run passes false and starts where the last one ended: 0.5 + (1 - 0.5) × 0.5 s / 1 s
        // = 0.75.
        XUtils.PlayProgressFillAmount(bar.SceneObject, 1, 1, false);
        Frames(5);
        Assert.Equal(0.75f, bar.Value, 3);
        Frames(5);
        Assert.Equal(1f, run.GetFillAmount(), 3);

        // The target 1.5 is replaced by 0. The bar reads 0 at half time, where a glide down from 1
        // would still show 0.5.
        XUtils.PlayProgressFillAmount(bar.SceneObject, 1, 1.5f, true);
        Frames(5);
        Assert.Equal(0f, bar.Value, 3);

        XUtils.StopProgressFillAmount(bar.SceneObject); // the run ends on the next frame, with no call
        Frames(1);
        Assert.False(run.Enabled);
        Assert.Equal(2, Eval<double>("return ended"));

        var bare = Obj("Bare");
        var error = Assert.Throws<Felt.Lua.LuaException>(() => Run("Extension.XUtils.StopProgressFillAmount(Bare)"));
        Assert.Contains("has no UIProgressFillAmount", error.Message);
        Run("Extension.XUtils.StopFillSprite(Bare)"); // an "if" shortcut: nothing
        _ = bare;
    }

    /// <summary>
    /// The box is 113 × 166, so its half sizes 56.5 and 83 are the limits of x and y. The angle
    /// from the top is (1 - (fill - offset)) × 360°: 0.75 gives 90°, the right side. At 45° the
    /// point is the corner although the box is not square, so the angle is not a true ray from the
    /// centre.
    /// </summary>
    [Theory]
    [InlineData(0.75f, 0f, 56.5f, 0f)]      // the middle of the right side
    [InlineData(0.5f, 0f, 0f, -83f)]        // the middle of the bottom
    [InlineData(0.25f, 0f, -56.5f, 0f)]
    [InlineData(0.875f, 0f, 56.5f, 83f)]    // 45°: the top-right corner
    [InlineData(0.52f, 0.02f, 0f, -83f)]    // the offset runs ahead of the edge
    public void The_rim_point_follows_the_fill_edge_clockwise_from_the_top(float fill, float offset, float x, float y)
    {
        var p = ProgressEffectMoving.RimPoint(fill, 113, 166, offset);
        Assert.Equal(x, p.X, 2);
        Assert.Equal(y, p.Y, 2);
    }

    [Fact]
    public void The_rim_effect_moves_on_fixed_steps_only_while_the_fill_is_partial()
    {
        var ring = SpriteOn("Ring");
        ring.Kind = SpriteKind.Filled;
        var spark = Obj("Spark", ring.SceneObject);
        spark.Transform.LocalPosition = new Vector3(7, 7, 0);
        var rim = ring.SceneObject.AddComponent<ProgressEffectMoving>();
        rim.ProgressGo = spark;
        rim.fillOffSet = 0;
        ring.FillFraction = 1f;
        // A full ring has no moving edge, so the spark must keep the odd place it was given; three
        // frames leave time for fixed steps to run.
        Frames(3, 0.05f);
        Assert.Equal(new Vector3(7, 7, 0), spark.Transform.LocalPosition);
        ring.FillFraction = 0.75f;
        Frames(3, 0.05f);
        Assert.Equal(56.5f, spark.Transform.LocalPosition.X, 2);
    }

    /// <summary>
    /// ReplaceEndToBMK traced for seven zeros: "1,234,567" has nine characters, two more than the
    /// placeholder, so the last four become K; "1,234K" is then padded to eight, one longer than
    /// the placeholder. FixedTwelveDigits comes out nine characters wide in both rows.
    /// </summary>
    [Theory]
    [InlineData(NumberType.FixedTwelveDigits, "", 42, "000000042")]
    [InlineData(NumberType.FixedTwelveDigits, "", 1234567, "00001234K")]
    [InlineData(NumberType.ByKMB, "", 1234567, "1.23M")]
    [InlineData(NumberType.ByComma, "", 1234567, "1,234,567")]
    [InlineData(NumberType.None, "0000", 42, "0042")]
    [InlineData(NumberType.ByComma, "xy", 12345, "12,345")]         // placeholder shorter: no padding
    [InlineData(NumberType.ReplaceEndToBMK, "0000000", 1234567, "001,234K")]
    [InlineData(NumberType.ReplaceEndToBMK, "000", 1234567, "001M")]      // 9 > 3 + 4: eight cut, then padded one longer
    [InlineData(NumberType.ReplaceEndToBMK, "0", 12345678, "12,345,678")] // twelve to cut from ten: kept whole
    [InlineData(NumberType.ReplaceEndToBMK, "0", 12, "12")]         // too short to cut
    [InlineData(NumberType.ReplaceEndToBMK, "00000", 42, "00042")]  // placeholder longer: plain padding
    public void Numbers_are_written_in_their_format_padded_from_the_placeholder(NumberType type, string placeholder, long n, string text)
    {
        // Group and decimal signs depend on the culture, so it is pinned to keep the expected
        // commas and points the same on every machine.
        using var culture = new CultureScope("en-US");
        Assert.Equal(text, UILbNumAnim.Format(n, type, placeholder));
    }

    [Fact]
    public void A_rolling_number_spreads_the_difference_over_the_frames_and_lands_on_the_target()
    {
        using var culture = new CultureScope("en-US");
        var label = With<Label>("Score");
        var roll = label.SceneObject.AddComponent<UILbNumAnim>();
        roll.numberType = NumberType.ByComma;
        Frames(1, 0.02f);
        Assert.Equal("0", label.Text);
        Run("Extension.XTween.PlayNumberAnim(Score, 1000, 1)");
        var seen = new List<long>();
        // The bound of 60 ends the loop if the number never lands; 1 s at 0.02 s a frame should
        // need about 50.
        for (var i = 0; i < 60 && roll.Now != 1000; i++)
        {
            Frames(1, 0.02f);
            seen.Add(roll.Now);
        }
        Assert.True(seen[0] is >= 19 and <= 21, string.Join(",", seen));
        // about 20 a frame; the last frame takes whatever float truncation left over
        Assert.True(seen.SkipLast(1).Zip(seen.Skip(1).SkipLast(1)).All(p => p.Second - p.First is >= 15 and <= 25), string.Join(",", seen));
        Assert.Equal(1000, seen[^1]);
        Assert.InRange(seen.Count, 48, 50);
        Assert.Equal("1,000", label.Text);

        // In the four-argument form 5000 is the start and 200 the target.
        Run("Extension.XTween.PlayNumberAnim(Score, 5000, 200, 0)"); // no time: the target at once
        Frames(1, 0.02f);
        Assert.Equal("200", label.Text);
        Run("Extension.XTween.ResetNumberAnim(Score)");
        Assert.Equal("0", label.Text);
        Assert.Equal(0, roll.Now);
    }
}
