/*
 * Gives scripts exact 64-bit integers as a 16-byte userdata: an int tag, an int that is nonzero
 * for unsigned, and the 64 bits at offset 8. Register stores the shared metatable in the registry
 * and creates the global tables int64 and uint64; it has to run before Push, which looks that
 * metatable up by the same key. The arithmetic and comparison metamethods pass through Binary or
 * Compare, which read arguments with Operand and choose a signed or unsigned operation. The bits
 * travel as a long throughout, and only the flag decides whether they are read as a ulong.
 */
using System.Globalization;
using System.Runtime.InteropServices;

namespace Felt.Lua;

/// <summary>
/// The binding layer's own 64-bit integer for values a Lua number cannot hold exactly: a
/// userdata with arithmetic, comparison and tostring, made by <c>int64.new(number or string)</c>,
/// or, unsigned (0 to 2^64 - 1), by <c>uint64.new</c>. Two such values compare with ==; one and a
/// number do not (Lua 5.1 rules), so compare with <c>tonumber</c> or <c>new</c>. Arithmetic
/// with an unsigned operand is unsigned, and so is its result.
/// </summary>
internal static unsafe class LuaInt64
{
    const int Magic = 0x34365449; // "IT64"
    /// <summary>
    /// 4 bytes of tag, 4 of flag, 8 of value. Is also checks this length, so a change of layout
    /// must reach Push and the readers together.
    /// </summary>
    const int Size = 16;

    /// <summary>
    /// The order matters: the type test rules out strings and tables, which also have a length, and
    /// the size test ensures there is an int to read before the tag is compared.
    /// </summary>
    public static bool Is(nint L, int i) =>
        LuaApi.lua_type(L, i) == LuaApi.TUserdata && LuaApi.lua_objlen(L, i) == Size && ((int*)LuaApi.lua_touserdata(L, i))[0] == Magic;

    /// <summary>
    /// Gives the raw bits without the flag: a uint64 of 2^64 - 1 reads as -1, so callers that care
    /// also ask IsUnsigned.
    /// </summary>
    public static bool TryRead(nint L, int i, out long value)
    {
        if (!Is(L, i))
        {
            value = 0;
            return false;
        }
        value = *(long*)((byte*)LuaApi.lua_touserdata(L, i) + 8);
        return true;
    }

    /// <summary>Whether the value at <paramref name="i"/> is one of ours and unsigned.</summary>
    public static bool IsUnsigned(nint L, int i) => Is(L, i) && ((int*)LuaApi.lua_touserdata(L, i))[1] != 0;

    public static void Push(nint L, long value, bool unsigned = false)
    {
        var p = (byte*)LuaApi.lua_newuserdata(L, Size);
        *(int*)p = Magic;
        *(int*)(p + 4) = unsigned ? 1 : 0;
        *(long*)(p + 8) = value;
        // The rawget replaces this key with the metatable, which setmetatable then pops, so Push
        // leaves just the new userdata on the stack.
        LuaApi.PushUtf8(L, "felt.int64"u8);
        LuaApi.lua_rawget(L, LuaApi.RegistryIndex);
        LuaApi.lua_setmetatable(L, -2);
    }

    public static void Register(LuaState lua)
    {
        var L = lua.Handle;
        using var scope = new StackScope(L);
        // The key goes below the table so that the rawset after the metamethods finds both in
        // place and pops them. The two library tables are built the same way.
        LuaApi.PushUtf8(L, "felt.int64"u8);
        LuaApi.lua_createtable(L, 0, 12);
        var mt = LuaApi.lua_gettop(L);
        lua.SetFunction(L, mt, "__add"u8, &Add);
        lua.SetFunction(L, mt, "__sub"u8, &Sub);
        lua.SetFunction(L, mt, "__mul"u8, &Mul);
        lua.SetFunction(L, mt, "__div"u8, &Div);
        lua.SetFunction(L, mt, "__mod"u8, &Mod);
        lua.SetFunction(L, mt, "__unm"u8, &Unm);
        lua.SetFunction(L, mt, "__eq"u8, &Eq);
        lua.SetFunction(L, mt, "__lt"u8, &Lt);
        lua.SetFunction(L, mt, "__le"u8, &Le);
        lua.SetFunction(L, mt, "__tostring"u8, &ToText);
        LuaApi.lua_rawset(L, LuaApi.RegistryIndex);

        LuaApi.PushUtf8(L, "int64"u8);
        LuaApi.lua_createtable(L, 0, 3);
        var lib = LuaApi.lua_gettop(L);
        lua.SetFunction(L, lib, "new"u8, &New);
        lua.SetFunction(L, lib, "tonumber"u8, &ToNumber);
        lua.SetFunction(L, lib, "tostring"u8, &ToText);
        LuaApi.lua_rawset(L, LuaApi.GlobalsIndex);

        LuaApi.PushUtf8(L, "uint64"u8);
        LuaApi.lua_createtable(L, 0, 3);
        lib = LuaApi.lua_gettop(L);
        lua.SetFunction(L, lib, "new"u8, &NewUnsigned);
        lua.SetFunction(L, lib, "tonumber"u8, &ToNumber);
        lua.SetFunction(L, lib, "tostring"u8, &ToText);
        LuaApi.lua_rawset(L, LuaApi.GlobalsIndex);
    }

    /// <summary>
    /// Takes one of our values or a real number; a numeric string is refused, since its type is not
    /// number. Numbers are truncated and wrapped: 2.9 gives 2, and -1 gives all bits set, which an
    /// unsigned operation reads as 2^64 - 1.
    /// </summary>
    static long Operand(nint L, int i)
    {
        if (TryRead(L, i, out var v))
            return v;
        if (LuaApi.lua_type(L, i) == LuaApi.TNumber)
            return (long)LuaStack.Wrap(LuaApi.lua_tonumber(L, i));
        throw LuaStack.BadArgument(L, i, "int64", "int64 or number");
    }

    static bool AnyUnsigned(nint L) => IsUnsigned(L, 1) || IsUnsigned(L, 2);

    /// <summary>
    /// A null unsignedOp means the signed one serves both kinds: in two's complement, sum,
    /// difference and product have the same low 64 bits either way.
    /// </summary>
    static int Binary(nint L, delegate*<long, long, long> op, delegate*<long, long, long> unsignedOp = null)
    {
        try
        {
            var unsigned = AnyUnsigned(L);
            Push(L, (unsigned && unsignedOp != null ? unsignedOp : op)(Operand(L, 1), Operand(L, 2)), unsigned);
            return 1;
        }
        catch (Exception e)
        {
            // Integer / and % throw on a zero divisor instead of giving infinity or NaN as Lua
            // numbers do, so scripts get a Lua error with a clear message.
            return LuaState.Fail(L, e is DivideByZeroException ? new LuaArgumentException("int64: division by zero") : e);
        }
    }

    static int Compare(nint L, delegate*<long, long, bool> op, delegate*<long, long, bool> unsignedOp = null)
    {
        try
        {
            // Eq passes no unsigned version because equal bits are equal under both readings:
            // int64 -1 equals uint64 2^64 - 1. For order the flag matters: against an unsigned 1,
            // -1 counts as 2^64 - 1 and is greater.
            var chosen = AnyUnsigned(L) && unsignedOp != null ? unsignedOp : op;
            LuaApi.lua_pushboolean(L, chosen(Operand(L, 1), Operand(L, 2)) ? 1 : 0);
            return 1;
        }
        catch (Exception e)
        {
            return LuaState.Fail(L, e);
        }
    }

    static long AddOp(long a, long b) => unchecked(a + b);
    static long SubOp(long a, long b) => unchecked(a - b);
    static long MulOp(long a, long b) => unchecked(a * b);
    /// <summary>
    /// Rounds toward zero, and ModOp keeps the dividend's sign: -7 / 2 is -3 and -7 % 3 is -1,
    /// where Lua's own % on numbers gives 2.
    /// </summary>
    static long DivOp(long a, long b) => a / b;
    static long ModOp(long a, long b) => a % b;
    static bool EqOp(long a, long b) => a == b;
    static bool LtOp(long a, long b) => a < b;
    static bool LeOp(long a, long b) => a <= b;
    static long UDivOp(long a, long b) => (long)((ulong)a / (ulong)b);
    static long UModOp(long a, long b) => (long)((ulong)a % (ulong)b);
    static bool ULtOp(long a, long b) => (ulong)a < (ulong)b;
    static bool ULeOp(long a, long b) => (ulong)a <= (ulong)b;

    /// <summary>
    /// Lua calls this through a native pointer, so no managed exception may leave it; Binary and
    /// Compare catch them for the metamethods that only forward.
    /// </summary>
    [UnmanagedCallersOnly]
    static int Add(nint L) => Binary(L, &AddOp);

    [UnmanagedCallersOnly]
    static int Sub(nint L) => Binary(L, &SubOp);

    [UnmanagedCallersOnly]
    static int Mul(nint L) => Binary(L, &MulOp);

    [UnmanagedCallersOnly]
    static int Div(nint L) => Binary(L, &DivOp, &UDivOp);

    [UnmanagedCallersOnly]
    static int Mod(nint L) => Binary(L, &ModOp, &UModOp);

    [UnmanagedCallersOnly]
    static int Eq(nint L) => Compare(L, &EqOp);

    [UnmanagedCallersOnly]
    static int Lt(nint L) => Compare(L, &LtOp, &ULtOp);

    [UnmanagedCallersOnly]
    static int Le(nint L) => Compare(L, &LeOp, &ULeOp);

    [UnmanagedCallersOnly]
    static int Unm(nint L)
    {
        try
        {
            // Negation wraps: -2^63 stays itself, and an unsigned 1 becomes 2^64 - 1.
            Push(L, unchecked(-Operand(L, 1)), IsUnsigned(L, 1));
            return 1;
        }
        catch (Exception e)
        {
            return LuaState.Fail(L, e);
        }
    }

    /// <summary>
    /// A string allows exact values past 2^53, where a Lua number has already been rounded. Only
    /// decimal digits with an optional leading sign parse, without spaces. A uint64 argument keeps
    /// its bits and loses its flag.
    /// </summary>
    [UnmanagedCallersOnly]
    static int New(nint L)
    {
        try
        {
            var t = LuaApi.lua_type(L, 1);
            long value;
            if (t == LuaApi.TString)
            {
                var text = LuaStack.ReadString(L, 1)!;
                if (!long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value))
                    throw new LuaArgumentException("int64.new: '" + text + "' is not a 64-bit integer");
            }
            else
            {
                value = Operand(L, 1);
            }
            Push(L, value);
            return 1;
        }
        catch (Exception e)
        {
            return LuaState.Fail(L, e);
        }
    }

    [UnmanagedCallersOnly]
    static int NewUnsigned(nint L)
    {
        try
        {
            long value;
            if (LuaApi.lua_type(L, 1) == LuaApi.TString)
            {
                var text = LuaStack.ReadString(L, 1)!;
                // NumberStyles.None refuses any sign, so the string "-1" is an error, while the
                // number -1 goes through Operand and wraps to 2^64 - 1.
                if (!ulong.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var parsed))
                    throw new LuaArgumentException("uint64.new: '" + text + "' is not an unsigned 64-bit integer");
                value = (long)parsed;
            }
            else
            {
                value = Operand(L, 1);
            }
            Push(L, value, unsigned: true);
            return 1;
        }
        catch (Exception e)
        {
            return LuaState.Fail(L, e);
        }
    }

    [UnmanagedCallersOnly]
    static int ToNumber(nint L)
    {
        try
        {
            var v = Operand(L, 1);
            // Each branch converts to double by itself, so an unsigned value with its top bit set
            // stays positive. Past 2^53 the result is rounded: 2^53 + 1 gives 2^53.
            LuaApi.lua_pushnumber(L, IsUnsigned(L, 1) ? (ulong)v : v);
            return 1;
        }
        catch (Exception e)
        {
            return LuaState.Fail(L, e);
        }
    }

    /// <summary>
    /// Serves both as __tostring and as the library function, so it also accepts a plain number,
    /// truncated: 2.9 gives "2".
    /// </summary>
    [UnmanagedCallersOnly]
    static int ToText(nint L)
    {
        try
        {
            var v = Operand(L, 1);
            LuaStack.PushString(L, IsUnsigned(L, 1) ? ((ulong)v).ToString(CultureInfo.InvariantCulture) : v.ToString(CultureInfo.InvariantCulture));
            return 1;
        }
        catch (Exception e)
        {
            return LuaState.Fail(L, e);
        }
    }
}
