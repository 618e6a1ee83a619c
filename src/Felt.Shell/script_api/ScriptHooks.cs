using System.Numerics;
using Felt.Engine;
using Felt.Lua;
using Felt.UI;

namespace Extension;

/// <summary>The events of an object that scripts hook through <see cref="XObject"/>.</summary>
public enum HookSlot
{
    InputSubmit,
    DragOver,
    DragOut,
    Drag,
    DragEnd,
    Press,
    Select,
    DoubleClick,
    ProgressChange,
    SliderChange,
    WrapItem,
    ScrollDragStarted,
    ScrollDragFinished,
    ScrollMove,
    ScrollStopped,
    SpringFinished,
    SwapScrollItem,
    EndlessWrapItem,
}

/// <summary>
/// The script functions hooked to the events of one object. Each hook holds its function's
/// handle until the hook is removed or replaced; destroying the object releases every handle
/// still held. <see cref="XObject"/> adds it on first use, so the helpers themselves keep no state.
/// </summary>
public sealed class ScriptHooks : Component
{
    // Global click hooks have no object to die with; they go when removed or when their state closes.
    static readonly List<(LuaFunction Function, Action<SceneObject> Handler)> ClickHooks = [];

    readonly List<(HookSlot Slot, LuaFunction Function, Delegate Handler)> _bound = [];

    /// <summary>How many handles this object holds (tests and tools).</summary>
    public int HeldCount => _bound.Count;

    /// <summary>The hooks of <paramref name="obj"/>, added when it has none.</summary>
    public static ScriptHooks On(SceneObject obj) => obj.GetOrAddComponent<ScriptHooks>();

    public Action Bind(HookSlot slot, LuaFunction function) => Hold(slot, function, function.Call);

    public Action<SceneObject> BindObject(HookSlot slot, LuaFunction function) => Hold<Action<SceneObject>>(slot, function, function.Call);

    public Action<SceneObject, bool> BindFlag(HookSlot slot, LuaFunction function) => Hold<Action<SceneObject, bool>>(slot, function, function.Call);

    public Action<SceneObject, Vector2> BindDelta(HookSlot slot, LuaFunction function) => Hold<Action<SceneObject, Vector2>>(slot, function, function.Call);

    public Action<SceneObject, int, int> BindItem(HookSlot slot, LuaFunction function) => Hold<Action<SceneObject, int, int>>(slot, function, function.Call);

    /// <summary>Holds <paramref name="function"/> for <paramref name="slot"/> under a handler made elsewhere.</summary>
    public T Hold<T>(HookSlot slot, LuaFunction function, T handler) where T : Delegate
    {
        _bound.Add((slot, function, handler));
        return handler;
    }

    /// <summary>
    /// The handler last bound to <paramref name="slot"/> from the same script function as
    /// <paramref name="function"/>, forgotten here; null when there is none. With
    /// <paramref name="release"/> its handle is released; without it the handle stays held until
    /// the object is destroyed.
    /// </summary>
    public T? Unbind<T>(HookSlot slot, LuaFunction function, bool release) where T : Delegate
    {
        for (var i = _bound.Count - 1; i >= 0; i--)
        {
            var (s, f, handler) = _bound[i];
            if (s != slot || !f.SameFunction(function) || handler is not T typed)
                continue;
            if (release)
            {
                _bound.RemoveAt(i);
                f.Dispose();
            }
            else
            {
                // Still held, but no longer found: a second remove finds the next one.
                _bound[i] = (s, f, Detached);
            }
            return typed;
        }
        return null;
    }

    // Marks a handle kept after its hook went: no handler type of a slot matches it.
    delegate void DetachedHook();

    static readonly DetachedHook Detached = static () => { };

    /// <summary>Releases every handle bound to <paramref name="slot"/> (a cleared list or a replaced single slot).</summary>
    public void Release(HookSlot slot)
    {
        for (var i = _bound.Count - 1; i >= 0; i--)
        {
            if (_bound[i].Slot != slot)
                continue;
            _bound[i].Function.Dispose();
            _bound.RemoveAt(i);
        }
    }

    // Also for an object that was never active, whose components never saw their creation step.
    protected override void OnRemoved()
    {
        foreach (var (_, function, _) in _bound)
            function.Dispose();
        _bound.Clear();
    }

    /// <summary>Hooks <paramref name="function"/> to clicks on any object: it gets the clicked object.</summary>
    public static void AddClick(LuaFunction function)
    {
        // Hooks of a closed script state call nothing any more; drop them while here.
        for (var i = ClickHooks.Count - 1; i >= 0; i--)
        {
            if (ClickHooks[i].Function.IsAlive)
                continue;
            PointerRouter.Clicked.Remove(ClickHooks[i].Handler);
            ClickHooks.RemoveAt(i);
        }
        Action<SceneObject> handler = function.Call;
        ClickHooks.Add((function, handler));
        PointerRouter.Clicked.Add(handler);
    }

    /// <summary>Unhooks the click hook made from the same script function and releases it; false when there is none.</summary>
    public static bool RemoveClick(LuaFunction function)
    {
        for (var i = ClickHooks.Count - 1; i >= 0; i--)
        {
            var (f, handler) = ClickHooks[i];
            if (!f.SameFunction(function))
                continue;
            PointerRouter.Clicked.Remove(handler);
            ClickHooks.RemoveAt(i);
            f.Dispose();
            return true;
        }
        return false;
    }
}
