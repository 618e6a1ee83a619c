using Felt.Engine;

namespace Felt.Tween;

/// <summary>
/// What a tween and a sequence share: being active until they complete or are killed, pausing,
/// a delay, loops, scaled or real time, and one completion callback. The fluent calls return the
/// concrete type, so chains keep reading <c>tween.Delay(1).Loops(2)</c>.
/// </summary>
public abstract class Playable<TSelf> where TSelf : Playable<TSelf>
{
    private protected float _delay;
    private protected float _waited;
    private protected float _elapsed;
    private protected int _loops = 1;
    private protected LoopKind _loopKind;
    private protected bool _paused;
    private protected bool _usesRealTime;
    private protected Action? _onComplete;

    private protected Playable()
    {
    }

    /// <summary>False once it has completed or been killed.</summary>
    public bool IsActive { get; private protected set; }

    /// <summary>Active and not paused.</summary>
    public bool IsPlaying => IsActive && !_paused;

    /// <summary>Waits this many seconds before starting.</summary>
    public TSelf Delay(float seconds)
    {
        EnsureTimingEditable();
        if (!(seconds >= 0f) || float.IsPositiveInfinity(seconds))
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, DelayRule);
        _delay = seconds;
        return Self;
    }

    /// <summary>Plays <paramref name="count"/> times (-1: for ever), restarting or going back and forth.</summary>
    public TSelf Loops(int count, LoopKind kind = LoopKind.Restart)
    {
        EnsureTimingEditable();
        if (count == 0 || count < -1)
            throw new ArgumentOutOfRangeException(nameof(count), count, "a " + Noun + " loops at least once, or -1 for ever");
        if (kind is not (LoopKind.Restart or LoopKind.Yoyo))
            throw new ArgumentOutOfRangeException(nameof(kind), kind, "unknown loop kind");
        _loops = count;
        _loopKind = kind;
        return Self;
    }

    /// <summary>Called once when it completes (also when it is killed with completion). Replaces any earlier callback.</summary>
    public TSelf OnComplete(Action? callback)
    {
        EnsureActive();
        _onComplete = callback;
        return Self;
    }

    /// <summary>Advances with real time instead of scaled time.</summary>
    public TSelf UseRealTime(bool real = true)
    {
        EnsureActive();
        _usesRealTime = real;
        return Self;
    }

    /// <summary>Holds it where it is (a paused tween still counts as tweening).</summary>
    public TSelf Pause()
    {
        if (IsActive)
            _paused = true;
        return Self;
    }

    public TSelf Play()
    {
        if (IsActive)
            _paused = false;
        return Self;
    }

    /// <summary>
    /// Stops it. With <paramref name="complete"/> as <see cref="Complete"/>; without, it stays
    /// where it is and the completion callback never runs. Nothing happens once it is inactive.
    /// </summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive)
            return;
        if (complete)
        {
            Complete();
            return;
        }
        IsActive = false;
        Stopped();
    }

    /// <summary>Jumps to the end now and runs the completion callback once.</summary>
    public abstract void Complete();

    /// <summary>"tween" or "sequence", for error messages.</summary>
    private protected abstract string Noun { get; }

    /// <summary>Why a delay was refused.</summary>
    private protected abstract string DelayRule { get; }

    /// <summary>Throws when delay and loops can no longer change.</summary>
    private protected abstract void EnsureTimingEditable();

    /// <summary>Runs after a kill without completion made it inactive.</summary>
    private protected abstract void Stopped();

    /// <summary>The log line when the completion callback throws.</summary>
    private protected abstract string CompletionFailure();

    private protected void EnsureActive()
    {
        if (!IsActive)
            throw new InvalidOperationException(char.ToUpperInvariant(Noun[0]) + Noun[1..] + ": cannot change a " + Noun + " that has already completed or been killed");
    }

    /// <summary>Counts <paramref name="dt"/> against the delay: true once it is over, with <paramref name="dt"/> the time past it.</summary>
    private protected bool DelayOver(ref float dt)
    {
        _waited += dt;
        if (_waited < _delay)
            return false;
        dt = _waited - _delay;
        return true;
    }

    /// <summary>Runs the completion callback once; its errors are logged, never thrown.</summary>
    private protected void RunCompletion()
    {
        var callback = _onComplete;
        _onComplete = null;
        if (callback is null)
            return;
        try
        {
            callback();
        }
        catch (Exception e)
        {
            Log.Exception(e, CompletionFailure());
        }
    }

    /// <summary>Forgets the shared settings before going back to the pool.</summary>
    private protected void ClearPlayback()
    {
        _delay = _waited = _elapsed = 0f;
        _loops = 1;
        _loopKind = LoopKind.Restart;
        _paused = _usesRealTime = false;
        _onComplete = null;
        IsActive = false;
    }

    TSelf Self => (TSelf)this;
}
