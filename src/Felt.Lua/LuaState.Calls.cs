namespace Felt.Lua;

// Calls into Lua: by path, protected calls with the traceback handler, the depth guard, errors.
public sealed unsafe partial class LuaState
{
    /// <summary>
    /// Calls the function at a dotted path ("Network.OnSocket") as it is now; false, with nothing
    /// called, when there is no function there. Allocates nothing, unlike holding a
    /// <see cref="LuaFunction"/>, so hosts can call scripts by name every frame. A Lua error
    /// throws <see cref="LuaException"/>.
    /// </summary>
    public bool CallPath(string path)
    {
        if (!BeginPathCall(path, out var L, out var top))
            return false;
        FinishCall(L, top, 0);
        return true;
    }

    public bool CallPath<T1>(string path, T1 a1)
    {
        if (!BeginPathCall(path, out var L, out var top))
            return false;
        LuaStack.Push(this, L, a1);
        FinishCall(L, top, 1);
        return true;
    }

    public bool CallPath<T1, T2>(string path, T1 a1, T2 a2)
    {
        if (!BeginPathCall(path, out var L, out var top))
            return false;
        LuaStack.Push(this, L, a1);
        LuaStack.Push(this, L, a2);
        FinishCall(L, top, 2);
        return true;
    }

    bool BeginPathCall(string path, out nint L, out int top)
    {
        L = Handle;
        top = LuaApi.lua_gettop(L);
        // Lua guarantees 20 free slots to native code; only a deep stack needs more for our few pushes.
        if (top > 8)
            LuaApi.lua_checkstack(L, 8);
        // One traceback handler at top + 1 serves the lookup and the call.
        PushTraceback(L);
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, _findRef);
        PushString(L, path);
        var status = ProtectedCallAt(L, 1, 1, top + 1);
        if (status != LuaApi.Ok)
            ThrowCallError(L, top, status);
        if (LuaApi.lua_type(L, -1) == LuaApi.TFunction)
            return true;
        LuaApi.lua_settop(L, top);
        return false;
    }

    /// <summary>
    /// Calls the function below <paramref name="nargs"/> arguments, with the traceback handler
    /// pushed at top + 1, and restores the stack to <paramref name="top"/>, also when it fails.
    /// </summary>
    internal void FinishCall(nint L, int top, int nargs)
    {
        // No try block, so the native calls stay inlined (see ProtectedCall).
        var status = ProtectedCallAt(L, nargs, 0, top + 1);
        if (status != LuaApi.Ok)
            ThrowCallError(L, top, status);
        LuaApi.lua_settop(L, top);
    }

    internal void ThrowCallError(nint L, int top, int status)
    {
        var error = TakeError(L, status);
        LuaApi.lua_settop(L, top);
        throw error;
    }

    /// <summary>
    /// Calls the function below <paramref name="nargs"/> arguments with the traceback handler;
    /// on an error restores nothing (callers own the stack top) and throws.
    /// </summary>
    internal void Call(nint L, int nargs, int nresults)
    {
        var status = ProtectedCall(L, nargs, nresults);
        if (status != LuaApi.Ok)
            throw TakeError(L, status);
    }

    /// <summary>The status <see cref="ProtectedCall"/> gives when it refused to call; nothing was pushed for it.</summary>
    internal const int TooDeep = -1;

    /// <summary>
    /// <see cref="Call"/> without the throw: returns Lua's status and, on an error, leaves the
    /// message for <see cref="TakeError"/> (or <see cref="TooDeep"/>, the function and arguments
    /// left in place). No try block here: the JIT would not inline the
    /// native calls inside one, and lua_pcall never lets a managed exception through (every
    /// callback catches its own).
    /// </summary>
    internal int ProtectedCall(nint L, int nargs, int nresults)
    {
        if (TooDeepToCall())
            return TooDeep;
        var handler = LuaApi.lua_gettop(L) - nargs;
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, _tracebackRef);
        LuaApi.lua_insert(L, handler);
        var status = PCall(L, nargs, nresults, handler);
        LuaApi.lua_remove(L, handler);
        return status;
    }

    /// <summary>
    /// <see cref="ProtectedCall"/> for callers that pushed the traceback handler (<see cref="PushTraceback"/>)
    /// at <paramref name="handler"/> before the function; the handler stays, so one serves several calls.
    /// </summary>
    internal int ProtectedCallAt(nint L, int nargs, int nresults, int handler) =>
        TooDeepToCall() ? TooDeep : PCall(L, nargs, nresults, handler);

    internal void PushTraceback(nint L) => LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, _tracebackRef);

    // Lua and native code calling each other share the thread's stack: refuse to go deeper
    // than Lua's own C-call limit, or than the stack can hold, with a Lua error, not a crash.
    bool TooDeepToCall() => _nativeDepth >= MaxNativeDepth || !RuntimeHelpers.TryEnsureSufficientExecutionStack();

    [EntersLua]
    [MethodImpl(MethodImplOptions.NoInlining)]
    int PCall(nint L, int nargs, int nresults, int handler)
    {
        _lastCallbackException = null;
        _nativeDepth++;
        var status = LuaApi.lua_pcall(L, nargs, nresults, handler);
        _nativeDepth--;
        return status;
    }

    const int MaxNativeDepth = 180;
    int _nativeDepth;

    internal LuaException TakeError(nint L, int status)
    {
        if (status == TooDeep)
            return new LuaException("stack overflow: Lua and native calls nested too deep");
        var text = status == LuaApi.ErrMem ? "not enough memory" : LuaStack.ReadString(L, -1) ?? "(error object is not a string)";
        LuaApi.Pop(L, 1);
        var inner = _lastCallbackException;
        _lastCallbackException = null;
        // Only the native exception this error was made from, not one a script caught earlier.
        if (inner is not null && !text.Contains(inner.Message, StringComparison.Ordinal))
            inner = null;
        return LuaException.FromHandlerText(text, inner);
    }

    internal int ThreadTracebackRef => _threadTracebackRef;
}
