using Extension;
using Felt.Engine;
using Felt.Lua;
using Felt.UI;

/// <summary>
/// The chip slider for buying (multiples of the minimum) or betting (at most ten steps, each a
/// multiple of ten). The slider itself stops at the user limit, and the script function hears
/// whether the limit has been reached.
/// </summary>
[LuaClass("")]
public sealed class UISliderValue : SliderWidget
{
    const long min_per_money = 10;
    const long max_per_scale = 10;

    public Label? lbValue;

    /// <summary>The amount display.</summary>
    public SceneObject? goValue;

    /// <summary>The "maximum" marker.</summary>
    public SceneObject? goMax;

    long min, max = 1, range = 1;
    int _type;

    public void SetLuaFunCall([LuaCallback("atLimit: boolean")] LuaFunction? func)
    {
        if (!ReferenceEquals(this.func, func))
            ReleaseFunc();
        this.func = func;
    }

    public void ClearLuaFun() => ReleaseFunc();

    /// <summary><paramref name="type"/> 0 picks the buying rule, any other the betting rule.</summary>
    public void SetRange(long minValue, long maxValue, long rangeValue, int type)
    {
        Order(ref minValue, ref maxValue);
        if (rangeValue < minValue)
            XDebug.LogError("UISliderValue.SetRange on " + SceneObject.Name + ": the user limit " + rangeValue + " is below the minimum " + minValue);
        min = minValue;
        max = maxValue;
        range = rangeValue;
        _type = type;
        if (Link() is { } s)
        {
            // Equal bounds give no span to divide; the slider then runs uncapped.
            s.PositionCap = (float)(rangeValue - minValue) / (maxValue - minValue);
            s.Value = 0.00001f;
        }
        UpdateView();
    }

    public void SetValue(long value)
    {
        SetPosition((float)(value - min) / (max - min));
        UpdateView();
    }

    public long GetValue()
    {
        var s = Math.Min(Position, 1f);
        return _type != 0 ? GetBetingValue(min, max, s) : GetBuyingValue(min, max, s, range);
    }

    /// <summary>2×, 3×, … of the minimum along the slider, never above the maximum or the user limit.</summary>
    [LuaIgnore]
    public static long GetBuyingValue(long min_money, long max_money, double scale_value, long user_max_money)
    {
        if (scale_value >= 1)
            return Math.Min(user_max_money, max_money);
        if (scale_value <= 0 || double.IsNaN(scale_value))
            return Math.Min(min_money, user_max_money);
        // A minimum of 0 gives no parts: every inner position is 0.
        var n = min_money == 0 ? 0 : (max_money - min_money) / min_money;
        var step = 1.0 / n;
        var k = (long)(scale_value / step);
        return Math.Min(Math.Min((k + 2) * min_money, max_money), user_max_money);
    }

    /// <summary>At most ten steps from the minimum, each a multiple of ten; the maximum only at the very end.</summary>
    [LuaIgnore]
    public static long GetBetingValue(long min_money, long max_money, double scale_value)
    {
        if (scale_value >= 1)
            return max_money;
        if (scale_value <= 0 || double.IsNaN(scale_value))
            return min_money;
        var d = max_money - min_money;
        var a = Math.Min(d / min_per_money, max_per_scale);
        var step = min_per_money;
        if (a >= 1)
            step = d / a / min_per_money * min_per_money;
        var n = d / step;
        var k = (long)(scale_value / (1.0 / n));
        return Math.Min(min_money + step * k, max_money);
    }

    public override void OnValueChanged()
    {
        if (min > 0)
            UpdateView();
    }

    void UpdateView()
    {
        var v = GetValue();
        SetText(lbValue, v);
        var atLimit = v >= range;
        SetVisible(goValue, !atLimit);
        SetShown(goMax, atLimit);
        func?.Call(atLimit);
    }
}
