using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Felt.Lua;

/// <summary>
/// Holds a state's memory under a cap. Every allocation of the state passes through
/// <see cref="Allocate"/>, which counts the bytes in use and hands the work to the runtime's own
/// allocator; a growth past the cap is refused, and Lua raises its "not enough memory" error,
/// which the protected call that ran the script reports like any other error.
/// </summary>
internal sealed unsafe class LuaMemory
{
    struct Account
    {
        public delegate* unmanaged[SuppressGCTransition]<void*, void*, nuint, nuint, void*> Inner;
        public void* InnerData;
        public long Used;
        public long Cap;
    }

    readonly Account* _account;

    LuaMemory(Account* account) => _account = account;

    /// <summary>Puts the cap in front of the allocator the state was made with.</summary>
    public static LuaMemory Install(nint L, long cap)
    {
        var account = (Account*)NativeMemory.AllocZeroed((nuint)sizeof(Account));
        void* innerData;
        account->Inner = (delegate* unmanaged[SuppressGCTransition]<void*, void*, nuint, nuint, void*>)LuaApi.lua_getallocf(L, &innerData);
        account->InnerData = innerData;
        account->Cap = cap;
        account->Used = LuaApi.lua_gc(L, LuaApi.GcCount, 0) * 1024L + LuaApi.lua_gc(L, LuaApi.GcCountBytes, 0);
        LuaApi.lua_setallocf(L, &Allocate, account);
        return new LuaMemory(account);
    }

    /// <summary>Bytes the state holds now.</summary>
    public long Used => _account->Used;

    public long Cap => _account->Cap;

    /// <summary>Frees the account; only after the state is closed, since closing frees through it.</summary>
    public void Free() => NativeMemory.Free(_account);

    [UnmanagedCallersOnly]
    static void* Allocate(void* data, void* block, nuint oldSize, nuint newSize)
    {
        var account = (Account*)data;
        if (newSize > oldSize && account->Used + (long)(newSize - oldSize) > account->Cap && MayRefuse())
            return null;
        var result = account->Inner(account->InnerData, block, oldSize, newSize);
        if (result != null || newSize == 0)
            account->Used += (long)newSize - (long)oldSize;
        return result;
    }

    /// <summary>
    /// A refusal makes Lua raise an error, which unwinds native frames up to the nearest protected
    /// call; crossing a managed frame on the way would bring the process down. So a refusal is
    /// made only when the nearest managed frame is one of ours that entered Lua (marked
    /// <see cref="EntersLuaAttribute"/>), with nothing but Lua in between; a native callback or
    /// our own code pushing a value may go past the cap, and the script's next growth is refused.
    /// Walking the stack is slow, but only ever happens at the cap.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static bool MayRefuse()
    {
        var frames = new StackTrace(1, fNeedFileInfo: false).GetFrames();
        foreach (var frame in frames)
        {
            var method = frame.GetMethod();
            if (method is null || method.DeclaringType == typeof(LuaMemory))
                continue;
            return method.IsDefined(typeof(EntersLuaAttribute), inherit: false);
        }
        return false;
    }
}

/// <summary>
/// Marks a method whose only Lua calls run Lua code under protection (lua_pcall, lua_resume):
/// an allocation refused beneath it unwinds to that call without crossing a managed frame.
/// Such a method must not be inlined and must not push or create values itself.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
internal sealed class EntersLuaAttribute : Attribute;
