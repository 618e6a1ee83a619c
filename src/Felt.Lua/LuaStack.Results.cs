/*
 * Turns C# values into Lua values on top of the stack L, so that bound calls can return them.
 * Simple kinds become Lua primitives, with null references arriving as nil, while vectors and
 * colors become fresh tables that share a metatable kept in the Lua registry. The table builders
 * depend on stack order: SetField and SetMetatable address the table relative to the top, so it
 * must be the top value whenever they are called. Array builders reuse the single-value methods
 * and rely on each of those leaving one new value above the array.
 */
using System.Buffers;

namespace Felt.Lua;

// Results: pushing return values of bound calls.
public static unsafe partial class LuaStack
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushNil(nint L) => LuaApi.lua_pushnil(L);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushNumber(nint L, double value) => LuaApi.lua_pushnumber(L, value);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushBoolean(nint L, bool value) => LuaApi.lua_pushboolean(L, value ? 1 : 0);

    /// <summary>A number when exact in a double, our own int64 value otherwise.</summary>
    public static void PushInt64(nint L, long value)
    {
        // Both ends are included because 2^53 itself is exact in a double. The next integer,
        // 9007199254740993, would round to 9007199254740992, so it takes the LuaInt64 path.
        if (value is >= -(1L << 53) and <= 1L << 53)
            LuaApi.lua_pushnumber(L, value);
        else
            LuaInt64.Push(L, value);
    }

    /// <summary>An unsigned 64-bit value: a number while it is a safe integer, our unsigned 64-bit value beyond.</summary>
    public static void PushUInt64(nint L, ulong value)
    {
        // Beyond the limit the cast keeps the 64 bits and the flag says how to read them:
        // ulong.MaxValue travels as -1 marked unsigned.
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
        // One UTF-16 char needs at most three UTF-8 bytes (a surrogate pair takes four for two
        // chars), so this bound spares a counting pass. 341 chars give 1023 and stay on the native
        // stack; 342 give 1026 and use the pool.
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
            // Rent may hand out a longer array than asked for, so just the n bytes written are
            // pushed.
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
        // The table is presized for two named fields and no array part, which avoids a rehash
        // while they are set.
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

    /// <summary>
    /// The value is reinterpreted in place by its size, so no boxing takes place, and scripts see a
    /// plain number.
    /// </summary>
    public static void PushEnum<T>(nint L, T value)
        where T : unmanaged, Enum =>
        LuaApi.lua_pushnumber(L, Unsafe.SizeOf<T>() == 8 ? Unsafe.As<T, long>(ref value) : Unsafe.As<T, int>(ref value));

    /// <summary>The object's handle (the same userdata while Lua holds it); null gives nil.</summary>
    public static void PushObject(LuaState lua, nint L, object? value) => lua.PushObject(L, value);

    public static void PushFunction(nint L, LuaFunction? function)
    {
        // A wrapper that is no longer alive is treated like null, so the script gets nil instead
        // of a stale reference.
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
            // The string is on top and the table just below it at -2; storing pops the string, so
            // the table is on top again for the next turn. Lua counts from 1, hence k + 1. A null
            // element stores nil: "a", null, "c" leaves index 2 empty, and Lua's length operator
            // is then not dependable.
            LuaApi.lua_rawseti(L, -2, k + 1);
        }
    }

    /// <summary>
    /// Null gives nil, but an empty array gives an empty table. Up to four stack slots are in use
    /// at once (array, vector, key, number), and no room is reserved here.
    /// </summary>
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
}
