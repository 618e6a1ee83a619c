using System.Numerics;
using Felt.Engine;
using Seq = Felt.Tween.Sequence;

namespace Felt.Tween;

/// <summary>
/// The tween library: the entry points that start tweens, kill-by-target, and the pool. Tweens
/// advance once a frame after the updates (with scaled time unless a tween ignores the time
/// scale). Tweens come from a pool sized by <see cref="SetCapacity"/>; beyond it the pool grows
/// and says so once in the log.
/// </summary>
public static class Tweens
{
    /// <summary>Tweens the pool holds before <see cref="SetCapacity"/> is called.</summary>
    public const int DefaultCapacity = 200;

    /// <summary>Sequences the pool holds before <see cref="SetCapacity"/> is called.</summary>
    public const int DefaultSequenceCapacity = 10;

    static readonly List<Tween> Running = new(DefaultCapacity);
    static readonly Queue<Tween> Free = new();
    static readonly Action Tick = OnFrame;
    static int _capacity = DefaultCapacity;
    static int _made;
    static bool _grewLogged;
    static int _busy;
    static int _finished;
    static bool _attached;
    static int _lastFrame = -1;
    static ShakeRandom _seeds = new(Environment.TickCount);

    /// <summary>Tweens that have neither completed nor been killed (paused and delayed ones included).</summary>
    public static int ActiveCount
    {
        get
        {
            var n = 0;
            foreach (var t in Running)
            {
                if (t.IsActive)
                    n++;
            }
            return n;
        }
    }

    /// <summary>The tween capacity: how many tweens may run at once before the pool has to grow.</summary>
    public static int Capacity => _capacity;

    /// <summary>The sequence capacity: how many sequences may run at once before their pool has to grow.</summary>
    public static int SequenceCapacity => Seq.Capacity;

    /// <summary>Sizes the pools (the app does this once at start) and hooks the library into the frame.</summary>
    public static void SetCapacity(int tweens, int sequences)
    {
        if (tweens < 0)
            throw new ArgumentOutOfRangeException(nameof(tweens), tweens, "the tween capacity cannot be negative");
        if (sequences < 0)
            throw new ArgumentOutOfRangeException(nameof(sequences), sequences, "the sequence capacity cannot be negative");
        _capacity = tweens;
        _grewLogged = _made > tweens;
        for (; _made < tweens; _made++)
            Free.Enqueue(new Tween());
        Running.EnsureCapacity(tweens);
        Seq.SetCapacity(sequences);
        Attach();
    }

    /// <summary>
    /// Hooks the library into the frame loop after the updates. Safe to call again; starting a
    /// tween calls it too when the hook has gone (the frame loop was reset).
    /// </summary>
    public static void Attach()
    {
        FrameLoop.Unhook(FrameStep.AfterUpdate, Tick);
        FrameLoop.Hook(FrameStep.AfterUpdate, Tick);
        _attached = true;
        _lastFrame = Time.FrameCount;
    }

    /// <summary>Makes every shake from now on follow <paramref name="seed"/>, so runs repeat exactly.</summary>
    public static void Seed(int seed) => _seeds = new ShakeRandom(seed);

    static Tweens() => EngineState.Register(nameof(Tweens), Reset);

    /// <summary>Kills every tween without completing it and empties the pools.</summary>
    static void Reset()
    {
        foreach (var t in Running)
        {
            t.Clear();
            t.Listed = false;
        }
        Running.Clear();
        Free.Clear();
        _made = 0;
        _finished = 0;
        _busy = 0;
        _capacity = DefaultCapacity;
        _grewLogged = false;
        Seq.Reset();
        Attach();
    }

    // ---- starting tweens ----

    /// <summary>Moves the local position to <paramref name="to"/>.</summary>
    public static Tween LocalMove(Transform transform, Vector3 to, float duration) =>
        Start(TweenKind.LocalPosition, transform, to, duration);

    /// <summary>Moves the world position to <paramref name="to"/>.</summary>
    public static Tween Move(Transform transform, Vector3 to, float duration) =>
        Start(TweenKind.Position, transform, to, duration);

    /// <summary>Turns the local rotation; <paramref name="angles"/> are Euler degrees read as <paramref name="mode"/> says.</summary>
    public static Tween LocalRotate(Transform transform, Vector3 angles, float duration, RotateMode mode = RotateMode.Fast)
    {
        CheckMode(mode);
        var t = Start(TweenKind.LocalRotation, transform, angles, duration);
        t.SetRotation(mode);
        return t;
    }

    /// <summary>Turns the world rotation; <paramref name="angles"/> are Euler degrees read as <paramref name="mode"/> says.</summary>
    public static Tween Rotate(Transform transform, Vector3 angles, float duration, RotateMode mode = RotateMode.Fast)
    {
        CheckMode(mode);
        var t = Start(TweenKind.Rotation, transform, angles, duration);
        t.SetRotation(mode);
        return t;
    }

    /// <summary>Scales the local scale to <paramref name="to"/>.</summary>
    public static Tween Scale(Transform transform, Vector3 to, float duration) =>
        Start(TweenKind.LocalScale, transform, to, duration);

    /// <summary>Scales the local scale to (<paramref name="to"/>, <paramref name="to"/>, <paramref name="to"/>).</summary>
    public static Tween Scale(Transform transform, float to, float duration) =>
        Start(TweenKind.LocalScale, transform, new Vector3(to), duration);

    /// <summary>Scales one axis of the local scale to <paramref name="to"/>, leaving the others alone.</summary>
    public static Tween ScaleAxis(Transform transform, Axis axis, float to, float duration)
    {
        if (axis is < Axis.X or > Axis.Z)
            throw new ArgumentOutOfRangeException(nameof(axis), axis, "unknown axis");
        var t = Start(TweenKind.ScaleAxis, transform, new Vector3(to, 0f, 0f), duration);
        t.SetAxis(axis);
        return t;
    }

    /// <summary>
    /// Tweens any number through a getter and a setter (an alpha, a height). With a
    /// <paramref name="target"/> the tween is reached by <see cref="Kill"/> of that target, and it
    /// stops silently when the target is a destroyed component or object.
    /// </summary>
    public static Tween To(Func<float> getter, Action<float> setter, float to, float duration, object? target = null)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        CheckDuration(duration);
        var t = Rent();
        t.Setup(TweenKind.Float, Normalize(target), null, new Vector3(to, 0f, 0f), duration);
        t.SetFloat(getter, setter);
        return t;
    }

    /// <summary>Tweens any vector through a getter and a setter; the target as for the number form.</summary>
    public static Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 to, float duration, object? target = null)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        CheckDuration(duration);
        var t = Rent();
        t.Setup(TweenKind.Vector, Normalize(target), null, to, duration);
        t.SetVector(getter, setter);
        return t;
    }

    /// <summary>
    /// Moves the local position from where it is through <paramref name="points"/> in order, at
    /// constant speed along the path. <paramref name="resolution"/> is how finely each
    /// Catmull-Rom segment is measured.
    /// </summary>
    public static Tween LocalPath(Transform transform, ReadOnlySpan<Vector3> points, float duration, PathKind kind = PathKind.Linear, int resolution = 10) =>
        StartPath(TweenKind.LocalPath, transform, points, duration, kind, resolution);

    /// <summary>The world-space form of <see cref="LocalPath"/>.</summary>
    public static Tween Path(Transform transform, ReadOnlySpan<Vector3> points, float duration, PathKind kind = PathKind.Linear, int resolution = 10) =>
        StartPath(TweenKind.Path, transform, points, duration, kind, resolution);

    /// <summary>
    /// Shakes the local position: <paramref name="vibrato"/> swings of up to
    /// <paramref name="strength"/> per axis, each roughly opposite the last within
    /// <paramref name="randomness"/> degrees, optionally snapped to whole units and fading out;
    /// it ends where it began.
    /// </summary>
    public static Tween ShakePosition(Transform transform, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool snapping = false, bool fadeOut = true) =>
        StartShake(TweenKind.ShakePosition, transform, duration, strength, vibrato, randomness, snapping, fadeOut);

    /// <summary>Shakes the local rotation by up to <paramref name="strength"/> Euler degrees per axis; otherwise as <see cref="ShakePosition"/>.</summary>
    public static Tween ShakeRotation(Transform transform, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        StartShake(TweenKind.ShakeRotation, transform, duration, strength, vibrato, randomness, false, fadeOut);

    // ---- stopping and asking ----

    /// <summary>
    /// Kills every tween whose target is <paramref name="target"/> (a scene object means its
    /// transform). With <paramref name="complete"/> each first jumps to its end value and its
    /// callback runs once; without, they stop where they are and their callbacks never run.
    /// Tweens without a target are never reached. Returns how many were killed.
    /// </summary>
    public static int Kill(object? target, bool complete = false)
    {
        target = Normalize(target);
        if (target is null)
            return 0;
        return KillWhere(target, complete);
    }

    /// <summary>Kills every tween and sequence, targets or not.</summary>
    public static int KillAll(bool complete = false)
    {
        // Sequences first, so a completing sequence finishes its tweens in timeline order.
        var sequences = Seq.KillAll(complete);
        return sequences + KillWhere(null, complete);
    }

    /// <summary>Whether a tween (playing, paused or still waiting for its delay) targets <paramref name="target"/>.</summary>
    public static bool IsTweening(object? target)
    {
        target = Normalize(target);
        if (target is null)
            return false;
        foreach (var t in Running)
        {
            if (t.IsActive && ReferenceEquals(t.Target, target))
                return true;
        }
        return false;
    }

    // ---- inside ----

    internal static void NoteFinished() => _finished++;

    internal static int NextShakeSeed() => (int)_seeds.NextUInt();

    /// <summary>Advances every tween: scaled time for most, real time for those that ignore the time scale.</summary>
    internal static void Update(float deltaTime, float unscaledDeltaTime)
    {
        _busy++;
        try
        {
            // Tweens started by callbacks during this pass wait for the next frame.
            var count = Running.Count;
            for (var i = 0; i < count; i++)
            {
                var t = Running[i];
                if (!t.IsActive || t.Owner is not null)
                    continue;
                try
                {
                    t.Advance(t.IgnoresTimeScale ? unscaledDeltaTime : deltaTime);
                }
                catch (Exception e)
                {
                    // A getter or setter that throws ends its own tween, not the others.
                    Log.Exception(e, "Tween on " + t.Describe() + " failed and was stopped");
                    t.Kill();
                }
            }
            Seq.UpdateAll(deltaTime, unscaledDeltaTime);
        }
        finally
        {
            _busy--;
        }
        Compact();
    }

    static void OnFrame()
    {
        _lastFrame = Time.FrameCount;
        Update(Time.FrameSeconds, Time.RealFrameSeconds);
    }

    static Tween Start(TweenKind kind, Transform transform, Vector3 end, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        CheckDuration(duration);
        var t = Rent();
        t.Setup(kind, transform, transform, end, duration);
        return t;
    }

    static Tween StartPath(TweenKind kind, Transform transform, ReadOnlySpan<Vector3> points, float duration, PathKind pathKind, int resolution)
    {
        ArgumentNullException.ThrowIfNull(transform);
        if (points.IsEmpty)
            throw new ArgumentException("a path tween needs at least one point", nameof(points));
        if (pathKind is not (PathKind.Linear or PathKind.CatmullRom))
            throw new ArgumentOutOfRangeException(nameof(pathKind), pathKind, "unknown path kind");
        if (resolution < 1)
            throw new ArgumentOutOfRangeException(nameof(resolution), resolution, "a path's resolution is at least 1");
        CheckDuration(duration);
        var t = Rent();
        t.Setup(kind, transform, transform, Vector3.Zero, duration);
        t.PathGeometry.SetPoints(points, pathKind, resolution);
        return t;
    }

    static Tween StartShake(TweenKind kind, Transform transform, float duration, Vector3 strength, int vibrato, float randomness, bool snapping, bool fadeOut)
    {
        ArgumentNullException.ThrowIfNull(transform);
        if (vibrato < 1)
            throw new ArgumentOutOfRangeException(nameof(vibrato), vibrato, "a shake swings at least once");
        if (!float.IsFinite(strength.X) || !float.IsFinite(strength.Y) || !float.IsFinite(strength.Z))
            throw new ArgumentOutOfRangeException(nameof(strength), strength, "a shake's strength must be finite");
        if (!float.IsFinite(randomness))
            throw new ArgumentOutOfRangeException(nameof(randomness), randomness, "a shake's randomness must be a finite number of degrees");
        CheckDuration(duration);
        var t = Rent();
        t.Setup(kind, transform, transform, Vector3.Zero, duration);
        t.Shake.Set(strength, vibrato, randomness, snapping, fadeOut, NextShakeSeed());
        return t;
    }

    static void CheckMode(RotateMode mode)
    {
        if (mode is < RotateMode.Fast or > RotateMode.LocalAxisAdd)
            throw new ArgumentOutOfRangeException(nameof(mode), mode, "unknown rotate mode");
    }

    static void CheckDuration(float duration)
    {
        if (!(duration >= 0f) || float.IsPositiveInfinity(duration))
            throw new ArgumentOutOfRangeException(nameof(duration), duration, "a tween's duration must be a finite number of seconds, at least 0");
    }

    /// <summary>A scene object stands for its transform, which is what transform tweens target.</summary>
    static object? Normalize(object? target) => target is SceneObject o ? o.Transform : target;

    static int KillWhere(object? target, bool complete)
    {
        var killed = 0;
        _busy++;
        try
        {
            // Tweens that completion callbacks start meanwhile are left alone.
            var count = Running.Count;
            for (var i = 0; i < count; i++)
            {
                var t = Running[i];
                if (!t.IsActive || (target is not null && !ReferenceEquals(t.Target, target)))
                    continue;
                killed++;
                if (complete)
                    t.Complete();
                else
                    t.Kill();
            }
        }
        finally
        {
            _busy--;
        }
        Compact();
        return killed;
    }

    static Tween Rent()
    {
        EnsureAttached();
        if (Free.Count == 0)
            Compact();
        if (!Free.TryDequeue(out var t))
        {
            t = new Tween();
            _made++;
            if (_made > _capacity && !_grewLogged)
            {
                _grewLogged = true;
                Log.Warning("Tweens: more than " + _capacity + " tweens at once; the pool grows beyond its capacity");
            }
        }
        Running.Add(t);
        t.Listed = true;
        return t;
    }

    internal static void Recycle(Tween t)
    {
        t.Clear();
        Free.Enqueue(t);
    }

    /// <summary>Starts an empty sequence: a timeline of tweens, intervals and callbacks that plays as one.</summary>
    public static Sequence Sequence()
    {
        EnsureAttached();
        return Seq.Rent();
    }

    /// <summary>Returns finished tweens to the pool; never while a pass over the list is under way.</summary>
    static void Compact()
    {
        if (_busy > 0 || _finished == 0)
            return;
        var kept = 0;
        for (var i = 0; i < Running.Count; i++)
        {
            var t = Running[i];
            if (t.IsActive)
            {
                Running[kept++] = t;
            }
            else if (t.Owner is not null)
            {
                // Its sequence still refers to it; the sequence hands it back when it ends.
                t.Listed = false;
            }
            else
            {
                t.Listed = false;
                t.Clear();
                // First in, first out: a finished tween is reused as late as possible, which
                // keeps a forgotten reference from steering someone else's tween for a while.
                Free.Enqueue(t);
            }
        }
        Running.RemoveRange(kept, Running.Count - kept);
        _finished = 0;
    }

    /// <summary>Re-hooks after the frame loop was reset; a reset world also drops the old tweens.</summary>
    static void EnsureAttached()
    {
        var frame = Time.FrameCount;
        if (_attached && (frame == _lastFrame || frame == _lastFrame + 1))
            return;
        if (frame < _lastFrame)
        {
            foreach (var t in Running)
            {
                if (t.IsActive)
                    t.Kill();
            }
            Compact();
        }
        Attach();
    }
}
