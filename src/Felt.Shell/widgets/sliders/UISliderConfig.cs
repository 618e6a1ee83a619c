using Felt.Lua;

/// <summary>A slider whose raw position and step count the scripts read themselves; it only tells them of changes.</summary>
[LuaClass("")]
public sealed class UISliderConfig : SliderWidget
{
    public void SetLuaFunCall([LuaCallback("")] LuaFunction? func)
    {
        if (!ReferenceEquals(this.func, func))
            ReleaseFunc();
        this.func = func;
    }

    public void ClearLuaFun() => ReleaseFunc();

    public float GetValue() => Math.Min(Position, 1f);

    public int GetSteps() => Link()?.NumberOfSteps ?? 0;

    public override void OnValueChanged() => func?.Call();
}
