namespace Felt.Lua;

// Pushing functions, core fields, modules and class records.
public sealed unsafe partial class LuaState
{
    /// <summary>Pushes a native function as a Lua function that raises the errors it reports.</summary>
    public void PushFunction(nint L, delegate* unmanaged<nint, int> function) => PushFunction(L, function, accessor: false);

    internal void PushFunction(nint L, delegate* unmanaged<nint, int> function, bool accessor, bool multipleResults = false, int? extraUpvalue = null)
    {
        // Upvalues: 1 this state, 2 the stack level an error blames (accessors run inside
        // __index / __newindex, one level below the script), 3 an optional number.
        var level = accessor ? 2 : 1;
        var upvalues = extraUpvalue is null ? 2 : 3;
        if (Trampolines.Available)
        {
            LuaApi.lua_pushlightuserdata(L, ErrorSentinel);
            LuaApi.lua_pushnumber(L, level);
            if (extraUpvalue is int extra)
                LuaApi.lua_pushnumber(L, extra);
            LuaApi.lua_pushcclosure(L, Trampolines.For(function), upvalues);
            return;
        }
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, multipleResults ? _wrapMultiRef : _wrapRef);
        LuaApi.lua_pushlightuserdata(L, ErrorSentinel);
        LuaApi.lua_pushnumber(L, level);
        if (extraUpvalue is int value)
            LuaApi.lua_pushnumber(L, value);
        LuaApi.lua_pushcclosure(L, function, upvalues);
        PCallOrThrow(L, 1, 1);
    }

    /// <summary>The same, with a number as the closure's third upvalue.</summary>
    public void PushFunction(nint L, delegate* unmanaged<nint, int> function, int upvalue) =>
        PushFunction(L, function, accessor: false, extraUpvalue: upvalue);

    /// <summary>Pushes a native function with this state as its upvalue, without the error relay (finalizers).</summary>
    internal void PushRawFunction(nint L, delegate* unmanaged<nint, int> function)
    {
        LuaApi.lua_pushlightuserdata(L, ErrorSentinel);
        LuaApi.lua_pushcclosure(L, function, 1);
    }

    internal void PushCore(nint L, string field)
    {
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, _coreRef);
        PushString(L, field);
        LuaApi.lua_rawget(L, -2);
        LuaApi.lua_remove(L, -2);
    }

    internal void PushModule(nint L, string path)
    {
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, _moduleRef);
        PushString(L, path);
        Call(L, 1, 1);
    }

    internal void PushClassRecord(nint L, string fullName, int parentRecordRef)
    {
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, _classRef);
        PushString(L, fullName);
        if (parentRecordRef > 0)
            LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, parentRecordRef);
        else
            LuaApi.lua_pushnil(L);
        Call(L, 2, 1);
    }

    static void PushGlobal(nint L, string name)
    {
        PushString(L, name);
        LuaApi.lua_rawget(L, LuaApi.GlobalsIndex);
    }

    internal static void PushString(nint L, string? s) => LuaStack.PushString(L, s);

    internal static void PushAscii(nint L, ReadOnlySpan<byte> s) => LuaApi.PushUtf8(L, s);
}
