using Felt.Engine;
using Felt.Lua;

/// <summary>
/// A turn timer: the countdown fill turns green, yellow, red and then transparent red as it
/// drains, and the scripts hear each stage (1 … 4) as it begins.
/// </summary>
[LuaClass("")]
public sealed class UISpriteFillProgress : UISpriteFill
{
    public Color color1 = new(0.1f, 1f, 0f, 1f);
    public Color color2 = new(1f, 1f, 0f, 1f);
    public Color color3 = new(1f, 0.1f, 0f, 1f);
    public Color color4 = new(1f, 0.1f, 0f, 0f);

    LuaFunction? callback;
    int state;

    /// <summary>The stage reached in this run, 0 before the first frame.</summary>
    public int State => state;

    public void StartProgress(float duration, [LuaCallback("stage: integer")] LuaFunction? func)
    {
        if (!ReferenceEquals(callback, func))
            callback?.Dispose();
        callback = func;
        state = 0;
        Play(duration);
    }

    protected override void Step()
    {
        base.Step();
        if (curValue < 0 || !sprite.Alive())
            return;
        var fill = sprite!.FillFraction;
        // One stage a frame at most, so every stage is seen and told even on a long frame.
        if (state == 0 && fill <= 1f)
            Enter(1, color1);
        else if (state == 1 && fill < 0.7f)
            Enter(2, color2);
        else if (state == 2 && fill < 0.3f)
            Enter(3, color3);
        else if (state == 3 && fill < 0.01f)
            Enter(4, color4);
    }

    void Enter(int stage, Color color)
    {
        state = stage;
        sprite!.Color = color;
        callback?.Call(stage);
    }

    protected override void OnDestroy()
    {
        callback?.Dispose();
        callback = null;
    }
}
