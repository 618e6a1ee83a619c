using System.Buffers;
using Felt.Engine;

namespace Felt.UI;

/// <summary>
/// A list of handlers for one event: every added handler runs, in the order added, and one that
/// throws is logged without stopping the others. Handlers may add or remove handlers while the
/// list runs; the change applies from the next run.
/// </summary>
public sealed class Hooks
{
    readonly List<Action> _handlers = [];

    public int Count => _handlers.Count;

    public void Add(Action? handler)
    {
        if (handler is not null)
            _handlers.Add(handler);
    }

    /// <summary>Removes the last added occurrence of <paramref name="handler"/>; false when it was not there.</summary>
    public bool Remove(Action? handler) => handler is not null && HookList.RemoveLast(_handlers, handler);

    public bool Contains(Action? handler) => handler is not null && _handlers.Contains(handler);

    public void Clear() => _handlers.Clear();

    public void Invoke()
    {
        if (_handlers.Count == 0)
            return;
        var snapshot = HookList.Snapshot(_handlers, out var count);
        try
        {
            for (var i = 0; i < count; i++)
            {
                try
                {
                    snapshot[i]();
                }
                catch (Exception e)
                {
                    Log.Exception(e, "in a UI event handler");
                }
            }
        }
        finally
        {
            HookList.Return(snapshot);
        }
    }
}

/// <summary>A list of handlers taking one argument; see <see cref="Hooks"/>.</summary>
public sealed class Hooks<T>
{
    readonly List<Action<T>> _handlers = [];

    public int Count => _handlers.Count;

    public void Add(Action<T>? handler)
    {
        if (handler is not null)
            _handlers.Add(handler);
    }

    public bool Remove(Action<T>? handler) => handler is not null && HookList.RemoveLast(_handlers, handler);

    public bool Contains(Action<T>? handler) => handler is not null && _handlers.Contains(handler);

    public void Clear() => _handlers.Clear();

    public void Invoke(T arg)
    {
        if (_handlers.Count == 0)
            return;
        var snapshot = HookList.Snapshot(_handlers, out var count);
        try
        {
            for (var i = 0; i < count; i++)
            {
                try
                {
                    snapshot[i](arg);
                }
                catch (Exception e)
                {
                    Log.Exception(e, "in a UI event handler");
                }
            }
        }
        finally
        {
            HookList.Return(snapshot);
        }
    }
}

/// <summary>A list of handlers taking two arguments; see <see cref="Hooks"/>.</summary>
public sealed class Hooks<T1, T2>
{
    readonly List<Action<T1, T2>> _handlers = [];

    public int Count => _handlers.Count;

    public void Add(Action<T1, T2>? handler)
    {
        if (handler is not null)
            _handlers.Add(handler);
    }

    public bool Remove(Action<T1, T2>? handler) => handler is not null && HookList.RemoveLast(_handlers, handler);

    public bool Contains(Action<T1, T2>? handler) => handler is not null && _handlers.Contains(handler);

    public void Clear() => _handlers.Clear();

    public void Invoke(T1 arg1, T2 arg2)
    {
        if (_handlers.Count == 0)
            return;
        var snapshot = HookList.Snapshot(_handlers, out var count);
        try
        {
            for (var i = 0; i < count; i++)
            {
                try
                {
                    snapshot[i](arg1, arg2);
                }
                catch (Exception e)
                {
                    Log.Exception(e, "in a UI event handler");
                }
            }
        }
        finally
        {
            HookList.Return(snapshot);
        }
    }
}

static class HookList
{
    public static bool RemoveLast<T>(List<T> list, T item) where T : Delegate
    {
        for (var i = list.Count - 1; i >= 0; i--)
        {
            if (list[i].Equals(item))
            {
                list.RemoveAt(i);
                return true;
            }
        }
        return false;
    }

    // Handlers run from a pooled copy, so a handler that changes the list cannot skip or repeat one.
    public static T[] Snapshot<T>(List<T> list, out int count) where T : Delegate
    {
        count = list.Count;
        var copy = ArrayPool<T>.Shared.Rent(count);
        for (var i = 0; i < count; i++)
            copy[i] = list[i];
        return copy;
    }

    public static void Return<T>(T[] copy) where T : Delegate
    {
        Array.Clear(copy);
        ArrayPool<T>.Shared.Return(copy);
    }
}
