using Felt.Engine;
using Felt.Lua;

/// <summary>A card the player drags; it only tells the scripts when a drag starts (true) and ends (false).</summary>
[LuaClass("")]
public sealed class UIDragPoker : UIBaseDrag
{
    Action<bool>? _callback;
    bool _dragState;

    /// <summary>Whether a drag is under way.</summary>
    public bool IsDragging => _dragState;

    /// <summary>The script function's form: func(bool), held until the callback is dropped.</summary>
    [LuaIgnore]
    public static UIDragPoker Create(SceneObject go, [LuaCallback("dragging: boolean")] LuaFunction func)
    {
        var made = Create(go, func.Call<bool>);
        made.Hold(func);
        return made;
    }

    [LuaIgnore]
    public static UIDragPoker Create(SceneObject go, Action<bool>? callback)
    {
        var poker = go.GetOrAddComponent<UIDragPoker>();
        poker._callback = callback;
        poker._dragState = false;
        return poker;
    }

    public override void OnDragStart() => UpdateState(true);

    public override void OnDragEnd() => UpdateState(false);

    public void UpdateState(bool state)
    {
        if (state == _dragState)
            return;
        _dragState = state;
        _callback?.Invoke(state);
    }

    /// <summary>Drops the callback and makes the card untouchable; with <paramref name="destroy"/> the component goes at once.</summary>
    [LuaIgnore]
    public void Destroy(bool destroy)
    {
        _callback = null;
        Hold(null);
        if ((mCollider ??= GetComponent<BoxCollider>()) is { } box)
            box.Enabled = false;
        if (destroy)
            Component.Destroy(this);
    }
}
