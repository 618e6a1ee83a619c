/*
 * Tests how LuaBehaviour ties a scene object to a script module and to click functions written in
 * Lua. The constructor starts the app and the script state and defines two modules that append
 * their calls to a Lua table, which the Calls property reads back. Click tests bind functions
 * through view:AddClick, take the stored function from view.buttons by object id, and fire it with
 * Tap. Releasing is checked through IsAlive on that stored function, so it has to be fetched
 * before the step that drops it.
 */
using Felt.Engine;
using Felt.UI;
using Framework;

namespace Felt.Shell.Tests.Script;

public class LuaBehaviourTests : ScriptTest
{
    /// <summary>
    /// The order matters: the state must exist before DoString can define the modules, and the
    /// modules before a test adds a LuaBehaviour that looks them up. xUnit builds a new instance
    /// for each test, so calls starts empty.
    /// </summary>
    public LuaBehaviourTests()
    {
        StartApp();
        Manager.StartLua();
        Lua.DoString("""
            calls = {}
            local function module(name)
              _G[name] = {
                Awake = function(obj) calls[#calls + 1] = name .. ".Awake(" .. obj.Name .. ")" end,
                Start = function() calls[#calls + 1] = name .. ".Start" end,
              }
            end
            module("Panel") module("Lobby")
            """);
    }

    string Calls => Eval<string>("return table.concat(calls, ' ')")!;

    /// <summary>A tap as the pointer router delivers it: the object's listener runs its click handlers.</summary>
    static bool Tap(SceneObject go)
    {
        // The result says whether the listener held a handler, not whether a Lua function ran. An
        // object without a listener, or with an empty Click list, gives false.
        var listener = go.GetComponent<EventListener>();
        if (listener is null || listener.Click.Count == 0)
            return false;
        ((IPointerHandler)listener).OnClick();
        return true;
    }

    [Fact]
    public void An_empty_luaModule_binds_to_the_objects_name()
    {
        new SceneObject("Panel").AddComponent<LuaBehaviour>();
        // Start is expected after a frame has run, so checking Calls without this would miss
        // Panel.Start.
        FrameLoop.RunFrames(1);
        Assert.Equal("Panel.Awake(Panel) Panel.Start", Calls);
    }

    [Fact]
    public void A_set_luaModule_wins_over_the_objects_name()
    {
        var obj = new SceneObject("Panel");
        // The object is inactive while the component is added, so luaModule is set before Awake
        // chooses a module. The expected Lobby.Awake(Panel) shows that the object keeps its own
        // name.
        obj.SetActiveLocally(false);
        obj.AddComponent<LuaBehaviour>().luaModule = "Lobby";
        obj.SetActiveLocally(true);
        FrameLoop.RunFrames(1);
        Assert.Equal("Lobby.Awake(Panel) Lobby.Start", Calls);
    }

    [Fact]
    public void A_view_whose_module_lacks_its_functions_warns_once_per_function()
    {
        Lua.DoString("HalfView = { Awake = function() end }");
        // A player's build logs errors only; felt run and --debug show warnings.
        Log.MinimumLevel = LogLevel.Debug;
        using var log = new LogCapture();
        // Each round meets three missing functions: HalfView.Start, NoModuleView.Awake and
        // NoModuleView.Start. Three rounds could give nine warnings; three are expected because a
        // repeat for the same function stays silent.
        for (var i = 0; i < 3; i++)
        {
            new SceneObject("HalfView").AddComponent<LuaBehaviour>();
            new SceneObject("NoModuleView").AddComponent<LuaBehaviour>();
            FrameLoop.RunFrames(1);
        }
        var warnings = log.Entries.Where(l => l.Level == LogLevel.Warning).Select(l => l.Message).ToList();
        Assert.Equal(3, warnings.Count);
        Assert.Single(warnings, w => w.Contains("HalfView has no script function HalfView.Start", StringComparison.Ordinal));
        Assert.Single(warnings, w => w.Contains("NoModuleView has no script function NoModuleView.Awake", StringComparison.Ordinal) && w.Contains("lua/NoModuleView.lua", StringComparison.Ordinal));
        Assert.Single(warnings, w => w.Contains("NoModuleView.Start", StringComparison.Ordinal));
    }

    [Fact]
    public void AddClick_twice_keeps_only_the_second_function_and_releases_the_first()
    {
        var view = new SceneObject("Nobody").AddComponent<LuaBehaviour>();
        var button = new SceneObject("Button");
        Lua.SetGlobal("view", view);
        Lua.SetGlobal("button", button);
        Lua.DoString("taps = '' view:AddClick(button, function(go) taps = taps .. 'first:' .. go.Name end)");
        // Taken now because the second AddClick replaces the entry under the same object id.
        var first = view.buttons[button.Id];
        Lua.DoString("view:AddClick(button, function(go) taps = taps .. 'second:' .. go.Name end)");
        Assert.False(first.IsAlive);
        Assert.Single(view.buttons);
        Tap(button);
        Assert.Equal("second:Button", Eval<string>("return taps"));
    }

    [Fact]
    public void RemoveClick_on_an_unbound_object_clears_its_handler_and_changes_nothing_else()
    {
        var view = new SceneObject("Nobody").AddComponent<LuaBehaviour>();
        var bound = new SceneObject("Bound");
        var other = new SceneObject("Other");
        Lua.SetGlobal("view", view);
        Lua.SetGlobal("bound", bound);
        Lua.DoString("view:AddClick(bound, function() end)");
        // Added from C# directly, so the listener has a handler but view.buttons has no entry for
        // this object. RemoveClick must clear the listener in that case too, and leave the binding
        // of the other object alone.
        EventListener.Get(other).Click.Add(_ => { });
        view.RemoveClick(other);
        Assert.Equal(0, EventListener.Get(other).Click.Count);
        Assert.True(view.buttons.ContainsKey(bound.Id));
        view.RemoveClick(bound);
        Assert.Empty(view.buttons);
        Assert.Equal(0, EventListener.Get(bound).Click.Count);
    }

    [Fact]
    public void ClearClick_releases_every_function_and_a_later_tap_does_nothing()
    {
        var view = new SceneObject("Nobody").AddComponent<LuaBehaviour>();
        var button = new SceneObject("Button");
        Lua.SetGlobal("view", view);
        Lua.SetGlobal("button", button);
        Lua.DoString("taps = 0 view:AddClick(button, function() taps = taps + 1 end)");
        var f = view.buttons[button.Id];
        Lua.DoString("view:ClearClick()");
        Assert.False(f.IsAlive);
        // Tap still returns true: ClearClick releases the Lua functions but leaves a handler on
        // the listener. That handler has to cope with a released function, which is why the
        // counter stays at 0.
        Assert.True(Tap(button));
        Assert.Equal(0, Eval<int>("return taps"));
    }

    [Fact]
    public void A_failing_tap_is_logged_and_the_app_goes_on()
    {
        var view = new SceneObject("Nobody").AddComponent<LuaBehaviour>();
        var button = new SceneObject("Button");
        Lua.SetGlobal("view", view);
        Lua.SetGlobal("button", button);
        Lua.DoString("view:AddClick(button, function() error('tap broke') end)");
        // An exception leaving Tap would fail the test here, so the Lua error must be caught on
        // the way and logged together with its traceback.
        var log = LogCapture.During(() => Tap(button));
        Assert.Contains(log, l => l.Level == LogLevel.Error && l.Message.Contains("tap broke") && l.Message.Contains("stack traceback"));
    }

    [Fact]
    public void SendEvent_broadcasts_without_payload_and_destroy_releases_the_functions()
    {
        var view = new SceneObject("Nobody").AddComponent<LuaBehaviour>();
        string? heard = null;
        AppSystem.app!.messager.AddListener(d => heard = d.eventKey);
        Lua.SetGlobal("view", view);
        Lua.SetGlobal("button", new SceneObject("Button"));
        Lua.DoString("view:SendEvent('enter_lobby') view:AddClick(button, function() end) view.luaModule = 'X'");
        Assert.Equal("enter_lobby", heard);
        Assert.Equal("X", view.luaModule);
        // Single also asserts that exactly one function is bound before the object is destroyed.
        var f = view.buttons.Values.Single();
        SceneObject.Destroy(view.SceneObject);
        // Release is checked after a frame has run, not directly after Destroy.
        FrameLoop.RunFrames(1);
        Assert.False(f.IsAlive);
    }
}
