using Framework;

namespace Extension;

/// <summary>The managers for scripts, and memory clean-up.</summary>
public static partial class XUtils
{
    // Every getter is null before the app has started or once that manager is destroyed.
    public static AppManager? GetAppManager() => AppSystem.app?.Get<AppManager>();

    public static LuaManager? GetLuaManager() => AppSystem.app?.Get<LuaManager>();

    public static ViewManager? GetViewManager() => AppSystem.app?.Get<ViewManager>();

    public static GameManager? GetGameManager() => AppSystem.app?.Get<GameManager>();

    public static ResManager? GetResManager() => AppSystem.app?.Get<ResManager>();

    public static NetManager? GetNetManager() => AppSystem.app?.Get<NetManager>();

    public static SoundManager? GetSoundManager() => AppSystem.app?.Get<SoundManager>();

    /// <summary>
    /// A full, blocking collection of the managed heap (finalizers included), then a full
    /// collection of the script state when the script host exists.
    /// </summary>
    public static void ClearMemory()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        // What the finalizers released goes too.
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GetLuaManager()?.LuaGC();
    }
}
