/*
 * Checks that an object handle in Lua finds properties and methods in its own class and the
 * classes above it, and that a failed access says what was wrong. Each test sends short scripts
 * through BoundState and compares the result or the exact exception message. xUnit builds a new
 * instance per case, so functions a script adds to a class table are gone with that case's state.
 */
namespace Felt.Lua.Tests;

/// <summary>
/// Reading and writing members on handles through the whole class line, whether a class looks
/// members up through its Lua function or through its methods table directly.
/// </summary>
public sealed class MemberAccessTests : IDisposable
{
    readonly BoundState _s = new();

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// Results are read as strings, so a Level of 2.5 arrives as "2.5", and a possible nil goes
    /// through tostring first. Raise(1) and Raise(2) must add up to 3 on the same handle.
    /// </summary>
    [Theory]
    [InlineData("local d = Test.Dial.New() d.Level = 2.5 return d.Level", "2.5")]               // inherited property
    [InlineData("local d = Test.Dial.New() d.Label = 'x' return d.Label", "x")]                 // own property
    [InlineData("local d = Test.Dial.New() d:Raise(1) d:Raise(2) return d.Level", "3")]         // inherited method
    [InlineData("local d = Test.Dial.New() d.Level = 4 return d:Describe()", "dial at 4")]      // own method
    [InlineData("return Test.Dial.New().Unit", "bar")]                                          // a static property read through a handle
    [InlineData("return tostring(Test.Dial.New().Missing)", "nil")]
    [InlineData("return tostring(Test.Dial.New()[1])", "nil")]
    [InlineData("local g = Test.Gauge.New() return tostring(g.Describe)", "nil")]               // a child's method is not the parent's
    [InlineData("local d = Test.Dog.New('rex') d.Legs = 3 return d:Bark() .. d.Legs .. d.Name", "rex barks3rex")]
    [InlineData("local c = Test.Chime.New() return c:Ring() .. c:Tinkle() .. c.Volume", "ringtinkle7")]  // a line without instance properties
    [InlineData("return tostring(Test.Chime.New().Missing)", "nil")]
    public void HandlesReadAndWriteTheirWholeClassLine(string code, string expected) =>
        Assert.Equal(expected, _s.Run<string>(code));

    /// <summary>
    /// Double is added to Test.Gauge and called on a Test.Dial whose Level is 3, giving 6; Clang
    /// goes from Test.Bell to Test.Chime in the same way.
    /// </summary>
    [Fact]
    public void FunctionsAddedToAClassTableLaterReachItsHandlesAndItsChildren()
    {
        _s.Run("function Test.Gauge.Double(self) return self.Level * 2 end");
        _s.Run("function Test.Dial.Shout(self) return self.Label:upper() end");
        _s.Run("function Test.Bell.Clang(self) return 'clang' end");
        Assert.Equal("clang", _s.Run<string>("return Test.Chime.New():Clang()"));
        Assert.Equal(6, _s.Run<double>("local d = Test.Dial.New() d.Level = 3 return d:Double()"));
        Assert.Equal("DIAL", _s.Run<string>("return Test.Dial.New():Shout()"));
    }

    /// <summary>
    /// Whole messages are compared, position included, so the two-line script must report
    /// test.lua:2. The bad Level value is blamed on Test.Gauge, while a missing property is blamed
    /// on the handle's own class.
    /// </summary>
    [Theory]
    [InlineData("local d = Test.Dial.New() return d.Fragile", "test.lua:1: the gauge is broken")]
    [InlineData("local d = Test.Dial.New() d.Fragile = 1", "test.lua:1: Test.Dial.Fragile is read-only")]
    [InlineData("local d = Test.Dial.New() d.Level = 'high'", "test.lua:1: bad argument #2 to 'Test.Gauge.Level' (number expected, got string)")]
    [InlineData("local d = Test.Dial.New() d[1] = 2", "test.lua:1: cannot set '1': Test.Dial has no such property")]
    [InlineData("local d = Test.Dial.New()\nd.Nope = 2", "test.lua:2: cannot set 'Nope': Test.Dial has no such property")]
    [InlineData("local c = Test.Chime.New() c.Loud = true", "test.lua:1: cannot set 'Loud': Test.Chime has no such property")]
    public void ErrorsNameTheMemberAndTheScriptLine(string code, string message) =>
        Assert.Equal(message, _s.Fails(code).Message);
}
