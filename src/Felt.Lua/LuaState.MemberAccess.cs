using System.Runtime.InteropServices;

namespace Felt.Lua;

// Member access on handles. Once a class is registered its handles get a native __index and
// __newindex that find a property's getter or setter in one table and call its body directly,
// and methods along the class line with raw lookups: one native call per access, no Lua frame.
// A class with no instance properties and nothing inherited gets its methods table as __index.
// Anything else (static members read through a handle, members registered without a body)
// takes the class's own Lua lookup, which knows every case.
public sealed unsafe partial class LuaState
{
    /// <summary>Installs the native member access of the class whose record is <paramref name="recordRef"/>.</summary>
    internal void SealClass(int recordRef)
    {
        // Without the stubs a native function cannot raise: the Lua lookups stay.
        if (!Trampolines.Available)
            return;
        var L = Handle;
        var top = LuaApi.lua_gettop(L);
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, recordRef);
        var record = top + 1;
        var mt = Field(L, record, "mt"u8);
        // A class that set its own __index or __newindex keeps it.
        var ownIndex = SameField(L, mt, "__index"u8, record, "index"u8);
        var ownNewindex = SameField(L, mt, "__newindex"u8, record, "newindex"u8);
        var getp = Field(L, record, "getp"u8);
        var setp = Field(L, record, "setp"u8);
        var chain = Field(L, record, "chain"u8);
        if (ownIndex)
        {
            PushAscii(L, "__index"u8);
            if (IsEmpty(L, getp) && ParentsHaveNoMethods(L, chain))
            {
                LuaApi.lua_rawgeti(L, chain, 1);
            }
            else
            {
                LuaApi.lua_pushlightuserdata(L, ErrorSentinel);
                LuaApi.lua_pushnumber(L, 1);
                LuaApi.lua_pushvalue(L, getp);
                LuaApi.lua_pushvalue(L, chain);
                LuaApi.lua_pushvalue(L, Field(L, record, "index"u8));
                LuaApi.lua_pushcclosure(L, Trampolines.For(&NativeIndex), 5);
            }
            LuaApi.lua_rawset(L, mt);
        }
        if (ownNewindex)
        {
            PushAscii(L, "__newindex"u8);
            LuaApi.lua_pushlightuserdata(L, ErrorSentinel);
            LuaApi.lua_pushnumber(L, 1);
            LuaApi.lua_pushvalue(L, setp);
            LuaApi.lua_pushvalue(L, getp);
            LuaApi.lua_pushvalue(L, Field(L, record, "newindex"u8));
            LuaApi.lua_pushvalue(L, Field(L, record, "name"u8));
            LuaApi.lua_pushcclosure(L, Trampolines.For(&NativeNewindex), 6);
            LuaApi.lua_rawset(L, mt);
        }
        LuaApi.lua_settop(L, top);
    }

    /// <summary>Pushes record[name] and returns its stack index.</summary>
    static int Field(nint L, int table, ReadOnlySpan<byte> name)
    {
        PushAscii(L, name);
        LuaApi.lua_rawget(L, table);
        return LuaApi.lua_gettop(L);
    }

    static bool SameField(nint L, int a, ReadOnlySpan<byte> aName, int b, ReadOnlySpan<byte> bName)
    {
        var top = LuaApi.lua_gettop(L);
        var same = LuaApi.lua_rawequal(L, Field(L, a, aName), Field(L, b, bName)) != 0;
        LuaApi.lua_settop(L, top);
        return same;
    }

    static bool IsEmpty(nint L, int table)
    {
        LuaApi.lua_pushnil(L);
        if (LuaApi.lua_next(L, table) == 0)
            return true;
        LuaApi.Pop(L, 2);
        return false;
    }

    static bool ParentsHaveNoMethods(nint L, int chain)
    {
        var n = (int)LuaApi.lua_objlen(L, chain);
        for (var i = 2; i <= n; i++)
        {
            LuaApi.lua_rawgeti(L, chain, i);
            var empty = IsEmpty(L, LuaApi.lua_gettop(L));
            LuaApi.Pop(L, 1);
            if (!empty)
                return false;
        }
        return true;
    }

    // Upvalues: 1 state, 2 error level, 3 getter bodies by name (inherited ones copied in), 4 the
    // methods tables of the class line, nearest first, 5 the class's Lua __index. Stack: the
    // handle, the key.
    [UnmanagedCallersOnly]
    static int NativeIndex(nint L)
    {
        try
        {
            LuaApi.lua_pushvalue(L, 2);
            LuaApi.lua_rawget(L, LuaApi.UpvalueIndex(3));
            var kind = LuaApi.lua_type(L, -1);
            if (kind == LuaApi.TLightUserdata)
            {
                var body = (delegate*<nint, int>)LuaApi.lua_touserdata(L, -1);
                LuaApi.lua_settop(L, 2);
                return body(L);
            }
            LuaApi.lua_settop(L, 2);
            if (kind == LuaApi.TNil)
            {
                var chain = LuaApi.UpvalueIndex(4);
                var n = (int)LuaApi.lua_objlen(L, chain);
                for (var i = 1; i <= n; i++)
                {
                    LuaApi.lua_rawgeti(L, chain, i);
                    LuaApi.lua_pushvalue(L, 2);
                    LuaApi.lua_rawget(L, -2);
                    if (LuaApi.lua_type(L, -1) != LuaApi.TNil)
                        return 1;
                    LuaApi.lua_settop(L, 2);
                }
            }
            return LuaFallback(L, 2, 1);
        }
        catch (Exception e)
        {
            return Fail(L, e);
        }
    }

    // Upvalues: 1 state, 2 error level, 3 setter bodies by name, 4 getter bodies by name, 5 the
    // class's Lua __newindex, 6 the class name. Stack: the handle, the key, the value. A member
    // registered without a body is false in its table: the Lua lookup handles it.
    [UnmanagedCallersOnly]
    static int NativeNewindex(nint L)
    {
        try
        {
            LuaApi.lua_pushvalue(L, 2);
            LuaApi.lua_rawget(L, LuaApi.UpvalueIndex(3));
            var setter = LuaApi.lua_type(L, -1);
            if (setter == LuaApi.TLightUserdata)
            {
                var body = (delegate*<nint, int>)LuaApi.lua_touserdata(L, -1);
                LuaApi.lua_settop(L, 3);
                // A setter reads its handle at 1 and the value at 2.
                LuaApi.lua_remove(L, 2);
                return body(L);
            }
            LuaApi.lua_settop(L, 3);
            if (setter != LuaApi.TNil || LuaApi.lua_type(L, 2) is not (LuaApi.TString or LuaApi.TNumber))
                return LuaFallback(L, 3, 0);
            LuaApi.lua_pushvalue(L, 2);
            LuaApi.lua_rawget(L, LuaApi.UpvalueIndex(4));
            var readOnly = LuaApi.lua_type(L, -1) != LuaApi.TNil;
            LuaApi.lua_settop(L, 3);
            var name = LuaStack.ReadString(L, LuaApi.UpvalueIndex(6));
            LuaApi.lua_pushvalue(L, 2);
            var key = LuaStack.ReadString(L, -1);
            throw new InvalidOperationException(readOnly ? name + "." + key + " is read-only" : "cannot set '" + key + "': " + name + " has no such property");
        }
        catch (Exception e)
        {
            return Fail(L, e);
        }
    }

    // The class's Lua metamethod at upvalue 5 for the cases the native one leaves to it, under
    // pcall: a Lua error must not unwind through this managed frame; the stub raises it after.
    static int LuaFallback(nint L, int arguments, int results)
    {
        LuaApi.lua_pushvalue(L, LuaApi.UpvalueIndex(5));
        LuaApi.lua_insert(L, 1);
        if (LuaApi.lua_pcall(L, arguments, results, 0) != 0)
            return -1;
        return results;
    }
}
