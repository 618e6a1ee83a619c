using System.Buffers;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text;
using Felt.Engine;
using Felt.Lua.Native;

namespace Felt.Lua;

/// <summary>
/// Reading and writing values on a Lua stack, for the generated wrappers and for native code
/// that calls scripts. Readers named To… convert one argument of a bound call and throw
/// <see cref="LuaArgumentException"/> naming the function and argument when the value does
/// not fit; Is… tell the kinds apart for overload choice.
/// </summary>
public static unsafe class LuaStack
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

    // ---------------------------------------------------------------------------------------
    // Argument conversion.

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

    public static string? ToString(nint L, int i, string where)
    {
        var t = LuaApi.lua_type(L, i);
        if (t == LuaApi.TNil || t == LuaApi.TNone)
            return null;
        if (t != LuaApi.TString && t != LuaApi.TNumber)
            throw BadArgument(L, i, where, "string");
        return ReadString(L, i);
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

    // ---------------------------------------------------------------------------------------
    // Results.

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushNil(nint L) => LuaApi.lua_pushnil(L);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushNumber(nint L, double value) => LuaApi.lua_pushnumber(L, value);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushBoolean(nint L, bool value) => LuaApi.lua_pushboolean(L, value ? 1 : 0);

    /// <summary>A number when exact in a double, our own int64 value otherwise.</summary>
    public static void PushInt64(nint L, long value)
    {
        if (value is >= -(1L << 53) and <= 1L << 53)
            LuaApi.lua_pushnumber(L, value);
        else
            LuaInt64.Push(L, value);
    }

    /// <summary>An unsigned 64-bit value: a number while it is a safe integer, our unsigned 64-bit value beyond.</summary>
    public static void PushUInt64(nint L, ulong value)
    {
        if (value <= 1UL << 53)
            LuaApi.lua_pushnumber(L, value);
        else
            LuaInt64.Push(L, (long)value, unsigned: true);
    }

    public static void PushString(nint L, string? s)
    {
        if (s is null)
        {
            LuaApi.lua_pushnil(L);
            return;
        }
        var max = s.Length * 3;
        if (max <= 1024)
        {
            Span<byte> buffer = stackalloc byte[max];
            var n = Encoding.UTF8.GetBytes(s, buffer);
            LuaApi.PushUtf8(L, buffer[..n]);
            return;
        }
        var rented = ArrayPool<byte>.Shared.Rent(Encoding.UTF8.GetByteCount(s));
        try
        {
            var n = Encoding.UTF8.GetBytes(s, rented);
            LuaApi.PushUtf8(L, rented.AsSpan(0, n));
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
    }

    /// <summary>Bytes as a Lua string (Lua strings hold any bytes).</summary>
    public static void PushBytes(nint L, ReadOnlySpan<byte> bytes) => LuaApi.PushUtf8(L, bytes);

    public static void PushBytes(nint L, byte[]? bytes)
    {
        if (bytes is null)
            LuaApi.lua_pushnil(L);
        else
            LuaApi.PushUtf8(L, bytes);
    }

    public static void PushVector2(LuaState lua, nint L, Vector2 v)
    {
        LuaApi.lua_createtable(L, 0, 2);
        SetField(L, (byte)'x', v.X);
        SetField(L, (byte)'y', v.Y);
        SetMetatable(L, lua.Vector2Ref);
    }

    public static void PushVector3(LuaState lua, nint L, Vector3 v)
    {
        LuaApi.lua_createtable(L, 0, 3);
        SetField(L, (byte)'x', v.X);
        SetField(L, (byte)'y', v.Y);
        SetField(L, (byte)'z', v.Z);
        SetMetatable(L, lua.Vector3Ref);
    }

    public static void PushVector4(LuaState lua, nint L, Vector4 v)
    {
        LuaApi.lua_createtable(L, 0, 4);
        SetField(L, (byte)'x', v.X);
        SetField(L, (byte)'y', v.Y);
        SetField(L, (byte)'z', v.Z);
        SetField(L, (byte)'w', v.W);
        SetMetatable(L, lua.Vector4Ref);
    }

    public static void PushColor(LuaState lua, nint L, Color c)
    {
        LuaApi.lua_createtable(L, 0, 4);
        SetField(L, (byte)'r', c.R);
        SetField(L, (byte)'g', c.G);
        SetField(L, (byte)'b', c.B);
        SetField(L, (byte)'a', c.A);
        SetMetatable(L, lua.ColorRef);
    }

    public static void PushEnum<T>(nint L, T value)
        where T : unmanaged, Enum =>
        LuaApi.lua_pushnumber(L, Unsafe.SizeOf<T>() == 8 ? Unsafe.As<T, long>(ref value) : Unsafe.As<T, int>(ref value));

    /// <summary>The object's handle (the same userdata while Lua holds it); null gives nil.</summary>
    public static void PushObject(LuaState lua, nint L, object? value) => lua.PushObject(L, value);

    public static void PushFunction(nint L, LuaFunction? function)
    {
        if (function is null || !function.IsAlive)
            LuaApi.lua_pushnil(L);
        else
            function.Push(L);
    }

    public static void PushTable(nint L, LuaTableRef? table)
    {
        if (table is null || !table.IsAlive)
            LuaApi.lua_pushnil(L);
        else
            table.Push(L);
    }

    /// <summary>An array as a Lua sequence (1-based).</summary>
    public static void PushStringArray(nint L, string[]? values)
    {
        if (values is null)
        {
            LuaApi.lua_pushnil(L);
            return;
        }
        LuaApi.lua_createtable(L, values.Length, 0);
        for (var k = 0; k < values.Length; k++)
        {
            PushString(L, values[k]);
            LuaApi.lua_rawseti(L, -2, k + 1);
        }
    }

    public static void PushVector3Array(LuaState lua, nint L, Vector3[]? values)
    {
        if (values is null)
        {
            LuaApi.lua_pushnil(L);
            return;
        }
        LuaApi.lua_createtable(L, values.Length, 0);
        for (var k = 0; k < values.Length; k++)
        {
            PushVector3(lua, L, values[k]);
            LuaApi.lua_rawseti(L, -2, k + 1);
        }
    }

    // ---------------------------------------------------------------------------------------
    // Generic forms, for native code calling scripts with values of any marshallable type.

    public static void Push<T>(LuaState lua, nint L, T value)
    {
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
            case IConvertible c when c.GetTypeCode() is >= TypeCode.SByte and <= TypeCode.Decimal:
                PushNumber(L, c.ToDouble(System.Globalization.CultureInfo.InvariantCulture));
                break;
            default: lua.PushObject(L, value); break;
        }
    }

    /// <summary>Reads a value as <typeparamref name="T"/> without raising: what does not fit gives default.</summary>
    public static T? Read<T>(LuaState lua, nint L, int i)
    {
        var t = LuaApi.lua_type(L, i);
        if (typeof(T) == typeof(int)) { var v = t == LuaApi.TNumber ? (int)LuaApi.lua_tonumber(L, i) : 0; return Unsafe.As<int, T>(ref v); }
        if (typeof(T) == typeof(double)) { var v = t == LuaApi.TNumber ? LuaApi.lua_tonumber(L, i) : 0; return Unsafe.As<double, T>(ref v); }
        if (typeof(T) == typeof(float)) { var v = t == LuaApi.TNumber ? (float)LuaApi.lua_tonumber(L, i) : 0; return Unsafe.As<float, T>(ref v); }
        if (typeof(T) == typeof(bool)) { var v = LuaApi.lua_toboolean(L, i) != 0; return Unsafe.As<bool, T>(ref v); }
        if (typeof(T) == typeof(long)) { var v = t == LuaApi.TNumber ? (long)LuaApi.lua_tonumber(L, i) : LuaInt64.TryRead(L, i, out var x) ? x : 0; return Unsafe.As<long, T>(ref v); }
        if (typeof(T) == typeof(Vector3)) { var v = t == LuaApi.TTable ? ToVector3(L, i, "") : default; return Unsafe.As<Vector3, T>(ref v); }
        if (typeof(T) == typeof(Vector2)) { var v = t == LuaApi.TTable ? ToVector2(L, i, "") : default; return Unsafe.As<Vector2, T>(ref v); }
        if (typeof(T) == typeof(Color)) { var v = t == LuaApi.TTable ? ToColor(L, i, "") : default; return Unsafe.As<Color, T>(ref v); }
        if (typeof(T) == typeof(string)) return (T?)(object?)(t is LuaApi.TString or LuaApi.TNumber ? ReadString(L, i) : null);
        if (typeof(T) == typeof(byte[])) return (T?)(object?)(t == LuaApi.TString ? ToBytes(lua, L, i, "") : null);
        if (typeof(T) == typeof(LuaFunction)) return (T?)(object?)(t == LuaApi.TFunction ? new LuaFunction(lua, L, i) : null);
        if (typeof(T) == typeof(LuaTableRef)) return (T?)(object?)(t == LuaApi.TTable ? new LuaTableRef(lua, L, i) : null);
        if (typeof(T) == typeof(object)) return (T?)ReadAny(lua, L, i);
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
        var p = LuaApi.lua_tolstring(L, i, &len);
        if (p == null)
            return null;
        var bytes = new ReadOnlySpan<byte>(p, checked((int)len));
        return bytes.Length <= CachedStringMax ? Cached(p, bytes) : Encoding.UTF8.GetString(bytes);
    }

    // Scripts pass the same short strings again and again (names, paths, keys). Lua interns its
    // strings, so a string's bytes keep their address while it lives; a small cache keyed by that
    // address (checked against the bytes, since a collected string's address can be reused) turns
    // repeats into no allocation at all.
    const int CachedStringMax = 64;
    const int CacheSize = 1024;

    struct CachedString
    {
        public nint Address;
        public byte[]? Bytes;
        public string? Value;
    }

    [ThreadStatic]
    static CachedString[]? t_strings;

    static string Cached(byte* p, ReadOnlySpan<byte> bytes)
    {
        var cache = t_strings ??= new CachedString[CacheSize];
        var slot = (int)(((nuint)p >> 3) ^ (nuint)bytes.Length) & (CacheSize - 1);
        ref var entry = ref cache[slot];
        if (entry.Address == (nint)p && entry.Bytes is { } held && bytes.SequenceEqual(held))
            return entry.Value!;
        var value = Encoding.UTF8.GetString(bytes);
        entry = new CachedString { Address = (nint)p, Bytes = bytes.ToArray(), Value = value };
        return value;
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
