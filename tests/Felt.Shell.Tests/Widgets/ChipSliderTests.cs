/*
 * Checks how slider positions become money amounts in four pickers, and how labels, markers, chips
 * and Lua callbacks follow. The static amount rules are tested directly with numbers; the rest
 * goes through Picker, which puts a slider and a picker on one object, wires them and runs a
 * frame. A test then sets a range and assigns slider.Value, which stands for a drag and makes the
 * picker recompute, redraw and call the script. Some state outlives a move, such as the chips
 * already shown and an adjusted unit, so the order of assignments within a test matters.
 */
using System.Numerics;
using Felt.Engine;
using Felt.Shell.Tests.ScriptApi;
using Felt.UI;

namespace Felt.Shell.Tests.Widgets;

/// <summary>The money pickers on a real slider: amount rules, labels and markers, the chip stack and the script callbacks.</summary>
public sealed class ChipSliderTests : XObjectTest
{
    /// <summary>A started slider on an object known to Lua as <paramref name="name"/>, with a picker, its label and both markers.</summary>
    (Slider Slider, T Picker, Label Label, SceneObject Max, SceneObject Shown) Picker<T>(string name) where T : SliderWidget, new()
    {
        var obj = Obj(name);
        var slider = obj.AddComponent<Slider>();
        var label = With<Label>(name + "Label", obj);
        var max = Obj(name + "Max", obj);
        var shown = label.SceneObject;
        var picker = obj.AddComponent<T>();
        switch (picker)
        {
            case UISliderBuying b:
                (b.lbValue, b.goMax, b.goValue) = (label, max, shown);
                break;
            case UISliderValue v:
                (v.lbValue, v.goMax, v.goValue) = (label, max, shown);
                break;
            case UISliderRange r:
                (r.lbValue, r.goMax) = (label, max);
                break;
        }
        // The references are set before this frame so that the components find them when they
        // start.
        FrameLoop.RunFrames(1, 0.02f);
        return (slider, picker, label, max, shown);
    }

    /// <summary>
    /// The pickers hide the amount by moving it to a depth of 100000, so its position has to be
    /// checked, not its active flag. Parked chips use the same depth.
    /// </summary>
    static bool Hidden(SceneObject obj) => obj.Transform.LocalPosition.Z >= 100000;

    /// <summary>
    /// The amount is min + position × (top − min), where top is the smaller of max and limit. A
    /// limit of 500 gives 100 + 0.5 × 400 = 300 in the middle; a limit of 5000 leaves top at 1000
    /// and gives 550.
    /// </summary>
    [Theory]
    [InlineData(100, 1000, 500, 1f, 500)]       // the limit holds at the top end
    [InlineData(100, 1000, 500, 0f, 100)]
    [InlineData(100, 1000, 500, 0.5f, 300)]     // linear up to the limit, not the maximum
    [InlineData(100, 1000, 5000, 0.5f, 550)]
    [InlineData(100, 1000, 5000, 1f, 1000)]
    [InlineData(100, 1000, 50, 0f, 50)]         // a limit below the minimum wins even at the bottom
    [InlineData(100, 1000, 0, 0.7f, 0)]
    [InlineData(0, 999, 999, 0.3333333f, 332)]  // truncated towards zero
    public void Buying_amounts_run_linearly_to_the_user_limit(long min, long max, long limit, float position, long expected) =>
        Assert.Equal(expected, UISliderBuying.Amount(position, min, max, limit));

    /// <summary>
    /// The limit of 50000 lies above the maximum, so the slider runs over the full range: the
    /// middle is 100 + 0.5 × 19900 = 10050, shown as 10.05K. At the top the maximum marker takes
    /// the place of the amount.
    /// </summary>
    [Fact]
    public void Buying_shows_the_formatted_amount_the_maximum_marker_and_calls_the_script()
    {
        var (slider, _, label, max, shown) = Picker<UISliderBuying>("Buy");
        Run("""
            calls = 0
            buy = Buy:GetComponent("UISliderBuying")
            buy:SetRange(100, 20000, 50000, function() calls = calls + 1 end)
            assert(buy:GetValue() == 100, tostring(buy:GetValue()))
            """);
        Assert.Equal("100", label.Text);
        Assert.False(max.ActiveLocally);
        slider.Value = 0.5f;
        Assert.Equal("10.05K", label.Text);
        slider.Value = 1f;
        Assert.Equal("20K", label.Text);
        Assert.True(max.ActiveLocally);
        Assert.True(Hidden(shown));
        // 5100 lies at 5000 / 19900 of the range, which a float cannot hold exactly. Since amounts
        // are truncated, reading back exactly 5100 guards against losing one on the way.
        Run("""
            buy:SetValue(5100)
            assert(buy:GetValue() == 5100, tostring(buy:GetValue()))
            """);
        Assert.False(max.ActiveLocally);
        Assert.False(Hidden(shown));
        // SetRange, two drags and SetValue (whose move notifies too)
        Assert.True(Eval<double>("return calls") >= 4);
    }

    /// <summary>
    /// The number of positions is the whole steps that fit plus one: 1000 / 300 gives 3 steps and 4
    /// positions. Zero, negative and NaN steps are refused with a log entry naming SetStep.
    /// </summary>
    [Theory]
    [InlineData(0, 1000, 100f, 11)]
    [InlineData(0, 1000, 2000f, 2)]   // no whole step fits: the two ends
    [InlineData(0, 1000, 300f, 4)]
    [InlineData(0, 1000, 0f, 0)]      // refused, steps unchanged
    [InlineData(0, 1000, -5f, 0)]
    [InlineData(0, 1000, float.NaN, 0)]
    public void Buying_steps_come_from_a_step_amount(long min, long max, float step, int steps)
    {
        var (slider, buy, _, _, _) = Picker<UISliderBuying>("Steps");
        buy.SetRange(min, max, max, null);
        var log = LogCapture.During(() => buy.SetStep(step));
        Assert.Equal(steps, slider.NumberOfSteps);
        Assert.Equal(steps == 0, log.Any(l => l.Message.Contains("SetStep")));
    }

    /// <summary>
    /// The regime depends on how many units fit the range. Past the middle the notch is read one
    /// higher, a = notch + 1, so that notch 49 reaches a = 50 and the maximum. On a line the unit
    /// count is truncated: for a = 31, 10 + 21 × 60 / 40 = 41.5 gives 41 units, or 4100; for a = 41
    /// in the high regime, 30 + 21 × 70 / 30 = 79 units.
    /// </summary>
    [Theory]
    // low regime: 1000 = 50 units of 20, linear
    [InlineData(0, 1000, 20, 24, 480)]
    [InlineData(0, 1000, 20, 25, 520)]          // the notch after the middle reads as a = 26
    [InlineData(500, 1500, 20, 1, 520)]
    // middle regime: 70 units of 100
    [InlineData(0, 7000, 100, 20, 2000)]        // one unit per step up to a = 20
    [InlineData(0, 7000, 100, 30, 4100)]        // a = 31 on the line (10, 10) → (50, 70)
    [InlineData(0, 7000, 100, 48, 6800)]
    // high regime: 100 units of 100
    [InlineData(0, 10000, 100, 10, 1000)]
    [InlineData(0, 10000, 100, 20, 3000)]       // a = 20, steps of two units
    [InlineData(0, 10000, 100, 29, 5000)]       // a = 30
    [InlineData(0, 10000, 100, 40, 7900)]       // a = 41 on the line (20, 30) → (50, 100)
    [InlineData(0, 10000, 100, 49, 10000)]      // the end
    [InlineData(0, 10000, 100, 0, 0)]
    public void Range_amounts_follow_the_regime_the_range_falls_in(long min, long max, long unit, int notch, long expected)
    {
        var (slider, range, _, _, _) = Picker<UISliderRange>("Bet");
        range.SetRange(min, max, unit, null);
        Assert.Equal(UISliderRange.MaxScale, slider.NumberOfSteps);
        // Notches run from 0 to 49, so notch n sits at n / 49 of the slider.
        slider.Value = notch / 49f;
        Assert.Equal(expected, range.GetValue());
        var v = range.GetValue();
        // Apart from the maximum itself, an amount must be reachable from the minimum in whole
        // units.
        Assert.True(v == max || (v - min) % range.MinPerMoney == 0, v + " is not the minimum plus whole units");
    }

    /// <summary>
    /// The line is recomputed with the new unit. For 700 and 11, about 63 units fit, and a = 21
    /// gives 10 + 11 × 53 / 40 = 24.6, so 24 × 11 = 264. For 3000 and 31, about 96 fit, and a = 41
    /// gives 30 + 21 × 66 / 30 = 76.2, so 76 × 31 = 2356.
    /// </summary>
    [Theory]
    [InlineData(700, 10, 21, 11, 264)]     // middle regime: a unit of exactly 10 becomes 11
    [InlineData(3000, 30, 40, 31, 2356)]   // high regime: 30 becomes 31
    public void Range_keeps_off_round_units_once_the_line_part_is_reached(long max, long unit, int notch, long unitAfter, long amount)
    {
        var (slider, range, _, _, _) = Picker<UISliderRange>("Bet");
        range.SetRange(0, max, unit, null);
        // Notch 5 is visited before and after the line part because the unit changes only on
        // reaching it: the same notch gives 50 first and 55 afterwards.
        slider.Value = 5 / 49f;
        Assert.Equal(5 * unit, range.GetValue());
        slider.Value = notch / 49f;
        Assert.Equal(amount, range.GetValue());
        Assert.Equal(unitAfter, range.MinPerMoney);
        slider.Value = 5 / 49f;               // it stays for the steps below the line too
        Assert.Equal(5 * unitAfter, range.GetValue());
    }

    [Fact]
    public void Range_stacks_chips_up_to_the_position_and_plays_all_in_at_the_maximum()
    {
        var (slider, range, label, max, shown) = Picker<UISliderRange>("Pot");
        var stack = Obj("Stack");
        for (var i = 0; i < 5; i++)
        {
            // Chips start parked at depth 100000 and rest 10 apart in height; showing a chip
            // brings its depth to 0.
            var chip = SpriteOn("Chip" + i, parent: stack);
            chip.Transform.LocalPosition = new Vector3(0, 10 * i, 100000);
        }
        range.SetChips(stack.Transform);
        var allIn = max.AddComponent<Animator>();
        // The clip data needs an all_in state for the picker to play at the maximum; idle gives
        // the animator somewhere else to be.
        allIn.Data = new TextAsset("all-in", System.Text.Encoding.UTF8.GetBytes("""{"states": {"idle": {"duration": 1}, "all_in": {"duration": 1}}}"""));
        Run("""
            calls = 0
            Pot:GetComponent("UISliderRange"):SetRange(0, 10000, 100, function() calls = calls + 1 end)
            """);
        Vector3 At(int i) => range.GetChip(i)!.LocalPosition;

        slider.Value = 24 / 49f; // n = 1: chips 0 and 1 up, 1 dropping in
        Assert.Equal(0, At(0).Z);
        Assert.InRange(At(0).X, -5, 4);
        // Chip 1 rests at height 10 and begins its drop 25 above that, mostly transparent. No
        // frame runs here, so the starting pose is seen. Its sideways offset varies, so X is
        // compared with itself.
        Assert.Equal(new Vector3(At(1).X, 35, 0), At(1));
        Assert.Equal(0.3f, range.GetChip(1)!.SceneObject.GetComponent<Widget>()!.Alpha, 3);
        for (var i = 2; i < 5; i++)
            Assert.Equal(100000, At(i).Z);
        var kept = At(0).X;

        slider.Value = 1f; // all five: the drop of chip 1 is completed first
        Assert.Equal(10, At(1).Y);
        // A chip that is already up keeps its sideways offset; only newly shown ones are placed.
        Assert.Equal(kept, At(0).X);
        Assert.All(Enumerable.Range(0, 5), i => Assert.Equal(0, At(i).Z));
        Assert.Equal("10K", label.Text);
        Assert.True(max.ActiveLocally);
        Assert.True(Hidden(shown));
        Assert.Equal("all_in", allIn.CurrentState);

        slider.Value = 0f; // only the bottom chip stays
        Assert.Equal(0, At(0).Z);
        Assert.All(Enumerable.Range(1, 4), i => Assert.Equal(100000, At(i).Z));
        Assert.False(max.ActiveLocally);
        Assert.False(Hidden(shown));
        Assert.Equal(5, Eval<double>("return calls")); // SetRange moved the slider off 1: twice for it, once per drag
    }

    /// <summary>
    /// The rows follow n = whole minimums in max − min and k = ⌊s × n⌋, with the amount (k + 2) ×
    /// min held to the limit. For 100 to 1000, n = 9, and s = 0.5 gives k = 4 and 600. The ends are
    /// apart from this: s = 0 gives the minimum, s = 1 the smaller of maximum and limit.
    /// </summary>
    [Theory]
    [InlineData(100, 1000, 0.05, 700, 200)]
    [InlineData(100, 1000, 0.5, 700, 600)]
    [InlineData(100, 1000, 0.667, 700, 700)]   // at the cap: k = 6, 800 held to the limit
    [InlineData(100, 1000, 0, 700, 100)]
    [InlineData(100, 1000, 1, 700, 700)]
    [InlineData(100, 1000, 1, 5000, 1000)]
    [InlineData(0, 1000, 0.5, 1000, 0)]        // a minimum of 0 gives no parts
    [InlineData(300, 1000, 0.99, 1000, 900)]   // n = 2: 2× and 3× only
    public void Value_buying_rule_gives_multiples_of_the_minimum(long min, long max, double s, long limit, long expected) =>
        Assert.Equal(expected, UISliderValue.GetBuyingValue(min, max, s, limit));

    /// <summary>
    /// Steps are powers of ten, and the amount is the minimum plus ⌊s × steps⌋ of them. From 100 to
    /// 1100 there are ten steps of 100, so 0.55 gives 100 + 5 × 100 = 600, and 0.999 still gives
    /// nine steps, 1000.
    /// </summary>
    [Theory]
    [InlineData(100, 1100, 0.55, 600)]
    [InlineData(100, 1100, 0.999, 1000)]   // the maximum only at the very end
    [InlineData(100, 1100, 1, 1100)]
    [InlineData(0, 95, 0.5, 40)]           // nine steps of 10
    [InlineData(0, 8, 0.5, 0)]             // a range under 10: no steps
    [InlineData(0, 100000, 0.35, 30000)]   // ten steps of 10000
    [InlineData(1000, 1000, 0.5, 1000)]    // no range at all
    public void Value_betting_rule_gives_at_most_ten_round_steps(long min, long max, double s, long expected) =>
        Assert.Equal(expected, UISliderValue.GetBetingValue(min, max, s));

    [Fact]
    public void Value_caps_the_slider_at_the_limit_and_tells_the_script_when_it_is_reached()
    {
        var (slider, _, label, max, _) = Picker<UISliderValue>("Chips");
        Run("""
            reached = {}
            chips = Chips:GetComponent("UISliderValue")
            chips:SetLuaFunCall(function(atLimit) reached[#reached + 1] = atLimit end)
            """);
        slider.Value = 0.5f; // not configured yet: ignored
        Assert.Equal(0, Eval<double>("return #reached"));

        Run("chips:SetRange(100, 1000, 700, 0)");
        // The cap is the limit's share of the range, (700 − 100) / (1000 − 100). Positions above
        // it are pulled back to it.
        Assert.Equal(600f / 900f, slider.PositionCap, 5);
        slider.Value = 1f; // held at the cap
        Assert.Equal(600f / 900f, slider.Value, 5);
        Assert.Equal(700, Eval<long>("return chips:GetValue()"));
        Assert.Equal("700", label.Text);
        // The marker and the callback's true mean that the user's limit is reached, although the
        // amount is still below the maximum of 1000.
        Assert.True(max.ActiveLocally);
        Assert.True(Eval<bool>("return reached[#reached]"));

        slider.Value = 0.5f;
        // A last argument of 0 selects the buying rule: half way gives six times the minimum.
        Assert.Equal("600", label.Text);
        Assert.False(Eval<bool>("return reached[#reached]"));
        Assert.False(max.ActiveLocally);
    }

    [Fact]
    public void Bad_bounds_from_scripts_are_logged_and_never_throw()
    {
        var (slider, buy, label, _, _) = Picker<UISliderBuying>("Odd");
        // Several bad calls run in a row on one picker, so each must also leave it usable for the
        // next.
        var log = LogCapture.During(() => Run("""
            local b = Odd:GetComponent("UISliderBuying")
            b:SetRange(1000, 100, 1000, nil)   -- the wrong way round
            b:SetValue(0 / 0)
            b:SetRange(100, 100, 100, nil)    -- nothing to pick between
            b:SetValue(500)
            """));
        Assert.Contains(log, l => l.Message.Contains("above the maximum"));
        Assert.Equal("100", label.Text);

        var (vSlider, value, _, _, _) = Picker<UISliderValue>("OddValue");
        value.SetRange(500, 500, 500, 1);
        // With equal bounds the share would be 0 / 0, so the cap has to fall back to the full
        // slider.
        Assert.Equal(1f, vSlider.PositionCap);
        value.SetRange(100, 1000, -5, 0);
        // A negative limit pins the slider at the bottom, yet the amount is still the limit
        // itself, −5.
        Assert.Equal(0f, vSlider.PositionCap);
        Assert.Equal(-5, value.GetValue());

        var (_, range, _, _, _) = Picker<UISliderRange>("OddRange");
        log = LogCapture.During(() => range.SetRange(0, 1000, 0, null));
        Assert.Contains(log, l => l.Message.Contains("not a positive amount"));
        // A unit of zero cannot divide the range, so it is replaced by 1 after logging.
        Assert.Equal(1, range.MinPerMoney);
        _ = slider;
    }

    [Fact]
    public void A_destroyed_picker_no_longer_hears_its_slider()
    {
        var (slider, _, _, _, _) = Picker<UISliderConfig>("Config");
        Run("""
            moves = 0
            config = Config:GetComponent("UISliderConfig")
            config:SetLuaFunCall(function() moves = moves + 1 end)
            """);
        slider.NumberOfSteps = 5;
        slider.Value = 0.5f;
        Assert.Equal(1, Eval<double>("return moves"));
        Assert.Equal(0.5, Eval<double>("return config:GetValue()"), 5);
        Assert.Equal(5, Eval<double>("return config:GetSteps()"));
        // Only the picker goes; the slider lives on and still moves, so a handler left attached
        // would count a second move.
        Component.Destroy(slider.SceneObject.GetComponent<UISliderConfig>());
        FrameLoop.RunFrames(1, 0.02f);
        slider.Value = 1f;
        Assert.Equal(1, Eval<double>("return moves"));
    }
}
