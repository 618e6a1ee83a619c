namespace Felt.Lua;

/// <summary>
/// A handle of a Lua function held from native code. Persistent binding: keep it and call it as
/// often as the event fires, then <see cref="LuaRef.Dispose"/> it when the hook is replaced, removed or
/// its owner is destroyed. Call-once binding: <see cref="CallOnce"/> calls it and releases it.
/// Calling a released handle does nothing. A Lua error in the call throws
/// <see cref="LuaException"/> with the Lua message and traceback.
/// </summary>
public sealed unsafe class LuaFunction : LuaRef
{
    internal LuaFunction(LuaState lua, nint L, int index) : base(lua, L, index)
    {
    }

    public LuaState State => _lua;

    public void Call()
    {
        if (!Begin(out var L, out var top))
            return;
        Finish(L, top, 0);
    }

    public void Call<T1>(T1 a1)
    {
        if (!Begin(out var L, out var top))
            return;
        LuaStack.Push(_lua, L, a1);
        Finish(L, top, 1);
    }

    public void Call<T1, T2>(T1 a1, T2 a2)
    {
        if (!Begin(out var L, out var top))
            return;
        LuaStack.Push(_lua, L, a1);
        LuaStack.Push(_lua, L, a2);
        Finish(L, top, 2);
    }

    public void Call<T1, T2, T3>(T1 a1, T2 a2, T3 a3)
    {
        if (!Begin(out var L, out var top))
            return;
        LuaStack.Push(_lua, L, a1);
        LuaStack.Push(_lua, L, a2);
        LuaStack.Push(_lua, L, a3);
        Finish(L, top, 3);
    }

    public void Call<T1, T2, T3, T4>(T1 a1, T2 a2, T3 a3, T4 a4)
    {
        if (!Begin(out var L, out var top))
            return;
        LuaStack.Push(_lua, L, a1);
        LuaStack.Push(_lua, L, a2);
        LuaStack.Push(_lua, L, a3);
        LuaStack.Push(_lua, L, a4);
        Finish(L, top, 4);
    }

    /// <summary>Calls and returns the first result; a released handle gives default.</summary>
    public TResult? CallReturn<TResult>()
    {
        if (!Begin(out var L, out var top))
            return default;
        return FinishReturn<TResult>(L, top, 0);
    }

    public TResult? CallReturn<T1, TResult>(T1 a1)
    {
        if (!Begin(out var L, out var top))
            return default;
        LuaStack.Push(_lua, L, a1);
        return FinishReturn<TResult>(L, top, 1);
    }

    public TResult? CallReturn<T1, T2, TResult>(T1 a1, T2 a2)
    {
        if (!Begin(out var L, out var top))
            return default;
        LuaStack.Push(_lua, L, a1);
        LuaStack.Push(_lua, L, a2);
        return FinishReturn<TResult>(L, top, 2);
    }

    public TResult? CallReturn<T1, T2, T3, TResult>(T1 a1, T2 a2, T3 a3)
    {
        if (!Begin(out var L, out var top))
            return default;
        LuaStack.Push(_lua, L, a1);
        LuaStack.Push(_lua, L, a2);
        LuaStack.Push(_lua, L, a3);
        return FinishReturn<TResult>(L, top, 3);
    }

    /// <summary>The call-once binding: calls with no arguments, then releases the handle (also when the call fails).</summary>
    public void CallOnce()
    {
        try
        {
            Call();
        }
        finally
        {
            Dispose();
        }
    }

    public void CallOnce<T1>(T1 a1)
    {
        try
        {
            Call(a1);
        }
        finally
        {
            Dispose();
        }
    }

    /// <summary>Whether both handles refer to the same Lua function.</summary>
    public bool SameFunction(LuaFunction? other)
    {
        if (other is null || !IsAlive || !other.IsAlive || other._lua != _lua)
            return false;
        var L = _lua.Handle;
        Push(L);
        other.Push(L);
        var same = LuaApi.lua_rawequal(L, -1, -2) != 0;
        LuaApi.Pop(L, 2);
        return same;
    }

    bool Begin(out nint L, out int top)
    {
        if (!IsAlive)
        {
            L = 0;
            top = 0;
            return false;
        }
        L = _lua.Handle;
        top = LuaApi.lua_gettop(L);
        // Lua guarantees 20 free slots to native code; only a deep stack needs more for our few pushes.
        if (top > 8)
            LuaApi.lua_checkstack(L, 8);
        _lua.PushTraceback(L);
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, _ref);
        return true;
    }

    void Finish(nint L, int top, int nargs) => _lua.FinishCall(L, top, nargs);

    TResult? FinishReturn<TResult>(nint L, int top, int nargs)
    {
        // No try block, so the native calls stay inlined (see LuaState.ProtectedCall).
        var status = _lua.ProtectedCallAt(L, nargs, 1, top + 1);
        if (status != LuaApi.Ok)
            _lua.ThrowCallError(L, top, status);
        // Reading never raises: what does not fit gives default.
        var result = LuaStack.Read<TResult>(_lua, L, -1);
        LuaApi.lua_settop(L, top);
        return result;
    }
}
