namespace Felt.Lua;

// Argument conversion: one argument of a bound call, or an error naming the function and argument.
public static unsafe partial class LuaStack
{
    /// <summary>A number (or a numeric string, as Lua's own functions take it).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double ToDouble(nint L, int i, string where)
    {
        // lua_tonumber gives 0 for anything that is not a number: only then is the kind asked.
        var d = LuaApi.lua_tonumber(L, i);
        if (d == 0 && LuaApi.lua_isnumber(L, i) == 0)
            throw BadArgument(L, i, where, "number");
        return d;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float ToSingle(nint L, int i, string where) => (float)ToDouble(L, i, where);

    /// <summary>
    /// A number as an integer parameter takes it, by the one rule for every integer width: as a C
    /// cast does, truncated toward zero and then wrapped into the width (its low bits, two's
    /// complement). 256 becomes 0 for a byte, 2^31 becomes -2^31 for an int, -1 becomes 2^32 - 1
    /// for a uint. The wrappers cast this to narrower types.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int ToInt32(nint L, int i, string where) => (int)Wrap(ToDouble(L, i, where));

    /// <summary>A number (wrapped as <see cref="ToInt32"/> does, into 64 bits) or our own 64-bit value.</summary>
    public static long ToInt64(nint L, int i, string where)
    {
        if (LuaApi.lua_type(L, i) == LuaApi.TNumber)
            return (long)Wrap(LuaApi.lua_tonumber(L, i));
        if (LuaInt64.TryRead(L, i, out var value))
            return value;
        throw BadArgument(L, i, where, "number or int64");
    }

    /// <summary>The low 64 bits of the number truncated toward zero; 0 for NaN and the infinities.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ulong Wrap(double d)
    {
        if (d > -9.2e18 && d < 9.2e18)
            return (ulong)(long)d;
        return WrapWide(d);
    }

    static ulong WrapWide(double d)
    {
        const double TwoTo64 = 18446744073709551616.0, TwoTo63 = 9223372036854775808.0;
        if (!double.IsFinite(d))
            return 0;
        // Exact: the remainder of two doubles is a double, and every double this large is whole.
        var r = Math.Truncate(d) % TwoTo64;
        if (r < 0)
            r += TwoTo64;
        return r >= TwoTo63 ? (ulong)(long)(r - TwoTo63) + (1UL << 63) : (ulong)(long)r;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool ToBoolean(nint L, int i, string where)
    {
        var t = LuaApi.lua_type(L, i);
        if (t == LuaApi.TBoolean)
            return LuaApi.lua_toboolean(L, i) != 0;
        if (t == LuaApi.TNil)
            return false;
        throw BadArgument(L, i, where, "boolean");
    }

    /// <summary>
    /// A Lua string as text. Its bytes must be UTF-8: a string parameter is text, and replacing
    /// what is not would change the script's data silently. Parameters about data take
    /// <c>byte[]</c> and keep every byte.
    /// </summary>
    public static string? ToString(nint L, int i, string where)
    {
        var t = LuaApi.lua_type(L, i);
        if (t == LuaApi.TNil || t == LuaApi.TNone)
            return null;
        if (t != LuaApi.TString && t != LuaApi.TNumber)
            throw BadArgument(L, i, where, "string");
        nuint len;
        var p = LuaApi.lua_tolstring(L, i, &len);
        var bytes = new ReadOnlySpan<byte>(p, checked((int)len));
        if (!System.Text.Unicode.Utf8.IsValid(bytes))
            throw new LuaArgumentException($"bad argument #{i} to '{where}' (text expected, got a string that is not UTF-8)");
        return bytes.Length <= CachedStringMax ? Cached(p, bytes) : Encoding.UTF8.GetString(bytes);
    }

    /// <summary>The bytes of a Lua string (or of a byte-array handle); nil gives null.</summary>
    public static byte[]? ToBytes(LuaState lua, nint L, int i, string where)
    {
        var t = LuaApi.lua_type(L, i);
        if (t == LuaApi.TNil || t == LuaApi.TNone)
            return null;
        if (t == LuaApi.TString)
        {
            nuint len;
            var p = LuaApi.lua_tolstring(L, i, &len);
            return new ReadOnlySpan<byte>(p, checked((int)len)).ToArray();
        }
        if (lua.Handles.Get(ObjectHandles.SlotAt(L, i)) is byte[] bytes)
            return bytes;
        throw BadArgument(L, i, where, "string (bytes)");
    }

    public static Vector2 ToVector2(nint L, int i, string where)
    {
        if (LuaApi.lua_type(L, i) != LuaApi.TTable)
            throw BadArgument(L, i, where, "Vector2");
        return new Vector2(Field(L, i, (byte)'x'), Field(L, i, (byte)'y'));
    }

    public static Vector3 ToVector3(nint L, int i, string where)
    {
        if (LuaApi.lua_type(L, i) != LuaApi.TTable)
            throw BadArgument(L, i, where, "Vector3");
        return new Vector3(Field(L, i, (byte)'x'), Field(L, i, (byte)'y'), Field(L, i, (byte)'z'));
    }

    public static Vector4 ToVector4(nint L, int i, string where)
    {
        if (LuaApi.lua_type(L, i) != LuaApi.TTable)
            throw BadArgument(L, i, where, "Vector4");
        return new Vector4(Field(L, i, (byte)'x'), Field(L, i, (byte)'y'), Field(L, i, (byte)'z'), Field(L, i, (byte)'w'));
    }

    /// <summary>The r, g, b, a fields of a color table (a defaults to 1).</summary>
    public static Color ToColor(nint L, int i, string where)
    {
        if (LuaApi.lua_type(L, i) != LuaApi.TTable)
            throw BadArgument(L, i, where, "Color");
        return new Color(Field(L, i, (byte)'r'), Field(L, i, (byte)'g'), Field(L, i, (byte)'b'), Field(L, i, (byte)'a', 1));
    }

    public static T ToEnum<T>(nint L, int i, string where)
        where T : unmanaged, Enum
    {
        var v = ToInt32(L, i, where);
        return Unsafe.As<int, T>(ref v);
    }

    /// <summary>A function handle (persistent until disposed); nil gives null.</summary>
    public static LuaFunction? ToFunction(LuaState lua, nint L, int i, string where)
    {
        var t = LuaApi.lua_type(L, i);
        if (t == LuaApi.TNil || t == LuaApi.TNone)
            return null;
        if (t != LuaApi.TFunction)
            throw BadArgument(L, i, where, "function");
        return new LuaFunction(lua, L, i);
    }

    public static LuaTableRef? ToTable(LuaState lua, nint L, int i, string where)
    {
        var t = LuaApi.lua_type(L, i);
        if (t == LuaApi.TNil || t == LuaApi.TNone)
            return null;
        if (t != LuaApi.TTable)
            throw BadArgument(L, i, where, "table");
        return new LuaTableRef(lua, L, i);
    }

    /// <summary>
    /// The object of a handle of class <typeparamref name="T"/> or a subclass; nil gives null.
    /// Any other handle is a cast error; a destroyed engine object is an error too.
    /// </summary>
    public static T? ToObject<T>(LuaState lua, nint L, int i, string where)
        where T : class
    {
        var t = LuaApi.lua_type(L, i);
        if (t == LuaApi.TNil || t == LuaApi.TNone)
            return null;
        var slot = ObjectHandles.SlotAt(L, i);
        var value = lua.Handles.Get(slot);
        if (value is T typed)
        {
            if (EngineObjects.IsDestroyed(typed))
                throw new LuaArgumentException($"bad argument #{i} to '{where}' (the {lua.ClassNameOf(value.GetType())} has been destroyed)");
            return typed;
        }
        if (value is not null)
            throw new LuaArgumentException($"bad argument #{i} to '{where}' (cannot cast {lua.ClassNameOf(value.GetType())} to {lua.ClassNameOf(typeof(T))})");
        throw BadArgument(L, i, where, lua.ClassNameOf(typeof(T)));
    }

    /// <summary>The object behind the first argument of an instance call (never nil).</summary>
    public static T ToSelf<T>(LuaState lua, nint L, string where)
        where T : class =>
        ToObject<T>(lua, L, 1, where)
            ?? throw new LuaArgumentException($"'{where}' needs an object: call it with ':' on a {lua.ClassNameOf(typeof(T))}");

    /// <summary>A Lua sequence of strings (or a string-array handle).</summary>
    public static string[]? ToStringArray(LuaState lua, nint L, int i, string where)
    {
        var t = LuaApi.lua_type(L, i);
        if (t == LuaApi.TNil || t == LuaApi.TNone)
            return null;
        if (t == LuaApi.TUserdata && lua.Handles.Get(ObjectHandles.SlotAt(L, i)) is string[] held)
            return held;
        if (t != LuaApi.TTable)
            throw BadArgument(L, i, where, "table of strings");
        var n = (int)LuaApi.lua_objlen(L, i);
        var result = new string[n];
        var abs = Absolute(L, i);
        for (var k = 0; k < n; k++)
        {
            LuaApi.lua_rawgeti(L, abs, k + 1);
            result[k] = ReadString(L, -1) ?? "";
            LuaApi.Pop(L, 1);
        }
        return result;
    }

    /// <summary>A Lua sequence of vector tables (or a Vector3-array handle).</summary>
    public static Vector3[]? ToVector3Array(LuaState lua, nint L, int i, string where)
    {
        var t = LuaApi.lua_type(L, i);
        if (t == LuaApi.TNil || t == LuaApi.TNone)
            return null;
        if (t == LuaApi.TUserdata && lua.Handles.Get(ObjectHandles.SlotAt(L, i)) is Vector3[] held)
            return held;
        if (t != LuaApi.TTable)
            throw BadArgument(L, i, where, "table of Vector3");
        var n = (int)LuaApi.lua_objlen(L, i);
        var result = new Vector3[n];
        var abs = Absolute(L, i);
        for (var k = 0; k < n; k++)
        {
            LuaApi.lua_rawgeti(L, abs, k + 1);
            result[k] = ToVector3(L, LuaApi.lua_gettop(L), where);
            LuaApi.Pop(L, 1);
        }
        return result;
    }
}
