using Felt.Engine;
using Felt.Lua;

namespace Framework;

/// <summary>
/// The view that binds a scene object to a script module: it calls module.Awake(object) when
/// created and module.Start() before its first frame, and turns taps on child objects into
/// script calls. The module is <see cref="luaModule"/>, or the object's name when that is empty.
/// </summary>
public class LuaBehaviour : View
{
    readonly Dictionary<int, LuaFunction> _buttons = [];

    /// <summary>Name of the script module; empty binds to the object's name.</summary>
    public string luaModule { get; set; } = "";

    /// <summary><see cref="luaModule"/> when set, else the object's name; read at each use.</summary>
    public string moduleName => string.IsNullOrEmpty(luaModule) ? SceneObject.Name : luaModule;

    /// <summary>Objects with a bound tap function, by instance id (tests and tools).</summary>
    internal IReadOnlyDictionary<int, LuaFunction> buttons => _buttons;

    // Replaces the view's creation and destruction: a script view never listens to the bus.
    protected override void OnCreate() => luaMgr?.CallLua(moduleName + ".Awake", SceneObject);

    protected override void OnStart() => luaMgr?.CallLua(moduleName + ".Start");

    protected override void OnDestroy() => ClearClick();

    /// <summary>Binds <paramref name="luafunc"/> to taps on <paramref name="go"/>, releasing a function bound before.</summary>
    public void AddClick(SceneObject? go, LuaFunction? luafunc)
    {
        if (go is null || luafunc is null)
            return;
        if (_buttons.TryGetValue(go.Id, out var old))
            old.Dispose();
        _buttons[go.Id] = luafunc;
        TapHandlers.Set(go, tapped =>
        {
            try
            {
                luafunc.Call(tapped);
            }
            catch (LuaException e)
            {
                Felt.Engine.Log.Error("LuaBehaviour tap on " + tapped.Name + " failed: " + e.LuaTraceback);
            }
        });
    }

    /// <summary>Unbinds taps on <paramref name="go"/>: releases its function and clears its tap handler.</summary>
    public void RemoveClick(SceneObject? go)
    {
        if (go is null)
            return;
        if (_buttons.Remove(go.Id, out var old))
            old.Dispose();
        TapHandlers.Clear(go);
    }

    /// <summary>Releases every bound function; the handlers stay, and a tap reaching a released function does nothing.</summary>
    public void ClearClick()
    {
        foreach (var f in _buttons.Values)
            f.Dispose();
        _buttons.Clear();
    }

    /// <summary>Broadcasts <paramref name="message"/> on the message bus with no payload.</summary>
    public void SendEvent(string message) => messager?.Broadcast(message);
}

/// <summary>
/// The tap handler of a scene object's pointer event listener. The UI toolkit's event listener
/// takes these over when it lands (set <see cref="Set"/>, <see cref="Clear"/> and route taps to
/// the handler); until then a small component on the object holds the handler and
/// <see cref="Tap"/> fires it.
/// </summary>
public static class TapHandlers
{
    /// <summary>Sets the tap handler of the object's listener, creating the listener when missing.</summary>
    public static Action<SceneObject, Action<SceneObject>> Set { get; set; } =
        static (go, handler) => go.GetOrAddComponent<TapSlot>().Handler = handler;

    /// <summary>Clears the tap handler when the object has a listener.</summary>
    public static Action<SceneObject> Clear { get; set; } = static go =>
    {
        if (go.GetComponent<TapSlot>() is { } slot)
            slot.Handler = null;
    };

    /// <summary>Fires the object's tap handler, if any; true when there was one.</summary>
    public static bool Tap(SceneObject go)
    {
        var handler = go.GetComponent<TapSlot>()?.Handler;
        handler?.Invoke(go);
        return handler is not null;
    }

    /// <summary>Whether the object has a tap handler now.</summary>
    public static bool HasHandler(SceneObject go) => go.GetComponent<TapSlot>()?.Handler is not null;

    internal sealed class TapSlot : Component
    {
        public Action<SceneObject>? Handler { get; set; }
    }
}
