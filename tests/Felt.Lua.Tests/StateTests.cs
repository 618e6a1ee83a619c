/*
 * Covers a LuaState from the host's side: loading modules and files, turning Lua errors into
 * LuaException, calling functions by dotted path, and staying usable after a memory limit is hit.
 * StateTests creates a fresh state in each test, while MemoryLimitTests prepares a limited one
 * with the bindings in its constructor. Two of the path tests also check that the Lua stack is
 * back at zero, because anything a call left there would pile up over later calls.
 */
namespace Felt.Lua.Tests;

public class StateTests
{
    [Theory]
    [InlineData("return require('lpeg').match(require('lpeg').C(require('lpeg').R('az')^1), 'hello42')", "hello")]
    [InlineData("return tostring(require('bit').band(0xff, 0x0f))", "15")]
    [InlineData("return type(require('socket.core').gettime())", "number")]
    [InlineData("return require('cjson').encode({1,2,3})", "[1,2,3]")]
    [InlineData("return tostring(require('cjson.safe').decode('{bad'))", "nil")]
    public void DebianModulesLoadThroughRequire(string code, string expected)
    {
        using var lua = new LuaState();
        Assert.Equal(expected, lua.DoString<string>(code));
    }

    [Fact]
    public void LuaErrorReachesNativeWithMessageAndTraceback()
    {
        using var lua = new LuaState();
        var e = Assert.Throws<LuaException>(() => lua.DoString("local function inner() error('boom') end\ninner()", "@game.lua"));
        Assert.Equal("game.lua:1: boom", e.Message);
        Assert.Contains("stack traceback:", e.LuaTraceback);
        Assert.Contains("inner", e.LuaTraceback);
    }

    [Fact]
    public void SyntaxErrorIsALuaException()
    {
        using var lua = new LuaState();
        var e = Assert.Throws<LuaException>(() => lua.DoString("x = = 1", "@bad.lua"));
        Assert.StartsWith("bad.lua:1:", e.Message);
    }

    [Fact]
    public void DeepRecursionIsAnErrorNotACrash()
    {
        using var lua = new LuaState();
        // Adding 1 after the call returns keeps it from being a tail call, so each level holds a
        // stack frame until the limit is reached.
        var e = Assert.Throws<LuaException>(() => lua.DoString("local function f(n) return 1 + f(n + 1) end return f(1)"));
        Assert.Contains("stack overflow", e.Message);
    }

    [Fact]
    public void MissingFileNamesTheFile()
    {
        using var lua = new LuaState();
        var e = Assert.Throws<LuaException>(() => lua.DoFile("/nonexistent/Version.lua"));
        Assert.Contains("/nonexistent/Version.lua", e.Message);
    }

    [Fact]
    public void DisposeTwiceIsHarmless()
    {
        var lua = new LuaState();
        lua.Dispose();
        lua.Dispose();
        Assert.True(lua.IsDisposed);
    }

    [Fact]
    public void CallPathCallsWhatThePathHoldsNowAndSkipsWhatIsMissing()
    {
        using var lua = new LuaState();
        lua.DoString("Net = { got = 0 } function Net.OnSocket(a, b) Net.got = Net.got + a + b end");
        Assert.True(lua.CallPath("Net.OnSocket", 1, 2));
        // A reassigned function is the one called: nothing is held across calls.
        lua.DoString("function Net.OnSocket(a, b) Net.got = Net.got + 10 * a end");
        Assert.True(lua.CallPath("Net.OnSocket", 1, 2));
        // The first function added 1 + 2 = 3 and its replacement 10 * 1 = 10, so 13 shows that the
        // second call looked the path up afresh.
        Assert.Equal(13, lua.Get<int>("Net.got"));
        // Four ways to be missing: no such field, no such table, a value that is not a function,
        // and a step through a number. Each must return false without raising.
        foreach (var missing in (string[])["Net.Nothing", "Nowhere.OnSocket", "Net.got", "Net.got.deeper"])
            Assert.False(lua.CallPath(missing), missing);
        Assert.Equal(0, LuaStack.Top(lua.Handle));

        // The call allocates nothing managed once its strings and types are warm.
        lua.CallPath("Net.OnSocket", 1, 2);
        // Counts only this thread's allocations; the call just above keeps first-use costs out of
        // the figure.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
            lua.CallPath("Net.OnSocket", 1, 2);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void CallPathErrorCarriesMessageAndTracebackAndRestoresTheStack()
    {
        using var lua = new LuaState();
        lua.DoString("Game = {} function Game.OnDestroy(x) error('bad ' .. x) end", "@game.lua");
        var e = Assert.Throws<LuaException>(() => lua.CallPath("Game.OnDestroy", "state"));
        Assert.Equal("game.lua:1: bad state", e.Message);
        Assert.Contains("stack traceback:", e.LuaTraceback);
        Assert.Equal(0, LuaStack.Top(lua.Handle));
    }

    /// <summary>
    /// A game with strict globals: reading an undeclared global raises. The entry points it did
    /// not define are absent, the ones it did are called, inherited module methods are found.
    /// </summary>
    [Fact]
    public void PathLookupsGetPastStrictGlobals()
    {
        using var lua = new LuaState();
        lua.DoString("""
            Game = { paused = 0 }
            function Game.OnGamePause() Game.paused = Game.paused + 1 end
            local Base = { Awake = function() Game.paused = Game.paused + 10 end }
            LoginView = setmetatable({}, { __index = Base })
            Strict = setmetatable({}, { __index = function(_, k) error("no field " .. k, 2) end })
            setmetatable(_G, {
              __index = function(_, k) error("undeclared global " .. tostring(k), 2) end,
              __newindex = function(_, k) error("assignment to undeclared global " .. tostring(k), 2) end,
            })
            """);
        // Network, NativeAgent and TipsBox are undeclared, so an ordinary global read would run
        // the raising __index, and Strict.Awake would run the one on its own table.
        // Game.OnGameResume is simply nil. The lookup must report false for all of them.
        foreach (var missing in (string[])["Network.OnSocket", "NativeAgent.OnWebMessage", "Game.OnGameResume", "Strict.Awake", "TipsBox.Awake"])
            Assert.False(lua.CallPath(missing, 1), missing);
        Assert.Null(lua.GetFunction("Version.OnVersion"));
        Assert.True(lua.CallPath("Game.OnGamePause"));
        // Awake is not in LoginView itself but in Base, reached because that __index is a table.
        // It adds 10 and OnGamePause adds 1, hence the 11 below.
        Assert.True(lua.CallPath("LoginView.Awake", 1));
        Assert.Equal(11, lua.Get<int>("Game.paused"));
    }

    /// <summary>A "#!" first line is skipped by both runtimes, and the lines below keep their numbers.</summary>
    [Theory]
    [InlineData("#!/usr/bin/env felt script\nlocal x = 1\nerror('boom')", "main.lua:3: boom")]
    [InlineData("# a comment line\r\nerror('boom')", "main.lua:2: boom")]
    [InlineData("#!/only/a/launcher/line", null)]
    public void AMainFileStartingWithHashSkipsThatLine(string text, string? error)
    {
        var folder = Directory.CreateTempSubdirectory("felt-hash-").FullName;
        try
        {
            var file = Path.Combine(folder, "main.lua");
            File.WriteAllText(file, text);
            using var lua = new LuaState();
            // A null expectation means the file must run without raising: once its only line is
            // skipped, nothing is left to execute.
            if (error is null)
            {
                lua.DoFile(file);
                return;
            }
            var e = Assert.Throws<LuaException>(() => lua.DoFile(file));
            // Only the end is compared, since the message can begin with the random folder's path.
            Assert.EndsWith(error, e.Message, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}

public sealed class MemoryLimitTests : IDisposable
{
    /// <summary>
    /// 24 * 2^20 = 25,165,824 bytes, which the scripts below far exceed: the loops try to keep 4000
    /// strings of 100,000 bytes, about 400 MB, and the last script asks for 1e9 bytes at once.
    /// </summary>
    const long Limit = 24L << 20;
    readonly LuaState _lua = new(Limit);

    public MemoryLimitTests()
    {
        _lua.RegisterEngineTypes();
        Generated.FeltLuaTestsBindings.Register(_lua);
    }

    public void Dispose() => _lua.Dispose();

    [Theory]
    [InlineData("local t = {} for i = 1, 4000 do t[i] = string.rep('x', 1e5) .. i end")]
    [InlineData("local t = {} for i = 1, 4000 do t[i] = Test.Calc.Echo(string.rep('y', 1e5)) .. i end")]     // grows through native pushes
    [InlineData("coroutine.wrap(function() local t = {} for i = 1, 4000 do t[#t + 1] = string.rep('z', 1e5) .. i end end)()")]
    [InlineData("local s = string.rep('x', 1e9)")]
    public void A_runaway_script_gets_not_enough_memory_and_the_state_goes_on(string code)
    {
        var e = Assert.Throws<LuaException>(() => _lua.DoString(code, "@runaway.lua"));
        Assert.Contains("not enough memory", e.Message, StringComparison.Ordinal);
        // Allows use to stand up to 1 MiB above the limit.
        Assert.InRange(_lua.Memory.Used, 0, Limit + (1 << 20));

        // The failed script's data is unreachable by now, so a full collection must bring use down
        // to 4 MiB or less, after which plain Lua and a bound call must both work.
        _lua.DoString("collectgarbage()");
        Assert.InRange(_lua.Memory.Used, 0, 4 << 20);
        Assert.Equal("ok 7", _lua.DoString<string>("local t = {} for i = 1, 100 do t[i] = string.rep('x', 1000) end return 'ok ' .. Test.Calc.Truncate(7)"));
    }
}
