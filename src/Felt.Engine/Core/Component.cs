using System.Collections;

namespace Felt.Engine;

/// <summary>
/// Behaviour attached to a scene object. The lifecycle: <see cref="OnCreate"/> runs inside
/// <c>AddComponent</c> (or when the object is first activated), <see cref="OnEnable"/> and
/// <see cref="OnDisable"/> follow the enabled switch and the object's activity,
/// <see cref="OnStart"/> runs once before the first update, then every frame
/// <see cref="OnUpdate"/> and <see cref="OnLateUpdate"/>, every physics step
/// <see cref="OnFixedUpdate"/>, and <see cref="OnDestroy"/> at the end of the frame of a destroy.
/// </summary>
public abstract class Component
{
    SceneObject? _sceneObject;
    bool _enabled = true;

    /// <summary>The object this component is on.</summary>
    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException(GetType().Name + " is not attached to a scene object");

    public Transform Transform => SceneObject.Transform;

    public string Name => SceneObject.Name;

    /// <summary>False once destroyed (at the end of the frame of the destroy call).</summary>
    public bool IsAlive { get; private set; } = true;

    internal bool Created { get; private set; }
    internal bool Started { get; set; }
    internal bool Active { get; private set; }
    internal bool DestroyQueued { get; set; }

    /// <summary>Enabled components receive updates; switching raises <see cref="OnEnable"/> or <see cref="OnDisable"/>.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
                return;
            _enabled = value;
            if (!Created || !Active || !IsAlive)
                return;
            if (value)
            {
                World.Call(this, static c => c.OnEnable());
                World.QueueStart(this);
            }
            else
            {
                World.Call(this, static c => c.OnDisable());
            }
        }
    }

    /// <summary>Enabled, alive, and on an object that is active in the hierarchy.</summary>
    public bool IsRunning => IsAlive && _enabled && Active;

    protected internal virtual void OnCreate() { }
    protected internal virtual void OnStart() { }
    protected internal virtual void OnUpdate() { }
    protected internal virtual void OnLateUpdate() { }
    protected internal virtual void OnFixedUpdate() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>
    /// Runs when the component goes, after <see cref="OnDestroy"/>, and also when it was never
    /// created because its object was never active: for letting go of what it was handed.
    /// </summary>
    protected internal virtual void OnRemoved() { }

    /// <summary>The app went to the background (true) or came back (false).</summary>
    protected internal virtual void OnAppPause(bool paused) { }

    /// <summary>Starts a routine owned by this component; it runs at once until its first wait.</summary>
    public Routine StartRoutine(IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        return World.Routines.Start(this, body);
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine is not null && routine.Owner == this)
            routine.Stop();
    }

    public void StopAllRoutines() => World.Routines.StopAll(this);

    /// <summary>Calls the parameterless method <paramref name="methodName"/> of this component after <paramref name="seconds"/> of scaled time.</summary>
    public void Invoke(string methodName, float seconds) => World.Invokes.Schedule(this, methodName, seconds);

    /// <summary>Cancels the pending invokes of <paramref name="methodName"/>, or all of them when null.</summary>
    public void CancelInvoke(string? methodName = null) => World.Invokes.Cancel(this, methodName);

    public bool IsInvoking(string? methodName = null) => World.Invokes.IsPending(this, methodName);

    /// <summary>Destroys the component at the end of the current frame.</summary>
    public static void Destroy(Component? component)
    {
        if (component is null || !component.IsAlive || component.DestroyQueued)
            return;
        if (component is Transform t)
        {
            SceneObject.Destroy(t.SceneObject);
            return;
        }
        component.DestroyQueued = true;
        World.QueueDestroy(component);
    }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public T AddComponent<T>() where T : Component, new() => SceneObject.AddComponent<T>();

    internal void Attach(SceneObject owner)
    {
        if (_sceneObject is not null)
            throw new InvalidOperationException(GetType().Name + " is already on \"" + _sceneObject.Name + "\"");
        _sceneObject = owner;
    }

    internal void Activate()
    {
        if (!IsAlive || Active)
            return;
        Active = true;
        if (!Created)
        {
            Created = true;
            World.Call(this, static c => c.OnCreate());
            if (!IsAlive || !Active)
                return;
        }
        if (_enabled)
        {
            World.Call(this, static c => c.OnEnable());
            World.QueueStart(this);
        }
    }

    internal void Deactivate()
    {
        if (!Active)
            return;
        Active = false;
        if (Created && _enabled && IsAlive)
            World.Call(this, static c => c.OnDisable());
        World.Routines.StopAll(this);
    }

    internal void TearDown(bool objectWasActive)
    {
        if (!IsAlive)
            return;
        if (Created && objectWasActive && _enabled && Active)
            World.Call(this, static c => c.OnDisable());
        Active = false;
        if (Created)
            World.Call(this, static c => c.OnDestroy());
        World.Call(this, static c => c.OnRemoved());
        IsAlive = false;
        World.Routines.StopAll(this);
        World.Invokes.Cancel(this, null);
        World.Unregister(this);
    }

    /// <summary>Destroys just this component now (templates and tools).</summary>
    internal void DestroyNow()
    {
        TearDown(_sceneObject?.ActiveInTree ?? false);
        _sceneObject?.RemoveComponent(this);
    }

    public override string ToString() => (_sceneObject?.Name ?? "?") + " (" + GetType().Name + ")";
}

public static class AliveExtensions
{
    /// <summary>False for null and for a destroyed component.</summary>
    public static bool Alive(this Component? component) => component is not null && component.IsAlive;

    /// <summary>False for null and for a destroyed object.</summary>
    public static bool Alive(this SceneObject? obj) => obj is not null && obj.IsAlive;
}
