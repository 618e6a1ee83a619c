using Felt.Engine;
using Felt.Lua;
using Felt.UI;

/// <summary>
/// Moves a progress bar linearly to a new value over a time, then calls the script function.
/// A run that does not begin afresh continues from where the last one ended.
/// </summary>
[LuaClass("")]
public sealed class UIProgressFillAmount : Component
{
    float duration = 1f, maxDuration, toValue, fromValue;
    ProgressBar? progress;
    LuaFunction? func;

    protected override void OnCreate()
    {
        progress = GetComponent<ProgressBar>();
        Enabled = false;
    }

    /// <summary>A target outside (0, 1] animates to 0.</summary>
    public void Play(float time, float toValue, bool isBegin)
    {
        Enabled = true;
        duration = 0;
        maxDuration = time;
        if (isBegin)
            fromValue = 0;
        this.toValue = toValue > 0 && toValue <= 1 ? toValue : 0;
    }

    /// <summary>Drops the function (it stays held by whoever set it) and lets the run end on the next frame with the bar at 0.</summary>
    public void Stop()
    {
        func = null;
        duration = maxDuration = toValue = fromValue = 0;
    }

    public void SetLuaFunc([LuaCallback("")] LuaFunction? func) => this.func = func;

    public float GetFillAmount() => progress.Alive() ? progress!.Value : 0f;

    protected override void OnUpdate()
    {
        duration += Time.FrameSeconds;
        if (maxDuration > duration)
        {
            SetBar(fromValue + duration / maxDuration * (toValue - fromValue));
            return;
        }
        fromValue = toValue;
        SetBar(toValue);
        duration = 0;
        func?.Call();
        Enabled = false;
    }

    void SetBar(float value)
    {
        if (progress.Alive())
            progress!.Value = value;
    }

    protected override void OnDestroy()
    {
        func?.Dispose();
        func = null;
    }
}
