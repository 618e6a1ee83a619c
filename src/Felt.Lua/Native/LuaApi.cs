/*
 * Binds the Lua C functions to typed function pointers and holds the constants that go with them.
 * The static constructor resolves each export from the one library handle before the first pointer
 * is used, and from then on the fields are read-only. The two helpers at the end wrap lua_settop
 * and lua_pushlstring for the commonest stack work. The C# compiler cannot check a signature
 * against the C function behind it, so an argument list, a return type or an export name must be
 * changed with the Lua 5.1 header in view.
 */
using System.Runtime.InteropServices;

namespace Felt.Lua.Native;

/// <summary>
/// The Lua 5.1 C API that LuaJIT and PUC Lua share, as function pointers read once from the
/// library <see cref="LuaRuntime"/> opened. Functions that can neither allocate nor call back
/// into managed code skip the GC transition; everything that may allocate keeps it, since the
/// allocator is ours (LuaMemory), and so does everything that may run a collection (and so a
/// __gc finalizer). LuaJIT grows the stack on any push, so every push keeps it. None of these
/// may raise a Lua error while managed frames are on
/// the stack: callers use only raw table access or run risky work under lua_pcall.
/// </summary>
internal static unsafe class LuaApi
{
    /// <summary>
    /// Pseudo-indices name no stack slot, so pushes and pops do not shift them. The registry is
    /// where LuaTableRef finds its table again by reference number.
    /// </summary>
    public const int RegistryIndex = -10000;
    public const int GlobalsIndex = -10002;
    /// <summary>
    /// Passed to lua_pcall as the result count, it keeps everything the function returned; the
    /// caller then has to work out the number from lua_gettop.
    /// </summary>
    public const int MultipleResults = -1;

    /// <summary>
    /// TNone means that the index lies beyond the stack top, while TNil is a real slot that holds
    /// nil; a test for one does not cover the other.
    /// </summary>
    public const int TNone = -1, TNil = 0, TBoolean = 1, TLightUserdata = 2, TNumber = 3, TString = 4,
        TTable = 5, TFunction = 6, TUserdata = 7, TThread = 8;

    /// <summary>
    /// Yield comes from lua_resume and lua_status and is no failure; the values from ErrRun up are
    /// errors, with the error value left on the stack.
    /// </summary>
    public const int Ok = 0, Yield = 1, ErrRun = 2, ErrSyntax = 3, ErrMem = 4, ErrErr = 5;
    /// <summary>
    /// These select the action of lua_gc. GcCount answers in whole kilobytes and GcCountBytes gives
    /// the remainder, so 3 and 100 together mean 3 * 1024 + 100 = 3172 bytes.
    /// </summary>
    public const int GcCollect = 2, GcCount = 3, GcCountBytes = 4, GcStep = 5;

    /// <summary>
    /// Upvalues count from 1 downwards past the globals: i = 1 gives -10003 and i = 2 gives -10004.
    /// An i of 0 would name the globals table itself.
    /// </summary>
    public static int UpvalueIndex(int i) => GlobalsIndex - i;

    // State.
    public static readonly delegate* unmanaged<nint> luaL_newstate;
    public static readonly delegate* unmanaged<nint, void> lua_close;
    public static readonly delegate* unmanaged<nint, void> luaL_openlibs;
    /// <summary>
    /// The new thread is also pushed on the stack, and Lua may collect it once nothing refers to
    /// it, so a caller that keeps the pointer must keep a reference too.
    /// </summary>
    public static readonly delegate* unmanaged<nint, nint> lua_newthread;
    public static readonly delegate* unmanaged<nint, int, int, int> lua_gc;
    public static readonly delegate* unmanaged<nint, nint, int> lua_atpanic;
    public static readonly delegate* unmanaged[SuppressGCTransition]<nint, void**, void*> lua_getallocf;
    /// <summary>
    /// Blocks that already exist are later resized and freed through the new function, so it must
    /// be able to handle memory that the former one gave out.
    /// </summary>
    public static readonly delegate* unmanaged[SuppressGCTransition]<nint, delegate* unmanaged<void*, void*, nuint, nuint, void*>, void*, void> lua_setallocf;

    // Stack.
    public static readonly delegate* unmanaged[SuppressGCTransition]<nint, int> lua_gettop;
    /// <summary>
    /// Raising the top fills the new slots with nil, and a negative index counts from the present
    /// top, which Pop builds on.
    /// </summary>
    public static readonly delegate* unmanaged[SuppressGCTransition]<nint, int, void> lua_settop;
    public static readonly delegate* unmanaged<nint, int, void> lua_pushvalue;
    public static readonly delegate* unmanaged[SuppressGCTransition]<nint, int, void> lua_remove;
    public static readonly delegate* unmanaged[SuppressGCTransition]<nint, int, void> lua_insert;
    public static readonly delegate* unmanaged[SuppressGCTransition]<nint, int, void> lua_replace;
    public static readonly delegate* unmanaged<nint, int, int> lua_checkstack;
    /// <summary>
    /// Moves values between two threads of the same Lua state; values cannot cross to an
    /// independent state.
    /// </summary>
    public static readonly delegate* unmanaged<nint, nint, int, void> lua_xmove;

    // Reading.
    public static readonly delegate* unmanaged[SuppressGCTransition]<nint, int, int> lua_type;
    /// <summary>
    /// Gives 0 for a value that is no number, so a true 0 can only be told apart with lua_isnumber
    /// or lua_type.
    /// </summary>
    public static readonly delegate* unmanaged[SuppressGCTransition]<nint, int, double> lua_tonumber;
    /// <summary>
    /// Only nil and false give 0; the number 0 and the empty string count as true.
    /// </summary>
    public static readonly delegate* unmanaged[SuppressGCTransition]<nint, int, int> lua_toboolean;
    /// <summary>
    /// Converts a number in its stack slot to a string, which may allocate, and gives null for
    /// other non-strings. The pointer holds only while the string stays reachable in Lua.
    /// </summary>
    public static readonly delegate* unmanaged<nint, int, nuint*, byte*> lua_tolstring;
    /// <summary>
    /// Depends on the type: bytes for a string, block size for a userdata, and a border for a
    /// table, which is not unique when the sequence has holes.
    /// </summary>
    public static readonly delegate* unmanaged[SuppressGCTransition]<nint, int, nuint> lua_objlen;
    public static readonly delegate* unmanaged[SuppressGCTransition]<nint, int, void*> lua_touserdata;
    public static readonly delegate* unmanaged[SuppressGCTransition]<nint, int, nint> lua_tothread;
    public static readonly delegate* unmanaged[SuppressGCTransition]<nint, int, void*> lua_topointer;
    public static readonly delegate* unmanaged[SuppressGCTransition]<nint, int, int, int> lua_rawequal;
    /// <summary>
    /// Also answers 1 for a string that reads as a number; lua_type is the test for the actual
    /// type.
    /// </summary>
    public static readonly delegate* unmanaged[SuppressGCTransition]<nint, int, int> lua_isnumber;

    // Pushing.
    public static readonly delegate* unmanaged<nint, void> lua_pushnil;
    public static readonly delegate* unmanaged<nint, double, void> lua_pushnumber;
    public static readonly delegate* unmanaged<nint, int, void> lua_pushboolean;
    public static readonly delegate* unmanaged<nint, void*, void> lua_pushlightuserdata;
    /// <summary>
    /// Lua copies the bytes, so the buffer need not outlive the call, and the explicit length lets
    /// a string contain zero bytes.
    /// </summary>
    public static readonly delegate* unmanaged<nint, byte*, nuint, void> lua_pushlstring;
    /// <summary>
    /// Pops as many values as the last argument says and binds them as upvalues, which the function
    /// reads through UpvalueIndex.
    /// </summary>
    public static readonly delegate* unmanaged<nint, delegate* unmanaged<nint, int>, int, void> lua_pushcclosure;
    public static readonly delegate* unmanaged<nint, int> lua_pushthread;

    // Tables (raw access only: metamethods could raise errors through managed frames).
    public static readonly delegate* unmanaged[SuppressGCTransition]<nint, int, void> lua_rawget;
    public static readonly delegate* unmanaged<nint, int, int, void> lua_rawgeti;
    /// <summary>
    /// Pops key and value. A nil or NaN key raises a Lua error even in raw access, so callers must
    /// rule it out beforehand.
    /// </summary>
    public static readonly delegate* unmanaged<nint, int, void> lua_rawset;
    public static readonly delegate* unmanaged<nint, int, int, void> lua_rawseti;
    public static readonly delegate* unmanaged<nint, int, int, void> lua_createtable;
    public static readonly delegate* unmanaged<nint, nuint, void*> lua_newuserdata;
    /// <summary>
    /// Returns 0 and pushes nothing when the value has no metatable, so pop only after a nonzero
    /// result.
    /// </summary>
    public static readonly delegate* unmanaged<nint, int, int> lua_getmetatable;
    public static readonly delegate* unmanaged<nint, int, int> lua_setmetatable;
    /// <summary>
    /// Pops a key and pushes the next key and value, or pushes nothing and returns 0 at the end. No
    /// new key may be added to the table during the walk.
    /// </summary>
    public static readonly delegate* unmanaged<nint, int, int> lua_next;

    // Calls and chunks.
    public static readonly delegate* unmanaged<nint, int, int, int, int> lua_pcall;
    public static readonly delegate* unmanaged<nint, byte*, nuint, byte*, int> luaL_loadbuffer;
    public static readonly delegate* unmanaged<nint, int, int> lua_resume;
    public static readonly delegate* unmanaged[SuppressGCTransition]<nint, int> lua_status;

    // Errors: luaL_where pushes "chunk:line:" of a stack level; lua_error is only ever reached
    // from the call stubs (Trampolines), never from managed code.
    public static readonly delegate* unmanaged<nint, int, void> luaL_where;
    public static readonly delegate* unmanaged<nint, int, void> lua_concat;
    /// <summary>
    /// Kept as a bare address because Trampolines writes it into machine code as a jump target.
    /// </summary>
    public static readonly nint LuaErrorAddress;

    // References.
    public static readonly delegate* unmanaged<nint, int, int> luaL_ref;
    public static readonly delegate* unmanaged<nint, int, int, void> luaL_unref;

    /// <summary>
    /// An export that is missing makes GetExport throw, and the runtime then fails every later use
    /// of these fields with the same type initialization error.
    /// </summary>
    static LuaApi()
    {
        var lib = LuaRuntime.Handle;
        luaL_newstate = (delegate* unmanaged<nint>)Get(lib, "luaL_newstate");
        lua_close = (delegate* unmanaged<nint, void>)Get(lib, "lua_close");
        luaL_openlibs = (delegate* unmanaged<nint, void>)Get(lib, "luaL_openlibs");
        lua_newthread = (delegate* unmanaged<nint, nint>)Get(lib, "lua_newthread");
        lua_gc = (delegate* unmanaged<nint, int, int, int>)Get(lib, "lua_gc");
        lua_atpanic = (delegate* unmanaged<nint, nint, int>)Get(lib, "lua_atpanic");
        lua_getallocf = (delegate* unmanaged[SuppressGCTransition]<nint, void**, void*>)Get(lib, "lua_getallocf");
        lua_setallocf = (delegate* unmanaged[SuppressGCTransition]<nint, delegate* unmanaged<void*, void*, nuint, nuint, void*>, void*, void>)Get(lib, "lua_setallocf");
        lua_gettop = (delegate* unmanaged[SuppressGCTransition]<nint, int>)Get(lib, "lua_gettop");
        lua_settop = (delegate* unmanaged[SuppressGCTransition]<nint, int, void>)Get(lib, "lua_settop");
        lua_pushvalue = (delegate* unmanaged<nint, int, void>)Get(lib, "lua_pushvalue");
        lua_remove = (delegate* unmanaged[SuppressGCTransition]<nint, int, void>)Get(lib, "lua_remove");
        lua_insert = (delegate* unmanaged[SuppressGCTransition]<nint, int, void>)Get(lib, "lua_insert");
        lua_replace = (delegate* unmanaged[SuppressGCTransition]<nint, int, void>)Get(lib, "lua_replace");
        lua_checkstack = (delegate* unmanaged<nint, int, int>)Get(lib, "lua_checkstack");
        luaL_where = (delegate* unmanaged<nint, int, void>)Get(lib, "luaL_where");
        lua_concat = (delegate* unmanaged<nint, int, void>)Get(lib, "lua_concat");
        LuaErrorAddress = (nint)Get(lib, "lua_error");
        lua_xmove = (delegate* unmanaged<nint, nint, int, void>)Get(lib, "lua_xmove");
        lua_type = (delegate* unmanaged[SuppressGCTransition]<nint, int, int>)Get(lib, "lua_type");
        lua_tonumber = (delegate* unmanaged[SuppressGCTransition]<nint, int, double>)Get(lib, "lua_tonumber");
        lua_toboolean = (delegate* unmanaged[SuppressGCTransition]<nint, int, int>)Get(lib, "lua_toboolean");
        lua_tolstring = (delegate* unmanaged<nint, int, nuint*, byte*>)Get(lib, "lua_tolstring");
        lua_objlen = (delegate* unmanaged[SuppressGCTransition]<nint, int, nuint>)Get(lib, "lua_objlen");
        lua_touserdata = (delegate* unmanaged[SuppressGCTransition]<nint, int, void*>)Get(lib, "lua_touserdata");
        lua_tothread = (delegate* unmanaged[SuppressGCTransition]<nint, int, nint>)Get(lib, "lua_tothread");
        lua_topointer = (delegate* unmanaged[SuppressGCTransition]<nint, int, void*>)Get(lib, "lua_topointer");
        lua_rawequal = (delegate* unmanaged[SuppressGCTransition]<nint, int, int, int>)Get(lib, "lua_rawequal");
        lua_isnumber = (delegate* unmanaged[SuppressGCTransition]<nint, int, int>)Get(lib, "lua_isnumber");
        lua_pushnil = (delegate* unmanaged<nint, void>)Get(lib, "lua_pushnil");
        lua_pushnumber = (delegate* unmanaged<nint, double, void>)Get(lib, "lua_pushnumber");
        lua_pushboolean = (delegate* unmanaged<nint, int, void>)Get(lib, "lua_pushboolean");
        lua_pushlightuserdata = (delegate* unmanaged<nint, void*, void>)Get(lib, "lua_pushlightuserdata");
        lua_pushlstring = (delegate* unmanaged<nint, byte*, nuint, void>)Get(lib, "lua_pushlstring");
        lua_pushcclosure = (delegate* unmanaged<nint, delegate* unmanaged<nint, int>, int, void>)Get(lib, "lua_pushcclosure");
        lua_pushthread = (delegate* unmanaged<nint, int>)Get(lib, "lua_pushthread");
        lua_rawget = (delegate* unmanaged[SuppressGCTransition]<nint, int, void>)Get(lib, "lua_rawget");
        lua_rawgeti = (delegate* unmanaged<nint, int, int, void>)Get(lib, "lua_rawgeti");
        lua_rawset = (delegate* unmanaged<nint, int, void>)Get(lib, "lua_rawset");
        lua_rawseti = (delegate* unmanaged<nint, int, int, void>)Get(lib, "lua_rawseti");
        lua_createtable = (delegate* unmanaged<nint, int, int, void>)Get(lib, "lua_createtable");
        lua_newuserdata = (delegate* unmanaged<nint, nuint, void*>)Get(lib, "lua_newuserdata");
        lua_getmetatable = (delegate* unmanaged<nint, int, int>)Get(lib, "lua_getmetatable");
        lua_setmetatable = (delegate* unmanaged<nint, int, int>)Get(lib, "lua_setmetatable");
        lua_next = (delegate* unmanaged<nint, int, int>)Get(lib, "lua_next");
        lua_pcall = (delegate* unmanaged<nint, int, int, int, int>)Get(lib, "lua_pcall");
        luaL_loadbuffer = (delegate* unmanaged<nint, byte*, nuint, byte*, int>)Get(lib, "luaL_loadbuffer");
        lua_resume = (delegate* unmanaged<nint, int, int>)Get(lib, "lua_resume");
        lua_status = (delegate* unmanaged[SuppressGCTransition]<nint, int>)Get(lib, "lua_status");
        luaL_ref = (delegate* unmanaged<nint, int, int>)Get(lib, "luaL_ref");
        luaL_unref = (delegate* unmanaged<nint, int, int, void>)Get(lib, "luaL_unref");
    }

    static void* Get(nint lib, string name) =>
        (void*)NativeLibrary.GetExport(lib, name);

    /// <summary>
    /// lua_settop takes -1 as the present top, so dropping n values means -n - 1: n = 1 gives -2,
    /// and n = 0 gives -1, which changes nothing.
    /// </summary>
    public static void Pop(nint L, int n) => lua_settop(L, -n - 1);

    /// <summary>
    /// The pin has to last only for the call, as Lua takes its own copy. The bytes go in unchecked,
    /// and an empty span arrives as length 0.
    /// </summary>
    public static void PushUtf8(nint L, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* p = bytes)
            lua_pushlstring(L, p, (nuint)bytes.Length);
    }
}
