using Felt.Engine;
using Felt.Lua;
using Felt.UI;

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

    /// <summary>Module functions already warned about: a view opened again and again warns once.</summary>
    static readonly HashSet<string> Warned = new(StringComparer.Ordinal);

    // Replaces the view's creation and destruction: a script view never listens to the bus.
    protected override void OnCreate()
    {
        if (luaMgr is { } manager && !manager.TryCallLua(moduleName + ".Awake", SceneObject))
            WarnMissing(moduleName + ".Awake");
    }

    protected override void OnStart()
    {
        if (luaMgr is { } manager && !manager.TryCallLua(moduleName + ".Start"))
            WarnMissing(moduleName + ".Start");
    }

    void WarnMissing(string function)
    {
        LuaManager.Missing(function);
        if (!Warned.Add(function))
            return;
        Felt.Engine.Log.Warning("LuaBehaviour: the view " + SceneObject.Name + " has no script function " + function
            + "; a view's module is named after its template (lua/" + moduleName.Replace('.', '/') + ".lua, required from lua/Version.lua) and defines Awake(obj) and Start()");
    }

    protected override void OnDestroy() => ClearClick();

    /// <summary>Binds <paramref name="luafunc"/> to taps on <paramref name="go"/>, releasing a function bound before.</summary>
    public void AddClick(SceneObject? go, [LuaCallback("go: Felt.SceneObject")] LuaFunction? luafunc)
    {
        if (go is null || luafunc is null)
            return;
        if (_buttons.TryGetValue(go.Id, out var old))
            old.Dispose();
        _buttons[go.Id] = luafunc;
        // The view owns the tap handler: setting it replaces whatever handled taps on go before.
        var click = EventListener.Get(go).Click;
        click.Clear();
        click.Add(tapped =>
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
        go.GetComponent<EventListener>()?.Click.Clear();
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
