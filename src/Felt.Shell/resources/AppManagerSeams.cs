using Extension;

namespace Framework;

/// <summary>
/// The boot's hand-over to the script host, and the steps that belong to pieces arriving with
/// later work: the crash-report scene data. Those are named seams that
/// do nothing yet; none pretends to have run anything.
/// </summary>
public sealed partial class AppManager
{
    LuaManager? Scripts => luaMgr ?? SceneObject.GetComponent<LuaManager>();

    /// <summary>
    /// The script file the boot runs and whose OnVersion it calls: "Version" for the game; a
    /// showcase started by name (felt --scene props) boots the same way into its own script.
    /// </summary>
    public static string EntryScript { get; set; } = "Version";

    /// <summary>
    /// Starts the script state, runs the entry script file ("Version") and calls its OnVersion;
    /// script errors propagate and stop the boot. False when there is no script host.
    /// </summary>
    bool StartScripts()
    {
        var scripts = Scripts;
        var entry = EntryScript;
        if (scripts?.lua is null)
        {
            XDebug.LogError("AppManager.StartGameApp: no script host; \"" + entry + "\" and \"" + entry + ".OnVersion\" were not run");
            return false;
        }
        scripts.StartLua();
        scripts.DoFile(entry);
        scripts.CallLua(entry + ".OnVersion");
        return true;
    }

    /// <summary>Calls the script function <paramref name="name"/>, skipped while it does not exist.</summary>
    void CallScript(string name)
    {
        var scripts = Scripts;
        if (scripts?.lua is not null)
            scripts.CallLua(name);
    }

    void CallScript(string name, int argument)
    {
        var scripts = Scripts;
        if (scripts?.lua is not null)
            scripts.CallLua(name, argument);
    }

    /// <summary>Calls "Game.OnDestroy" and closes the script state, when there is one.</summary>
    void CloseScripts()
    {
        var scripts = Scripts;
        if (scripts?.lua is null)
            return;
        scripts.CallLua("Game.OnDestroy");
        scripts.Close();
    }

    /// <summary>Adds the native bridge component to the entry object, where native messages arrive.</summary>
    void AddNativeBridge() => NativeCall.Create(SceneObject);

    /// <summary>Records crash-report scene data, for the report of a crash that follows.</summary>
    static void AddSceneData(string key, string value) => SceneData.Add(key, value);
}
