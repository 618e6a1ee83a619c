using Extension;

namespace Framework;

/// <summary>
/// The steps of the boot that belong to pieces arriving with later work: the script host
/// (starting the state, running "Version", calling script functions, closing), the native
/// bridge with its crash-report scene data, and the boot-text table. Each is a named seam that
/// says what it skipped; none pretends to have run anything.
/// </summary>
public sealed partial class AppManager
{
    /// <summary>
    /// Starts the script state, runs the script file "Version" and calls "Version.OnVersion".
    /// False while there is no script host: the boot stops here, with the loading screen up.
    /// </summary>
    bool StartScripts()
    {
        XDebug.LogError("AppManager.StartGameApp: no script host yet; \"Version\" and \"Version.OnVersion\" were not run");
        return false;
    }

    /// <summary>Calls the script function <paramref name="name"/> when it exists; nothing while there is no script host.</summary>
    static void CallScript(string name, params object?[] args)
    {
        _ = name;
        _ = args;
    }

    /// <summary>Calls "Game.OnDestroy" and closes the script state, once there is one.</summary>
    static void CloseScripts()
    {
    }

    /// <summary>Adds the native bridge component to the entry object (with the native bridge).</summary>
    static void AddNativeBridge()
    {
    }

    /// <summary>Records crash-report scene data (with crash reporting).</summary>
    static void AddSceneData(string key, string value)
    {
        _ = key;
        _ = value;
    }

}
