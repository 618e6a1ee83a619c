/*
 * Runs bound calls with the static switch Trampolines.Available turned off, so that errors take
 * the route through the Lua relay. The constructor clears the switch before a test creates its
 * state, and Dispose puts the earlier value back, since the setting outlives the test.
 */
using Felt.Lua.Native;

namespace Felt.Lua.Tests;

/// <summary>Where no call stubs can be made, a Lua relay raises the native errors instead.</summary>
public sealed class RelayTests : IDisposable
{
    /// <summary>
    /// Captured by a field initializer, which runs before the constructor body overwrites the
    /// switch.
    /// </summary>
    readonly bool _stubs = Trampolines.Available;

    public RelayTests() => Trampolines.Available = false;

    public void Dispose() => Trampolines.Available = _stubs;

    [Theory]
    [InlineData("Test.Calc.Add(1)", "test.lua:1: 'Test.Calc.Add' takes 2 arguments, got 1")]
    [InlineData("local a = Test.Animal.New('x') local b = Test.Animal.Speak(nil)", "test.lua:1: 'Test.Animal.Speak' needs an object: call it with ':' on a Test.Animal")]
    [InlineData("Test.Calc.Version = 1", "test.lua:1: Test.Calc.Version is read-only")]
    public void ErrorsKeepTheirMessageAndPosition(string code, string message)
    {
        using var s = new BoundState();
        Assert.Equal(message, s.Fails(code).Message);
        // The same state has to accept a correct call after the failed one.
        Assert.Equal(3.5, s.Run<double>("return Test.Calc.Add(1.5, 2)"));
    }

    [Fact]
    public void FunctionsWithSeveralResultsKeepThemAll()
    {
        using var lua = new LuaState();
        lua.OpenPb();
        Assert.Equal("false|string", lua.DoString<string>("local ok, e = require('pb').load('\\255') return tostring(ok) .. '|' .. type(e)"));
    }
}
