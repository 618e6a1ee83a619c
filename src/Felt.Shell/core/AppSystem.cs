using Extension;
using Felt.Engine;

namespace Framework;

/// <summary>
/// The registry: creates the managers on the entry object in their fixed order, finds them by
/// type, owns the message bus and fans its messages out to the listener views.
/// </summary>
public sealed class AppSystem
{
    static AppSystem? _app;

    readonly SceneObject _object;
    readonly List<Manager> _managers = [];
    readonly Messager<string> _messager = new();
    readonly List<IMessage?> _listeners = [];

    AppSystem(SceneObject entry) => _object = entry;

    /// <summary>The one registry; null before <see cref="Start"/>.</summary>
    public static AppSystem? app => _app;

    public Messager<string> messager => _messager;

    /// <summary>The managers in creation order, destroyed ones included.</summary>
    public IReadOnlyList<Manager> Managers => _managers;

    /// <summary>Creates the registry and its managers on <paramref name="entry"/>; a second call does nothing.</summary>
    public static void Start(SceneObject entry)
    {
        if (_app is not null)
            return;
        var app = new AppSystem(entry);
        _app = app;
        app._messager.AddListener(app.OnMessage);
        // The order matters: each creation step may use the managers before it, and the last
        // one starts the resource check.
        app.Add<LuaManager>();
        app.Add<NetManager>();
        app.Add<ResManager>();
        app.Add<PoolManager>();
        app.Add<SoundManager>();
        app.Add<ViewManager>();
        app.Add<GameManager>();
        app.Add<AppManager>();
    }

    /// <summary>Adds a manager of type <typeparamref name="T"/> to the entry object; its creation step runs now.</summary>
    public T Add<T>() where T : Manager, new()
    {
        XDebug.Log("AppSystem add manager: " + typeof(T).Name);
        var manager = new T();
        _managers.Add(manager);
        _object.AddComponent(manager);
        return manager;
    }

    /// <summary>The first live manager that is a <typeparamref name="T"/>, in creation order; null when none.</summary>
    public T? Get<T>() where T : Manager
    {
        foreach (var m in _managers)
        {
            if (m is T match && m.IsAlive)
                return match;
        }
        return null;
    }

    public void AddListener(IMessage listener) => _listeners.Add(listener);

    public void RemoveListener(IMessage listener) => _listeners.Remove(listener);

    /// <summary>Hands <paramref name="data"/> to the listeners registered now, in order; one removed meanwhile is skipped.</summary>
    public void OnMessage(IEventData<string> data)
    {
        var snapshot = _listeners.ToArray();
        foreach (var listener in snapshot)
        {
            if (listener is not null && _listeners.Contains(listener))
                listener.OnMessage(data);
        }
    }

    static AppSystem() => EngineState.Register(nameof(AppSystem), Reset);

    /// <summary>Forgets the registry: the next <see cref="Start"/> builds a new one.</summary>
    static void Reset()
    {
        _app = null;
        Base.ClearCaches();
    }
}
