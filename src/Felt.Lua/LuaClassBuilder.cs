namespace Felt.Lua;

/// <summary>
/// Fills one class table during registration: functions (static, or instance ones called with
/// ':'), instance properties and static properties. A property without a setter is read-only:
/// assigning to it is a Lua error naming it.
/// </summary>
public sealed unsafe class LuaClassBuilder
{
    readonly LuaState _lua;
    readonly int _recordRef;

    internal LuaClassBuilder(LuaState lua, int recordRef, string fullName)
    {
        _lua = lua;
        _recordRef = recordRef;
        FullName = fullName;
    }

    /// <summary>"Module.Class" as scripts write it.</summary>
    public string FullName { get; }

    public LuaClassBuilder Function(string name, delegate* unmanaged<nint, int> function) => Set("methods"u8, name, function, false);

    public LuaClassBuilder Getter(string name, delegate* unmanaged<nint, int> function) => Getter(name, function, null);

    /// <summary>An instance getter whose <paramref name="body"/> (the callback's work, raising what it throws) handles' native member access calls directly.</summary>
    public LuaClassBuilder Getter(string name, delegate* unmanaged<nint, int> function, delegate*<nint, int> body) =>
        Set("gets"u8, name, function, true).SetBody("getp"u8, name, body);

    public LuaClassBuilder Setter(string name, delegate* unmanaged<nint, int> function) => Setter(name, function, null);

    /// <summary>An instance setter whose <paramref name="body"/> handles' native member access calls directly with the handle and the value.</summary>
    public LuaClassBuilder Setter(string name, delegate* unmanaged<nint, int> function, delegate*<nint, int> body) =>
        Set("sets"u8, name, function, true).SetBody("setp"u8, name, body);

    public LuaClassBuilder StaticGetter(string name, delegate* unmanaged<nint, int> function) => Set("sgets"u8, name, function, true);

    public LuaClassBuilder StaticSetter(string name, delegate* unmanaged<nint, int> function) => Set("ssets"u8, name, function, true);

    /// <summary>Sets a metamethod on the metatable of this class's handles (e.g. "__len").</summary>
    public LuaClassBuilder Metamethod(string name, delegate* unmanaged<nint, int> function) => Set("mt"u8, name, function, true);

    /// <summary>Ends registration of this class: its handles get their member access now.</summary>
    public void End() => _lua.SealClass(_recordRef);

    // A member without a body is false: the native access leaves it to the Lua lookup, which
    // also keeps an inherited body of the same name from answering for it.
    LuaClassBuilder SetBody(ReadOnlySpan<byte> part, string name, delegate*<nint, int> body)
    {
        var L = _lua.Handle;
        var top = LuaApi.lua_gettop(L);
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, _recordRef);
        LuaApi.PushUtf8(L, part);
        LuaApi.lua_rawget(L, -2);
        LuaStack.PushString(L, name);
        if (body is null)
            LuaApi.lua_pushboolean(L, 0);
        else
            LuaApi.lua_pushlightuserdata(L, (void*)body);
        LuaApi.lua_rawset(L, -3);
        LuaApi.lua_settop(L, top);
        return this;
    }

    LuaClassBuilder Set(ReadOnlySpan<byte> part, string name, delegate* unmanaged<nint, int> function, bool accessor)
    {
        var L = _lua.Handle;
        using var scope = new StackScope(L);
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, _recordRef);
        LuaApi.PushUtf8(L, part);
        LuaApi.lua_rawget(L, -2);
        LuaStack.PushString(L, name);
        _lua.PushFunction(L, function, accessor);
        LuaApi.lua_rawset(L, -3);
        return this;
    }
}
