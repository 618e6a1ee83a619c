/*
 * Checks the bridge between Lua and C# by running short scripts against the exported fixture
 * classes. Run returns a converted result, while Fails returns the exception of a script that is
 * expected to break, so messages can be compared exactly. The tests cover number conversion,
 * overload choice, object handles, errors crossing native code, value types and delegates. The Lua
 * state belongs to one test, but static members of the fixtures outlive it, so a test sets those
 * it reads.
 */
using Felt.Engine;

namespace Felt.Lua.Tests;

public sealed class BindingTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so globals set by one script
    /// are not visible in another.
    /// </summary>
    readonly BoundState _s = new();

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// Worked wraps: 70000 - 65536 = 4464 for a short, -32769 + 65536 = 32767, and 1e20 modulo 2^32
    /// = 1661992960. NaN and infinity have no low bits to keep and give 0.
    /// </summary>
    [Theory]
    [InlineData("return Test.Calc.Add(1.5, 2)", 3.5)]
    [InlineData("return Test.Calc.Truncate(2.9)", 2)]
    [InlineData("return Test.Calc.Truncate(-2.9)", -2)]
    // Every integer width wraps as a C cast does: truncate toward zero, keep the low bits.
    [InlineData("return Test.Calc.Truncate(2^31)", int.MinValue)]
    [InlineData("return Test.Calc.Truncate(-2^31 - 1)", int.MaxValue)]
    [InlineData("return Test.Calc.Truncate(2^32 + 5.7)", 5)]
    [InlineData("return Test.Calc.Truncate(1e20)", 1661992960)]
    [InlineData("return Test.Calc.Truncate(0/0)", 0)]
    [InlineData("return Test.Calc.Truncate(1/0)", 0)]
    [InlineData("return Test.Calc.Byte(256)", 0)]
    [InlineData("return Test.Calc.Byte(-1)", 255)]
    [InlineData("return Test.Calc.Short(70000)", 4464)]
    [InlineData("return Test.Calc.Short(-32769)", 32767)]
    [InlineData("return Test.Calc.Unsigned(-1)", 4294967295.0)]
    [InlineData("return Test.Calc.Unsigned(2^32 + 2)", 2)]
    public void NumbersConvertAsDeclared(string code, double expected) =>
        Assert.Equal(expected, _s.Run<double>(code));

    /// <summary>
    /// The argument count narrows the overloads first, then the Lua type of each argument decides.
    /// Left-out optional parameters take their C# defaults, so Greet('bob') uses "hello" once.
    /// </summary>
    [Theory]
    [InlineData("return Test.Calc.Find(nil, 3)", "index:3")]
    [InlineData("return Test.Calc.Find(nil, 'a/b')", "path:a/b")]
    [InlineData("return Test.Calc.Pick(1, 2.5)", "number")]
    [InlineData("return Test.Calc.Pick(1, true)", "bool")]
    [InlineData("return Test.Calc.Pick(1, 2, 3)", "three")]
    [InlineData("return Test.Calc.Template(nil)", "active:True")]
    [InlineData("return Test.Calc.Template(nil, false)", "active:False")]
    [InlineData("return Test.Calc.Greet('bob')", "hello bob")]
    [InlineData("return Test.Calc.Greet('bob', 'hi', 2)", "hi bob hi bob")]
    [InlineData("return Test.Calc.Echo(nil)", "(null)")]   // a parameter with "?" takes nil
    public void OverloadsAndOptionalParametersAreChosenByCountThenKind(string code, string expected) =>
        Assert.Equal(expected, _s.Run<string>(code));

    /// <summary>
    /// A call that fits no overload or optional form gets the general message, and so does nil for
    /// a reference parameter that does not allow it. A method with a single signature names the
    /// wrong count or the argument at fault. The "test.lua:1:" prefix is the script position.
    /// </summary>
    [Theory]
    [InlineData("Test.Calc.Find(nil)", "test.lua:1: invalid arguments to method: Test.Calc.Find")]
    [InlineData("Test.Calc.Find(nil, true)", "test.lua:1: invalid arguments to method: Test.Calc.Find")]
    [InlineData("Test.Calc.Greet()", "test.lua:1: invalid arguments to method: Test.Calc.Greet")]
    [InlineData("Test.Calc.Greet(nil)", "test.lua:1: invalid arguments to method: Test.Calc.Greet")]      // nil for a parameter without "?"
    [InlineData("Test.Calc.Count(nil)", "test.lua:1: invalid arguments to method: Test.Calc.Count")]
    [InlineData("Test.Calc.Reverse(nil)", "test.lua:1: invalid arguments to method: Test.Calc.Reverse")]
    [InlineData("Test.Calc.Add(1)", "test.lua:1: 'Test.Calc.Add' takes 2 arguments, got 1")]
    [InlineData("Test.Calc.Add('x', 1)", "test.lua:1: bad argument #1 to 'Test.Calc.Add' (number expected, got string)")]
    [InlineData("Test.Animal.Speak(nil)", "test.lua:1: 'Test.Animal.Speak' needs an object: call it with ':' on a Test.Animal")]
    [InlineData("Test.Calc.Version = 'x'", "test.lua:1: Test.Calc.Version is read-only")]
    [InlineData("local a = Test.Animal.New('cat') a.Name = 'dog'", "test.lua:1: Test.Animal.Name is read-only")]
    [InlineData("local a = Test.Animal.New('cat') a.Wings = 2", "test.lua:1: cannot set 'Wings': Test.Animal has no such property")]
    public void BadCallsFailWithClearLuaErrors(string code, string message) =>
        Assert.Equal(message, _s.Fails(code).Message);

    [Fact]
    public void ComponentHandleWhereASceneObjectIsNeededIsACastError()
    {
        var obj = new SceneObject("root");
        _s.Lua.SetGlobal("t", obj.Transform);
        var e = _s.Fails("Test.Calc.Find(t, 'x')");
        // Find is overloaded, yet a handle of the wrong class gets its own message naming both
        // types instead of the general one.
        Assert.Equal("test.lua:1: bad argument #1 to 'Test.Calc.Find' (cannot cast Felt.Transform to Felt.SceneObject)", e.Message);
        SceneObject.DestroyNow(obj);
    }

    [Fact]
    public void PropertiesReadAndWrite()
    {
        Assert.Equal("1.0", _s.Run<string>("return Test.Calc.Version"));
        _s.Run("Test.Calc.Calls = 7");
        Assert.Equal(7, Calc.Calls);
        Assert.Equal(9, _s.Run<int>("local a = Test.Animal.New('cat') a.Legs = 9 return a.Legs"));
    }

    [Fact]
    public void ClassesInheritFromTheirBaseClass()
    {
        Assert.Equal("rex barks|rex makes a sound|rex", _s.Run<string>(
            "local d = Test.Dog.New('rex') return d:Bark() .. '|' .. d:Speak() .. '|' .. d.Name"));
        // The derived table yields the very same function value as its base, not a second wrapper.
        Assert.True(_s.Run<bool>("return Test.Dog.Speak == Test.Animal.Speak"));
        // Covers what is left out: an ignored method, a renamed method under its C# name, and a
        // constructor that was not marked for export.
        Assert.True(_s.Run<bool>("return Test.Calc.Hidden == nil and Test.Gadget.renamed ~= nil and Test.Gadget.Original == nil and Test.Gadget.New == nil"));
    }

    [Fact]
    public void TheSameObjectIsAlwaysTheSameHandle()
    {
        // rawequal bypasses any equality metamethod, so this holds only if both expressions yield
        // the identical Lua value.
        Assert.True(_s.Run<bool>("local a = Test.Animal.Make('x') return rawequal(a, Test.Animal.Last) and a == Test.Animal.Last"));
        Assert.Equal("Animal x", _s.Run<string>("return tostring(Test.Animal.Last)"));
        // Two objects with equal names are still different objects.
        Assert.False(_s.Run<bool>("return Test.Animal.New('x') == Test.Animal.New('x')"));
    }

    [Fact]
    public void HandlesLetGoOfTheirObjectsWhenLuaCollectsThem()
    {
        _s.Run("for i = 1, 100 do Test.Animal.New('a' .. i) end");
        Assert.True(_s.Lua.Handles.Count >= 100);
        _s.Lua.FullCollect();
        // The loop kept no references, so a full collection must release its handles. The small
        // margin allows for handles that something else still holds.
        Assert.True(_s.Lua.Handles.Count < 5, "handles left: " + _s.Lua.Handles.Count);
    }

    [Fact]
    public void ScriptsFindComponentsByTypeName()
    {
        var obj = new SceneObject("seat");
        _s.Lua.SetGlobal("o", obj);
        _s.Lua.SetGlobal("t", obj.Transform);
        Assert.True(_s.Run<bool>("return o:GetComponent('Transform') == t"));
        Assert.True(_s.Run<bool>("return o:GetComponent('Felt.Engine.Transform') == t"));
        Assert.True(_s.Run<bool>("return o:GetComponent('Component') == t"));   // base classes count
        Assert.True(_s.Run<bool>("return t:GetComponent('Transform') == t"));   // from a component: its object
        // An unknown type name gives nil, which scripts can test for; leaving the name out is an
        // error.
        Assert.True(_s.Run<bool>("return o:GetComponent('NoSuchComponent') == nil"));
        Assert.Contains("GetComponent", _s.Fails("return o:GetComponent()").Message, StringComparison.Ordinal);
        SceneObject.DestroyNow(obj);
    }

    [Fact]
    public void DestroyedEngineObjectsAreDetectableAndRefuseCalls()
    {
        var obj = new SceneObject("doomed");
        _s.Lua.SetGlobal("o", obj);
        Assert.True(_s.Run<bool>("return Felt.Alive(o)"));
        // Lua still holds the handle after this, so it has to recognise that the engine object
        // behind it is gone.
        SceneObject.DestroyNow(obj);
        Assert.False(_s.Run<bool>("return Felt.Alive(o)"));
        Assert.False(_s.Run<bool>("return Felt.Alive(nil)"));
        // Even reading a property counts as a call, with the object as argument 1.
        Assert.Equal("test.lua:1: bad argument #1 to 'Felt.SceneObject.Name' (the Felt.SceneObject has been destroyed)", _s.Fails("return o.Name").Message);
    }

    [Fact]
    public void NativeExceptionBecomesALuaErrorAndComesBackWithItsTraceback()
    {
        Assert.Equal("test.lua:1: boom", _s.Run<string>("local ok, e = pcall(function() Test.Calc.Fail('boom') end) return e"));
        // The failing call sits inside a named local function so that the traceback has a name to
        // show. Only the traceback carries it; the message stays short, and the C# exception is
        // kept as InnerException.
        var e = _s.Fails("local function deeper() Test.Calc.Fail('boom') end\ndeeper()");
        Assert.Equal("test.lua:1: boom", e.Message);
        Assert.IsType<InvalidOperationException>(e.InnerException);
        Assert.Contains("deeper", e.LuaTraceback);
    }

    [Fact]
    public void ErrorsRaisedFromHotLoopsAndNestedCallsUnwindCleanly()
    {
        // Enough iterations for LuaJIT to compile the loop; every call raises through native code.
        Assert.Equal(3000, _s.Run<int>("""
            local n = 0
            for i = 1, 3000 do
              local ok = pcall(Test.Calc.Fail, 'x')
              if not ok then n = n + 1 end
              Test.Calc.Add(i, 1)
            end
            return n
            """));
        // The error passes through two CallBack calls on its way to the outer pcall. The position
        // must be added once, not again at each level.
        Assert.Equal("test.lua:1: deep", _s.Run<string>(
            "local ok, e = pcall(Test.Calc.CallBack, function() return Test.Calc.CallBack(function() Test.Calc.Fail('deep') end, 1) end, 1) return e"));
    }

    [Fact]
    public void RecursionThroughNativeCodeEndsInALuaErrorNotACrash()
    {
        // Each round goes from Lua into C# and back, so the native stack grows too. A limit has to
        // stop it as a Lua error, because a .NET stack overflow would end the process.
        var e = _s.Fails("local function f(x) return Test.Calc.CallBack(f, x + 1) end f(1)");
        Assert.Contains("stack overflow", e.Message);
        // The same state must still work after the overflow: 2 + 1 = 3.
        Assert.Equal(3, _s.Run<int>("return Test.Calc.CallBack(function(x) return x + 1 end, 2)"));
    }

    [Fact]
    public void LuaErrorInsideACallbackKeepsItsPositionThroughNativeCode()
    {
        var e = _s.Fails("Test.Calc.CallBack(function(x) error('inner ' .. x) end, 5)");
        Assert.Equal("test.lua:1: inner 5", e.Message);
        Assert.Equal(10, _s.Run<int>("return Test.Calc.CallBack(function(x) return x * 2 end, 5)"));
    }

    [Fact]
    public void ValueTablesCrossBothWays()
    {
        // The returned table must carry the Vector3 metatable, or tostring, operators and methods
        // would not work on it.
        Assert.Equal("(2, 4, 6)|true", _s.Run<string>("local v = Test.Calc.Scale(Vector3.New(1, 2, 3), 2) return tostring(v) .. '|' .. tostring(getmetatable(v) == Vector3)"));
        Assert.Equal(0.5, _s.Run<double>("return Test.Calc.Tint(Color.New(1, 0, 0, 1)).a"));
        Assert.Equal("(3, 5, 7)", _s.Run<string>("return tostring(Vector3.New(1, 2, 3) + Vector3.New(2, 3, 4))"));
        Assert.Equal(5, _s.Run<double>("return Vector3.New(3, 4, 0):Magnitude()"));
        // Changing one result of Vector3.zero must not show in the next, so each read has to act
        // as a separate value.
        Assert.Equal(0, _s.Run<double>("local z = Vector3.zero z.x = 9 return Vector3.zero.x"));
    }

    [Fact]
    public void BytesArraysAndInt64Cross()
    {
        // The zero byte comes first on purpose: the string must cross by length, since stopping at
        // a zero would lose the whole content.
        Assert.Equal("\u0002\u0001\0", _s.Run<string>("return Test.Calc.Reverse('\\0\\1\\2')"));
        // Arrays count from 1 on the Lua side, so index 2 is the second piece.
        Assert.Equal("b", _s.Run<string>("return Test.Calc.Split('a,b,c')[2]"));
        Assert.Equal(3, _s.Run<int>("return Test.Calc.Count({'x', 'y', 'z'})"));
        // 9007199254740993 is 2^53 + 1, which a double cannot hold. It is therefore written as a
        // string, and Wide must add 1 without passing through a Lua number.
        Assert.Equal("9007199254740994", _s.Run<string>("return tostring(Test.Calc.Wide(int64.new('9007199254740993')))"));
        // A plain number is accepted for a 64-bit parameter as well.
        Assert.Equal(43, _s.Run<double>("return Test.Calc.Wide(42)"));
        Assert.True(_s.Run<bool>("return int64.new('5') + 1 == int64.new(6) and int64.new(2) < int64.new(3)"));
        Assert.Contains("division by zero", _s.Fails("return int64.new(1) / int64.new(0)").Message);
    }

    [Fact]
    public void CallsWithNumbersStringsVectorsAndHandlesAllocateNothing()
    {
        _s.Lua.SetGlobal("a", new Animal("cat"));
        var loop = _s.Run<LuaFunction>("""
            return function()
              local v = Vector3.New(1, 2, 3)
              for i = 1, 200 do
                Test.Calc.Add(i, 2)
                Test.Calc.Echo("same text")
                Test.Calc.Scale(v, 2)
                    a.Legs = a.Legs + 1
              end
            end
            """)!;
        // The first call absorbs one-time costs such as compilation and filling caches, so that
        // only the steady state is measured.
        loop.Call();
        // Counts managed allocations of this thread alone, so work on other threads cannot disturb
        // the result. Lua's own memory is not included.
        var before = GC.GetAllocatedBytesForCurrentThread();
        loop.Call();
        var after = GC.GetAllocatedBytesForCurrentThread();
        Assert.Equal(0, after - before);
    }

    [Fact]
    public void LuaFunctionsBecomeDelegatesAndCanBeRemovedAgain()
    {
        Assert.Equal(42, _s.Run<int>("return Test.Calc.Apply(function(x) return x * 2 end, 21)"));
        // The explicit delegate constructor takes a table that is passed as the first argument,
        // self, on each call: 1 + 7 = 8.
        Assert.Equal(8, _s.Run<int>("return Test.Calc.Apply(System.Func_int_int(function(self, x) return x + self.k end, {k = 7}), 1)"));
        _s.Run("hits = 0 f = function() hits = hits + 1 end Test.Calc.Store(f)");
        // Invoking the stored delegate from C# runs the Lua function, which the counter then
        // proves.
        Calc.Stored!();
        Assert.Equal(1, _s.Run<int>("return hits"));
        // The script passes the function itself, not the delegate, so removal has to find the
        // delegate made from it. It was the only one, which leaves null.
        _s.Run("Test.Calc.Forget(f)");
        Assert.Null(Calc.Stored);
    }
}
