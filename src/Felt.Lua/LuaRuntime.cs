using System.Runtime.InteropServices;

namespace Felt.Lua;

/// <summary>Which native Lua the process runs.</summary>
public enum LuaFlavor
{
    LuaJit,
    Lua51,
}

/// <summary>
/// Opens the native Lua library once per process: LuaJIT unless FELT_LUA=lua5.1 asks for PUC
/// Lua 5.1. The library is opened with RTLD_GLOBAL because Debian's native modules (lpeg, bit,
/// socket.core, cjson) do not link it themselves and resolve the lua_* symbols from the process.
/// </summary>
public static partial class LuaRuntime
{
    const int RtldNow = 2;
    const int RtldGlobal = 0x100;

    /// <summary>Where Debian installs the native modules of Lua 5.1 (shared by LuaJIT).</summary>
    public const string NativeModuleFolder = "/usr/lib/x86_64-linux-gnu/lua/5.1/";

    /// <summary>Where Debian installs the pure-Lua parts of those modules (socket.lua, ltn12.lua).</summary>
    public const string LuaModuleFolder = "/usr/share/lua/5.1/";

    static readonly Lazy<(nint Handle, LuaFlavor Flavor)> Library = new(Open);

    /// <summary>The library this process runs; reading it opens the library.</summary>
    public static LuaFlavor Flavor => Library.Value.Flavor;

    internal static nint Handle => Library.Value.Handle;

    /// <summary>"LuaJIT 2.1" or "Lua 5.1", for logs and reports.</summary>
    public static string Name => Flavor == LuaFlavor.LuaJit ? "LuaJIT 2.1" : "Lua 5.1";

    static (nint, LuaFlavor) Open()
    {
        var flavor = string.Equals(Environment.GetEnvironmentVariable("FELT_LUA"), "lua5.1", StringComparison.OrdinalIgnoreCase)
            ? LuaFlavor.Lua51
            : LuaFlavor.LuaJit;
        string[] names = flavor == LuaFlavor.LuaJit
            ? ["libluajit-5.1.so.2", "/usr/lib/x86_64-linux-gnu/libluajit-5.1.so.2"]
            : ["liblua5.1.so.0", "/usr/lib/x86_64-linux-gnu/liblua5.1.so.0"];
        foreach (var name in names)
        {
            var handle = DlOpen(name, RtldNow | RtldGlobal);
            if (handle != 0)
                return (handle, flavor);
        }
        var package = flavor == LuaFlavor.LuaJit ? "libluajit-5.1-2" : "liblua5.1-0";
        throw new DllNotFoundException($"Cannot open the native Lua library {names[0]}: {LastDlError()} (install the Debian package {package}, scripts/setup.sh does)");
    }

    [LibraryImport("libc.so.6", EntryPoint = "dlopen", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint DlOpen(string file, int mode);

    [LibraryImport("libc.so.6", EntryPoint = "dlerror")]
    private static partial nint DlError();

    static string LastDlError() => Marshal.PtrToStringUTF8(DlError()) ?? "unknown error";
}
