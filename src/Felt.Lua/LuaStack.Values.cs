/*
 * Moves values between C# and the Lua stack when their type is a generic parameter or known only
 * at run time. Push picks the conversion from T and hands what it does not list to PushAny, which
 * picks by the runtime type and ends in an object handle. Read and ReadAny go the other way,
 * testing the Lua type before converting so that a mismatch yields a default or null. Strings are
 * read through ReadString, which keeps short ones in a cache private to each thread.
 */
namespace Felt.Lua;

// Generic forms, for native code calling scripts with values of any marshallable type.
public static unsafe partial class LuaStack
{
    public static void Push<T>(LuaState lua, nint L, T value)
    {
        // For a value type T the JIT settles these typeof tests at compile time, so only the
        // matching branch remains. Unsafe.As is valid because T has just been shown to be that
        // very type, and it avoids boxing. Strings and other reference types fall through to
        // PushAny, as does int?, which boxes to an int or to null.
        if (typeof(T) == typeof(int)) LuaApi.lua_pushnumber(L, Unsafe.As<T, int>(ref value));
        else if (typeof(T) == typeof(float)) LuaApi.lua_pushnumber(L, Unsafe.As<T, float>(ref value));
        else if (typeof(T) == typeof(double)) LuaApi.lua_pushnumber(L, Unsafe.As<T, double>(ref value));
        else if (typeof(T) == typeof(bool)) LuaApi.lua_pushboolean(L, Unsafe.As<T, bool>(ref value) ? 1 : 0);
        else if (typeof(T) == typeof(long)) PushInt64(L, Unsafe.As<T, long>(ref value));
        else if (typeof(T) == typeof(uint)) LuaApi.lua_pushnumber(L, Unsafe.As<T, uint>(ref value));
        else if (typeof(T) == typeof(short)) LuaApi.lua_pushnumber(L, Unsafe.As<T, short>(ref value));
        else if (typeof(T) == typeof(byte)) LuaApi.lua_pushnumber(L, Unsafe.As<T, byte>(ref value));
        else if (typeof(T) == typeof(Vector2)) PushVector2(lua, L, Unsafe.As<T, Vector2>(ref value));
        else if (typeof(T) == typeof(Vector3)) PushVector3(lua, L, Unsafe.As<T, Vector3>(ref value));
        else if (typeof(T) == typeof(Vector4)) PushVector4(lua, L, Unsafe.As<T, Vector4>(ref value));
        else if (typeof(T) == typeof(Color)) PushColor(lua, L, Unsafe.As<T, Color>(ref value));
        else if (typeof(T).IsEnum) LuaApi.lua_pushnumber(L, Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture));
        else PushAny(lua, L, value);
    }

    /// <summary>Pushes a value whose type is known only at run time.</summary>
    public static void PushAny(LuaState lua, nint L, object? value)
    {
        // The first matching case wins. A byte array becomes a Lua string and a string array a new
        // table, but a Vector3 array has no case here and crosses as an object handle.
        switch (value)
        {
            case null: LuaApi.lua_pushnil(L); break;
            case string s: PushString(L, s); break;
            case bool b: PushBoolean(L, b); break;
            case int n: PushNumber(L, n); break;
            case double d: PushNumber(L, d); break;
            case float f: PushNumber(L, f); break;
            case long l: PushInt64(L, l); break;
            case byte[] bytes: PushBytes(L, bytes); break;
            case LuaFunction f: PushFunction(L, f); break;
            case LuaTableRef t: PushTable(L, t); break;
            case Vector2 v: PushVector2(lua, L, v); break;
            case Vector3 v: PushVector3(lua, L, v); break;
            case Vector4 v: PushVector4(lua, L, v); break;
            case Color c: PushColor(lua, L, c); break;
            case string[] a: PushStringArray(L, a); break;
            case Enum e: PushNumber(L, Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture)); break;
            // These type codes span the numeric types, so a short or a decimal becomes a double.
            // Char and DateTime lie outside the range and go to the default case as handles.
            case IConvertible c when c.GetTypeCode() is >= TypeCode.SByte and <= TypeCode.Decimal:
                PushNumber(L, c.ToDouble(System.Globalization.CultureInfo.InvariantCulture));
                break;
            default: lua.PushObject(L, value); break;
        }
    }

    /// <summary>Reads a value as <typeparamref name="T"/> without raising: what does not fit gives default.</summary>
    public static T? Read<T>(LuaState lua, nint L, int i)
    {
        // The type is tested up front because lua_tonumber would also convert numeric strings;
        // here the string "5" read as int gives 0.
        var t = LuaApi.lua_type(L, i);
        // The cast drops the fraction towards zero: 3.9 gives 3 and -3.9 gives -3.
        if (typeof(T) == typeof(int)) { var v = t == LuaApi.TNumber ? (int)LuaApi.lua_tonumber(L, i) : 0; return Unsafe.As<int, T>(ref v); }
        if (typeof(T) == typeof(double)) { var v = t == LuaApi.TNumber ? LuaApi.lua_tonumber(L, i) : 0; return Unsafe.As<double, T>(ref v); }
        if (typeof(T) == typeof(float)) { var v = t == LuaApi.TNumber ? (float)LuaApi.lua_tonumber(L, i) : 0; return Unsafe.As<float, T>(ref v); }
        // Lua truth applies rather than a type test: nil, false and a missing value give false,
        // while 0 and the empty string give true.
        if (typeof(T) == typeof(bool)) { var v = LuaApi.lua_toboolean(L, i) != 0; return Unsafe.As<bool, T>(ref v); }
        // Large integers arrive as the userdata made by PushInt64, so a value that is not a number
        // is tried as one of those before 0 is given.
        if (typeof(T) == typeof(long)) { var v = t == LuaApi.TNumber ? (long)LuaApi.lua_tonumber(L, i) : LuaInt64.TryRead(L, i, out var x) ? x : 0; return Unsafe.As<long, T>(ref v); }
        // The To… readers throw on a value that does not fit, so they are called for tables only.
        if (typeof(T) == typeof(Vector3)) { var v = t == LuaApi.TTable ? ToVector3(L, i, "") : default; return Unsafe.As<Vector3, T>(ref v); }
        if (typeof(T) == typeof(Vector2)) { var v = t == LuaApi.TTable ? ToVector2(L, i, "") : default; return Unsafe.As<Vector2, T>(ref v); }
        if (typeof(T) == typeof(Color)) { var v = t == LuaApi.TTable ? ToColor(L, i, "") : default; return Unsafe.As<Color, T>(ref v); }
        if (typeof(T) == typeof(string)) return (T?)(object?)(t is LuaApi.TString or LuaApi.TNumber ? ReadString(L, i) : null);
        if (typeof(T) == typeof(byte[])) return (T?)(object?)(t == LuaApi.TString ? ToBytes(lua, L, i, "") : null);
        if (typeof(T) == typeof(LuaFunction)) return (T?)(object?)(t == LuaApi.TFunction ? new LuaFunction(lua, L, i) : null);
        if (typeof(T) == typeof(LuaTableRef)) return (T?)(object?)(t == LuaApi.TTable ? new LuaTableRef(lua, L, i) : null);
        if (typeof(T) == typeof(object)) return (T?)ReadAny(lua, L, i);
        // Any other T is looked up as an object handle; an object of another type, or none, gives
        // default.
        return lua.Handles.Get(ObjectHandles.SlotAt(L, i)) is T value ? value : default;
    }

    /// <summary>A value as the nearest native type: number → double, string, bool, handle → object, table → LuaTableRef.</summary>
    public static object? ReadAny(LuaState lua, nint L, int i) => LuaApi.lua_type(L, i) switch
    {
        LuaApi.TNumber => LuaApi.lua_tonumber(L, i),
        LuaApi.TString => ReadString(L, i),
        LuaApi.TBoolean => LuaApi.lua_toboolean(L, i) != 0,
        LuaApi.TTable => new LuaTableRef(lua, L, i),
        LuaApi.TFunction => new LuaFunction(lua, L, i),
        LuaApi.TUserdata => LuaInt64.TryRead(L, i, out var x) ? x : lua.Handles.Get(ObjectHandles.SlotAt(L, i)),
        _ => null,
    };

    /// <summary>The string at i (numbers converted), or null for anything else.</summary>
    public static string? ReadString(nint L, int i)
    {
        var t = LuaApi.lua_type(L, i);
        if (t != LuaApi.TString && t != LuaApi.TNumber)
            return null;
        nuint len;
        // For a number, lua_tolstring also changes the stack slot itself into a string, so later
        // type tests at i see a string. Code that walks a table must not do this to a key, or
        // lua_next loses its place.
        var p = LuaApi.lua_tolstring(L, i, &len);
        if (p == null)
            return null;
        // The length comes from Lua, so embedded zero bytes are kept; one beyond int range throws
        // instead of wrapping.
        var bytes = new ReadOnlySpan<byte>(p, checked((int)len));
        return bytes.Length <= CachedStringMax ? Cached(p, bytes) : Encoding.UTF8.GetString(bytes);
    }

    // Scripts pass the same short strings again and again (names, paths, keys). Lua interns its
    // strings, so a string's bytes keep their address while it lives; a small cache keyed by that
    // address (checked against the bytes, since a collected string's address can be reused) turns
    // repeats into no allocation at all.
    const int CachedStringMax = 64;
    /// <summary>
    /// Must stay a power of two: Cached uses CacheSize - 1 (1023) as a bit mask to get the slot.
    /// </summary>
    const int CacheSize = 1024;

    /// <summary>
    /// One cache slot. A slot not yet filled has null Bytes, which keeps it from matching.
    /// </summary>
    struct CachedString
    {
        public nint Address;
        public byte[]? Bytes;
        public string? Value;
    }

    /// <summary>
    /// Each thread has its own array, so no lock is needed. It is created on first use in Cached,
    /// since a field initializer would run for one thread only.
    /// </summary>
    [ThreadStatic]
    static CachedString[]? t_strings;

    static string Cached(byte* p, ReadOnlySpan<byte> bytes)
    {
        var cache = t_strings ??= new CachedString[CacheSize];
        // The shift drops low address bits, which barely vary between aligned blocks, and the
        // length is mixed in. Address 0x1008 with 5 bytes gives 513 ^ 5 = 516.
        var slot = (int)(((nuint)p >> 3) ^ (nuint)bytes.Length) & (CacheSize - 1);
        ref var entry = ref cache[slot];
        if (entry.Address == (nint)p && entry.Bytes is { } held && bytes.SequenceEqual(held))
            return entry.Value!;
        var value = Encoding.UTF8.GetString(bytes);
        // A miss overwrites whatever held the slot, so the cache cannot outgrow its array. The
        // bytes are copied because the span points into memory that Lua may free.
        entry = new CachedString { Address = (nint)p, Bytes = bytes.ToArray(), Value = value };
        return value;
    }
}
