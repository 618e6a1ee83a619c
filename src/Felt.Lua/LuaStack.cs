namespace Felt.Lua;

/// <summary>
/// Reading and writing values on a Lua stack, for the generated wrappers and for native code
/// that calls scripts. Readers named To… convert one argument of a bound call and throw
/// <see cref="LuaArgumentException"/> naming the function and argument when the value does
/// not fit; Is… tell the kinds apart for overload choice.
/// </summary>
public static unsafe partial class LuaStack
{
    public const int TNil = LuaApi.TNil, TBoolean = LuaApi.TBoolean, TNumber = LuaApi.TNumber,
        TString = LuaApi.TString, TTable = LuaApi.TTable, TFunction = LuaApi.TFunction, TUserdata = LuaApi.TUserdata;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Top(nint L) => LuaApi.lua_gettop(L);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int TypeAt(nint L, int i) => LuaApi.lua_type(L, i);

    public static string TypeName(nint L, int i) => TypeAt(L, i) switch
    {
        LuaApi.TNone => "no value",
        LuaApi.TNil => "nil",
        LuaApi.TBoolean => "boolean",
        LuaApi.TLightUserdata => "userdata",
        LuaApi.TNumber => "number",
        LuaApi.TString => "string",
        LuaApi.TTable => "table",
        LuaApi.TFunction => "function",
        LuaApi.TUserdata => LuaInt64.Is(L, i) ? "int64" : ObjectHandles.SlotAt(L, i) != 0 ? "object" : "userdata",
        _ => "thread",
    };

    // ---------------------------------------------------------------------------------------
    // Kinds, for overload choice.

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsNumber(nint L, int i) => LuaApi.lua_type(L, i) == LuaApi.TNumber;

    public static bool IsInteger64(nint L, int i) => LuaApi.lua_type(L, i) == LuaApi.TNumber || LuaInt64.Is(L, i);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsBoolean(nint L, int i) => LuaApi.lua_type(L, i) == LuaApi.TBoolean;

    /// <summary>A string, or nil (a null string).</summary>
    public static bool IsString(nint L, int i)
    {
        var t = LuaApi.lua_type(L, i);
        return t == LuaApi.TString || t == LuaApi.TNil;
    }

    /// <summary>A function, or nil (no function).</summary>
    public static bool IsFunction(nint L, int i)
    {
        var t = LuaApi.lua_type(L, i);
        return t == LuaApi.TFunction || t == LuaApi.TNil;
    }

    /// <summary>A value table (vector or color).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsTable(nint L, int i) => LuaApi.lua_type(L, i) == LuaApi.TTable;

    /// <summary>An explicit nil; a position past the arguments is not one.</summary>
    public static bool IsNil(nint L, int i) => LuaApi.lua_type(L, i) == LuaApi.TNil;

    /// <summary>A table or nil, for arrays and table handles.</summary>
    public static bool IsTableOrNil(nint L, int i)
    {
        var t = LuaApi.lua_type(L, i);
        return t == LuaApi.TTable || t == LuaApi.TNil;
    }

    /// <summary>Bytes: a string, nil, or a handle of a byte array.</summary>
    public static bool IsBytes(LuaState lua, nint L, int i) =>
        IsString(L, i) || lua.Handles.Get(ObjectHandles.SlotAt(L, i)) is byte[];

    /// <summary>nil, or a handle whose object is a <typeparamref name="T"/>.</summary>
    public static bool IsObject<T>(LuaState lua, nint L, int i)
        where T : class
    {
        var t = LuaApi.lua_type(L, i);
        if (t == LuaApi.TNil)
            return true;
        return t == LuaApi.TUserdata && lua.Handles.Get(ObjectHandles.SlotAt(L, i)) is T;
    }


    /// <summary>The argument-count error of a function with one signature.</summary>
    public static LuaArgumentException WrongCount(string where, int expected, int got) =>
        new($"'{where}' takes {expected} argument{(expected == 1 ? "" : "s")}, got {got}");

    public static LuaArgumentException WrongCount(string where, int min, int max, int got) =>
        new($"'{where}' takes {min} to {max} arguments, got {got}");

    /// <summary>No overload fits the arguments.</summary>
    public static LuaArgumentException NoOverload(string where) => new("invalid arguments to method: " + where);

    public static LuaArgumentException BadArgument(nint L, int i, string where, string expected) =>
        new($"bad argument #{i} to '{where}' ({expected} expected, got {TypeName(L, i)})");

    // ---------------------------------------------------------------------------------------
    // Table fields of vectors and colors.

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static float Field(nint L, int i, byte key, float missing = 0)
    {
        var abs = i < 0 ? LuaApi.lua_gettop(L) + i + 1 : i;
        LuaApi.lua_pushlstring(L, &key, 1);
        LuaApi.lua_rawget(L, abs);
        var value = LuaApi.lua_type(L, -1) == LuaApi.TNumber ? (float)LuaApi.lua_tonumber(L, -1) : missing;
        LuaApi.lua_settop(L, -2);
        return value;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void SetField(nint L, byte key, float value)
    {
        LuaApi.lua_pushlstring(L, &key, 1);
        LuaApi.lua_pushnumber(L, value);
        LuaApi.lua_rawset(L, -3);
    }

    static void SetMetatable(nint L, int reference)
    {
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, reference);
        LuaApi.lua_setmetatable(L, -2);
    }

    static int Absolute(nint L, int i) => i < 0 ? LuaApi.lua_gettop(L) + i + 1 : i;
}
