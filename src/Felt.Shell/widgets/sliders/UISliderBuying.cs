using Extension;
using Felt.Engine;
using Felt.Lua;
using Felt.UI;

/// <summary>
/// A money picker for buying in: the slider runs linearly from the minimum to the maximum, and
/// no amount ever exceeds the user limit (the most this player may take), also at the two ends.
/// At the maximum the amount display gives way to the "maximum" marker.
/// </summary>
[LuaClass("")]
public sealed class UISliderBuying : SliderWidget
{
    public Label? lbValue;

    /// <summary>The "maximum" marker.</summary>
    public SceneObject? goMax;

    /// <summary>The amount display.</summary>
    public SceneObject? goValue;

    long minValue, maxValue, range = long.MaxValue;

    public void SetRange(long minValue, long maxValue, long rangeValue, [LuaCallback("")] LuaFunction? func)
    {
        Order(ref minValue, ref maxValue);
        if (rangeValue < minValue)
            XDebug.LogError("UISliderBuying.SetRange on " + SceneObject.Name + ": the user limit " + rangeValue + " is below the minimum " + minValue + "; every amount is the limit");
        this.minValue = minValue;
        this.maxValue = maxValue;
        range = rangeValue;
        if (!ReferenceEquals(this.func, func))
            ReleaseFunc();
        this.func = func;
        SetPosition(0.00001f);
        UpdateView();
    }

    /// <summary>Steps of <paramref name="stepValue"/> from the minimum; a step that is not a positive number leaves the steps as they are.</summary>
    public void SetStep(float stepValue)
    {
        if (!(stepValue > 0) || float.IsInfinity(stepValue))
        {
            XDebug.LogError("UISliderBuying.SetStep on " + SceneObject.Name + ": the step " + stepValue + " is not a positive amount; ignored");
            return;
        }
        var k = (long)MathF.Floor((float)(maxValue - minValue) / stepValue);
        if (Link() is { } s)
            s.NumberOfSteps = k == 0 ? 2 : (int)Math.Min(k + 1, int.MaxValue);
    }

    public void SetValue(long value)
    {
        SetPosition(value == minValue ? 0f : (float)(value - minValue) / (maxValue - minValue));
        UpdateView();
    }

    public long GetValue() => Amount(Position, minValue, maxValue, range);

    /// <summary>The amount at a slider position.</summary>
    internal static long Amount(float position, long minValue, long maxValue, long range)
    {
        var p = Math.Round((double)position, 10, MidpointRounding.ToEven);
        long v;
        if (p >= 1)
            v = maxValue;
        else if (p <= 0)
            v = minValue;
        else
            v = minValue + (long)(p * (Math.Min(range, maxValue) - minValue));
        return Math.Min(range, v);
    }

    public override void OnValueChanged() => UpdateView();

    void UpdateView()
    {
        var v = GetValue();
        SetText(lbValue, v);
        var atMax = v >= maxValue;
        SetVisible(goValue, !atMax);
        SetShown(goMax, atMax);
        func?.Call();
    }
}
