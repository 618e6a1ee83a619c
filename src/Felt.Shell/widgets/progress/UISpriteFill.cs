using Felt.Engine;
using Felt.Lua;
using Felt.UI;

/// <summary>Which way a timed fill runs: filling up as time passes, or draining.</summary>
public enum FillType
{
    Forward = 0,
    Backward = 1,
}

/// <summary>
/// A countdown shown by a sprite's fill amount over a number of seconds. It is disabled between
/// runs, so an idle timer costs nothing per frame.
/// </summary>
[LuaClass("")]
public class UISpriteFill : Component
{
    public FillType type = FillType.Forward;

    protected SpriteBase? sprite;
    protected float maxValue = 1f, curValue;

    protected override void OnCreate()
    {
        sprite = GetComponent<SpriteBase>();
        Enabled = false;
    }

    /// <summary>Seconds left in the run.</summary>
    public float Remaining => curValue;

    /// <summary>Starts a run of <paramref name="duration"/> seconds; 0 or less (or not a number) stops the fill.</summary>
    public virtual void Play(float duration)
    {
        if (duration > 0 && float.IsFinite(duration))
        {
            maxValue = curValue = duration;
            UpdateView();
            Enabled = true;
        }
        else
        {
            Stop();
        }
    }

    /// <summary>Ends the run and hides the sprite.</summary>
    public virtual void Stop()
    {
        maxValue = 1f;
        curValue = 0f;
        UpdateView();
        if (sprite.Alive())
            sprite!.Alpha = 0f;
        Enabled = false;
    }

    protected override void OnUpdate() => Step();

    protected virtual void Step()
    {
        if (curValue > 0)
        {
            curValue -= Time.FrameSeconds;
            UpdateView();
        }
        else
        {
            UpdateView();
            Enabled = false;
        }
    }

    protected void UpdateView()
    {
        if (!sprite.Alive())
            return;
        var left = curValue / maxValue;
        sprite!.FillFraction = type == FillType.Backward ? left : 1f - left;
    }
}
