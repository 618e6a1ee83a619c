using System.Collections;

namespace Felt.Engine;

/// <summary>
/// A routine: a C# iterator run by the frame loop on behalf of a component. It yields what to
/// wait for (see <see cref="Wait"/>); yielding another iterator runs it nested, yielding a
/// started routine or any <see cref="IWaitable"/> waits until it is done.
/// </summary>
public sealed class Routine : IWaitable
{
    readonly Stack<IEnumerator> _stack = new();

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        _stack.Push(body);
    }

    public Component Owner { get; }

    /// <summary>Finished, stopped, or its owner is gone.</summary>
    public bool IsDone { get; private set; }

    internal RoutineWait WaitingFor { get; private set; }
    internal float ResumeAt { get; private set; }
    internal int ReadyFrame { get; private set; }
    internal IWaitable? WaitingOn { get; private set; }

    public void Stop()
    {
        IsDone = true;
        _stack.Clear();
    }

    /// <summary>Runs until the next wait or the end. False when the routine is over.</summary>
    internal bool Step()
    {
        while (!IsDone && _stack.Count > 0)
        {
            var top = _stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                // A failing routine ends; its owner and every other routine go on.
                World.Report(e, Owner);
                Stop();
                return false;
            }
            if (IsDone)
                return false;
            if (!moved)
            {
                _stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null:
                    WaitFrame();
                    return true;
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                case WaitSeconds s:
                    WaitingFor = s.Scaled ? RoutineWait.ScaledSeconds : RoutineWait.RealSeconds;
                    ResumeAt = (s.Scaled ? Time.TimeSinceStart : Time.RealTimeSinceStart) + s.Seconds;
                    return true;
                case IWaitable waitable when waitable != this:
                    if (waitable.IsDone)
                        continue;
                    WaitingFor = RoutineWait.Waitable;
                    WaitingOn = waitable;
                    return true;
                case var marker when marker == Wait.EndOfFrame:
                    WaitingFor = RoutineWait.EndOfFrame;
                    return true;
                case var marker when marker == Wait.FixedStep:
                    WaitingFor = RoutineWait.FixedStep;
                    return true;
                default:
                    WaitFrame();
                    return true;
            }
        }
        IsDone = true;
        return false;
    }

    void WaitFrame()
    {
        WaitingFor = RoutineWait.Frame;
        ReadyFrame = Time.FrameCount + 1;
    }
}

internal enum RoutineWait
{
    Frame,
    ScaledSeconds,
    RealSeconds,
    Waitable,
    EndOfFrame,
    FixedStep,
}

/// <summary>Keeps the running routines and resumes each at the step of the frame it waits for.</summary>
internal sealed class RoutineScheduler
{
    readonly List<Routine> _running = [];

    public Routine Start(Component owner, IEnumerator body)
    {
        var routine = new Routine(owner, body);
        if (!owner.IsAlive)
        {
            routine.Stop();
            return routine;
        }
        if (routine.Step())
            _running.Add(routine);
        return routine;
    }

    public void StopAll(Component owner)
    {
        foreach (var r in _running)
        {
            if (r.Owner == owner)
                r.Stop();
        }
    }

    /// <summary>After the updates: routines waiting a frame, for seconds or for something to finish.</summary>
    public void ResumeAfterUpdate() => Resume(static r => r.WaitingFor switch
    {
        RoutineWait.Frame => Time.FrameCount >= r.ReadyFrame,
        RoutineWait.ScaledSeconds => Time.TimeSinceStart >= r.ResumeAt,
        RoutineWait.RealSeconds => Time.RealTimeSinceStart >= r.ResumeAt,
        RoutineWait.Waitable => r.WaitingOn!.IsDone,
        _ => false,
    });

    public void ResumeAfterFixedStep() => Resume(static r => r.WaitingFor == RoutineWait.FixedStep);

    public void ResumeAtEndOfFrame() => Resume(static r => r.WaitingFor == RoutineWait.EndOfFrame);

    void Resume(Func<Routine, bool> due)
    {
        var count = _running.Count;
        for (var i = 0; i < count; i++)
        {
            var r = _running[i];
            if (r.IsDone || !r.Owner.IsAlive)
                continue;
            if (due(r))
                r.Step();
        }
        _running.RemoveAll(static r => r.IsDone || !r.Owner.IsAlive);
    }

    public int Count => _running.Count;

    public void Clear()
    {
        foreach (var r in _running)
            r.Stop();
        _running.Clear();
    }
}
