using System.Numerics;
using Felt.Engine;

namespace Felt.Tween;

/// <summary>
/// One running tween: a property animated from its value when the tween starts (after its
/// delay) to an end value over a duration. Made by <see cref="Tweens"/>; configure it right
/// away with the fluent calls. Tweens are pooled: once a tween has completed or been killed,
/// its object is reused for a later tween, so do not keep it past its completion.
/// </summary>
public sealed class Tween : Playable<Tween>
{
    TweenKind _kind;
    object? _target;
    Transform? _transform;
    Func<float>? _getFloat;
    Action<float>? _setFloat;
    Func<Vector3>? _getVector;
    Action<Vector3>? _setVector;
    Vector3 _end;
    Vector3 _from;
    Vector3 _change;
    Quaternion _startRotation;
    RotateMode _rotateMode;
    Axis _axis;
    float _duration;
    Ease _ease;
    float _overshoot = Easing.DefaultOvershoot;
    Curve? _curve;
    bool _started;
    TweenPath? _path;
    ShakeWaypoints? _shake;

    /// <summary>The sequence that drives this tween, if any; the library then leaves it to the sequence.</summary>
    internal Sequence? Owner;

    /// <summary>Whether the library's list of running tweens holds this tween.</summary>
    internal bool Listed;

    internal Tween()
    {
    }

    /// <summary>What kill-by-target matches: the transform, the given object, or nothing.</summary>
    public object? Target => _target;

    /// <summary>Seconds of one loop.</summary>
    public float Duration => _duration;

    /// <summary>Shapes the progress with a standard easing; <see cref="Ease.Unset"/> is the default OutQuad.</summary>
    public Tween Ease(Ease ease) => Ease(ease, Easing.DefaultOvershoot);

    /// <summary>Shapes the progress with a standard easing; <paramref name="overshoot"/> as in <see cref="Easing.Evaluate"/>.</summary>
    public Tween Ease(Ease ease, float overshoot)
    {
        EnsureActive();
        if (ease is < global::Felt.Tween.Ease.Unset or > global::Felt.Tween.Ease.InOutFlash)
            throw new ArgumentOutOfRangeException(nameof(ease), ease, "unknown easing");
        _ease = ease;
        _overshoot = overshoot;
        _curve = null;
        return this;
    }

    /// <summary>Shapes the progress with a custom curve of time fraction to progress fraction.</summary>
    public Tween Ease(Curve curve)
    {
        EnsureActive();
        _curve = curve ?? throw new ArgumentNullException(nameof(curve));
        return this;
    }

    /// <summary>Jumps to the end value now and runs the completion callback once.</summary>
    public override void Complete()
    {
        if (!IsActive)
            return;
        IsActive = false;
        Tweens.NoteFinished();
        JumpToEnd();
    }

    internal bool IgnoresTimeScale => _usesRealTime;

    internal ShakeWaypoints Shake => _shake ??= new ShakeWaypoints();

    internal TweenPath PathGeometry => _path ??= new TweenPath();

    internal void Setup(TweenKind kind, object? target, Transform? transform, Vector3 end, float duration)
    {
        _kind = kind;
        _target = target;
        _transform = transform;
        _end = end;
        _duration = duration;
        IsActive = true;
    }

    internal void SetRotation(RotateMode mode) => _rotateMode = mode;

    internal void SetAxis(Axis axis) => _axis = axis;

    internal void SetFloat(Func<float> getter, Action<float> setter)
    {
        _getFloat = getter;
        _setFloat = setter;
    }

    internal void SetVector(Func<Vector3> getter, Action<Vector3> setter)
    {
        _getVector = getter;
        _setVector = setter;
    }

    /// <summary>Moves the tween on by <paramref name="dt"/> seconds; called by the library each frame.</summary>
    internal void Advance(float dt)
    {
        if (_paused)
            return;
        if (TargetGone())
        {
            // The object is gone: stop without a word and without the callback.
            IsActive = false;
            Tweens.NoteFinished();
            return;
        }
        if (!_started)
        {
            if (!DelayOver(ref dt))
                return;
            Begin();
        }
        if (_duration <= 0f)
        {
            Complete();
            return;
        }

        _elapsed += dt;
        if (_loops > 0 && _elapsed >= _duration * _loops)
        {
            Complete();
            return;
        }
        if (_loops < 0 && _elapsed >= 2f * _duration)
        {
            // Endless: keep the clock small (and the yoyo phase) so precision does not drift.
            _elapsed %= 2f * _duration;
        }
        ShowAt(_elapsed);
    }

    /// <summary>Forgets everything before the tween goes back to the pool; buffers are kept.</summary>
    internal void Clear()
    {
        _target = null;
        _transform = null;
        _getFloat = null;
        _setFloat = null;
        _getVector = null;
        _setVector = null;
        _curve = null;
        _end = _from = _change = Vector3.Zero;
        _startRotation = Quaternion.Identity;
        _rotateMode = RotateMode.Fast;
        _axis = Axis.X;
        _duration = 0f;
        _ease = default;
        _overshoot = Easing.DefaultOvershoot;
        _started = false;
        ClearPlayback();
        Owner = null;
    }

    // ---- driven by a sequence ----

    /// <summary>Whether the tween can still join a sequence: active, untouched by time, finite.</summary>
    internal string? WhyNotForSequence()
    {
        if (!IsActive)
            return "it has already completed or been killed";
        if (Owner is not null)
            return "it is already in a sequence";
        if (_started || _waited > 0f)
            return "it is already running";
        if (_loops < 0)
            return "it loops for ever";
        return null;
    }

    /// <summary>Seconds the tween takes inside a sequence: its delay and all its loops.</summary>
    internal float SpanInSequence => _delay + _duration * _loops;

    /// <summary>
    /// Shows the tween at <paramref name="time"/> seconds after its place in the sequence: the
    /// start value before it begins, the end value (and its callback, once) after it ends.
    /// </summary>
    internal void SeekInSequence(float time)
    {
        if (!IsActive)
            return;
        if (TargetGone())
        {
            IsActive = false;
            Tweens.NoteFinished();
            return;
        }
        if (time < _delay)
        {
            if (_started)
                Apply(Progress(0f));
            return;
        }
        if (!_started)
            Begin();
        var local = time - _delay;
        if (_duration <= 0f || local >= _duration * _loops)
        {
            Apply(EndProgress());
            RunCompletion();
            return;
        }
        ShowAt(local);
    }

    /// <summary>Jumps to the end inside a completing sequence (callback included), staying active for the sequence to release.</summary>
    internal void FinishInSequence()
    {
        if (!IsActive)
            return;
        JumpToEnd();
    }

    /// <summary>Ends the tween without its callback, as its sequence finishes.</summary>
    internal void Release()
    {
        Owner = null;
        if (IsActive)
        {
            IsActive = false;
            Tweens.NoteFinished();
        }
        else if (!Listed)
        {
            Tweens.Recycle(this);
        }
    }

    /// <summary>Applies the tween <paramref name="time"/> seconds after it began, within its loops.</summary>
    void ShowAt(float time)
    {
        var loop = (int)(time / _duration);
        var t = time / _duration - loop;
        var backward = _loopKind == LoopKind.Yoyo && (loop & 1) == 1;
        Apply(Progress(backward ? 1f - t : t));
    }

    void JumpToEnd()
    {
        try
        {
            if (!TargetGone())
            {
                if (!_started)
                    Begin();
                Apply(EndProgress());
            }
        }
        catch (Exception e)
        {
            Log.Exception(e, "Tween on " + Describe() + ": jumping to the end failed");
        }
        RunCompletion();
    }

    /// <summary>Whether this tween's object is gone (destroyed), so it must stop.</summary>
    bool TargetGone()
    {
        if (_transform is not null)
            return !_transform.IsAlive;
        return _target switch
        {
            Component c => !c.IsAlive,
            SceneObject o => !o.IsAlive,
            _ => false,
        };
    }

    float Progress(float t) => _curve is not null ? _curve.Evaluate(t) : Easing.Evaluate(_ease, t, _overshoot);

    /// <summary>Where the last loop ends: a yoyo with an even number of loops ends where it began.</summary>
    float EndProgress() => _loops > 0 && _loopKind == LoopKind.Yoyo && (_loops & 1) == 0 ? Progress(0f) : Progress(1f);

    void Begin()
    {
        _started = true;
        var t = _transform;
        switch (_kind)
        {
            case TweenKind.LocalPosition:
                _from = t!.LocalPosition;
                break;
            case TweenKind.Position:
                _from = t!.Position;
                break;
            case TweenKind.LocalScale:
                _from = t!.LocalScale;
                break;
            case TweenKind.ScaleAxis:
                _from = new Vector3(Pick(t!.LocalScale, _axis), 0f, 0f);
                break;
            case TweenKind.Float:
                _from = new Vector3(_getFloat!(), 0f, 0f);
                break;
            case TweenKind.Vector:
                _from = _getVector!();
                break;
            case TweenKind.LocalRotation:
            case TweenKind.Rotation:
                BeginRotation(t!, _kind == TweenKind.LocalRotation);
                break;
            case TweenKind.LocalPath:
                _path!.Begin(t!.LocalPosition);
                break;
            case TweenKind.Path:
                _path!.Begin(t!.Position);
                break;
            case TweenKind.ShakePosition:
                _from = t!.LocalPosition;
                _shake!.Build();
                break;
            case TweenKind.ShakeRotation:
                _startRotation = t!.LocalRotation;
                _shake!.Build();
                break;
        }
    }

    void BeginRotation(Transform t, bool local)
    {
        switch (_rotateMode)
        {
            case RotateMode.WorldAxisAdd:
                _startRotation = t.Rotation;
                break;
            case RotateMode.LocalAxisAdd:
                _startRotation = t.LocalRotation;
                break;
            default:
                _from = local ? t.LocalAngles : t.Angles;
                var change = _end - _from;
                _change = _rotateMode == RotateMode.Fast
                    ? new Vector3(Shortest(change.X), Shortest(change.Y), Shortest(change.Z))
                    : change;
                break;
        }
    }

    void Apply(float e)
    {
        var t = _transform;
        switch (_kind)
        {
            case TweenKind.LocalPosition:
                t!.LocalPosition = _from + (_end - _from) * e;
                break;
            case TweenKind.Position:
                t!.Position = _from + (_end - _from) * e;
                break;
            case TweenKind.LocalScale:
                t!.LocalScale = _from + (_end - _from) * e;
                break;
            case TweenKind.ScaleAxis:
                t!.LocalScale = WithComponent(t.LocalScale, _axis, _from.X + (_end.X - _from.X) * e);
                break;
            case TweenKind.Float:
                _setFloat!(_from.X + (_end.X - _from.X) * e);
                break;
            case TweenKind.Vector:
                _setVector!(_from + (_end - _from) * e);
                break;
            case TweenKind.LocalRotation:
            case TweenKind.Rotation:
                ApplyRotation(t!, _kind == TweenKind.LocalRotation, e);
                break;
            case TweenKind.LocalPath:
                t!.LocalPosition = _path!.Evaluate(e);
                break;
            case TweenKind.Path:
                t!.Position = _path!.Evaluate(e);
                break;
            case TweenKind.ShakePosition:
                t!.LocalPosition = _from + _shake!.Evaluate(e);
                break;
            case TweenKind.ShakeRotation:
                t!.LocalRotation = _startRotation * Rotations.FromEuler(_shake!.Evaluate(e));
                break;
        }
    }

    void ApplyRotation(Transform t, bool local, float e)
    {
        switch (_rotateMode)
        {
            case RotateMode.WorldAxisAdd:
                t.Rotation = Rotations.FromEuler(_end * e) * _startRotation;
                break;
            case RotateMode.LocalAxisAdd:
                t.LocalRotation = _startRotation * Rotations.FromEuler(_end * e);
                break;
            default:
                var q = Rotations.FromEuler(_from + _change * e);
                if (local)
                    t.LocalRotation = q;
                else
                    t.Rotation = q;
                break;
        }
    }

    /// <summary>What the tween drives, for log lines; never throws, as it is used while handling errors.</summary>
    internal string Describe()
    {
        try
        {
            var what = _target switch
            {
                Component c => " of \"" + c.SceneObject.Name + "\"",
                SceneObject o => " of \"" + o.Name + "\"",
                null => "",
                var other => " of " + other,
            };
            return _kind + what;
        }
        catch (Exception)
        {
            return _kind + " of a " + _target!.GetType().Name;
        }
    }

    void EnsureFree()
    {
        if (Owner is not null)
            throw new InvalidOperationException("Tween: set a tween's delay and loops before adding it to a sequence");
    }

    private protected override string Noun => "tween";

    private protected override string DelayRule => "a tween's delay must be a finite number of seconds, at least 0";

    private protected override void EnsureTimingEditable()
    {
        EnsureActive();
        EnsureFree();
    }

    private protected override void Stopped() => Tweens.NoteFinished();

    private protected override string CompletionFailure() => "Tween on " + Describe() + ": the completion callback failed";

    static float Shortest(float degrees)
    {
        var d = (degrees + 180f) % 360f;
        if (d < 0f)
            d += 360f;
        return d - 180f;
    }

    static float Pick(Vector3 v, Axis axis) => axis switch
    {
        Axis.X => v.X,
        Axis.Y => v.Y,
        _ => v.Z,
    };

    static Vector3 WithComponent(Vector3 v, Axis axis, float value) => axis switch
    {
        Axis.X => new Vector3(value, v.Y, v.Z),
        Axis.Y => new Vector3(v.X, value, v.Z),
        _ => new Vector3(v.X, v.Y, value),
    };
}
