namespace Felt.Lua;

/// <summary>
/// Raises the scripts' beat events: UpdateBeat(deltaTime, unscaledDeltaTime) each frame, then a
/// step of the handle collection; LateUpdateBeat() after the frame's updates, then an
/// incremental garbage-collection step; FixedUpdateBeat(fixedDeltaTime) each physics step.
/// </summary>
public sealed class Looper : Component
{
    LuaFunction? _update, _lateUpdate, _fixedUpdate;

    /// <summary>The state whose beats this looper raises; set once it has started.</summary>
    public LuaState? State
    {
        get => _update?.State;
        set
        {
            Release();
            if (value is null)
                return;
            if (!value.IsStarted)
                throw new InvalidOperationException("the Lua state has not started; call Start first");
            _update = value.Beat("update");
            _lateUpdate = value.Beat("lateupdate");
            _fixedUpdate = value.Beat("fixedupdate");
        }
    }

    protected override void OnUpdate()
    {
        if (_update is not { IsAlive: true })
            return;
        _update.Call(Time.FrameSeconds, Time.RealFrameSeconds);
        _update.State.CollectReferences();
    }

    protected override void OnLateUpdate()
    {
        if (_lateUpdate is not { IsAlive: true })
            return;
        _lateUpdate.Call();
        _lateUpdate.State.CollectStep();
    }

    protected override void OnFixedUpdate()
    {
        if (_fixedUpdate is { IsAlive: true })
            _fixedUpdate.Call(Time.FixedStepSeconds);
    }

    protected override void OnDestroy() => Release();

    void Release()
    {
        _update?.Dispose();
        _lateUpdate?.Dispose();
        _fixedUpdate?.Dispose();
        _update = _lateUpdate = _fixedUpdate = null;
    }
}
