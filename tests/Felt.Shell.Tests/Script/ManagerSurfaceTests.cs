/*
 * Checks what Lua scripts can reach through Extension.XUtils: the app, resource, sound, view and
 * game managers. The constructor starts the app and then Lua for each test, because the Manager
 * and Lua properties used by the tests read from the running app. Scripts act on one side and C#
 * asserts on the other, or on the value the script returns.
 */
using Framework;

namespace Felt.Shell.Tests.Script;

public class ManagerSurfaceTests : ScriptTest
{
    sealed class Completion : IMessage
    {
        public List<string> Keys { get; } = [];
        public void OnMessage(IEventData<string> data) => Keys.Add(data.eventKey);
    }

    public ManagerSurfaceTests()
    {
        AppManager.ResourceCheckEnabled = false;
        StartApp();
        Manager.StartLua();
    }


    [Fact]
    public void Scripts_declare_the_game_ready_through_the_app_manager()
    {
        var listener = new Completion();
        // Added before the script runs, so the listener sees the message; comparing the whole list
        // also fails on a second or different message.
        AppSystem.app!.AddListener(listener);
        Lua.DoString("Extension.XUtils.GetAppManager():OnGameReady()", "@ready.lua");
        Assert.Equal([EventName.Update_Complete], listener.Keys);
    }

    [Fact]
    public void Scripts_reach_the_resource_manager_with_its_optional_argument()
    {
        Assert.Equal("no such key", Eval<string>("return Extension.XUtils.GetResManager():GetText('no such key')"));
        Assert.False(Eval<bool>("return Extension.XUtils.GetResManager():HasBundle('nothing')"));
        // UnloadAsset's second argument may be left out.
        Lua.DoString("Extension.XUtils.GetResManager():UnloadAsset('nothing')", "@unload.lua");
    }

    [Fact]
    public void Scripts_switch_the_sound_and_reach_the_view_and_game_managers()
    {
        Lua.DoString("Extension.XUtils.GetSoundManager().musicEnable = false", "@sound.lua");
        // The fallback of -1 tells a stored 0 from a setting that was never written.
        Assert.Equal(0, Felt.Engine.StoredSettings.GetInt(SoundManager.MusicEnableKey, -1));
        Assert.False(Eval<bool>("return Extension.XUtils.GetSoundManager().musicEnable"));
        Assert.Equal("function", Eval<string>("return type(Extension.XUtils.GetViewManager().SetViewEvent)"));
        Assert.Equal("function", Eval<string>("return type(Extension.XUtils.GetGameManager().GetPool)"));
    }
}
