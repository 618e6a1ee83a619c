namespace Felt.Lua;

/// <summary>
/// Remembers the stack top of a thread and puts it back when disposed, also when the code in
/// between throws: <c>using var scope = new StackScope(L);</c> in place of a try/finally.
/// </summary>
internal readonly unsafe ref struct StackScope
{
    readonly nint _L;

    public StackScope(nint L)
    {
        _L = L;
        Top = LuaApi.lua_gettop(L);
    }

    /// <summary>The top when the scope began.</summary>
    public int Top { get; }

    public void Dispose() => LuaApi.lua_settop(_L, Top);
}
