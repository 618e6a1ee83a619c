/*
 * Gives native code raw access to one Lua table that is kept through a registry reference. Every
 * access starts in Begin, which refuses a dead handle and pushes the table, so the members address
 * it relative to the stack top. Each member then pops the table and whatever it pushed itself,
 * which leaves the stack at its former height.
 */
namespace Felt.Lua;

/// <summary>A handle of a Lua table held from native code; raw reads and writes (no metamethods).</summary>
public sealed unsafe class LuaTableRef : LuaRef
{
    internal LuaTableRef(LuaState lua, nint L, int index) : base(lua, L, index)
    {
    }

    /// <summary>The length of the table's sequence part (the # operator without metamethods).</summary>
    public int Length
    {
        get
        {
            var L = Begin();
            var n = (int)LuaApi.lua_objlen(L, -1);
            LuaApi.Pop(L, 1);
            return n;
        }
    }

    public T? Get<T>(string key)
    {
        var L = Begin();
        LuaStack.PushString(L, key);
        LuaApi.lua_rawget(L, -2);
        var value = LuaStack.Read<T>(_lua, L, -1);
        LuaApi.Pop(L, 2);
        return value;
    }

    public T? Get<T>(int index)
    {
        var L = Begin();
        LuaApi.lua_rawgeti(L, -1, index);
        var value = LuaStack.Read<T>(_lua, L, -1);
        LuaApi.Pop(L, 2);
        return value;
    }

    public void Set<T>(string key, T value)
    {
        var L = Begin();
        LuaStack.PushString(L, key);
        LuaStack.Push(_lua, L, value);
        // Key and value now lie above the table, hence -3; lua_rawset pops both, so only the table
        // is left to pop.
        LuaApi.lua_rawset(L, -3);
        LuaApi.Pop(L, 1);
    }

    public void Set<T>(int index, T value)
    {
        var L = Begin();
        LuaStack.Push(_lua, L, value);
        LuaApi.lua_rawseti(L, -2, index);
        LuaApi.Pop(L, 1);
    }

    /// <summary>The string keys of the table, for diagnostics and small tables.</summary>
    public List<string> Keys()
    {
        var L = Begin();
        var keys = new List<string>();
        LuaApi.lua_pushnil(L);
        while (LuaApi.lua_next(L, -2) != 0)
        {
            // Dropping the value leaves the key on top, where lua_next needs it to find the
            // following pair.
            LuaApi.Pop(L, 1);
            // Number keys are passed over unread, since lua_tolstring would turn one into a string
            // in place and derail lua_next.
            if (LuaApi.lua_type(L, -1) == LuaApi.TString)
                keys.Add(LuaStack.ReadString(L, -1)!);
        }
        LuaApi.Pop(L, 1);
        return keys;
    }

    nint Begin()
    {
        ObjectDisposedException.ThrowIf(!IsAlive, this);
        var L = _lua.Handle;
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, _ref);
        return L;
    }
}
