using System.Runtime.InteropServices;

namespace Felt.Lua.Native;

/// <summary>
/// Tiny machine-code stubs between Lua and our native callbacks. A callback reports an error by
/// returning -1 with the message on the stack; the stub, after the managed frame is gone, jumps
/// to lua_error, so Lua's unwinding (longjmp in PUC Lua, the external unwinder in LuaJIT) never
/// crosses a managed frame. On machines other than x86-64 the layer falls back to a Lua relay.
/// </summary>
internal static unsafe partial class Trampolines
{
    const int ProtRead = 1, ProtWrite = 2, ProtExec = 4, MapPrivate = 2, MapAnonymous = 0x20;
    const int StubSize = 48;
    const int PageSize = 4096;

    static readonly object Gate = new();
    static readonly Dictionary<nint, nint> Stubs = [];
    static byte* _page;
    static int _used = PageSize;

    /// <summary>Whether stubs can be made here; tests turn it off to exercise the Lua relay.</summary>
    public static bool Available { get; set; } = RuntimeInformation.ProcessArchitecture == Architecture.X64 && OperatingSystem.IsLinux();

    /// <summary>The stub that calls <paramref name="callback"/> and raises its error; one per callback.</summary>
    public static delegate* unmanaged<nint, int> For(delegate* unmanaged<nint, int> callback)
    {
        lock (Gate)
        {
            if (Stubs.TryGetValue((nint)callback, out var existing))
                return (delegate* unmanaged<nint, int>)existing;
            if (_used + StubSize > PageSize)
                NewPage();
            var stub = _page + _used;
            Protect(_page, ProtRead | ProtWrite);
            Write(stub, (nint)callback, LuaApi.LuaErrorAddress);
            Protect(_page, ProtRead | ProtExec);
            _used += StubSize;
            Stubs[(nint)callback] = (nint)stub;
            return (delegate* unmanaged<nint, int>)stub;
        }
    }

    static void Write(byte* p, nint callback, nint luaError)
    {
        ReadOnlySpan<byte> code =
        [
            0xF3, 0x0F, 0x1E, 0xFA,             // endbr64
            0x53,                               // push rbx
            0x48, 0x89, 0xFB,                   // mov rbx, rdi        (keep L)
            0x48, 0xB8, 0, 0, 0, 0, 0, 0, 0, 0, // movabs rax, callback
            0xFF, 0xD0,                         // call rax
            0x85, 0xC0,                         // test eax, eax
            0x78, 0x02,                         // js error
            0x5B,                               // pop rbx
            0xC3,                               // ret
            0x48, 0x89, 0xDF,                   // error: mov rdi, rbx
            0x5B,                               // pop rbx
            0x48, 0xB8, 0, 0, 0, 0, 0, 0, 0, 0, // movabs rax, lua_error
            0xFF, 0xE0,                         // jmp rax             (our frame is gone)
        ];
        var target = new Span<byte>(p, StubSize);
        target.Clear();
        code.CopyTo(target);
        *(long*)(p + 10) = callback;
        *(long*)(p + 32) = luaError;
    }

    static void NewPage()
    {
        var page = MMap(0, PageSize, ProtRead | ProtWrite, MapPrivate | MapAnonymous, -1, 0);
        if (page == -1 || page == 0)
            throw new InvalidOperationException("cannot map memory for the Lua call stubs");
        _page = (byte*)page;
        _used = 0;
    }

    static void Protect(byte* page, int protection)
    {
        if (MProtect((nint)page, PageSize, protection) != 0)
            throw new InvalidOperationException("cannot protect the Lua call stubs (mprotect failed)");
    }

    [LibraryImport("libc.so.6", EntryPoint = "mmap")]
    private static partial nint MMap(nint address, nuint length, int protection, int flags, int fd, nint offset);

    [LibraryImport("libc.so.6", EntryPoint = "mprotect")]
    private static partial int MProtect(nint address, nuint length, int protection);
}
