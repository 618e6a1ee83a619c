using Felt.Engine;

namespace Felt.Tween;

/// <summary>
/// A timeline of tweens, intervals and callbacks that plays as one: <see cref="Append"/> puts a
/// tween after everything so far, <see cref="Join"/> beside the last one, <see cref="Insert"/>
/// at a time. The sequence drives its tweens (their own pause and time settings are ignored);
/// each still starts from the value it finds when its turn comes. Made by
/// <see cref="Tweens.Sequence"/>; pooled like tweens, so do not keep it past its completion.
/// </summary>
public sealed class Sequence : Playable<Sequence>
{
    struct Entry
    {
        public float At;
        public Tween? Tween;
        public Action? Callback;
    }

    static readonly List<Sequence> Running = [];
    static readonly Queue<Sequence> Free = new();
    static int _capacity = Tweens.DefaultSequenceCapacity;
    static int _made;
    static bool _grewLogged;
    static int _busy;
    static bool _finished;

    readonly List<Entry> _entries = [];
    float _span;
    float _lastAt;
    float _position;
    int _pass;
    bool _begun;

    Sequence()
    {
    }

    /// <summary>Seconds of one pass through the timeline.</summary>
    public float Duration => _span;

    internal static int Capacity => _capacity;

    /// <summary>Puts <paramref name="tween"/> after everything added so far.</summary>
    public Sequence Append(Tween tween) => Insert(_span, tween);

    /// <summary>Puts <paramref name="tween"/> at the same time as the tween added last.</summary>
    public Sequence Join(Tween tween) => Insert(_lastAt, tween);

    /// <summary>Puts <paramref name="tween"/> at <paramref name="at"/> seconds into the timeline.</summary>
    public Sequence Insert(float at, Tween tween)
    {
        EnsureEditable();
        ArgumentNullException.ThrowIfNull(tween);
        CheckTime(at, nameof(at));
        var why = tween.WhyNotForSequence();
        if (why is not null)
            throw new InvalidOperationException("Sequence: cannot add " + tween.Describe() + " because " + why);
        tween.Owner = this;
        _entries.Add(new Entry { At = at, Tween = tween });
        _lastAt = at;
        _span = Math.Max(_span, at + tween.SpanInSequence);
        return this;
    }

    /// <summary>Adds a pause of <paramref name="seconds"/> at the end.</summary>
    public Sequence AppendInterval(float seconds)
    {
        EnsureEditable();
        CheckTime(seconds, nameof(seconds));
        _span += seconds;
        return this;
    }

    /// <summary>Calls <paramref name="callback"/> when the timeline reaches its current end (every forward pass).</summary>
    public Sequence AppendCallback(Action callback) => InsertCallback(_span, callback);

    /// <summary>Calls <paramref name="callback"/> when the timeline passes <paramref name="at"/> going forward.</summary>
    public Sequence InsertCallback(float at, Action callback)
    {
        EnsureEditable();
        ArgumentNullException.ThrowIfNull(callback);
        CheckTime(at, nameof(at));
        _entries.Add(new Entry { At = at, Callback = callback });
        _span = Math.Max(_span, at);
        return this;
    }

    /// <summary>
    /// Runs the rest of the timeline at once: every tween jumps to its end (callbacks once), the
    /// callbacks still ahead in this pass run, then the sequence's own callback.
    /// </summary>
    public override void Complete()
    {
        if (!IsActive)
            return;
        IsActive = false;
        _finished = true;
        var forward = !Backward(_pass);
        foreach (var entry in _entries)
        {
            if (entry.Tween is not null)
                entry.Tween.FinishInSequence();
            else if (forward && (!_begun || entry.At > _position))
                Call(entry.Callback!, "a sequence callback");
        }
        // A yoyo with an even number of passes ends where it began.
        if (_loops > 0 && _loopKind == LoopKind.Yoyo && (_loops & 1) == 0)
            SeekBackward(0f);
        ReleaseTweens();
        RunCompletion();
    }

    // ---- the pool and the frame ----

    internal static Sequence Rent()
    {
        if (Free.Count == 0)
            Compact();
        if (!Free.TryDequeue(out var s))
        {
            s = new Sequence();
            _made++;
            if (_made > _capacity && !_grewLogged)
            {
                _grewLogged = true;
                Log.Warning("Tweens: more than " + _capacity + " sequences at once; the pool grows beyond its capacity");
            }
        }
        s.IsActive = true;
        Running.Add(s);
        return s;
    }

    internal static void SetCapacity(int sequences)
    {
        _capacity = sequences;
        _grewLogged = _made > sequences;
        for (; _made < sequences; _made++)
            Free.Enqueue(new Sequence());
    }

    internal static void Reset()
    {
        foreach (var s in Running)
            s.Clear();
        Running.Clear();
        Free.Clear();
        _made = 0;
        _busy = 0;
        _finished = false;
        _capacity = Tweens.DefaultSequenceCapacity;
        _grewLogged = false;
    }

    internal static int KillAll(bool complete)
    {
        var killed = 0;
        _busy++;
        try
        {
            var count = Running.Count;
            for (var i = 0; i < count; i++)
            {
                if (!Running[i].IsActive)
                    continue;
                killed++;
                Running[i].Kill(complete);
            }
        }
        finally
        {
            _busy--;
        }
        Compact();
        return killed;
    }

    internal static void UpdateAll(float deltaTime, float unscaledDeltaTime)
    {
        _busy++;
        try
        {
            var count = Running.Count;
            for (var i = 0; i < count; i++)
            {
                var s = Running[i];
                if (!s.IsActive || s._paused)
                    continue;
                try
                {
                    s.Advance(s._usesRealTime ? unscaledDeltaTime : deltaTime);
                }
                catch (Exception e)
                {
                    Log.Exception(e, "Sequence failed and was stopped");
                    s.Kill();
                }
            }
        }
        finally
        {
            _busy--;
        }
        Compact();
    }

    static void Compact()
    {
        if (_busy > 0 || !_finished)
            return;
        var kept = 0;
        for (var i = 0; i < Running.Count; i++)
        {
            var s = Running[i];
            if (s.IsActive)
            {
                Running[kept++] = s;
            }
            else
            {
                s.Clear();
                Free.Enqueue(s);
            }
        }
        Running.RemoveRange(kept, Running.Count - kept);
        _finished = false;
    }

    void Advance(float dt)
    {
        if (!_begun)
        {
            if (!DelayOver(ref dt))
                return;
            _begun = true;
            _pass = 0;
            _position = float.NegativeInfinity;
        }
        if (_span <= 0f)
        {
            Complete();
            return;
        }

        _elapsed += dt;
        var total = _loops > 0 ? _span * _loops : float.PositiveInfinity;
        var ended = _elapsed >= total;
        var elapsed = ended ? total : _elapsed;
        var pass = Math.Min((int)(elapsed / _span), _loops > 0 ? _loops - 1 : int.MaxValue);
        var within = elapsed - pass * _span;

        if (pass != _pass)
        {
            // Finish the pass that ended, then set up the next one.
            if (Backward(_pass))
                SeekBackward(0f);
            else
                SeekForward(_span);
            if (_loopKind == LoopKind.Restart)
            {
                SeekBackward(0f);
                _position = float.NegativeInfinity;
            }
            if (!IsActive)
                return;
            _pass = pass;
            if (_loops < 0 && _elapsed >= 2f * _span)
            {
                // Endless: keep the clock small (the yoyo phase stays the same).
                _elapsed %= 2f * _span;
                _pass = (int)(_elapsed / _span);
                within = _elapsed - _pass * _span;
            }
        }

        if (Backward(_pass))
            SeekBackward(_span - within);
        else
            SeekForward(within);

        if (ended && IsActive)
        {
            IsActive = false;
            _finished = true;
            ReleaseTweens();
            RunCompletion();
        }
    }

    bool Backward(int pass) => _loopKind == LoopKind.Yoyo && (pass & 1) == 1;

    /// <summary>Moves the timeline forward to <paramref name="position"/>: tweens in order, callbacks passed on the way.</summary>
    void SeekForward(float position)
    {
        var from = _position;
        _position = position;
        for (var i = 0; i < _entries.Count; i++)
        {
            var entry = _entries[i];
            if (!IsActive)
                return; // a callback killed the sequence
            if (entry.Tween is not null)
            {
                if (position >= entry.At)
                    Guard(entry.Tween, position - entry.At);
            }
            else if (from < entry.At && entry.At <= position)
            {
                Call(entry.Callback!, "a sequence callback");
            }
        }
    }

    /// <summary>Moves the timeline back to <paramref name="position"/>: tweens in reverse order, so earlier ones decide shared properties.</summary>
    void SeekBackward(float position)
    {
        _position = position;
        for (var i = _entries.Count - 1; i >= 0; i--)
        {
            var entry = _entries[i];
            if (entry.Tween is not null)
                Guard(entry.Tween, position - entry.At);
        }
    }

    static void Guard(Tween tween, float time)
    {
        try
        {
            tween.SeekInSequence(time);
        }
        catch (Exception e)
        {
            Log.Exception(e, "Tween on " + tween.Describe() + " failed and was stopped");
            tween.Kill();
        }
    }

    void ReleaseTweens()
    {
        foreach (var entry in _entries)
            entry.Tween?.Release();
    }


    static void Call(Action callback, string what)
    {
        try
        {
            callback();
        }
        catch (Exception e)
        {
            Log.Exception(e, "Sequence: " + what + " failed");
        }
    }

    void Clear()
    {
        foreach (var entry in _entries)
        {
            if (entry.Tween is not null && entry.Tween.Owner == this)
                entry.Tween.Release();
        }
        _entries.Clear();
        _span = _lastAt = _position = 0f;
        _pass = 0;
        _begun = false;
        ClearPlayback();
    }

    private protected override string Noun => "sequence";

    private protected override string DelayRule => "a time in a sequence must be a finite number of seconds, at least 0";

    private protected override void EnsureTimingEditable() => EnsureEditable();

    private protected override void Stopped()
    {
        _finished = true;
        ReleaseTweens();
    }

    private protected override string CompletionFailure() => "Sequence: the sequence's completion callback failed";

    void EnsureEditable()
    {
        EnsureActive();
        if (_begun || _waited > 0f)
            throw new InvalidOperationException("Sequence: cannot change a sequence's timeline once it is running");
    }

    static void CheckTime(float seconds, string name)
    {
        if (!(seconds >= 0f) || float.IsPositiveInfinity(seconds))
            throw new ArgumentOutOfRangeException(name, seconds, "a time in a sequence must be a finite number of seconds, at least 0");
    }
}
