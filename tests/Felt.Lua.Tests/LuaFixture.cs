namespace Felt.Lua.Tests;

/// <summary>A state with the engine types and the test classes registered.</summary>
public sealed class BoundState : IDisposable
{
    public BoundState()
    {
        Lua = new LuaState();
        Lua.RegisterEngineTypes();
        Generated.FeltLuaTestsBindings.Register(Lua);
    }

    public LuaState Lua { get; }

    public T? Run<T>(string code) => Lua.DoString<T>(code, "@test.lua");

    public void Run(string code) => Lua.DoString(code, "@test.lua");

    public LuaException Fails(string code) => Assert.Throws<LuaException>(() => Lua.DoString(code, "@test.lua"));

    public void Dispose() => Lua.Dispose();
}
