namespace Felt.Engine;

/// <summary>
/// The live components and what the frame loop owes them: starts, updates, pending destroys.
/// Lists are walked by index and compacted at the end of the frame, so adding or destroying
/// during a callback is safe and nothing is allocated per frame.
/// </summary>
internal static class World
{
    static readonly List<Component> Updaters = [];
    static readonly List<Component> LateUpdaters = [];
    static readonly List<Component> FixedUpdaters = [];
    static readonly List<Component> PauseListeners = [];
    static readonly List<Component> StartQueue = [];
    static readonly List<Component> StartBatch = [];
    static readonly List<object> DestroyQueue = [];
    static readonly List<(SceneObject Target, float Due)> TimedDestroys = [];
    static bool _needsCompaction;

    public static RoutineScheduler Routines { get; } = new();
    public static InvokeScheduler Invokes { get; } = new();

    /// <summary>Raised for every exception a callback throws; the crash reporter listens here.</summary>
    public static event Action<Exception>? CallbackFailed;

    public static void Register(Component component)
    {
        var hooks = ComponentHooks.Of(component.GetType());
        if (hooks.Update)
            Updaters.Add(component);
        if (hooks.LateUpdate)
            LateUpdaters.Add(component);
        if (hooks.FixedUpdate)
            FixedUpdaters.Add(component);
        if (hooks.AppPause)
            PauseListeners.Add(component);
    }

    public static void Unregister(Component component) => _needsCompaction = true;

    public static void QueueStart(Component component)
    {
        if (!component.Started)
            StartQueue.Add(component);
    }

    public static void QueueDestroy(object target) => DestroyQueue.Add(target);

    public static void QueueTimedDestroy(SceneObject target, float seconds) => TimedDestroys.Add((target, Time.TimeSinceStart + seconds));

    /// <summary>Runs a callback, logging instead of propagating what it throws.</summary>
    public static void Call(Component component, Action<Component> callback)
    {
        try
        {
            callback(component);
        }
        catch (Exception e)
        {
            Report(e, component);
        }
    }

    public static void Report(Exception e, object? where)
    {
        Log.Exception(e, where is null ? null : "in " + where);
        try
        {
            CallbackFailed?.Invoke(e);
        }
        catch (Exception)
        {
            // The reporter failing must not stop the frame.
        }
    }

    public static void RunStarts()
    {
        // Starts queued by starts run in the same pass, before any update sees them.
        while (StartQueue.Count > 0)
        {
            StartBatch.Clear();
            StartBatch.AddRange(StartQueue);
            StartQueue.Clear();
            foreach (var c in StartBatch)
            {
                if (c.Started || !c.IsRunning)
                    continue;
                c.Started = true;
                Call(c, static x => x.OnStart());
            }
        }
        StartBatch.Clear();
    }

    public static void RunUpdates() => Run(Updaters, static c => c.OnUpdate());

    public static void RunLateUpdates() => Run(LateUpdaters, static c => c.OnLateUpdate());

    public static void RunFixedUpdates() => Run(FixedUpdaters, static c => c.OnFixedUpdate());

    static void Run(List<Component> list, Action<Component> hook)
    {
        // Components added during the walk are started next pass, so the count is fixed here.
        var count = list.Count;
        for (var i = 0; i < count; i++)
        {
            var c = list[i];
            if (c.Started && c.IsRunning)
                Call(c, hook);
        }
    }

    public static void NotifyPause(bool paused)
    {
        var count = PauseListeners.Count;
        for (var i = 0; i < count; i++)
        {
            var c = PauseListeners[i];
            if (c.IsAlive)
            {
                try
                {
                    c.OnAppPause(paused);
                }
                catch (Exception e)
                {
                    Report(e, c);
                }
            }
        }
    }

    public static void RunTimedDestroys()
    {
        for (var i = TimedDestroys.Count - 1; i >= 0; i--)
        {
            var (target, due) = TimedDestroys[i];
            if (!target.IsAlive)
            {
                TimedDestroys.RemoveAt(i);
            }
            else if (Time.TimeSinceStart >= due)
            {
                TimedDestroys.RemoveAt(i);
                SceneObject.Destroy(target);
            }
        }
    }

    /// <summary>End of frame: tears down what was destroyed during it, then compacts the lists.</summary>
    public static void FlushDestroys()
    {
        // OnDestroy may destroy more; those go in the same flush.
        for (var i = 0; i < DestroyQueue.Count; i++)
        {
            switch (DestroyQueue[i])
            {
                case SceneObject o:
                    o.TearDown();
                    break;
                case Component c:
                    c.DestroyNow();
                    break;
            }
        }
        DestroyQueue.Clear();
        Compact();
    }

    public static void Compact()
    {
        if (!_needsCompaction)
            return;
        _needsCompaction = false;
        Updaters.RemoveAll(static c => !c.IsAlive);
        LateUpdaters.RemoveAll(static c => !c.IsAlive);
        FixedUpdaters.RemoveAll(static c => !c.IsAlive);
        PauseListeners.RemoveAll(static c => !c.IsAlive);
        StartQueue.RemoveAll(static c => !c.IsAlive);
    }

    public static void Clear()
    {
        Updaters.Clear();
        LateUpdaters.Clear();
        FixedUpdaters.Clear();
        PauseListeners.Clear();
        StartQueue.Clear();
        DestroyQueue.Clear();
        TimedDestroys.Clear();
        Routines.Clear();
        Invokes.Clear();
        _needsCompaction = false;
    }
}
