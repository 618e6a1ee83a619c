using System.Buffers;
using Felt.Engine;

namespace Felt.UI;

/// <summary>
/// The core of the toolkit's event handler lists: every added handler runs, in the order added,
/// and one that throws is logged without stopping the others. Handlers may add or remove handlers
/// while the list runs; the change applies from the next run.
/// </summary>
public abstract class HandlerList<THandler> where THandler : Delegate
{
    readonly List<THandler> _handlers = [];

    private protected HandlerList()
    {
    }

    public int Count => _handlers.Count;

    public void Add(THandler? handler)
    {
        if (handler is not null)
            _handlers.Add(handler);
    }

    /// <summary>Removes the last added occurrence of <paramref name="handler"/>; false when it was not there.</summary>
    public bool Remove(THandler? handler)
    {
        if (handler is null)
            return false;
        for (var i = _handlers.Count - 1; i >= 0; i--)
        {
            if (_handlers[i].Equals(handler))
            {
                _handlers.RemoveAt(i);
                return true;
            }
        }
        return false;
    }

    public bool Contains(THandler? handler) => handler is not null && _handlers.Contains(handler);

    public void Clear() => _handlers.Clear();

    /// <summary>How one list calls its handlers with its arguments; a struct, so a run allocates nothing.</summary>
    private protected interface ICall
    {
        void Invoke(THandler handler);
    }

    private protected void Run<TCall>(TCall call) where TCall : struct, ICall
    {
        var count = _handlers.Count;
        if (count == 0)
            return;
        // Handlers run from a pooled copy, so a handler that changes the list cannot skip or repeat one.
        var snapshot = ArrayPool<THandler>.Shared.Rent(count);
        _handlers.CopyTo(0, snapshot, 0, count);
        try
        {
            for (var i = 0; i < count; i++)
            {
                try
                {
                    call.Invoke(snapshot[i]);
                }
                catch (Exception e)
                {
                    Log.Exception(e, "in a UI event handler");
                }
            }
        }
        finally
        {
            Array.Clear(snapshot);
            ArrayPool<THandler>.Shared.Return(snapshot);
        }
    }
}

/// <summary>Handlers of an event without arguments.</summary>
public sealed class Handlers : HandlerList<Action>
{
    public void Invoke() => Run(default(NoArguments));

    readonly struct NoArguments : ICall
    {
        public void Invoke(Action handler) => handler();
    }
}

/// <summary>Handlers of an event with one argument.</summary>
public sealed class Handlers<T> : HandlerList<Action<T>>
{
    public void Invoke(T arg) => Run(new OneArgument(arg));

    readonly struct OneArgument(T arg) : ICall
    {
        public void Invoke(Action<T> handler) => handler(arg);
    }
}

/// <summary>Handlers of an event with two arguments.</summary>
public sealed class Handlers<T1, T2> : HandlerList<Action<T1, T2>>
{
    public void Invoke(T1 arg1, T2 arg2) => Run(new TwoArguments(arg1, arg2));

    readonly struct TwoArguments(T1 arg1, T2 arg2) : ICall
    {
        public void Invoke(Action<T1, T2> handler) => handler(arg1, arg2);
    }
}
