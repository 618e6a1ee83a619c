using System.Numerics;
using Felt.Engine;
using Felt.Lua;
using Felt.UI;

/// <summary>
/// A slot-machine lever: pulling down flips its picture through bar_01 … bar_11 (the lever
/// itself stays put); on release the scripts learn whether it was pulled to frame 10 or 11,
/// and it springs back a frame each 0.02 s.
/// </summary>
[LuaClass("")]
public sealed class UIDragSlotBar : UIBaseDrag
{
    const float perOffset = 12f;
    const int maxFrame = 11;
    const float SpringSeconds = 0.02f;

    // The frame names, made once: a pull changes the picture every drag event.
    static readonly string[] FrameNames = [.. Enumerable.Range(0, maxFrame + 1).Select(i => "bar_" + i.ToString("D2", System.Globalization.CultureInfo.InvariantCulture))];

    Vector3 startPos, nowPos;
    Sprite? sptite;
    int spriteIndex = 1;
    Action<bool>? _callback;

    /// <summary>The frame shown, 1 … 11.</summary>
    public int Frame => spriteIndex;

    /// <summary>The script function's form: func(bool), held until the callback is dropped.</summary>
    [LuaIgnore]
    public static UIDragSlotBar Create(SceneObject go, [LuaCallback("pulledFarEnough: boolean")] LuaFunction func)
    {
        var made = Create(go, func.Call<bool>);
        made.Hold(func);
        return made;
    }

    [LuaIgnore]
    public static UIDragSlotBar Create(SceneObject go, Action<bool>? callback)
    {
        var bar = go.GetOrAddComponent<UIDragSlotBar>();
        bar.sptite = go.GetComponent<Sprite>();
        bar._callback = callback;
        return bar;
    }

    public override void OnDragStart() => startPos = nowPos = Transform.LocalPosition;

    public override void OnDrag(Vector2 delta)
    {
        if (!isEnable)
        {
            OnDragEnd();
            return;
        }
        nowPos += ToUi(delta);
        var pull = startPos.Y - nowPos.Y;
        if (pull > 0)
        {
            spriteIndex = (int)Math.Min(MathF.Ceiling(pull / perOffset), maxFrame);
            Show();
        }
    }

    public override void OnDragEnd()
    {
        _callback?.Invoke(spriteIndex > 9);
        StartRoutine(SpringBack());
    }

    System.Collections.IEnumerator SpringBack()
    {
        while (spriteIndex > 1)
        {
            yield return Wait.Seconds(SpringSeconds);
            spriteIndex--;
            Show();
        }
    }

    void Show()
    {
        if (sptite.Alive())
            sptite!.SpriteName = FrameNames[Math.Clamp(spriteIndex, 0, maxFrame)];
    }

    [LuaIgnore]
    public void Destroy(bool destroy)
    {
        _callback = null;
        Hold(null);
        if (destroy)
            Component.Destroy(this);
    }
}
