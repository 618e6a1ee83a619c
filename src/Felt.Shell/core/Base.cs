using Felt.Engine;

namespace Framework;

/// <summary>
/// The base component of managers and views, with cached accessors to the managers. A cache
/// whose manager was destroyed fetches again, so callers never get a dead component.
/// </summary>
public abstract class Base : Component
{
    static ResManager? _resMgr;
    static ViewManager? _viewMgr;
    static GameManager? _gameMgr;
    static NetManager? _socketMgr;
    static SoundManager? _soundMgr;
    static PoolManager? _poolMgr;
    static LuaManager? _luaMgr;

    public static ResManager? resMgr => Cached(ref _resMgr);
    public static ViewManager? viewMgr => Cached(ref _viewMgr);
    public static GameManager? gameMgr => Cached(ref _gameMgr);
    public static NetManager? socketMgr => Cached(ref _socketMgr);
    public static SoundManager? soundMgr => Cached(ref _soundMgr);
    public static PoolManager? poolMgr => Cached(ref _poolMgr);
    public static LuaManager? luaMgr => Cached(ref _luaMgr);

    /// <summary>The message bus of the registry; null before it starts.</summary>
    public Messager<string>? messager => AppSystem.app?.messager;

    /// <summary>The live manager of type <typeparamref name="T"/>, uncached.</summary>
    public static T? GetManager<T>() where T : Manager => AppSystem.app?.Get<T>();

    static T? Cached<T>(ref T? cache) where T : Manager
    {
        if (!cache.Alive())
            cache = AppSystem.app?.Get<T>();
        return cache;
    }

    /// <summary>Forgets every cached manager (tests).</summary>
    internal static void ClearCaches()
    {
        _resMgr = null;
        _viewMgr = null;
        _gameMgr = null;
        _socketMgr = null;
        _soundMgr = null;
        _poolMgr = null;
        _luaMgr = null;
    }
}
