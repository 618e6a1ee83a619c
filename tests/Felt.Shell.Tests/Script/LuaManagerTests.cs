/*
 * Follows LuaManager from creation, through StartLua and calls into scripts, to Close. StartApp
 * creates the state with its modules and bindings, StartLua makes scripts loadable and sets up the
 * looper, and DoFile and CallLua then run code from the data folder. Tests write their scripts
 * there with WriteScript and read results back through Eval. Errors raised by a script come out as
 * LuaException, while a path that names no function is ignored.
 */
using Felt.Engine;
using Felt.Lua;
using Framework;

namespace Felt.Shell.Tests.Script;

public class LuaManagerTests : ScriptTest
{
    [Fact]
    public void Creation_opens_the_modules_and_binds_the_api_but_runs_no_script()
    {
        // Set ahead of StartApp because the timing line is written while the app starts, inside
        // the capture.
        AppConfig.IsDebug = true;
        var log = LogCapture.During(() => StartApp());
        Assert.Contains(log, l => l.Message.StartsWith("Register lua type cost time: ", StringComparison.Ordinal));
        // Reads package.loaded instead of calling require, so a module that is merely loadable on
        // demand would fail.
        Assert.True(Eval<bool>("""
            local l = package.loaded
            return l.pb ~= nil and l.lpeg ~= nil and l.bit ~= nil and l["socket.core"] ~= nil and l.cjson ~= nil and l["cjson.safe"] ~= nil
              and Framework.AppConfig ~= nil and Extension.XDebug ~= nil and LuaBehaviour ~= nil and Felt.SceneObject ~= nil
            """));
        Assert.False(Lua.IsStarted);
        Assert.Null(Manager.loop);
    }

    [Fact]
    public void StartLua_finds_scripts_in_the_data_folder_and_CallLua_calls_by_dotted_path()
    {
        StartApp();
        WriteScript("Version", """
            Version = { calls = {} }
            function Version.OnVersion(a, b) table.insert(Version.calls, tostring(a) .. "," .. tostring(b)) end
            """);
        Manager.StartLua();
        Manager.DoFile("Version");
        Manager.CallLua("Version.OnVersion");
        Manager.CallLua("Version.OnVersion", 27);
        Manager.CallLua("Version.OnVersion", "x", true);
        // Arguments that are not passed arrive in Lua as nil: the call with 27 alone gives
        // "27,nil".
        Assert.Equal("nil,nil|27,nil|x,true", Eval<string>("return table.concat(Version.calls, '|')"));
        Assert.NotNull(Manager.loop);
    }

    /// <summary>
    /// The rows break the path at different places: a missing last name, a missing global, and a
    /// step through Version.name, which is a string and not a table. The test passes when neither
    /// form of the call throws.
    /// </summary>
    [Theory]
    [InlineData("Version.Missing")]
    [InlineData("Nothing.At.All")]
    [InlineData("Version.name.deeper")]
    public void CallLua_on_a_missing_function_calls_nothing_and_raises_nothing(string path)
    {
        StartApp();
        WriteScript("Version", "Version = { name = 'v' }");
        Manager.StartLua();
        Manager.DoFile("Version");
        Manager.CallLua(path);
        Manager.CallLua(path, 1, 2);
    }

    [Fact]
    public void Script_errors_propagate_to_the_native_caller_with_their_traceback()
    {
        StartApp();
        WriteScript("Game", "Game = {} function Game.OnDestroy() error('save failed') end");
        Manager.StartLua();
        Manager.DoFile("Game");
        var e = Assert.Throws<LuaException>(() => Manager.CallLua("Game.OnDestroy"));
        // Only the end is compared, since Lua puts the script position ahead of the text given to
        // error.
        Assert.EndsWith("save failed", e.Message);
        Assert.Contains("Game.lua", e.LuaTraceback);
        var missing = Assert.Throws<LuaException>(() => Manager.DoFile("Nope"));
        Assert.Contains("Nope.lua", missing.Message);
    }

    [Fact]
    public void AppConfig_is_readable_and_its_constants_are_read_only()
    {
        StartApp();
        Assert.Equal(AppConfig.ProductName, Eval<string>("return Framework.AppConfig.ProductName"));
        // The @ marks the chunk name as a file name, so Lua reports the place as test.lua:1 in the
        // expected message.
        var e = Assert.Throws<LuaException>(() => Lua.DoString("Framework.AppConfig.ProductName = 'x'", "@test.lua"));
        Assert.Equal("test.lua:1: Framework.AppConfig.ProductName is read-only", e.Message);
        Lua.DoString("Framework.AppConfig.IsDebug = true Framework.AppConfig.HttpUrl = 'http://h/'");
        Assert.True(AppConfig.IsDebug);
        Assert.Equal("http://h/", AppConfig.HttpUrl);
    }

    [Fact]
    public void Toolkit_types_and_delegate_constructors_are_registered()
    {
        StartApp();
        Assert.True(Eval<bool>("return Label ~= nil and Sprite ~= nil and Widget ~= nil and UiRect ~= nil and SpriteBase ~= nil and Widget.PostFill ~= nil"));
        // The table passed after the function comes back as its self argument, so "abc" becomes
        // the prefix ">" followed by "ABC". The result must be a real Func that C# can call.
        var modifier = Assert.IsType<Func<string, string>>(Eval<object>("return Label.TextModifier(function(self, s) return self.prefix .. s:upper() end, { prefix = '>' })"));
        Assert.Equal(">ABC", modifier("abc"));
    }

    [Fact]
    public void Managers_cross_as_handles_of_their_classes()
    {
        StartApp();
        Lua.SetGlobal("app", AppSystem.app!.Get<AppManager>());
        // The same manager is pushed twice to show that both handles compare equal in Lua.
        Lua.SetGlobal("app2", AppSystem.app!.Get<AppManager>());
        Assert.Equal("Framework.AppManager|true", Eval<string>("return getmetatable(app).__name .. '|' .. tostring(app == app2)"));
    }

    [Fact]
    public void Close_stops_the_looper_and_disposes_the_state_once()
    {
        StartApp();
        Manager.StartLua();
        // State and looper are kept in locals because Close sets Manager.lua to null.
        var state = Lua;
        var looper = Manager.loop!;
        Manager.LuaGC();
        Manager.Close();
        Assert.Null(Manager.lua);
        Assert.True(state.IsDisposed);
        // The looper is checked after a frame has run. The second Close below must do nothing and
        // not throw.
        FrameLoop.RunFrames(1);
        Assert.False(looper.IsAlive);
        Manager.Close();
    }
}
