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

    public LuaClassBuilder Getter(string name, delegate* unmanaged<nint, int> function) => Set("gets"u8, name, function, true);

    public LuaClassBuilder Setter(string name, delegate* unmanaged<nint, int> function) => Set("sets"u8, name, function, true);

    public LuaClassBuilder StaticGetter(string name, delegate* unmanaged<nint, int> function) => Set("sgets"u8, name, function, true);

    public LuaClassBuilder StaticSetter(string name, delegate* unmanaged<nint, int> function) => Set("ssets"u8, name, function, true);

    /// <summary>Sets a metamethod on the metatable of this class's handles (e.g. "__len").</summary>
    public LuaClassBuilder Metamethod(string name, delegate* unmanaged<nint, int> function) => Set("mt"u8, name, function, true);

    /// <summary>Ends registration of this class: a class without instance getters in its line lets its handles find members in its methods table directly.</summary>
    public void End()
    {
        var L = _lua.Handle;
        _lua.PushCore(L, "seal");
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, _recordRef);
        _lua.Call(L, 1, 0);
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
